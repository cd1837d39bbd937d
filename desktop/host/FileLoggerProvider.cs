using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// Writes log lines to a file in the data folder: time, level, category, message and the
/// exception. Each line is flushed as it is written, so a crash loses nothing. Safe to use from
/// any thread; once the file cannot be written any more, logging to it stops quietly (the
/// console still shows the warnings), so logging never takes the game down.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    /// <summary>A log that has grown past this at start-up is moved aside to "tallyshot.1.log".</summary>
    public const long RollOverBytes = 4L * 1024 * 1024;

    readonly Lock gate = new();
    readonly LogLevel minimum;
    StreamWriter? writer;

    FileLoggerProvider(StreamWriter writer, LogLevel minimum, string path)
    {
        this.writer = writer;
        this.minimum = minimum;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Opens (appending) the log file, creating its folder; null and a reason when that fails.</summary>
    public static FileLoggerProvider? Open(string path, LogLevel minimum, out string? problem)
    {
        problem = null;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RollOverBytes)
                File.Move(path, System.IO.Path.ChangeExtension(path, ".1.log"), overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new FileLoggerProvider(new StreamWriter(stream, new UTF8Encoding(false)), minimum, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"could not open the log file '{path}': {ex.Message}";
            return null;
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    internal bool IsEnabled(LogLevel level) => level >= minimum && level != LogLevel.None && writer is not null;

    internal void Write(LogLevel level, string category, string message, Exception? exception)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                writer.Write(' ');
                writer.Write(LevelName(level));
                writer.Write(' ');
                writer.Write(category);
                writer.Write(": ");
                writer.WriteLine(message);
                if (exception is not null) writer.WriteLine(exception.ToString());
                writer.Flush();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                // The disk is full or the file went away: stop writing rather than fail every log call.
                Close();
            }
        }
    }

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    void Close()
    {
        var w = writer;
        writer = null;
        try { w?.Dispose(); }
        catch (IOException) { /* the file is already unusable; nothing more to do */ }
    }

    public void Dispose()
    {
        lock (gate) Close();
    }

    sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => owner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!owner.IsEnabled(logLevel)) return;
            string message;
            try { message = formatter(state, exception); }
            catch (FormatException ex) { message = $"(unreadable log message: {ex.Message})"; }
            owner.Write(logLevel, category, message, exception);
        }
    }
}
