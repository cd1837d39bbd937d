using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Services.Links;

namespace Tallyshot.Desktop.Host.Services;

/// <summary>
/// Opens links and pictures with the system's opener (xdg-open on Linux, open on macOS, the
/// Explorer on Windows). The link is passed as one argument of the opener, never through a shell,
/// and only links of the schemes the game builds are passed at all (<see cref="LinkPolicy"/>). A
/// link it refuses, an opener that cannot start and (off Windows) an opener that reports failure
/// are written to the log.
/// </summary>
public sealed partial class SystemLinkOpener : ILinkOpener
{
    /// <summary>Starts a process; calls <paramref name="exited"/> with its exit code when it ends (on any thread).</summary>
    public delegate void Launcher(ProcessStartInfo info, Action<int> exited);

    readonly ILogger log;
    readonly Launcher launch;

    public SystemLinkOpener(ILogger log, Launcher? launch = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.launch = launch ?? StartProcess;
    }

    /// <summary>The opener program of this system.</summary>
    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>How the opener is started for <paramref name="target"/>: the program, the target as its one argument, no shell.</summary>
    public static ProcessStartInfo CommandFor(string target)
    {
        var info = new ProcessStartInfo(OpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(target);
        return info;
    }

    public void OpenUrl(string link)
    {
        if (!LinkPolicy.IsOpenable(link, out var reason))
        {
            LogRefused(log, link ?? "", reason);
            return;
        }
        Start(link);
    }

    /// <summary>Opens a picture file (the "Open picture" of the share sheet): an existing regular file, by its full path.</summary>
    public void OpenFile(string path) => OpenFile(path, null);

    /// <summary>
    /// Opens a picture file, then calls <paramref name="answered"/> once with whether the opener
    /// could: false at once for a path that is not a picture file or an opener that cannot start,
    /// and otherwise when the opener ends (on any thread), true for success. The Explorer's exit
    /// code says nothing, so on Windows an opener that started counts as an answer of yes.
    /// </summary>
    public void OpenFile(string path, Action<bool>? answered)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            LogRefused(log, path ?? "", ex.Message);
            answered?.Invoke(false);
            return;
        }
        var info = new FileInfo(full);
        if (!info.Exists || info.Attributes.HasFlag(FileAttributes.Directory) || info.LinkTarget is not null)
        {
            LogRefused(log, full, "it is not a picture file");
            answered?.Invoke(false);
            return;
        }
        Start(full, answered);
    }

    void Start(string target, Action<bool>? answered = null)
    {
        try
        {
            launch(CommandFor(target), code =>
            {
                // The Explorer reports 1 even when it opened the link, so its code says nothing.
                bool failed = code != 0 && !OperatingSystem.IsWindows();
                if (failed) LogOpenerFailed(log, target, OpenerProgram, code);
                answered?.Invoke(!failed);
            });
            LogOpening(log, target);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            LogCouldNotStart(log, target, OpenerProgram, ex.Message);
            answered?.Invoke(false);
        }
    }

    internal static void StartProcess(ProcessStartInfo info, Action<int> exited)
    {
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        // The opener's own messages are not the player's: they are read and dropped.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        var gate = new object();
        bool ended = false;
        process.Exited += (_, _) =>
        {
            int code;
            lock (gate)
            {
                ended = true;
                code = process.ExitCode;
                process.Dispose();
            }
            exited(code);
        };
        try
        {
            if (!process.Start()) throw new InvalidOperationException("the opener did not start");
        }
        catch
        {
            process.Dispose();
            throw;
        }
        lock (gate)
        {
            if (ended) return;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Opening {Target}")]
    static partial void LogOpening(ILogger log, string target);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not open the link {Link}: {Reason}")]
    static partial void LogRefused(ILogger log, string link, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not open {Target}: {Opener} did not start ({Error})")]
    static partial void LogCouldNotStart(ILogger log, string target, string opener, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not open {Target}: {Opener} ended with code {Code}")]
    static partial void LogOpenerFailed(ILogger log, string target, string opener, int code);
}
