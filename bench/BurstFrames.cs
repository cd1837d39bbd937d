using System.Diagnostics;
using System.Globalization;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;

namespace Tallyshot.Bench;

/// <summary>
/// Times the headless frames that follow each burst of the finish crate, from a fresh process:
/// the built-in player plays level after level from a fixed seed, and from the frame after the
/// crate has burst into its pieces, the next 150 frames are timed one by one (fewer if the level
/// is rebuilt before then). The first burst of the process (its code not yet optimised by the
/// runtime) is kept apart from the later ones. Prints one line per burst and then the two
/// summaries, in microseconds:
/// <code>burst N FRAMES-TO-REST MEAN MEDIAN P90 P99 COUNT</code>
/// <code>first MEAN MEDIAN P90 P99 COUNT</code>
/// <code>warm MEAN MEDIAN P90 P99 COUNT</code>
/// Frames to rest counts the frames until every piece sleeps (-1: not within 600 frames, or the
/// level was rebuilt first).
/// </summary>
internal static class BurstFrames
{
    const int FramesAfter = 150;
    const int MaxFrames = 200_000;
    const int RestWatch = 600;

    public static int Run(string[] args)
    {
        long seed = 7;
        int bursts = 8;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seed" && long.TryParse(args[i + 1], CultureInfo.InvariantCulture, out long s)) seed = s;
            else if (args[i] == "--bursts" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) && n > 0) bursts = n;
            else
            {
                Console.Error.WriteLine($"bursts: unknown option '{args[i]}' (use --seed N --bursts N)");
                return 2;
            }
        }

        string data = Directory.CreateTempSubdirectory("tallyshot-bench-").FullName;
        try
        {
            var (first, warm) = Measure(data, seed, bursts);
            Print("first", first);
            Print("warm", warm);
            return first.Count > 0 && warm.Count > 0 ? 0 : 1;
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    static (List<double> First, List<double> Warm) Measure(string data, long seed, int wanted)
    {
        var first = new List<double>(FramesAfter);
        var warm = new List<double>(FramesAfter * wanted);
        var one = new List<double>(FramesAfter);
        var pieces = new List<SceneObject>(125);
        var bodies = new List<Rigidbody>(125);
        using var driver = GameDriver.Start(new EngineOptions { DataFolder = data, Seed = seed });
        var engine = driver.Engine;
        var player = new Autoplayer();
        double tickMicros = 1e6 / Stopwatch.Frequency;
        int burst = 0;
        for (int frame = 0; frame < MaxFrames && burst < wanted; frame++)
        {
            player.BeforeFrame(engine);
            bool before = engine.Find(Explosion.PieceName) is not null;
            driver.Frame();
            if (before || engine.Find(Explosion.PieceName) is null) continue;

            // The crate burst in this frame: time the frames that follow it.
            burst++;
            pieces.Clear();
            engine.FindAll(static o => o.Name == Explosion.PieceName, pieces);
            bodies.Clear();
            foreach (var p in pieces)
                if (p.GetComponent<Rigidbody>() is { } b) bodies.Add(b);
            one.Clear();
            int rest = -1;
            int loads = engine.Scenes.LoadCount;
            // Past the timed frames the pieces are only watched, until they rest or the level is rebuilt.
            for (int f = 1; f <= RestWatch && rest < 0; f++, frame++)
            {
                player.BeforeFrame(engine);
                long t0 = Stopwatch.GetTimestamp();
                driver.Frame();
                long t1 = Stopwatch.GetTimestamp();
                if (engine.Scenes.LoadCount != loads) break;
                if (f <= FramesAfter) one.Add((t1 - t0) * tickMicros);
                if (AllAsleep(bodies)) rest = f;
            }
            for (int f = one.Count + 1; f <= FramesAfter && engine.Scenes.LoadCount == loads; f++, frame++)
            {
                player.BeforeFrame(engine);
                long t0 = Stopwatch.GetTimestamp();
                driver.Frame();
                long t1 = Stopwatch.GetTimestamp();
                if (engine.Scenes.LoadCount != loads) break;
                one.Add((t1 - t0) * tickMicros);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"burst {burst} {rest} {Summary(one)}"));
            (burst == 1 ? first : warm).AddRange(one);
        }
        Console.Error.WriteLine($"bursts: {engine.Time.FrameCount} frames, {burst} bursts, {engine.ErrorCount} errors");
        return (first, warm);
    }

    static bool AllAsleep(List<Rigidbody> bodies)
    {
        foreach (var b in bodies)
            if (!b.IsSleeping) return false;
        return true;
    }

    static void Print(string name, List<double> times) =>
        Console.WriteLine(times.Count == 0 ? $"{name} - - - - 0" : $"{name} {Summary(times)}");

    static string Summary(List<double> times)
    {
        if (times.Count == 0) return "- - - - 0";
        var sorted = new List<double>(times);
        sorted.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"{sorted.Average():F1} {Percentiles.Of(sorted, 0.5):F1} {Percentiles.Of(sorted, 0.9):F1} {Percentiles.Of(sorted, 0.99):F1} {sorted.Count}");
    }
}
