using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Extensions.Logging;
using Tallyshot.Platform.Storage;
using ILogger = Microsoft.Extensions.Logging.ILogger;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// The game's log file in the data folder ("logs/tallyshot.log"), written by Serilog's file sink
/// behind Microsoft.Extensions.Logging. One line per message: time, level, category and message;
/// an exception follows on the next lines with its stack (the console never shows a stack). Each
/// line reaches the file as it is logged, so a crash loses nothing.
/// When a file passes its size cap the log goes on in "tallyshot_001.log", then "tallyshot_002.log"
/// and so on: the file with the highest number is the newest, and only the newest few are kept
/// (<see cref="LogFileLimits"/>). A file that can no longer be written costs the game nothing:
/// its lines are dropped and the console still shows the warnings.
/// </summary>
public sealed class LogFile : ILoggerProvider
{
    /// <summary>The folder of the data folder that holds the log files.</summary>
    public const string FolderName = "logs";

    /// <summary>Name of the first log file; later ones add "_001", "_002", ... before ".log".</summary>
    public const string FileName = "tallyshot.log";

    /// <summary>The layout of one line.</summary>
    public const string LineLayout =
        "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {" + LevelNameEnricher.PropertyName + ":l} {SourceContext:l}: {Message:l}{NewLine}{Exception}";

    readonly LoggingLevelSwitch level;
    readonly SerilogLoggerProvider provider;

    LogFile(string path, LogFileLimits limits, LoggingLevelSwitch level, SerilogLoggerProvider provider)
    {
        Path = path;
        Limits = limits;
        this.level = level;
        this.provider = provider;
    }

    /// <summary>The first log file's path; rolled files sit beside it.</summary>
    public string Path { get; }
    public LogFileLimits Limits { get; }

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
            CheckWritable(path);
            var level = new LoggingLevelSwitch(ToSerilog(minimum));
            var logger = new LoggerConfiguration()
                .MinimumLevel.ControlledBy(level)
                .Enrich.With(new LevelNameEnricher())
                .WriteTo.File(
                    path,
                    outputTemplate: LineLayout,
                    fileSizeLimitBytes: limits.SizeCapBytes,
                    rollOnFileSizeLimit: true,
                    retainedFileCountLimit: limits.KeptFiles,
                    formatProvider: System.Globalization.CultureInfo.InvariantCulture)
                .CreateLogger();
            return new LogFile(path, limits, level, new SerilogLoggerProvider(logger, dispose: true));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"could not open the log file '{path}': {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// The file sink opens its file only at the first line and keeps quiet when it cannot, so the
    /// folder is made and tried here, where a failure can still be reported: an existing log is
    /// opened for appending, or a file of that name is created and removed again. Only a plain
    /// file is ever opened: a FIFO there would hang the start, and a link or a device would send
    /// the log somewhere that is not the game's own.
    /// </summary>
    static void CheckWritable(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var kind = FileProbe.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"there is a {FileProbe.Describe(kind)} there, not a log file");
        if (File.Exists(path))
        {
            using var existing = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        else
        {
            using var trial = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
    }

    static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Trace => LogEventLevel.Verbose,
        LogLevel.Debug => LogEventLevel.Debug,
        LogLevel.Information => LogEventLevel.Information,
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        LogLevel.Critical => LogEventLevel.Fatal,
        _ => LevelAlias.Off,
    };

    public ILogger CreateLogger(string categoryName) => provider.CreateLogger(categoryName);

    /// <summary>Writes out the last lines and closes the file; loggers made from it then write nothing.</summary>
    public void Dispose()
    {
        level.MinimumLevel = LevelAlias.Off;
        provider.Dispose();
    }
}
