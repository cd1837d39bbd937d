using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tallyshot.Desktop.Host.Logging;

/// <summary>
/// The console side of the log: one compact line per message on standard error (standard output
/// carries only the --summary line), warnings and errors unless the run is verbose. An exception
/// shows as its type and message on that line; its stack goes only to the log file. Categories
/// that are chatter on an ordinary start (the loading bar's progress, written each frame at error
/// level) reach the console only in a verbose run; the log file keeps them all.
/// The console writer takes a while to set up (its libraries are loaded and compiled on first
/// use), so it is made on another thread while the game starts: until it is ready the loggers
/// tell what is enabled by the minimum level alone, and a line for the console waits for it, so
/// no line is lost or put out of order.
/// </summary>
public sealed class ConsoleLogProvider : ILoggerProvider
{
    readonly Task<ILoggerFactory> factory;
    readonly LogLevel minimum;
    readonly IReadOnlyCollection<string> quiet;

    public ConsoleLogProvider(LogLevel minimum, IReadOnlyCollection<string>? quietCategories = null)
        : this(Task.Run(() => LoggerFactory.Create(b => b
            .SetMinimumLevel(minimum)
            .AddSimpleConsole(o => { o.SingleLine = true; o.IncludeScopes = false; })
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace))), minimum, quietCategories)
    {
    }

    /// <summary>Writes through the given factory's loggers instead of the console (tests watch what reaches them).</summary>
    internal ConsoleLogProvider(ILoggerFactory factory, IReadOnlyCollection<string>? quietCategories = null)
        : this(Task.FromResult(factory), LogLevel.Trace, quietCategories)
    {
    }

    /// <summary>Writes through the factory being made, whose loggers enable nothing below <paramref name="minimum"/>.</summary>
    internal ConsoleLogProvider(Task<ILoggerFactory> factory, LogLevel minimum, IReadOnlyCollection<string>? quietCategories = null)
    {
        this.factory = factory;
        this.minimum = minimum;
        quiet = quietCategories ?? [];
    }

    public ILogger CreateLogger(string categoryName) =>
        quiet.Contains(categoryName) ? NullLogger.Instance : new WithoutStack(this, categoryName);

    /// <summary>Writes out what is still queued and stops the console writer (waiting for it to be made).</summary>
    public void Dispose() => factory.GetAwaiter().GetResult().Dispose();

    /// <summary>Passes every message on, but an exception only as words added to its line.</summary>
    sealed class WithoutStack(ConsoleLogProvider owner, string category) : ILogger
    {
        ILogger? made;

        /// <summary>The console's logger, once its writer is made (waits for it).</summary>
        ILogger Inner => made ??= owner.factory.GetAwaiter().GetResult().CreateLogger(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) =>
            made is not null || owner.factory.IsCompleted ? Inner.IsEnabled(logLevel) : logLevel >= owner.minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var inner = Inner;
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
