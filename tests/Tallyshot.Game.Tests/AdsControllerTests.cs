/*
 * Pins down how the ads controller loads, shows and replaces rewarded videos and rewarded
 * interstitials, and what it raises through AdsDemoScript.VideoDone. Each test starts an AdsRig,
 * whose scripted ads do nothing until the test completes, fails, rewards or closes them, so every
 * outcome comes at a chosen moment. Offer probes stand for the game's side: they request an ad and
 * record the true or false they hear. The later tests cover the event itself: calling order,
 * duplicates, destroyed owners and use from several threads.
 */
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Services.Ads;
using Xunit;

namespace Tallyshot.Game.Tests;

public sealed class AdsControllerTests
{
    /// <summary>
    /// Both loads have been requested by the time Start returns. They are only pending then, so
    /// neither format counts as ready until its load completes.
    /// </summary>
    [Fact]
    public void On_its_first_frame_the_controller_loads_a_video_and_an_interstitial_with_the_family_request()
    {
        var rig = AdsRig.Start();
        var video = rig.Video;
        Assert.Single(rig.Scripted.Videos);
        Assert.Equal(GlobalValues.videoID, video.AdUnitId);
        Assert.Equal(1, video.LoadCount);
        var load = Assert.Single(rig.Scripted.InterstitialLoads);
        Assert.Equal(GlobalValues.rewardedInterstitialID, load.AdUnitId);
        foreach (var request in new[] { video.LastRequest!, load.Request })
        {
            Assert.Equal(new Dictionary<string, string> { ["is_designed_for_families"] = "true" }, request.Extras);
            Assert.Empty(request.Keywords);
        }
        Assert.False(rig.Controller.IsRewardAdLoaded);
        Assert.False(rig.Controller.IsRewardedInterstitialIsReady);

        video.CompleteLoad();
        Assert.True(rig.Controller.IsRewardAdLoaded);
        Assert.True(rig.Logged("HandleRewardBasedVideoLoaded event received."));
        Assert.Equal(0, rig.Engine.ErrorCount);
    }

    /// <summary>
    /// One viewing raises the event twice: true at the reward and false at the close. The offer
    /// unsubscribes on the first answer, which is why the subscriber count is already 0 before
    /// Close and the late false can't overwrite the reward.
    /// </summary>
    [Fact]
    public void A_video_watched_to_its_reward_gives_true_once_then_the_close_raises_false_to_nobody_and_a_new_video_loads()
    {
        var rig = AdsRig.Start();
        var video = rig.Video;
        video.CompleteLoad();
        var offer = rig.NewOffer();

        Assert.True(offer.Request());
        Assert.Equal(1, video.ShowCount);
        // A video is good for one showing: it stops counting as loaded once shown, before it has
        // even opened.
        Assert.False(rig.Controller.IsRewardAdLoaded);
        video.Open();
        video.EarnReward("coins", 20);
        Assert.Equal(new[] { true }, offer.Calls);
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);

