using Tallyshot.Desktop.Host;
using Xunit;

namespace Tallyshot.Desktop.Tests;

public sealed class StopSignalTests
{
    [Fact]
    public void A_request_the_loop_never_sees_ends_the_process_after_the_grace_and_a_seen_one_does_not()
    {
        int? endedWith = null;
        using var watchdogFired = new ManualResetEventSlim();
        using var stuck = new StopSignal(code => { endedWith = code; watchdogFired.Set(); });
        stuck.Request();
        Assert.True(stuck.Requested);
        Assert.True(watchdogFired.Wait(StopSignal.Grace + TimeSpan.FromSeconds(30)), "the watchdog did not end a process that never saw the request");
        Assert.Equal(ExitCodes.Failed, endedWith);

        int? ended = null;
        using var orderly = new StopSignal(code => ended = code);
        orderly.Request();
        orderly.Seen();
        // Nothing may happen: waiting out the grace with a margin is the only way to see that.
        Thread.Sleep(StopSignal.Grace + TimeSpan.FromSeconds(1));
        Assert.Null(ended);
    }
}
