using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>Frames in steady state allocate nothing: scripts, routines, delayed calls and destroys included.</summary>
public sealed class SteadyFrameTests
{
    [Fact]
    public void A_busy_frame_that_destroys_objects_allocates_nothing()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var pingers = new List<Pinger>();
        for (int i = 0; i < 20; i++) pingers.Add(new SceneObject("P" + i, Engine.Current.Scenes.Active).AddComponent<Pinger>());
        var doomed = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var block = new SceneObject("Block" + i, Engine.Current.Scenes.Active);
            _ = new SceneObject("Digit", block);
            new SceneObject("Digit", block).AddComponent<Pinger>().Busy = false; // routines ending would grow their pool: not steady state
            block.AddComponent<MeshRenderer>();
            doomed.Add(block);
        }
        // Warm up: first calls, list capacities, and the first destroys.
        for (int i = 0; i < 30; i++)
        {
            doomed[i].Destroy();
            e.RunFrame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 30; i < 45; i++)
        {
            doomed[i].Destroy();
            e.RunFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(doomed[44].IsDestroyed);
        Assert.True(pingers[0].Pings > 10);
        Assert.True(pingers[0].Steps > 10);
        Assert.Equal(0, e.ErrorCount);
    }
}
