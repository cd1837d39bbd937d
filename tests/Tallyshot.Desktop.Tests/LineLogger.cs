/*
 * Collects log calls in memory as pairs of level and rendered text, in call order, so tests can
 * assert on them; an exception shows up only through what the formatter returns.
 */
using Microsoft.Extensions.Logging;

namespace Tallyshot.Desktop.Tests;

/// <summary>Keeps every line logged to it, with its level.</summary>
internal sealed class LineLogger : ILogger
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add((logLevel, formatter(state, exception)));
}
