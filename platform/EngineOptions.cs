using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Logging;

namespace Tallyshot.Platform;

/// <summary>How a process of the game starts: where its data lives, its seed and where its log goes.</summary>
public sealed class EngineOptions
{
    /// <summary>The data folder (preferences, analytics, logs, pictures); none keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
    public long Seed { get; init; } = 1;
    /// <summary>Log providers besides the in-memory log book (the console and file of the desktop host).</summary>
    public IReadOnlyList<ILoggerProvider> LoggerProviders { get; init; } = Array.Empty<ILoggerProvider>();
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Debug;
    /// <summary>How many recent lines the in-memory log book keeps (the oldest quarter goes when it is full).</summary>
    public int LogBookLines { get; init; } = LogBook.DefaultLines;
    /// <summary>The application's version as the host that runs it was built ("0.9.0"); empty when the host has none.</summary>
    public string Version { get; init; } = "";
}
