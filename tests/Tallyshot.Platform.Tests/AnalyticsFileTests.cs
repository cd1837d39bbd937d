/*
 * Writes events through FileAnalytics into a temporary folder and reads back the file, the
 * counters and the engine's log. xUnit creates the class anew for each test, so each has its own
 * folder name, and Dispose removes whatever the test left there. The cases are a working folder, a
 * path that cannot be a folder, and no folder.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Services.Analytics;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// Only a name; nothing creates the folder here, so FileAnalytics has to.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tallyshot-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The failing-write test leaves a plain file at this path, and the test without a data
        // folder leaves nothing.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        else if (File.Exists(folder)) File.Delete(folder);
    }

    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Each_design_event_is_one_json_line_with_utc_time_name_and_value_appended_to_the_file()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        // Two hours ahead of UTC, so 05:06:07.089 must be written as 03:06:07.089Z.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.FromHours(2)));
        var analytics = new FileAnalytics(folder, e.CreateLogger("Analytics"), clock);
        analytics.Initialize();
        analytics.DesignEvent("LevelComplete", 3);
        analytics.DesignEvent("LevelFail", 12.5f);
        // The quotes need escaping, and JSON has no number for NaN, which is written as null.
        analytics.DesignEvent("Odd \"name\"", float.NaN);

        var lines = File.ReadAllLines(Path.Combine(folder, FileAnalytics.FileName));
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.All(docs, d => Assert.Equal("2026-03-04T03:06:07.089Z", d.GetProperty("time").GetString()));
        Assert.Equal(("LevelComplete", 3.0), (docs[0].GetProperty("name").GetString(), docs[0].GetProperty("value").GetDouble()));
        Assert.Equal(("LevelFail", 12.5), (docs[1].GetProperty("name").GetString(), docs[1].GetProperty("value").GetDouble()));
        Assert.Equal("Odd \"name\"", docs[2].GetProperty("name").GetString());
        Assert.Equal(JsonValueKind.Null, docs[2].GetProperty("value").ValueKind);
        Assert.Equal(0, e.ErrorCount);

        // A second analytics object (a new process) appends to the same file.
        new FileAnalytics(folder, e.CreateLogger("Analytics"), clock).DesignEvent("LevelComplete", 4);
        Assert.Equal(4, File.ReadAllLines(Path.Combine(folder, FileAnalytics.FileName)).Length);
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_and_play_goes_on()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        // A file in the folder's place makes each write below it fail.
        File.WriteAllText(folder, "a file where the data folder should be");
        var analytics = new FileAnalytics(folder, e.CreateLogger("Analytics"));
        analytics.Initialize();
        for (int i = 0; i < 5; i++) analytics.DesignEvent("LevelComplete", i);

        Assert.Equal(5, analytics.FailedWrites);
        // Five failures are counted but one error is logged, so a lasting fault does not flood the
        // log.
        Assert.Equal(1, e.LogBook.Snapshot().Count(l => l.Category == "Analytics" && l.Level == LogLevel.Error));
    }

    [Fact]
    public void Without_a_data_folder_events_are_counted_and_nothing_is_written()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var analytics = new FileAnalytics(null, e.CreateLogger("Analytics"));
        analytics.Initialize();
        analytics.Initialize();
        analytics.DesignEvent("LevelFail", 1);
        Assert.Null(analytics.FilePath);
        Assert.Equal((2, 1, 0), (analytics.InitializeCount, analytics.EventCount, analytics.FailedWrites));
        Assert.False(Directory.Exists(folder));
    }
}
