using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tallyshot.Platform.Services.Analytics;

/// <summary>
/// Analytics kept in the data folder: each design event is one JSON line
/// <c>{"time": ISO-8601 UTC, "name": ..., "value": ...}</c> appended to <c>analytics.jsonl</c>.
/// Without a folder the events are only counted. A write that fails is logged once and play goes on.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    readonly object gate = new();
    readonly ILogger log;
    readonly TimeProvider clock;
    bool failureLogged;

    public FileAnalytics(string? folder, ILogger log, TimeProvider? clock = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.clock = clock ?? TimeProvider.System;
        FilePath = string.IsNullOrWhiteSpace(folder) ? null : Path.Combine(folder, FileName);
    }

    /// <summary>Where the events go; none when the game keeps no data folder.</summary>
    public string? FilePath { get; }
    public int InitializeCount { get; private set; }
    public int EventCount { get; private set; }
    public int FailedWrites { get; private set; }

    public void Initialize()
    {
        lock (gate)
        {
            InitializeCount++;
            if (InitializeCount == 1) log.LogDebug("Analytics writes to {Path}", FilePath ?? "(nowhere: no data folder)");
        }
    }

    public void DesignEvent(string name, float value)
    {
        lock (gate)
        {
            EventCount++;
            if (FilePath is null) return;
            try
            {
                var line = FormatLine(clock.GetUtcNow().UtcDateTime, name ?? "", value);
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line, Encoding.UTF8);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                FailedWrites++;
                if (failureLogged) return;
                failureLogged = true;
                log.LogError("Analytics could not be written to {Path}: {Error}. Events will not be saved.", FilePath, ex.Message);
            }
        }
    }

    /// <summary>One event as a JSON line (with its newline); a value that is not a finite number is written as null.</summary>
    public static string FormatLine(DateTime utcTime, string name, float value)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utcTime.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            if (float.IsFinite(value)) w.WriteNumber("value", value);
            else w.WriteNull("value");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
