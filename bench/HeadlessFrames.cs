using System.Diagnostics;
using System.Globalization;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;

namespace Tallyshot.Bench;

/// <summary>
/// Times headless frames of autoplayed levels, one by one, on this thread: the built-in player
/// plays level after level from a fixed seed, and each frame of the engine is timed and sorted
/// into "in play" (the level running, no explosion pieces about) or "end zone" (the finish
/// crate's pieces lying about). Frames of a level reload and the whole first level (start-up,
/// the pools filling, the code getting compiled) are left out. Prints the median and the 90th
/// percentile of each kind in microseconds:
/// <code>play MEDIAN P90 COUNT</code>
/// <code>endzone MEDIAN P90 COUNT</code>
/// </summary>
internal static class HeadlessFrames
{
    const int MaxFrames = 400_000;

    public static int Run(string[] args)
    {
        long seed = 7;
        int wanted = 20_000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seed" && long.TryParse(args[i + 1], CultureInfo.InvariantCulture, out long s)) seed = s;
            else if (args[i] == "--samples" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) && n > 0) wanted = n;
            else
            {
        Console.Error.WriteLine($"frames: unknown option '{args[i]}' (use --seed N --samples N)");
                return 2;
            }
        }

        string data = Directory.CreateTempSubdirectory("tallyshot-bench-").FullName;
        try
        {
            var (play, end) = Measure(data, seed, wanted);
            Print("play", play);
            Print("endzone", end);
            return play.Count > 0 && end.Count > 0 ? 0 : 1;
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    static (List<double> Play, List<double> End) Measure(string data, long seed, int wanted)
    {
        var play = new List<double>(wanted);
        var end = new List<double>(wanted);
        using var driver = GameDriver.Start(new EngineOptions { DataFolder = data, Seed = seed });
        var engine = driver.Engine;
        var player = new Autoplayer();
        double tickMicros = 1e6 / Stopwatch.Frequency;
        for (int frame = 0; frame < MaxFrames && (play.Count < wanted || end.Count < wanted); frame++)
        {
            player.BeforeFrame(engine);
            var kind = Kind(engine);
            int loads = engine.Scenes.LoadCount;
            long t0 = Stopwatch.GetTimestamp();
            driver.Frame();
            long t1 = Stopwatch.GetTimestamp();
            // The first level is the warm-up; a frame that reloads the scene is not a frame of play.
            if (LevelTally.Won + LevelTally.Lost == 0 || engine.Scenes.LoadCount != loads || kind != Kind(engine)) continue;
            double micros = (t1 - t0) * tickMicros;
            if (kind == FrameKind.Play && play.Count < wanted) play.Add(micros);
            else if (kind == FrameKind.EndZone && end.Count < wanted) end.Add(micros);
        }
        Console.Error.WriteLine($"frames: {engine.Time.FrameCount} frames, {LevelTally.Won} levels won and {LevelTally.Lost} lost, {engine.ErrorCount} errors");
        return (play, end);
    }

    enum FrameKind { Other, Play, EndZone }


    static FrameKind Kind(Engine engine)
    {
        if (engine.Scenes.Active.Index != SceneIndex.Game || !GlobalValues.isStart) return FrameKind.Other;
        // The crate's spare pieces wait inactive from the level's start; an active one has burst out.
        if (engine.Find(Explosion.PieceName) is not null) return FrameKind.EndZone;
        return GameStatus.Read(engine).State == "running" ? FrameKind.Play : FrameKind.Other;
    }

    static void Print(string name, List<double> times)
    {
        if (times.Count == 0)
        {
            Console.WriteLine($"{name} - - 0");
            return;
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} {Percentiles.Of(times, 0.5):F1} {Percentiles.Of(times, 0.9):F1} {times.Count}"));
    }
}
