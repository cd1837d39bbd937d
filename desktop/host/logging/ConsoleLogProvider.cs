using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tallyshot.Desktop.Host.Logging;

/// <summary>
/// The console side of the log: one compact line per message on standard error (standard output
/// carries only the --summary line), warnings and errors unless the run is verbose. An exception
/// shows as its type and message on that line; its stack goes only to the log file. Categories
/// that are chatter on an ordinary start (the loading bar's progress, written each frame at error
/// level) reach the console only in a verbose run; the log file keeps them all.
/// </summary>
public sealed class ConsoleLogProvider : ILoggerProvider
{
    readonly ILoggerFactory factory;
    readonly IReadOnlyCollection<string> quiet;

    public ConsoleLogProvider(LogLevel minimum, IReadOnlyCollection<string>? quietCategories = null)
        : this(LoggerFactory.Create(b => b
            .SetMinimumLevel(minimum)
            .AddSimpleConsole(o => { o.SingleLine = true; o.IncludeScopes = false; })
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)), quietCategories)
    {
    }

    /// <summary>Writes through the given factory's loggers instead of the console (tests watch what reaches them).</summary>
    internal ConsoleLogProvider(ILoggerFactory factory, IReadOnlyCollection<string>? quietCategories = null)
    {
        this.factory = factory;
        quiet = quietCategories ?? [];
    }

    public ILogger CreateLogger(string categoryName) =>
        quiet.Contains(categoryName) ? NullLogger.Instance : new WithoutStack(factory.CreateLogger(categoryName));

    /// <summary>Writes out what is still queued and stops the console writer.</summary>
    public void Dispose() => factory.Dispose();

    /// <summary>Passes every message on, but an exception only as words added to its line.</summary>
    sealed class WithoutStack(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (exception is null)
            {
                inner.Log(logLevel, eventId, state, null, formatter);
                return;
            }
            if (!inner.IsEnabled(logLevel)) return;
            string line = $"{formatter(state, exception)} ({exception.GetType().Name}: {exception.Message})";
            inner.Log(logLevel, eventId, line, null, static (text, _) => text);
        }
    }
}
