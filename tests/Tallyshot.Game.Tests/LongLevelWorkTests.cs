using System.Globalization;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Game.Tests;

/// <summary>
/// A long level keeps laying rows of number blocks further ahead for as long as its spawn
/// allowance lasts, so deep into level 10,000 thousands of blocks wait on the track ahead. What a
/// frame of play does must follow what is near the token, not that length: the contact step
/// reads as much deep into level 10,000 as it does in level 100. Counted, not timed: the
/// colliders, transforms, cells and pairs the step read, frame by frame, with both levels started
/// from stored progress and played by the built-in player.
/// </summary>
public sealed class LongLevelWorkTests(ITestOutputHelper output) : IDisposable
{
    const long Seed = 7;
    readonly string data = Directory.CreateTempSubdirectory("tallyshot-long-level-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    readonly record struct Work(double MeanVisits, int MostVisits, int Colliders);

    [Fact]
    public void The_contact_step_reads_as_much_deep_into_level_10000_as_near_its_start_and_in_level_100()
    {
        var level100 = Measure(100, (1_000, 2_400))[0];
        var level10000 = Measure(10_000, (2_000, 3_400), (24_000, 25_400));
        var (early, deep) = (level10000[0], level10000[1]);
        output.WriteLine($"level 100, frames 1,000 to 2,400 of play: {level100}");
        output.WriteLine($"level 10,000, frames 2,000 to 3,400 of play: {early}");
        output.WriteLine($"level 10,000, frames 24,000 to 25,400 of play: {deep}");

        // Deep into the long level the track holds many times the colliders...
        Assert.True(deep.Colliders >= 5 * early.Colliders, $"deep into level 10,000 {deep.Colliders} colliders took part, near its start {early.Colliders}");
        Assert.True(deep.Colliders >= 5 * level100.Colliders, $"deep into level 10,000 {deep.Colliders} colliders took part, in level 100 {level100.Colliders}");
        // ...and the step reads as much as near its start, once the ground under the track ahead
        // has rows all along it.
        Assert.True(deep.MeanVisits <= 1.1 * early.MeanVisits + 5, $"the step read {deep.MeanVisits:F0} a frame deep into level 10,000, {early.MeanVisits:F0} near its start");
        Assert.True(deep.MostVisits <= 1.5 * early.MostVisits + 20, $"the step read up to {deep.MostVisits} in a frame deep into level 10,000, up to {early.MostVisits} near its start");
        // Level 100 lays fewer rows than reach the end of the ground ahead, so its step reads
        // somewhat less; the deep frame must not read more than a third over it.
        Assert.True(deep.MeanVisits <= 1.35 * level100.MeanVisits, $"the step read {deep.MeanVisits:F0} a frame deep into level 10,000, {level100.MeanVisits:F0} in level 100");
    }

    /// <summary>Plays the stored level and counts what the contact step read in each window of its frames of play (from, to).</summary>
    Work[] Measure(int level, params (int From, int To)[] windows)
    {
        string folder = Path.Combine(data, level.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        // The progress of a player who won every level before: each win raises the spawn allowance by 1 and the end by 8.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), string.Create(CultureInfo.InvariantCulture,
            $$$"""{"version":1,"ints":{"level":{{{level}}},"score":0,"spwanLimit":{{{4 + level - 1}}},"EndingPosition":{{{100 + 8 * (level - 1)}}}},"floats":{}}"""));
        using var game = GameDriver.Start(new EngineOptions { DataFolder = folder, Seed = Seed }, SceneIndex.Game);
        var engine = game.Engine;
        var gm = game.Manager;
        var player = new Autoplayer();
        int loads = engine.Scenes.LoadCount;
        int last = windows[^1].To;
        var sums = new long[windows.Length];
        var most = new int[windows.Length];
        var colliders = new int[windows.Length];
        int played = 0;
        for (int frame = 0; played < last && frame < 4 * last; frame++)
        {
            player.BeforeFrame(engine);
            game.Frame();
            Assert.Equal(loads, engine.Scenes.LoadCount);
            // A running level before its end zone.
            if (!GlobalValues.isStart || gm.Outcome != LevelOutcome.Undecided || gm.endObstices.ActiveSelf) continue;
            int at = played++;
            for (int w = 0; w < windows.Length; w++)
            {
                if (at < windows[w].From || at >= windows[w].To) continue;
                int visits = engine.Physics.ContactVisits;
                sums[w] += visits;
                most[w] = Math.Max(most[w], visits);
                colliders[w] = Math.Max(colliders[w], engine.Physics.ActiveColliderCount);
            }
        }
        Assert.Equal(last, played);
        Assert.Equal(level, GlobalValues.Level);
        return windows.Select((win, w) => new Work((double)sums[w] / (win.To - win.From), most[w], colliders[w])).ToArray();
    }
}
