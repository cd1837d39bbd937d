using Tallyshot.Desktop.Host;
using Xunit;

namespace Tallyshot.Desktop.Tests;

public sealed class StopSignalTests
{
    [Fact]
    public void A_request_the_loop_never_sees_ends_the_process_after_the_grace_and_a_seen_one_does_not()
    {
        int? endedWith = null;
        using var stuck = new StopSignal(code => endedWith = code);
        stuck.Request();
        Assert.True(stuck.Requested);
        Thread.Sleep(StopSignal.Grace + TimeSpan.FromSeconds(1));
        Assert.Equal(ExitCodes.Failed, endedWith);

        int? ended = null;
        using var orderly = new StopSignal(code => ended = code);
        orderly.Request();
        orderly.Seen();
        Thread.Sleep(StopSignal.Grace + TimeSpan.FromSeconds(1));
        Assert.Null(ended);
    }
}
