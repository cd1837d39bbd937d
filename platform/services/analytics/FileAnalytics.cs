using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tallyshot.Platform.Services.Analytics;

/// <summary>
/// Analytics kept in the data folder: each design event is one JSON line
/// <c>{"time": ISO-8601 UTC, "name": ..., "value": ...}</c> appended to <c>analytics.jsonl</c>.
/// Without a folder the events are only counted. A write that fails is logged once and play goes on.
/// The host hands in how the file is opened for appending (its safe opener refuses a link, a
/// pipe or a device in the file's place, which would write elsewhere or wait for ever).
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    readonly object gate = new();
    readonly ILogger log;
    readonly TimeProvider clock;
    readonly Func<string, Stream> openAppend;
    bool failureLogged;

    /// <param name="openAppend">Opens the file to add to its end; by default a plain append that makes the folder.</param>
    public FileAnalytics(string? folder, ILogger log, TimeProvider? clock = null, Func<string, Stream>? openAppend = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.clock = clock ?? TimeProvider.System;
        this.openAppend = openAppend ?? PlainAppend;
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
                var line = Encoding.UTF8.GetBytes(FormatLine(clock.GetUtcNow().UtcDateTime, name ?? "", value));
                using var stream = openAppend(FilePath);
                stream.Write(line);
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

    static FileStream PlainAppend(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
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
