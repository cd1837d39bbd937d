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
/// level was rebuilt first). With <c>--contacts</c>, the contact pass's own share of the same
/// frames (its step of the physics, timed inside the engine) follows each burst's line and the
/// summaries, the same figures under the names <c>contacts N</c>, <c>contacts-first</c> and
/// <c>contacts-warm</c>.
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
        bool contacts = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--contacts")
            {
                contacts = true;
                continue;
            }
            if (i + 1 < args.Length && args[i] == "--seed" && long.TryParse(args[i + 1], CultureInfo.InvariantCulture, out long s)) seed = s;
            else if (i + 1 < args.Length && args[i] == "--bursts" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) && n > 0) bursts = n;
            else
            {
                Console.Error.WriteLine($"bursts: unknown option '{args[i]}' (use --seed N --bursts N --contacts)");
                return 2;
            }
            i++;
        }

        string data = Directory.CreateTempSubdirectory("tallyshot-bench-").FullName;
        try
        {
            var (first, warm, passFirst, passWarm) = Measure(data, seed, bursts, contacts);
            Print("first", first);
            Print("warm", warm);
            if (contacts)
            {
                Print("contacts-first", passFirst);
                Print("contacts-warm", passWarm);
            }
            return first.Count > 0 && warm.Count > 0 ? 0 : 1;
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    static (List<double> First, List<double> Warm, List<double> PassFirst, List<double> PassWarm) Measure(string data, long seed, int wanted, bool contacts)
    {
        var first = new List<double>(FramesAfter);
        var warm = new List<double>(FramesAfter * wanted);
        var one = new List<double>(FramesAfter);
        var passFirst = new List<double>(FramesAfter);
        var passWarm = new List<double>(FramesAfter * wanted);
        var pass = new List<double>(FramesAfter);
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
            pass.Clear();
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
                if (f <= FramesAfter)
                {
                    one.Add((t1 - t0) * tickMicros);
                    pass.Add(engine.Physics.ContactPassTicks * tickMicros);
                }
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
                pass.Add(engine.Physics.ContactPassTicks * tickMicros);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"burst {burst} {rest} {Summary(one)}"));
            if (contacts) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"contacts {burst} {Summary(pass)}"));
            (burst == 1 ? first : warm).AddRange(one);
            (burst == 1 ? passFirst : passWarm).AddRange(pass);
        }
        Console.Error.WriteLine($"bursts: {engine.Time.FrameCount} frames, {burst} bursts, {engine.ErrorCount} errors");
        return (first, warm, passFirst, passWarm);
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
