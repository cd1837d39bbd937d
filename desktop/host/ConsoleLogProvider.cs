using Microsoft.Extensions.Logging;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// The console side of the log: one compact line per message on standard error (standard output
/// carries only the --summary line), warnings and errors unless the run is verbose.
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

    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    /// <summary>Writes out what is still queued and stops the console writer.</summary>
    public void Dispose() => factory.Dispose();
}
