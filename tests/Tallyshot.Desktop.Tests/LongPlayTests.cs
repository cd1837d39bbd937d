using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// Later levels are longer by their rules (more spawns before the end zone, which lies further
/// on), and only what the rules grow grows with them — the rows of number blocks, the token's
/// number and the bullets in flight: each level here is started from stored
/// progress, as a player who got there would start it, and played by the built-in player through
/// its end zone. At the level's start the scene is the same whatever the level; in the end zone
/// everything else is too. The frame cost in the end zone is reported. The long
/// form (bench/figures/61-long-play) plays levels 1, 10, 100 and 1,000; TALLYSHOT_LONG_PLAY_LEVELS
/// names them ("1,10,100,1000").
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class LongPlayTests(ITestOutputHelper output)
{
    const string ShortLevels = "1,10,40";
    static readonly int[] WarmUpLevels = [100, 100];

    [Fact]
    public void From_level_to_level_only_what_the_rules_grow_grows_and_the_log_stays_small()
    {
        string? asked = Environment.GetEnvironmentVariable("TALLYSHOT_LONG_PLAY_LEVELS");
        var levels = (asked ?? ShortLevels).Split(',').Select(s => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
        // For the figures, some play first, so that they are of the runtime's optimised code, not of its first compilations.
        if (asked is not null) foreach (int warmUp in WarmUpLevels) PlayLevel(warmUp);
        var zones = new List<(int Level, int StartObjects, EndZone Zone, long LogBytes)>();
        foreach (int level in levels)
        {
            var (start, zone, logBytes) = PlayLevel(level);
            zones.Add((level, start, zone, logBytes));
            output.WriteLine($"long-play: level {level}: {start} objects at its start; end zone: {zone.Objects} objects ({zone.RowObjects} in the number rows, {zone.TokenObjects} the token, {zone.BulletObjects} bullets, {zone.OtherObjects} the rest), " +
                             $"{zone.MedianMicros:0.0} µs a frame (median of {zone.Frames}); log {logBytes} bytes");
            output.WriteLine("long-play-figures: " + System.Text.Json.JsonSerializer.Serialize(new
            {
                level, startObjects = start, zone.Objects, zone.RowObjects, zone.TokenObjects, zone.BulletObjects, zone.OtherObjects,
                micros = Math.Round(zone.MedianMicros, 1), zone.Frames, logBytes,
            }));
        }
        Assert.All(zones, z => Assert.Equal(zones[0].StartObjects, z.StartObjects));
        Assert.All(zones, z => Assert.Equal(zones[0].Zone.OtherObjects, z.Zone.OtherObjects));
        Assert.All(zones, z => Assert.True(z.LogBytes < 64 * 1024, $"level {z.Level} wrote {z.LogBytes} bytes of log"));
    }

    /// <summary>Plays the stored level until a run of it has been through its end zone (a lost run is retried).</summary>
    static (int StartObjects, EndZone Zone, long LogBytes) PlayLevel(int level)
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("prefs.json"), Progress(level));
        var probe = new SoakProbe(keepAccount: false);
        var (code, summary, stderr) = SoakRun.Play(data.Path, probe, () => probe.EndZones.Count > 0, "--levels", "5");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());
        var zone = Assert.Single(probe.EndZones);
        Assert.Equal(level, zone.Level);
        long logBytes = Directory.EnumerateFiles(data.File("logs")).Sum(f => new FileInfo(f).Length);
        return (probe.Starts[0].Objects, zone, logBytes);
    }

    /// <summary>The stored progress of a player who has reached <paramref name="level"/>: each won level raises the spawn limit by 1 and the end by 8.</summary>
    static string Progress(int level) => string.Create(CultureInfo.InvariantCulture,
        $$$"""{"version":1,"ints":{"level":{{{level}}},"score":0,"spwanLimit":{{{4 + level - 1}}},"EndingPosition":{{{100 + 8 * (level - 1)}}}},"floats":{}}""");
}
