using Microsoft.Extensions.Logging;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// The console side of the log: one compact line per message on standard error (standard output
/// carries only the --summary line), warnings and errors unless the run is verbose. A failure's
/// stack never reaches the console — the line carries the message, the log file the stack.
/// </summary>
public sealed class ConsoleLogProvider : ILoggerProvider
{
    readonly ILoggerFactory factory;

    public ConsoleLogProvider(LogLevel minimum)
    {
        factory = LoggerFactory.Create(b => b
            .SetMinimumLevel(minimum)
            .AddSimpleConsole(o => { o.SingleLine = true; o.IncludeScopes = false; })
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace));
    }

    public ILogger CreateLogger(string categoryName) => new WithoutStack(factory.CreateLogger(categoryName));

    /// <summary>Writes out what is still queued and stops the console writer.</summary>
    public void Dispose() => factory.Dispose();

    /// <summary>Passes each line on without its exception, so the console writer prints no stack.</summary>
    sealed class WithoutStack(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (exception is null) inner.Log(logLevel, eventId, state, null, formatter);
            else inner.Log(logLevel, eventId, state, null, (s, _) => formatter(s, exception));
        }
    }
}