        video.Close();
        Assert.Equal(new[] { true }, offer.Calls);
        Assert.True(video.IsDestroyed);
        // The close destroys the used video and starts loading another. From here rig.Video is the
        // new one, so the old one is reached through the local variable.
        Assert.Equal(2, rig.Scripted.Videos.Count);
        Assert.Equal(1, rig.Video.LoadCount);
        Assert.NotSame(video, rig.Video);
        foreach (var line in new[] { "HandleRewardBasedVideoOpened event received", "Rewarded..", "HandleRewardBasedVideoRewarded event received for 20 coins", "HandleRewardBasedVideoClosed event received" })
            Assert.True(rig.Logged(line), line);
    }

    /// <summary>
    /// The amount is a double, yet 100.0 must print as 100 and 2.5 with a point.
    /// </summary>
    [Theory]
    [InlineData(2.5, "Reward", "HandleRewardBasedVideoRewarded event received for 2.5 Reward")]
    [InlineData(100.0, "gems", "HandleRewardBasedVideoRewarded event received for 100 gems")]
    public void The_reward_line_writes_the_amount_in_its_plain_decimal_form(double amount, string type, string line)
    {
        var rig = AdsRig.Start();
        rig.Video.CompleteLoad();
        rig.Controller.ShowRewardedVideoAd();
        rig.Video.EarnReward(type, amount);
        Assert.True(rig.Logged(line));
    }

    /// <summary>
    /// Without a reward the close is the first raise the offer hears, so here its false does count.
    /// A replacement video is created just as after a rewarded viewing.
    /// </summary>
    [Fact]
    public void A_video_closed_before_its_reward_gives_false_once()
    {
        var rig = AdsRig.Start();
        rig.Video.CompleteLoad();
        var offer = rig.NewOffer();
        Assert.True(offer.Request());
        var video = rig.Video;
        video.Open();
        video.Close();
        Assert.Equal(new[] { false }, offer.Calls);
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
        Assert.Equal(2, rig.Scripted.Videos.Count);
    }

    [Fact]
    public void With_no_video_an_interstitial_stands_in_its_reward_gives_true_and_its_dismissal_false()
    {
        var rig = AdsRig.Start();
        var ad = rig.Scripted.CompleteNextInterstitialLoad();
        Assert.True(rig.Controller.IsRewardedInterstitialIsReady);
        // The watcher subscribes Record, which stays on the list after a raise, so it hears the
        // second answer that the offer, already unsubscribed, misses.
        var watcher = rig.NewOffer("Watcher");
        AdsDemoScript.VideoDone += watcher.Record;
        var offer = rig.NewOffer();

        Assert.True(offer.Request());
        Assert.Equal(1, ad.ShowCount);
        Assert.Equal(0, rig.Video.ShowCount);

        ad.Present();
        // Presentation, reward and dismissal each start a new load, so the pending count goes 1,
        // 2, 3 while none of them completes.
        Assert.Single(rig.Scripted.PendingInterstitialLoads);
        ad.Pay();
        ad.EarnReward();
        Assert.True(ad.IsDestroyed);
        Assert.Equal(2, rig.Scripted.PendingInterstitialLoads.Count);
        ad.Dismiss();
        Assert.Equal(3, rig.Scripted.PendingInterstitialLoads.Count);

        Assert.Equal(new[] { true }, offer.Calls);
        Assert.Equal(new[] { true, false }, watcher.Calls);
        foreach (var line in new[] { "Rewarded interstitial ad has presented.", "Rewarded interstitial ad has received a paid event.", "Rewarded By InterstitialRewarded", "Rewarded interstitial ad has dismissed presentation." })
            Assert.True(rig.Logged(line), line);
        // The shown ad stays referenced until a later load completes.
        Assert.Same(ad, rig.Controller.rewardedInterstitialAd);
    }

    [Fact]
    public void With_neither_format_the_request_is_false_the_line_is_logged_and_nothing_is_raised()
    {
        var rig = AdsRig.Start();
        var watcher = rig.NewOffer("Watcher");
        AdsDemoScript.VideoDone += watcher.Record;
        var offer = rig.NewOffer();

        Assert.False(offer.Request());
        Assert.False(rig.Facade.ShowRewardedVideoAd());
        // One line comes from the offer's request and one from the call through the facade.
        Assert.Equal(2, rig.CountLogged("Reward based Interstitial ad is not ready yet."));
        Assert.Empty(watcher.Calls);
        // The one subscriber left is the watcher: a refused request must not leave the offer on
        // the list, where it would take another ad's result for its own.
        Assert.Equal(1, AdsDemoScript.VideoDoneSubscriberCount);
        Assert.Equal(0, rig.Video.ShowCount);
        // Nothing had failed, so no load was restarted.
        Assert.Single(rig.Scripted.Videos);
        Assert.Single(rig.Scripted.InterstitialLoads);
    }

    /// <summary>
    /// A null error message leaves the log line ending right after the colon and must not throw.
    /// </summary>
    [Theory]
    [InlineData("No fill", "HandleRewardBasedVideoFailedToLoad event received with message: No fill")]
    [InlineData(null, "HandleRewardBasedVideoFailedToLoad event received with message: ")]
    public void After_a_failed_video_load_the_next_request_reloads_the_video_and_is_answered_by_the_interstitial(string? error, string line)
    {
        var rig = AdsRig.Start();
        var failed = rig.Video;
        failed.FailLoad(error);
        Assert.True(rig.Logged(line));
        Assert.True(rig.Controller.isRewardVideoFailedToLeadandDisplay);
        var interstitial = rig.Scripted.CompleteNextInterstitialLoad();

        // One request does two things: it destroys the failed video and starts a fresh load, which
        // clears the flag, and it is answered by the interstitial that is ready now.
        Assert.True(rig.Controller.ShowRewardedVideoAd());
        Assert.True(failed.IsDestroyed);
        Assert.False(rig.Controller.isRewardVideoFailedToLeadandDisplay);
        var fresh = rig.Video;
        Assert.NotSame(failed, fresh);
        Assert.Equal(1, fresh.LoadCount);
        Assert.Equal(1, interstitial.ShowCount);

        // While the new load runs, requests go on to the interstitial without reloading again.
        Assert.True(rig.Controller.ShowRewardedVideoAd());
        Assert.Equal(2, rig.Scripted.Videos.Count);
        Assert.Equal(2, interstitial.ShowCount);

        fresh.CompleteLoad();
        // Once loaded, the video comes first again: its count rises to 1 while the interstitial's
        // stays at 2.
        Assert.True(rig.Controller.ShowRewardedVideoAd());
        Assert.Equal(1, fresh.ShowCount);
        Assert.Equal(2, interstitial.ShowCount);
    }

    /// <summary>
    /// A failed show raises false and sets the flag, but the broken video stays in place until a
    /// request finds the flag and replaces it.
    /// </summary>
    [Fact]
    public void A_video_that_fails_to_show_sets_the_flag_raises_false_like_a_close_and_is_replaced_at_the_next_request()
    {
        var rig = AdsRig.Start();
        var video = rig.Video;
        video.CompleteLoad();
        var offer = rig.NewOffer();
        Assert.True(offer.Request());
        video.FailToShow();
        Assert.True(rig.Logged("HandleRewardBasedVideoStarted event received"));
        Assert.True(rig.Controller.isRewardVideoFailedToLeadandDisplay);
        // The offer hears false at once and unsubscribes, so it is not left waiting for another ad's outcome.
        Assert.Equal(new[] { false }, offer.Calls);
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);

        // The answer is false because the replacement has only begun to load and no interstitial
        // has completed either.
        Assert.False(rig.Controller.ShowRewardedVideoAd());
        Assert.True(video.IsDestroyed);
        Assert.Equal(2, rig.Scripted.Videos.Count);
        rig.Video.CompleteLoad();
        Assert.True(rig.Controller.ShowRewardedVideoAd());
        // This close raises false again. The offer's list still holds one entry, which shows that
        // it really unsubscribed.
        rig.Video.Close();
        Assert.Equal(new[] { false }, offer.Calls);
    }

    /// <summary>
    /// The two kinds of failure set the same flag but recover differently. After a failed load
    /// there is no ad, so the next request starts a load; after a failed presentation the ad is
    /// still referenced, so the next request shows it again.
    /// </summary>
    [Fact]
    public void Interstitial_failures_set_the_flag_a_failed_load_is_restarted_by_the_next_request_and_a_failed_presentation_shows_the_same_ad_again()
    {
        var rig = AdsRig.Start();
        rig.Scripted.FailNextInterstitialLoad("No fill");
        Assert.True(rig.Logged("Rewarded Interstitial is not loaded due to :: No fill"));
        Assert.True(rig.Controller.isRewardInterstitialFailedToLeadandDisplay);
        Assert.Null(rig.Controller.rewardedInterstitialAd);

        Assert.False(rig.Controller.ShowRewardedVideoAd());
        Assert.False(rig.Controller.isRewardInterstitialFailedToLeadandDisplay);
        Assert.Single(rig.Scripted.PendingInterstitialLoads);
        // The flag was cleared by the request before, so this one leaves the pending load alone
        // and doesn't add a second.
        Assert.False(rig.Controller.ShowRewardedVideoAd());
        Assert.Single(rig.Scripted.PendingInterstitialLoads);

        var ad = rig.Scripted.CompleteNextInterstitialLoad();
        Assert.True(rig.Controller.ShowRewardedVideoAd());
        ad.FailToPresent();
        Assert.True(rig.Logged("Rewarded interstitial ad has failed to present."));
        Assert.True(rig.Controller.isRewardInterstitialFailedToLeadandDisplay);
        Assert.Same(ad, rig.Controller.rewardedInterstitialAd);
        Assert.True(rig.Controller.ShowRewardedVideoAd());
        Assert.Equal(2, ad.ShowCount);
        // No load was started by the failure or by the repeated show; a new one begins only at the
        // presentation below.
        Assert.Empty(rig.Scripted.PendingInterstitialLoads);

        ad.Present();
        rig.Scripted.FailNextInterstitialLoad(null);
        Assert.True(rig.Logged("Rewarded Interstitial is not loaded due to :: "));
    }

    /// <summary>
    /// The controller keeps one interstitial reference and overwrites it whenever a load ends, in
    /// the order of completion, not of request.
    /// </summary>
    [Fact]
    public void The_interstitial_reference_ends_on_the_load_that_completed_last_and_a_destroyed_one_counts_as_none()
    {
        var rig = AdsRig.Start();
        var first = rig.Scripted.CompleteNextInterstitialLoad();
        Assert.True(rig.Controller.ShowRewardedVideoAd());
        first.Present();
        first.EarnReward();
        Assert.True(first.IsDestroyed);
        Assert.Same(first, rig.Controller.rewardedInterstitialAd);

        // Until a load completes, the destroyed ad is still referenced but is not asked to show.
        Assert.False(rig.Controller.ShowRewardedVideoAd());
        Assert.Equal(1, first.ShowCount);
        Assert.True(rig.Logged("Reward based Interstitial ad is not ready yet."));

        var loads = rig.Scripted.PendingInterstitialLoads;
        Assert.Equal(2, loads.Count);
        // The loads are completed in reverse, so the one requested first finishes last and ends up
        // referenced.
        var later = loads[1].Complete();
        Assert.Same(later, rig.Controller.rewardedInterstitialAd);
        var earlier = loads[0].Complete();
        Assert.Same(earlier, rig.Controller.rewardedInterstitialAd);
        first.Dismiss();
        // The dismissal started this load. Its failure sets the reference to null, although a
        // usable ad had been referenced until then.
        rig.Scripted.FailNextInterstitialLoad();
        Assert.Null(rig.Controller.rewardedInterstitialAd);
        Assert.True(rig.Controller.isRewardInterstitialFailedToLeadandDisplay);
    }

    /// <summary>
    /// The reward handler destroys the referenced ad, which need not be the one that earned the
    /// reward. When the next load completes before the reward, the fresh ad is lost, and requests
    /// are refused until a further load completes.
    /// </summary>
    [Fact]
    public void A_request_right_after_an_interstitial_reward_is_refused_when_the_reward_destroyed_the_fresh_ad()
    {
        var rig = AdsRig.Start();
        var first = rig.Scripted.CompleteNextInterstitialLoad();
        var offer = rig.NewOffer("First");
        Assert.True(offer.Request());
        first.Present();
        // The load started at the presentation completes during the countdown: the fresh ad is referenced...
        var fresh = rig.Scripted.CompleteNextInterstitialLoad();
        Assert.Same(fresh, rig.Controller.rewardedInterstitialAd);
        // ...and the reward destroys whatever is referenced: the fresh one.
        first.EarnReward();
        Assert.True(fresh.IsDestroyed);
        first.Dismiss();
        Assert.Equal(new[] { true }, offer.Calls);

        var second = rig.NewOffer("Second");
        // The fresh ad is still referenced but destroyed, so it isn't asked to show, and the
        // refused offer doesn't stay subscribed.
        Assert.False(second.Request());
        Assert.Equal(0, fresh.ShowCount);
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
        // The next completed load is shown again.
        var next = rig.Scripted.CompleteNextInterstitialLoad();
        Assert.True(second.Request());
        Assert.Equal(1, next.ShowCount);
    }

    /// <summary>
    /// Presentation is the dividing line: an ad that was asked to show but failed to present may be
    /// shown again, while a presented one is used up even before its reward or dismissal.
    /// </summary>
    [Fact]
    public void An_interstitial_that_fails_to_present_raises_false_and_an_already_presented_one_is_not_shown_again()
    {
        var rig = AdsRig.Start();
        var ad = rig.Scripted.CompleteNextInterstitialLoad();
        var offer = rig.NewOffer();
        Assert.True(offer.Request());
        ad.FailToPresent();
        Assert.Equal(new[] { false }, offer.Calls);
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);

        // Not presented, so still loaded: the next request shows it; once presented it counts as none.
        var again = rig.NewOffer("Again");
        Assert.True(again.Request());
        ad.Present();
        Assert.False(rig.Controller.ShowRewardedVideoAd());
        // Two shows in all, one for each offer; the request after the presentation added none.
        Assert.Equal(2, ad.ShowCount);
    }

    /// <summary>
    /// The list starts as a.Record, b.Handle, a.Record. The reward calls all three, although
    /// b.Handle removes itself midway, and leaves the two a.Record entries. Adding b.Record and
    /// taking out one a.Record leaves a.Record, b.Record, which is the order the close is heard in.
    /// </summary>
    [Fact]
    public void Subscribers_are_called_in_order_over_the_list_as_it_was_and_unsubscribing_removes_the_last_equal_entry()
    {
        var rig = AdsRig.Start();
        var journal = new List<string>();
        var a = rig.NewOffer("A");
        var b = rig.NewOffer("B");
        a.Also = s => journal.Add("a" + s);
        b.Also = s => journal.Add("b" + s);

        AdsDemoScript.VideoDone += a.Record;
        AdsDemoScript.VideoDone += b.Handle;
        AdsDemoScript.VideoDone += a.Record;
        rig.Video.CompleteLoad();
        rig.Controller.ShowRewardedVideoAd();
        rig.Video.EarnReward();
        // b unsubscribed itself during the raise; the second a still ran.
        Assert.Equal(new[] { "aTrue", "bTrue", "aTrue" }, journal);
        Assert.Equal(2, AdsDemoScript.VideoDoneSubscriberCount);

        AdsDemoScript.VideoDone += b.Record;
        AdsDemoScript.VideoDone -= a.Record;
        journal.Clear();
        rig.Video.Close();
        Assert.Equal(new[] { "aFalse", "bFalse" }, journal);

        // b.Handle already left the list during the first raise, and b.Record is a different
        // entry, so this removes nothing and the count stays at 2.
        AdsDemoScript.VideoDone -= b.Handle;
        Assert.Equal(2, AdsDemoScript.VideoDoneSubscriberCount);
        AdsDemoScript.VideoDone -= a.Record;
        // Only one a.Record was left, so this second removal finds nothing and must do no harm.
        AdsDemoScript.VideoDone -= a.Record;
        AdsDemoScript.VideoDone -= b.Record;
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
    }

    /// <summary>
    /// Subscriptions aren't merged: two equal entries mean two calls, and each removal takes out a
    /// single one. Removing from an empty list leaves the count at 0.
    /// </summary>
    [Fact]
    public void A_handler_subscribed_twice_is_called_twice_per_raise_and_each_unsubscribe_removes_one()
    {
        var rig = AdsRig.Start();
        var offer = rig.NewOffer();
        AdsDemoScript.VideoDone += offer.Record;
        AdsDemoScript.VideoDone += offer.Record;
        rig.Video.CompleteLoad();
        rig.Controller.ShowRewardedVideoAd();
        rig.Video.EarnReward();
        Assert.Equal(new[] { true, true }, offer.Calls);

        AdsDemoScript.VideoDone -= offer.Record;
        rig.Video.Close();
        Assert.Equal(new[] { true, true, false }, offer.Calls);
        AdsDemoScript.VideoDone -= offer.Record;
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
        AdsDemoScript.VideoDone -= offer.Record;
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
    }

    /// <summary>
    /// Before calling a handler, the raise looks at the object that owns it. Three handlers are
    /// subscribed and only the one with a living scene object is called; the other two are taken
    /// off the list, so the count falls to 1.
    /// </summary>
    [Fact]
    public void A_handler_whose_object_was_destroyed_is_skipped_and_dropped()
    {
        var rig = AdsRig.Start();
        var gone = rig.NewOffer("Gone");
        var kept = rig.NewOffer("Kept");
        AdsDemoScript.VideoDone += gone.Record;
        AdsDemoScript.VideoDone += kept.Record;
        // This probe is made with new and not through the rig, so it has no scene object. It is
        // treated like a destroyed one.
        var unattached = new AdsOfferProbe();
        AdsDemoScript.VideoDone += unattached.Record;
        gone.SceneObject.Destroy();
        rig.Engine.RunFrame();

        rig.Video.CompleteLoad();
        rig.Controller.ShowRewardedVideoAd();
        rig.Video.EarnReward();
        Assert.Empty(gone.Calls);
        Assert.Empty(unattached.Calls);
        Assert.Equal(new[] { true }, kept.Calls);
        Assert.Equal(1, AdsDemoScript.VideoDoneSubscriberCount);

        // A scene load destroys the offer's object the same way.
        rig.Engine.Scenes.LoadNow(AdsRig.OtherScene);
        rig.Video.Close();
        // Still the single true from the reward: the close raised false, but the scene load had
        // already destroyed this probe's object.
        Assert.Equal(new[] { true }, kept.Calls);
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
        Assert.Equal(0, rig.Engine.ErrorCount);
    }

    /// <summary>
    /// Ad callbacks may arrive on other threads. Their effects wait for the next engine frame, so
    /// handlers and the controller's fields change on the main thread only.
    /// </summary>
    [Fact]
    public void Notifications_from_worker_threads_reach_the_handlers_on_the_main_thread_in_the_next_frame()
    {
        var rig = AdsRig.Start();
        int main = Environment.CurrentManagedThreadId;
        var offer = rig.NewOffer();
        var video = rig.Video;

        OnWorker(video.CompleteLoad);
        Assert.False(rig.Logged("HandleRewardBasedVideoLoaded event received."));
        rig.Engine.RunFrame();
        Assert.True(rig.Logged("HandleRewardBasedVideoLoaded event received."));

        Assert.True(offer.Request());
        // Both notifications wait for the same frame and must keep their order. Were the close
        // handled first, the offer would hear false, unsubscribe and miss its reward.
        OnWorker(() => video.EarnReward());
        OnWorker(video.Close);
        Assert.Empty(offer.Calls);
        Assert.Single(rig.Scripted.Videos);
        rig.Engine.RunFrame();
        Assert.Equal(new[] { true }, offer.Calls);
        Assert.Equal(new[] { main }, offer.Threads);
        Assert.Equal(2, rig.Scripted.Videos.Count);

        var load = rig.Scripted.PendingInterstitialLoads[0];
        IRewardedInterstitialAd? handed = null;
        // OnWorker joins its thread, so the assignment to handed is complete and visible here once
        // it returns.
        OnWorker(() => handed = load.Complete());
        Assert.Null(rig.Controller.rewardedInterstitialAd);
        rig.Engine.RunFrame();
        Assert.Same(handed, rig.Controller.rewardedInterstitialAd);
    }

    /// <summary>
    /// Tests that subscribing and unsubscribing from several threads at once is atomic. Each round
    /// adds two entries and removes one, so 8 threads of 10,000 rounds must leave exactly 80,000;
    /// an update lost to a race would change that total.
    /// </summary>
    [Fact]
    public void Eight_threads_subscribing_and_unsubscribing_ten_thousand_times_lose_no_change()
    {
        var rig = AdsRig.Start();
        const int threads = 8, rounds = 10_000;
        var offers = new AdsOfferProbe[threads];
        for (int t = 0; t < threads; t++) offers[t] = rig.NewOffer("Offer" + t);
        using var start = new Barrier(threads);

        void Churn(int t)
        {
            // The stored delegate and the ones made anew from offers[t].Record are different
            // objects, but delegates with the same target and method are equal, so the removal
            // finds a match.
            VideoWatched mine = offers[t].Record;
            // The barrier holds each thread until all eight have arrived, so that their changes
            // really overlap.
            start.SignalAndWait();
            // Two in, one out: every thread ends with exactly `rounds` entries of its own.
            for (int i = 0; i < rounds; i++)
            {
                AdsDemoScript.VideoDone += mine;
                AdsDemoScript.VideoDone += offers[t].Record;
                AdsDemoScript.VideoDone -= offers[t].Record;
            }
        }

        RunAll(threads, Churn);
        Assert.Equal(threads * rounds, AdsDemoScript.VideoDoneSubscriberCount);

        rig.Video.CompleteLoad();
        rig.Controller.ShowRewardedVideoAd();
        rig.Video.EarnReward();
        // The total alone could hide one thread's loss behind another's gain; counting the calls
        // per probe shows that each has its own 10,000 entries.
        Assert.All(offers, o => Assert.Equal(rounds, o.Calls.Count));

        RunAll(threads, t =>
        {
            for (int i = 0; i < rounds; i++) AdsDemoScript.VideoDone -= offers[t].Record;
        });
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
    }

    /// <summary>Runs the work on a thread of its own and waits for it.</summary>
    static void OnWorker(Action work) => RunAll(1, _ => work());

    /// <summary>
    /// Starts count threads, hands each its index and returns when all have finished, so callers
    /// can read what the work wrote. An exception inside the work isn't passed back to the caller:
    /// unhandled on such a thread, it ends the test process.
    /// </summary>
    static void RunAll(int count, Action<int> work)
    {
        var threads = new Thread[count];
        for (int t = 0; t < count; t++)
        {
            // The lambda would otherwise capture the loop variable itself, and a thread that
            // starts late could read an index already moved on, up to count, which is out of range
            // for the callers' arrays.
            int k = t;
            threads[t] = new Thread(() => work(k));
            threads[t].Start();
        }
        foreach (var thread in threads) thread.Join();
    }
}
