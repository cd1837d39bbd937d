using Tallyshot.Game.Level;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;

namespace Tallyshot.Bench;

/// <summary>
/// Managed bytes allocated per headless frame of autoplay, by what the frame was part of: the
/// menu before a level's start, the run, the end zone, the end panels (win with its slider and
/// count-up, lose), and the rebuild of the scene for the next level (the frame that reloads and
/// the new level's first frame). The first level warms up what a process makes once and is not
/// counted. Prints one line per part: name, frames, bytes, frames that allocated, frames that
/// wrote a log line.
/// </summary>
internal static class AllocationFigure
{
    const int WarmUpFrames = 1_600;

    public static void Run(int frames, long seed)
    {
        using var game = GameDriver.Start(new EngineOptions { Seed = seed }, SceneIndex.Game);
        var engine = game.Engine;
        var player = new Autoplayer();
        for (int f = 0; f < WarmUpFrames; f++) { player.BeforeFrame(engine); game.Frame(); }

        var counted = new long[FramePhases.Count];
        var bytes = new long[FramePhases.Count];
        var dirty = new long[FramePhases.Count];
        var logged = new long[FramePhases.Count];
        bool rebuilt = false;
        for (int f = 0; f < frames; f++)
        {
            player.BeforeFrame(engine);
            var phase = rebuilt ? FramePhase.Rebuild : FramePhases.Read(game);
            int loads = engine.Scenes.LoadCount, lines = engine.LogBook.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            rebuilt = loads != engine.Scenes.LoadCount;
            if (rebuilt) phase = FramePhase.Rebuild;
            int p = (int)phase;
            counted[p]++;
            bytes[p] += b;
            if (b != 0) dirty[p]++;
            if (engine.LogBook.Count != lines) logged[p]++;
        }
        for (int p = 0; p < FramePhases.Count; p++)
            Console.WriteLine($"{((FramePhase)p).ToString().ToLowerInvariant()} {counted[p]} {bytes[p]} {dirty[p]} {logged[p]}");
        Console.WriteLine($"levels {GlobalValues.Level} won {LevelTally.Won} lost {LevelTally.Lost} errors {engine.ErrorCount}");
    }
}
