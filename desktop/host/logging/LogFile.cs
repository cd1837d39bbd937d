using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host.Logging;

/// <summary>
/// The game's log file in the data folder ("logs/tallyshot.log"), behind
/// Microsoft.Extensions.Logging. One line per message: time, level, category and message; an
/// exception follows on the next lines with its stack (the console never shows a stack). Each
/// line reaches the file as it is logged, so a crash loses nothing.
/// When a file passes its size cap the log goes on in "tallyshot_001.log", then "tallyshot_002.log"
/// and so on: the file with the highest number is the newest, and only the newest few are kept
/// (<see cref="LogFileLimits"/>). Every file is opened through the game's own safe opener, in the
/// log folder held open: the folder must be a real folder, and a file of the log's names must
/// be a regular file — a link is never followed, a pipe never waited on. A file that cannot be
/// written (refused, or the disk full) costs the game nothing: the log stops, its lines are
/// dropped, the console still shows the warnings, and <see cref="Problem"/> says why.
/// </summary>
public sealed class LogFile : ILoggerProvider
{
    /// <summary>The folder of the data folder that holds the log files.</summary>
    public const string FolderName = "logs";

    /// <summary>Name of the first log file; later ones add "_001", "_002", ... before ".log".</summary>
    public const string FileName = "tallyshot.log";

    readonly LogRoll roll;
    volatile int minimum;

    LogFile(string path, LogRoll roll, LogLevel minimum)
    {
        Path = path;
        this.roll = roll;
        this.minimum = (int)minimum;
    }

    /// <summary>The first log file's path; rolled files sit beside it.</summary>
    public string Path { get; }

    /// <summary>Why the log stopped during the run (a file refused, the disk full), or null while it writes.</summary>
    public string? Problem => roll.Problem;

    /// <summary>Where the game's log lives in a data folder.</summary>
    public static string PathIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FolderName, FileName);

    /// <summary>
    /// Opens the log at <paramref name="path"/> (appending to the newest file there), creating its
    /// folder; null and a reason when the folder or the file cannot be written.
    /// </summary>
    public static LogFile? Open(string path, LogLevel minimum, LogFileLimits limits, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(limits);
        problem = null;
        try
        {
            var roll = LogRoll.Open(path, limits);
            return new LogFile(path, roll, minimum);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"could not open the log file '{path}': {ex.Message.TrimEnd('.')}";
            return null;
        }
    }

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    /// <summary>Closes the file; loggers made from it then write nothing.</summary>
    public void Dispose()
    {
        minimum = (int)LogLevel.None;
        roll.Dispose();
    }

    /// <summary>The short level names the console shows, so the file and the console name a level alike.</summary>
    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    sealed class Writer(LogFile file, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && (int)logLevel >= file.minimum && file.roll.Problem is null;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = new StringBuilder(128)
                .Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
                .Append(' ').Append(LevelName(logLevel))
                .Append(' ').Append(category).Append(": ")
                .Append(formatter(state, exception)).Append('\n');
            if (exception is not null) line.Append(exception.ToString()).Append('\n');
            file.roll.Write(Encoding.UTF8.GetBytes(line.ToString()));
        }
    }
}
