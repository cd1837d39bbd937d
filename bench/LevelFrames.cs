using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;

namespace Tallyshot.Bench;

/// <summary>
/// Times the frames of play of chosen levels, each started from the stored progress of a player
/// who got there (the level, its spawn allowance and its end, as winning every level before it
/// leaves them), as the built-in player plays it. Later levels are longer: their number rows keep
/// being laid further ahead for as long as the allowance lasts, so a frame deep into a long
/// level sees far more objects than one near its start.
///
/// A run is one process playing the stored level from its start until the level ends or
/// <c>--depth</c> frames of play have gone by. Only frames of a running level with no explosion
/// pieces about count (the "play" frames of <c>bench frames</c>). A run keeps the last
/// <c>--samples</c> frames of play it reached: for level 10,000, the frames just before the
/// depth, deep into the level; for a level that ends sooner, the last frames of the level. A
/// level too short to give that many runs again (from the same stored progress, with the next
/// seed) until it has. Before the first level, warm-up runs of level 100 give the runtime's
/// tiering time to optimise the game's code.
///
/// Each run is played twice. First live: the built-in player decides each frame's input between
/// the frames, as in <c>bench frames</c>, and its input is kept. The built-in player reads every
/// block on the track to choose its lane, so deep into a long level it costs more than the frame
/// itself and leaves the processor's caches full of its own reading. Then the kept input is
/// played back to a new process from the same stored progress and seed: the same game, frame for
/// frame (the run checks that it ends the same), with nothing but the game between the frames.
/// Prints two lines per level, in microseconds, with the live colliders and objects of the last
/// frame kept: the frame with the input played back, and the frame played live.
/// <code>level N MEDIAN P90 P99 FRAMES COLLIDERS OBJECTS</code>
/// <code>live N MEDIAN P90 P99 FRAMES COLLIDERS OBJECTS</code>
/// </summary>
internal static class LevelFrames
{
    const int WarmUpRuns = 3;
    const int WarmUpLevel = 100;

    public static int Run(string[] args)
    {
        long seed = 7;
        int samples = 20_000, depth = 120_000;
        int[] levels = [1, 100, 1_000, 10_000];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            if (args[i] == "--seed" && long.TryParse(value, CultureInfo.InvariantCulture, out long s)) seed = s;
            else if (args[i] == "--samples" && int.TryParse(value, CultureInfo.InvariantCulture, out int n) && n > 0) samples = n;
            else if (args[i] == "--depth" && int.TryParse(value, CultureInfo.InvariantCulture, out int d) && d > 0) depth = d;
            else if (args[i] == "--levels" && TryLevels(value, out var chosen)) levels = chosen;
            else
            {
                Console.Error.WriteLine($"levels: unknown option '{args[i]} {value}' (use --levels 1,100 --seed N --samples N --depth N)");
                return 2;
            }
        }
        if (samples > depth)
        {
            Console.Error.WriteLine("levels: --samples must not exceed --depth");
            return 2;
        }

