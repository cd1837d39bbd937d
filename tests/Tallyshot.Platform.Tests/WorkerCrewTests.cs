using System.Diagnostics;
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class WorkerCrewTests
{
    /// <summary>Notes which lane did each item, how many times, and can make an item slow, throw, or wait for a signal.</summary>
    sealed class Tally(int count) : ISplitWork
    {
        public readonly int[] Times = new int[count];
        public readonly int[] LaneOf = new int[count];
        public int Throwing = -1;
        public long SpinTicks;
        public ManualResetEventSlim? Entered, Release;

        public void RunItem(int item, int lane)
        {
            Interlocked.Increment(ref Times[item]);
            LaneOf[item] = lane;
            if (Entered is not null)
            {
                Entered.Set();
                Release!.Wait(TimeSpan.FromSeconds(10));
            }
            long until = Stopwatch.GetTimestamp() + SpinTicks;
            while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(10);
            if (item == Throwing) throw new InvalidOperationException($"item {item} failed");
        }
    }

    [Fact]
    public void Every_item_is_done_exactly_once_and_the_helpers_take_a_share()
    {
        var crew = new WorkerCrew(3);
        // Enough slow items (about 20 ms on one thread) that sleeping helpers wake in time to help.
        var work = new Tally(1000) { SpinTicks = Stopwatch.Frequency / 50_000 };
        crew.Run(work, 1000);
        Assert.All(work.Times, t => Assert.Equal(1, t));
        Assert.Contains(work.LaneOf, lane => lane > 0);
        Assert.All(work.LaneOf, lane => Assert.InRange(lane, 0, crew.Lanes - 1));
        Assert.True(crew.HelperItems > 0);

        // The crew serves one piece of work after another, each item once again.
        for (int round = 0; round < 200; round++)
        {
            var quick = new Tally(37);
            crew.Run(quick, 37);
            Assert.All(quick.Times, t => Assert.Equal(1, t));
        }
    }

    [Fact]
    public void A_crew_of_no_helpers_does_everything_on_the_calling_thread()
    {
        var crew = new WorkerCrew(0);
        var work = new Tally(50);
        crew.Run(work, 50);
        Assert.Equal(1, crew.Lanes);
        Assert.All(work.Times, t => Assert.Equal(1, t));
        Assert.All(work.LaneOf, lane => Assert.Equal(0, lane));
        crew.Run(work, 0);
        Assert.All(work.Times, t => Assert.Equal(1, t));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void An_item_that_throws_stops_no_other_and_its_exception_comes_out_afterwards(int helpers)
    {
        var crew = new WorkerCrew(helpers);
        var work = new Tally(300) { Throwing = 123 };
        var ex = Assert.Throws<InvalidOperationException>(() => crew.Run(work, 300));
        Assert.Equal("item 123 failed", ex.Message);
        Assert.Contains(nameof(Tally.RunItem), ex.StackTrace);
        Assert.All(work.Times, t => Assert.Equal(1, t));

        // The crew is free again after the failure.
        var next = new Tally(300);
        crew.Run(next, 300);
        Assert.All(next.Times, t => Assert.Equal(1, t));
    }

    [Fact]
    public async Task While_one_caller_has_the_crew_another_does_its_own_items_itself()
    {
        var crew = new WorkerCrew(1);
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holding = new Tally(2) { Entered = entered, Release = release };
        var holder = Task.Run(() => crew.Run(holding, 2));
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the first caller never started");

        var other = new Tally(40);
        crew.Run(other, 40);
        Assert.All(other.Times, t => Assert.Equal(1, t));
        Assert.All(other.LaneOf, lane => Assert.Equal(0, lane));

        release.Set();
        await holder.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.All(holding.Times, t => Assert.Equal(1, t));
    }
}
