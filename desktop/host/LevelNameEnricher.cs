using Serilog.Core;
using Serilog.Events;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// Adds the short level name the console shows ("info", "warn", "fail", ...) to every line of
/// the log file, so the file and the console name a level alike. The names are made once; adding
/// one to a line allocates nothing.
/// </summary>
public sealed class LevelNameEnricher : ILogEventEnricher
{
    /// <summary>The property the log file's line layout reads.</summary>
    public const string PropertyName = "LevelName";

    // Indexed by LogEventLevel: Verbose, Debug, Information, Warning, Error, Fatal.
    static readonly LogEventProperty[] Names =
    [
        new(PropertyName, new ScalarValue("trce")),
        new(PropertyName, new ScalarValue("dbug")),
        new(PropertyName, new ScalarValue("info")),
        new(PropertyName, new ScalarValue("warn")),
        new(PropertyName, new ScalarValue("fail")),
        new(PropertyName, new ScalarValue("crit")),
    ];

    public void Enrich(LogEvent logEvent, ILogEventPropertyFactory propertyFactory)
    {
        ArgumentNullException.ThrowIfNull(logEvent);
        int level = Math.Clamp((int)logEvent.Level, 0, Names.Length - 1);
        logEvent.AddOrUpdateProperty(Names[level]);
    }
}
