using Microsoft.Extensions.Logging;

namespace Tallyshot.Platform.Logging;

public readonly record struct LogLine(LogLevel Level, string Category, string Message, string? Exception, int Frame)
{
    public override string ToString() => $"[{Level}] {Category}: {Message}" + (Exception is null ? "" : "\n" + Exception);
}

/// <summary>
/// Keeps the recent log lines of the process in memory so tests and the summary can read them.
/// It is an ordinary logging provider beside the console and file providers of the host.
/// </summary>
public sealed class LogBook : ILoggerProvider
{
    readonly List<LogLine> lines = new();
    readonly int capacity;
    Func<int> frame = static () => 0;

    /// <summary>Lines kept when nothing else is asked for: plenty for a test to read back.</summary>
    public const int DefaultLines = 20000;

    public LogBook(int capacity = DefaultLines) => this.capacity = Math.Max(capacity, 4);

    internal void UseFrameCounter(Func<int> counter) => frame = counter;

    public IReadOnlyList<LogLine> Snapshot()
    {
        lock (lines) return lines.ToArray();
    }

    public int Count { get { lock (lines) return lines.Count; } }

    public bool Contains(string message, LogLevel? level = null)
    {
        lock (lines)
            foreach (var l in lines)
                if (l.Message == message && (level is null || l.Level == level)) return true;
        return false;
    }

    public int CountOf(string message, LogLevel? level = null)
    {
        int n = 0;
        lock (lines)
            foreach (var l in lines)
                if (l.Message == message && (level is null || l.Level == level)) n++;
        return n;
    }

    public void Clear() { lock (lines) lines.Clear(); }

    internal void Add(LogLine line)
    {
        lock (lines)
        {
            if (lines.Count >= capacity) lines.RemoveRange(0, capacity / 4);
            lines.Add(line);
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(LogBook book, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            book.Add(new LogLine(logLevel, category, formatter(state, exception), exception?.ToString(), book.frame()));
        }
    }
}
