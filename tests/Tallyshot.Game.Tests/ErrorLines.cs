/*
 * Collects formatted error lines from all the loggers it creates into one shared list, guarded by
 * a lock on that list.
 */
using Microsoft.Extensions.Logging;

namespace Tallyshot.Game.Tests;

/// <summary>A log provider that keeps every line at error level or above, however long the run.</summary>
internal sealed class ErrorLines : ILoggerProvider
{
    readonly List<string> lines = new();

    /// <summary>
    /// Hands out a copy made under the lock, so a reader can walk it while loggers go on adding.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(ErrorLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first, so the level is checked again.
            if (!IsEnabled(logLevel)) return;
            lock (owner.lines) owner.lines.Add($"{category}: {formatter(state, exception)}");
        }
    }
}
