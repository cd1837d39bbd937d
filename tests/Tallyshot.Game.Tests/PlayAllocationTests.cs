using Tallyshot.Game.Hosting;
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

    static bool InPlay(GameDriver game) => game.Scene.Index == SceneIndex.Game && GameStatus.Read(game.Engine).State == "running";
}