        for (int i = 0; i < WarmUpRuns; i++) PlayOnce(WarmUpLevel, seed + i, depth, samples, null, null);
        bool all = true;
        foreach (int level in levels)
        {
            var replayed = new List<double>(samples);
            var live = new List<double>(samples);
            var last = default(RunEnd);
            for (long runSeed = seed; replayed.Count < samples; runSeed++)
            {
                last = PlayOnce(level, runSeed, depth, samples - replayed.Count, live, replayed);
                if (last.Diverged || runSeed - seed > 1_000) return 1;
            }
            all &= replayed.Count > 0;
            Print("level", level, replayed, last);
            Print("live", level, live, last);
        }
        return all ? 0 : 1;
    }

    static bool TryLevels(string text, out int[] levels)
    {
        var parts = text.Split(',');
        levels = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out levels[i]) || levels[i] < 1) return false;
        return parts.Length > 0;
    }

    /// <summary>What the scene held at the last frame kept, and whether the played-back run ended otherwise than the live one.</summary>
    readonly record struct RunEnd(int Colliders, int Objects, int PlayFrames, bool Diverged);

    /// <summary>One frame's pointer as the built-in player set it.</summary>
    readonly record struct Pointer(Vector2 At, bool Down, bool Up, bool Held);

    /// <summary>
    /// Plays one run of <paramref name="level"/> from its stored progress, live and then played
    /// back, and adds to <paramref name="live"/> and <paramref name="replayed"/> at most
    /// <paramref name="wanted"/> of its frames of play each: the last ones before
    /// <paramref name="depth"/> when the level lasts that long, else all of them.
    /// </summary>
    static RunEnd PlayOnce(int level, long seed, int depth, int wanted, List<double>? live, List<double>? replayed)
    {
        var input = new List<Pointer>();
        var (liveEnd, liveState) = Play(level, seed, depth, wanted, live, input, record: true);
        var (end, state) = Play(level, seed, depth, wanted, replayed, input, record: false);
        bool diverged = state != liveState;
        Console.Error.WriteLine($"levels: level {level} seed {seed}: {end.PlayFrames} frames of play, {end.Colliders} colliders and {end.Objects} objects at the last" +
                                (diverged ? $"; the played-back run ended as {state}, the live one as {liveState}" : ""));
        return end with { Diverged = diverged || liveEnd.PlayFrames != end.PlayFrames };
    }

    /// <summary>One process of the run: the built-in player's input, kept as it goes (<paramref name="record"/>) or played back from <paramref name="input"/>.</summary>
    static (RunEnd End, string State) Play(int level, long seed, int depth, int wanted, List<double>? into, List<Pointer> input, bool record)
    {
        string data = Directory.CreateTempSubdirectory("tallyshot-levels-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "prefs.json"), StoredProgress(level));
            using var driver = GameDriver.Start(new EngineOptions { DataFolder = data, Seed = seed }, SceneIndex.Game);
            var engine = driver.Engine;
            var player = new Autoplayer();
            var gm = driver.Manager;
            var crate = engine.FindComponent<Explosion>()?.SceneObject;
            double tickMicros = 1e6 / Stopwatch.Frequency;
            // The frames of play of this run, in a ring of the last `wanted` ones.
            var ring = new double[wanted];
            int played = 0;
            var end = default(RunEnd);
            // Generous: the menu, the end panels and a level of 10,000 at the token's slowest.
            long frameLimit = record ? 8L * depth + 20_000 : input.Count;
            int loads = engine.Scenes.LoadCount;
            for (int frame = 0; frame < frameLimit && played < depth; frame++)
            {
                var pointer = engine.Input;
                if (record)
                {
                    player.BeforeFrame(engine);
                    input.Add(new Pointer(pointer.PointerPosition, pointer.PointerDown, pointer.PointerUp, pointer.PointerHeld));
                }
                else
                {
                    var p = input[frame];
                    pointer.SetPointer(p.At, p.Down, p.Up, p.Held);
                }
                bool play = InPlay(gm, crate);
                long t0 = Stopwatch.GetTimestamp();
                driver.Frame();
                long t1 = Stopwatch.GetTimestamp();
                // The stored level has ended: a won or lost panel has come and gone.
                if (engine.Scenes.LoadCount != loads) break;
                if (!play || !InPlay(gm, crate)) continue;
                ring[played % wanted] = (t1 - t0) * tickMicros;
                played++;
                end = new RunEnd(engine.Physics.ActiveColliderCount, engine.LiveObjectCount, played, false);
            }
            int kept = Math.Min(played, wanted);
            for (int i = played - kept; i < played; i++) into?.Add(ring[i % wanted]);
            var token = engine.FindComponent<Player>();
            string state = string.Create(CultureInfo.InvariantCulture,
                $"frame {engine.Time.FrameCount}, token at {token?.Transform.Position.Z:R} showing {token?.playerValue}, {engine.LiveObjectCount} objects, {engine.ErrorCount} errors");
            return (end, state);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>The stored progress of a player who has won every level before <paramref name="level"/>: each win raises the spawn allowance by 1 and the end by 8.</summary>
    static string StoredProgress(int level) => string.Create(CultureInfo.InvariantCulture,
        $$$"""{"version":1,"ints":{"level":{{{level}}},"score":0,"spwanLimit":{{{4 + level - 1}}},"EndingPosition":{{{100 + 8 * (level - 1)}}}},"floats":{}}""");

    /// <summary>
    /// A running level (started, not decided, no end panel) with no explosion pieces about: the
    /// finish crate, which bursts into them, has not gone. Read from the level driver and the crate
    /// found at the run's start, so that telling costs nothing beside the frame.
    /// </summary>
    static bool InPlay(_GameManager gm, SceneObject? crate) =>
        GlobalValues.isStart && gm.Outcome == LevelOutcome.Undecided
        && gm.winPanel is not { ActiveInHierarchy: true } && gm.losePanel is not { ActiveInHierarchy: true }
        && crate is not { IsDestroyed: false, ActiveSelf: false };

    static void Print(string name, int level, List<double> times, RunEnd last)
    {
        if (times.Count == 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {level} - - - 0 - -"));
            return;
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} {level} {Percentiles.Of(times, 0.5):F1} {Percentiles.Of(times, 0.9):F1} {Percentiles.Of(times, 0.99):F1} {times.Count} {last.Colliders} {last.Objects}"));
    }
}
