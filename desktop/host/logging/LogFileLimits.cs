namespace Tallyshot.Desktop.Host.Logging;

/// <summary>
/// How much room the log file may take: each file grows to <see cref="SizeCapBytes"/>, then the
/// log goes on in a new file, and only the newest <see cref="KeptFiles"/> files (the one being
/// written included) stay on disk. With the game's limits the logs never hold much more than
/// 5 × 4 MiB, however long the game is played.
/// </summary>
public sealed record LogFileLimits
{
    /// <summary>Size at which the game's log file is closed and a new one begun.</summary>
    public const long DefaultSizeCapBytes = 4L * 1024 * 1024;

    /// <summary>How many of the game's log files are kept, the current one included.</summary>
    public const int DefaultKeptFiles = 5;

    /// <summary>The limits the game runs with.</summary>
    public static LogFileLimits Default { get; } = new(DefaultSizeCapBytes, DefaultKeptFiles);

    public LogFileLimits(long sizeCapBytes, int keptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sizeCapBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFiles, 1);
        SizeCapBytes = sizeCapBytes;
        KeptFiles = keptFiles;
    }

    public long SizeCapBytes { get; }
    public int KeptFiles { get; }
}
