/*
 * Runs a level through an hour-long warm-up in frames, then requires further frames to allocate
 * nothing on the managed heap.
 */
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Xunit;

namespace Tallyshot.Game.Tests;

public class SteadyStateTests
{
    [Fact]
    public void A_running_level_allocates_nothing_per_frame_once_its_pools_have_filled()
    {
        using var game = GameDriver.Start(seed: 5);
        game.Frames(2);
        GlobalValues.isStart = true;
        // Through the recycling, into the end zone (the crate bursts there), then steady running.
        game.Frames(60 * 60);
        // The counter covers this thread alone. Checking endObstices afterwards proves the warm-up
        // really got as far as the end zone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(60 * 30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(game.Manager.endObstices.ActiveSelf);
        Assert.True(bytes == 0, $"{bytes} bytes over {60 * 30} frames");
    }
}
