/*
 * Plays thousands of rewarded-video offers through the real engine loop against a sponsor network
 * that fails at random, and checks that an offer hears true exactly when its video's reward was
 * earned. Each round makes a fresh offer, which is refused, fails to show, or is shown and then
 * closed by a simulated click. Settle then runs the loop until the network is quiet, so that no
 * late notification reaches the next round. A monitor that stays subscribed throughout records
 * every raise, and the totals at the end are checked against the network's own counters.
 */
using Tallyshot.Platform;
using System.Numerics;
using Tallyshot.Desktop.Ads;
using Tallyshot.Game.Services;
using Tallyshot.Game.Tests;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services.Ads;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// Test classes of one collection do not run at the same time as each other, which matters here
/// because the engine is reached through the static Engine.Current.
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class AdsSoakTests(ITestOutputHelper output)
{
    const int Requests = 10_000;

    [Fact]
    public void Ten_thousand_offers_against_a_flaky_sponsor_are_granted_exactly_when_their_reward_was_earned()
    {
        // With no load delay and a countdown of a tenth of a second, a round takes few frames. The
        // seed fixes the network's random choices.
        var rig = AdsRig.Start(e => SponsorNetwork.Attach(e, new SponsorNetworkOptions
        {
            Fill = SponsorFill.Flaky,
            Seed = 11,
            CountdownSeconds = 0.1f,
            MinLoadDelay = TimeSpan.Zero,
            MaxLoadDelay = TimeSpan.Zero,
        }));
        var e = rig.Engine;
        var net = (SponsorNetwork)rig.Network;
        var rng = e.Random;

        // The monitor is subscribed first and stays: it sees every raise, before any offer does.
        var monitorObject = new SceneObject("Monitor", Engine.Current.Scenes.Active);
        // Without this a scene load would take the monitor away and the totals at the end would
        // fall short.
        monitorObject.SurviveSceneLoads();
        var monitor = monitorObject.AddComponent<AdsOfferProbe>();
        AdsDemoScript.VideoDone += monitor.Record;

        int refused = 0, ownShown = 0, ownRewarded = 0, ownClosedEarly = 0, failedToShow = 0, calledTwice = 0, grants = 0, wrongStatus = 0;

        AdsOfferProbe NewOffer()
        {
            var offer = rig.NewOffer();
            // Runs when a status reaches the offer. The last entry of monitor.Calls is the same
            // raise, because handlers run in the order they subscribed and the monitor came first.
            offer.Also = status =>
            {
                if (offer.Calls.Count > 1) calledTwice++;
                if (status) grants++;
                // Whatever raise reached this offer, it carried the status that every subscriber saw.
                if (monitor.Calls[^1] != status) wrongStatus++;
            };
            return offer;
        }

        // Reading IsIdle before Pending matters. The other way round, Pending could read 0, a
        // worker could then post its notification and finish, IsIdle would read true, and Settle
        // would return with the notification still queued. The bounded loop turns a network that
        // never settles into a failure instead of a hang.
        void Settle()
        {
            for (int i = 0; i < 1_000_000; i++)
            {
                // Idle first: a worker hands its notification to the main thread before it counts as done.
                bool idle = net.IsIdle;
                if (e.MainThread.Pending > 0) e.RunFrame();
                else if (idle) return;
                else Thread.SpinWait(20);
            }
            Assert.Fail("the sponsor network never settled");
        }

        void Frames(int n)
        {
            for (int i = 0; i < n; i++) e.RunFrame();
        }

        // A click takes two frames, one that sees the press and one that sees the release.
        void Click(Vector2 at)
        {
            e.Input.SetPointer(at, down: true, up: false, held: true);
            e.RunFrame();
            e.Input.SetPointer(at, down: false, up: true, held: false);
            e.RunFrame();
        }

        // Watches the sponsor on screen, closing it early or after its reward; returns whether the reward was earned.
        bool Watch(bool early)
        {
            if (early) Frames(rng.Range(0, 4));
            else
            {
                while (!net.Overlay.RewardGiven) e.RunFrame();
                Frames(rng.Range(0, 4));
            }
            Click(net.Overlay.CloseButton.Center);
            Assert.False(net.Overlay.IsShowing);
            // Read after the close and not derived from early, as the countdown may have ended
            // before an early click arrived.
            return net.Overlay.RewardGiven;
        }

        for (int k = 0; k < Requests; k++)
        {
            Frames(rng.Range(0, 3));
            var offer = NewOffer();
            if (!offer.Request())
            {
                refused++;
                // A refused offer is removed before settling; in the other two paths settling
                // comes first, because the offer's status is still to be checked.
                offer.SceneObject.Destroy();
                Settle();
                continue;
            }
            if (!net.Overlay.IsShowing)
            {
                // The sponsor failed to show: the offer hears false, as after a close, and is not left waiting.
                failedToShow++;
                Settle();
                Assert.Equal(new[] { false }, offer.Calls);
                offer.SceneObject.Destroy();
                continue;
            }
            ownShown++;
            bool rewarded = Watch(early: rng.Range(0, 2) == 0);
            if (rewarded) ownRewarded++; else ownClosedEarly++;
            Settle();
            // Exactly one call with the right status: hearing nothing, or hearing a second status,
            // fails as well.
            Assert.Equal(new[] { rewarded }, offer.Calls);
            offer.SceneObject.Destroy();
        }

        int trues = monitor.Calls.Count(s => s), falses = monitor.Calls.Count - trues;
        output.WriteLine($"requests {Requests}: refused {refused}, shown {ownShown} (rewarded {ownRewarded}, closed early {ownClosedEarly}), " +
                         $"failed to show {failedToShow}; network: loads {net.LoadsStarted}, failed loads {net.LoadsFailed}, show failures {net.ShowFailures}, " +
                         $"rewards {net.RewardsRaised}, closes {net.ClosesRaised}; raises true {trues}, false {falses}; grants {grants}; frames {e.Time.FrameCount}");

        // The equalities below could hold even if a path was hardly taken, so this demands a fair
        // number of rounds on each.
        Assert.True(ownRewarded > 1000 && ownClosedEarly > 1000 && failedToShow > 100 && refused > 100, "the soak covers every path");
        Assert.Equal(net.RewardsRaised, trues);
        Assert.Equal(net.Overlay.RewardedCount, trues);
        Assert.Equal(net.ClosesRaised + net.ShowFailures, falses);
        Assert.Equal(0, calledTwice);
        Assert.Equal(0, wrongStatus);
        // The one subscriber left is the monitor, so no offer stayed subscribed after it was
        // destroyed.
        Assert.Equal(1, AdsDemoScript.VideoDoneSubscriberCount);
        Assert.Equal(0, net.HandlerFailures);
        Assert.Equal(0, e.ErrorCount);
    }
}
