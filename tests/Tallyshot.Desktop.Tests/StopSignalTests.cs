using Tallyshot.Desktop.Host.Run;
using Xunit;

namespace Tallyshot.Desktop.Tests;

public sealed class StopSignalTests
{
    [Theory]
    // In play a request is seen within a frame; before the first frame a start-up on a busy
    // machine may take seconds of work before the loop sees it.
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_the_loop_never_sees_ends_the_process_after_the_grace_and_a_seen_one_does_not(bool framesBegun)
    {
        var grace = framesBegun ? StopSignal.Grace : StopSignal.StartUpGrace;
        int? endedWith = null;
        using var watchdogFired = new ManualResetEventSlim();
        using var stuck = new StopSignal(code => { endedWith = code; watchdogFired.Set(); });
        if (framesBegun) stuck.FramesBegin();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        stuck.Request();
        Assert.True(stuck.Requested);
        Assert.True(watchdogFired.Wait(grace + TimeSpan.FromSeconds(30)), "the watchdog did not end a process that never saw the request");
        Assert.True(clock.Elapsed >= grace - TimeSpan.FromMilliseconds(50), $"the watchdog ended the process after {clock.Elapsed}, before its grace of {grace}");
        Assert.Equal(ExitCodes.Failed, endedWith);

        int? ended = null;
        using var orderly = new StopSignal(code => ended = code);
        if (framesBegun) orderly.FramesBegin();
        orderly.Request();
        orderly.Seen();
        // Nothing may happen: waiting out the grace with a margin is the only way to see that.
        Thread.Sleep(grace + TimeSpan.FromSeconds(1));
        Assert.Null(ended);
    }

    [Fact]
    public void Signals_while_stopping_are_ignored_until_the_exit_save_is_done_then_they_end_the_process()
    {
        using var stop = new StopSignal();
        int cleaned = 0;
        stop.CleanUp = () => cleaned++;
        Assert.True(stop.Arrived()); // the first asks for the stop
        Assert.True(stop.Requested);
        Assert.True(stop.Arrived()); // a second within milliseconds (timeout's process, then group)
        stop.Seen();
        Assert.True(stop.Arrived()); // one during the exit save
        Assert.Equal(2, stop.Ignored);
        stop.Finished();
        Assert.False(stop.Arrived()); // saved: a signal now ends the process as the system means it to
        Assert.Equal(0, cleaned); // the orderly exit cleans up itself
    }

    [Fact]
    public void A_signal_past_the_bound_of_a_hung_exit_save_ends_the_process_after_the_clean_up()
    {
        var bound = TimeSpan.FromMilliseconds(200);
        using var stop = new StopSignal(saveBound: bound);
        int cleaned = 0;
        stop.CleanUp = () => cleaned++;
        Assert.True(stop.Arrived());
        stop.Seen();
        Assert.True(stop.Arrived());
        // The bound is a time: waiting it out is the only way to pass it.
        Thread.Sleep(bound + TimeSpan.FromMilliseconds(100));
        Assert.False(stop.Arrived());
        Assert.Equal(1, cleaned);
        Assert.False(stop.Arrived());
        Assert.Equal(1, cleaned); // once
    }

    [Fact]
    public void The_watchdog_runs_the_clean_up_before_it_ends_a_process_that_never_saw_the_request()
    {
        using var ended = new ManualResetEventSlim();
        bool cleanedFirst = false;
        bool cleaned = false;
        using var stuck = new StopSignal(_ => { cleanedFirst = cleaned; ended.Set(); });
        stuck.CleanUp = () => cleaned = true;
        stuck.FramesBegin();
        stuck.Request();
        Assert.True(ended.Wait(StopSignal.Grace + TimeSpan.FromSeconds(30)));
        Assert.True(cleanedFirst);
    }
}
