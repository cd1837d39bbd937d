using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Game.Tests;

/// <summary>
/// The built-in player plays level after level; in every frame of a level in play (from its
/// start to its end) that makes no new object, the frame allocates nothing. Frames that make
/// objects (the number pool filling, the end zone, the crate's pieces) are counted apart.
/// </summary>
public sealed class PlayAllocationTests(ITestOutputHelper output)
{
    const long Seed = 7;
    /// <summary>The first level warms up what a process makes once (texts kept, calls bound, pools sized).</summary>
    const int WarmUpFrames = 1_600;
    const int MeasuredFrames = 8_000;

    [Fact]
    public void Frames_of_play_that_make_no_object_allocate_nothing()
    {
        using var game = GameDriver.Start(new EngineOptions { Seed = Seed }, SceneIndex.Game);
        var engine = game.Engine;
        var player = new Autoplayer();
        for (int f = 0; f < WarmUpFrames; f++)
        {
            player.BeforeFrame(engine);
            game.Frame();
        }
        int startLevel = GlobalValues.Level;

        long cleanBytes = 0, makingBytes = 0;
        int inPlay = 0, clean = 0, dirtyFrames = 0, firstDirty = -1;
        for (int f = 0; f < MeasuredFrames; f++)
        {
            player.BeforeFrame(engine);
            bool playing = InPlay(game);
            int loads = engine.Scenes.LoadCount;
            long made = engine.ObjectsMade;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame counts as play when the level ran before and after it, in the same scene.
            if (!playing || !InPlay(game) || loads != engine.Scenes.LoadCount) continue;
            inPlay++;
            if (engine.ObjectsMade != made) { makingBytes += bytes; continue; }
            clean++;
            cleanBytes += bytes;
            if (bytes != 0 && dirtyFrames++ == 0) firstDirty = f;
        }
        output.WriteLine($"levels {startLevel}..{GlobalValues.Level}: {inPlay} frames in play, {clean} made no object ({cleanBytes} bytes), the rest {makingBytes} bytes");

        // The run covered several levels in play, and most of its frames make nothing.
        Assert.True(GlobalValues.Level >= startLevel + 3, $"only levels {startLevel} to {GlobalValues.Level}");
        Assert.True(clean >= inPlay * 9 / 10 && inPlay >= MeasuredFrames / 2, $"{clean} of {inPlay} frames in play made no object");
        Assert.True(cleanBytes == 0, $"{cleanBytes} bytes over {dirtyFrames} frames that made no object (the first {firstDirty} frames after the warm-up ended)");
    }

    /// <summary>
    /// Every frame of a level, from the menu before its start through the run, the end zone and
    /// the end panels (the win card with its reward slider and payout count-up, the lose card)
    /// allocates nothing, once the process has been through a won and a lost level and the rate-us
    /// window (each first use binds its calls and grows the engine's pools once). The frames that
    /// rebuild the scene for the next level (the reload and the new level's first frame) are the
    /// level's making and are not counted. What remains is the ad network: a press on the reward
    /// button with no video loaded asks for a new one, and the network's answers arrive as notices,
    /// each writing a line to the log; those frames are counted apart and must stay few.
    /// </summary>
    [Fact]
    public void Every_frame_of_a_level_allocates_nothing_panels_and_count_ups_included()
    {
        using var game = GameDriver.Start(new EngineOptions { Seed = 14 }, SceneIndex.Game);
        var engine = game.Engine;
        var player = new Autoplayer();
        for (int f = 0; f < 20_000 && (LevelTally.Won < 1 || LevelTally.Lost < 1 || engine.Scenes.LoadCount < 4); f++)
        {
            player.BeforeFrame(engine);
            game.Frame();
        }
        Assert.True(LevelTally.Won >= 1 && LevelTally.Lost >= 1, $"the warm-up saw {LevelTally.Won} won and {LevelTally.Lost} lost levels");
        int won = LevelTally.Won, lost = LevelTally.Lost, score = GlobalValues.StartScore;

        const int Frames = 10_000;
        long quietBytes = 0, adBytes = 0;
        int panelFrames = 0, adFrames = 0, dirtyFrames = 0, firstDirty = -1;
        // The warm-up may have ended on a reload: the first frame may be a new level's first.
        bool rebuilt = true;
        for (int f = 0; f < Frames; f++)
        {
            player.BeforeFrame(engine);
            bool rebuild = rebuilt;
            bool onPanel = game.Scene.Index == SceneIndex.Game && GameStatus.Read(engine).State is "won" or "lost";
            int loads = engine.Scenes.LoadCount, lines = engine.LogBook.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            rebuilt = loads != engine.Scenes.LoadCount;
            if (rebuild || rebuilt) continue;
            if (onPanel) panelFrames++;
            if (engine.LogBook.Count != lines)
            {
                if (bytes != 0) adFrames++;
                adBytes += bytes;
                continue;
            }
            if (bytes != 0 && dirtyFrames++ < 10) output.WriteLine($"frame {f}: {bytes} bytes, {GameStatus.Read(engine).State}");
            if (bytes != 0 && quietBytes == 0) firstDirty = f;
            quietBytes += bytes;
        }
        int levelEnds = LevelTally.Won - won + LevelTally.Lost - lost;
        output.WriteLine($"{levelEnds} levels ended ({LevelTally.Won - won} won, {LevelTally.Lost - lost} lost), {panelFrames} frames on the end panels; {adFrames} frames with ad notices allocated {adBytes} bytes");

        // The window went through won and lost levels, their panels and the payouts counted up.
        Assert.True(LevelTally.Won > won && LevelTally.Lost > lost, $"{LevelTally.Won - won} won and {LevelTally.Lost - lost} lost in the window");
        Assert.True(GlobalValues.StartScore > score && panelFrames >= 500, $"balance {score} to {GlobalValues.StartScore}, {panelFrames} panel frames");
        Assert.True(quietBytes == 0, $"{quietBytes} bytes in frames that wrote no log line (the first {firstDirty} frames after the warm-up)");
        Assert.True(adFrames <= 3 * levelEnds, $"{adFrames} frames with ad notices allocated, over {levelEnds} level ends");
    }

    static bool InPlay(GameDriver game) => game.Scene.Index == SceneIndex.Game && GameStatus.Read(game.Engine).State == "running";
}
