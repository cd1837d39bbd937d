/*
 * Drives a sponsor network through an in-process engine and checks the notifications, overlay
 * state and counters that result. Each test starts an engine, attaches a network to it, creates
 * ads and runs frames until a condition holds. With SponsorProbe.Quick options loads and
 * notifications run on worker threads, so those tests pump frames with short sleeps. With
 * OnGameTime options loads advance only with frames and handlers run on the main thread, so exact
 * frame numbers can be compared. Closing the overlay can come before its notification, which is
 * why tests wait for IsIdle before they compare closing notes.
 */
using System.Numerics;
using Tallyshot.Desktop.Ads;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services.Ads;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public sealed class SponsorNetworkTests
{
    [Fact]
    public void A_watched_video_loads_opens_counts_down_rewards_and_closes_with_every_notification_on_a_worker_thread()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var net = SponsorNetwork.Attach(e, SponsorProbe.Quick(SponsorFill.Fill));
        Assert.Same(net, e.Services.Get<IAdNetwork>());
        // The test thread is the one that runs the frames, so its id is the one no note may carry
        // in this mode.
        int main = Environment.CurrentManagedThreadId;
        var probe = new SponsorProbe();
        var video = net.CreateRewardedVideo("unit-v");
        probe.Watch(video);
        Assert.False(video.IsLoaded);

        video.LoadAd(new AdRequestBuilder().AddExtra("is_designed_for_families", "true").Build());
        // The note is queued from a worker, so the test waits for the note itself; IsLoaded must
        // already be true by the time it arrives.
        SponsorProbe.PumpUntil(e, () => probe.Notes.Count == 1);
        Assert.True(video.IsLoaded);

        video.Show();
        int shownAt = e.Time.FrameCount;
        // Showing uses up the load: IsLoaded is false at once, before another frame has run.
        Assert.False(video.IsLoaded);
        Assert.True(net.Overlay.IsShowing);
        Assert.True(e.UI.Blocked);
        Assert.Equal(AdFormat.RewardedVideo, net.Overlay.Format);
        Assert.Equal(AdOverlayLayout.CloseDuringCountdown, net.Overlay.CloseButton);

        // The countdown runs on real frame time: 0.5 s is 30 frames of 1/60 s.
        SponsorProbe.PumpUntil(e, () => net.Overlay.RewardGiven);
        // The upper bound tolerates the reward coming one frame after the exact 30.
        Assert.InRange(e.Time.FrameCount - shownAt, 30, 31);
        Assert.Equal(AdOverlayLayout.CloseAfterReward, net.Overlay.CloseButton);
        Assert.True(net.Overlay.IsShowing);

        // The button has moved since the countdown, so the click takes its centre from the
        // overlay's current layout and not from the earlier rectangle.
        SponsorProbe.Click(e, net.Overlay.CloseButton.Center);
        Assert.False(net.Overlay.IsShowing);
        Assert.False(e.UI.Blocked);
        // The overlay is gone within the click's two frames, but the closed note still has to come
        // from a worker.
        SponsorProbe.PumpUntil(e, () => net.IsIdle);

        Assert.Equal(new[] { "loaded", "opening", "reward:20 coins", "closed" }, probe.Names());
        Assert.All(probe.Notes, n => Assert.NotEqual(main, n.Thread));
        Assert.Equal((1, 1, 0), (net.RewardsRaised, net.ClosesRaised, net.HandlerFailures));
    }

    [Fact]
    public void The_small_close_button_during_the_countdown_closes_without_a_reward_and_a_press_elsewhere_does_nothing()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        // Five seconds are 300 frames at 1/60 s, while the input below takes only six, so the
        // countdown is still running when the last click closes the sponsor.
        var net = SponsorNetwork.Attach(e, SponsorProbe.Quick(SponsorFill.Fill, countdown: 5f));
        var probe = new SponsorProbe();
        var video = net.CreateRewardedVideo("unit-v");
        probe.Watch(video);
        video.LoadAd(new AdRequestBuilder().Build());
        SponsorProbe.PumpUntil(e, () => video.IsLoaded);
        video.Show();

        SponsorProbe.Click(e, new Vector2(540, 960));
        // Pressing on the button and releasing away from it is no click either.
        e.Input.SetPointer(AdOverlayLayout.CloseDuringCountdown.Center, true, false, true);
        e.RunFrame();
        Assert.True(net.Overlay.CloseButtonHeld);
        e.Input.SetPointer(new Vector2(100, 100), false, true, false);
        e.RunFrame();
        Assert.True(net.Overlay.IsShowing);

        SponsorProbe.Click(e, AdOverlayLayout.CloseDuringCountdown.Center);
        Assert.False(net.Overlay.IsShowing);
        Assert.False(net.Overlay.RewardGiven);
        SponsorProbe.PumpUntil(e, () => net.IsIdle);
        Assert.Equal(new[] { "loaded", "opening", "closed" }, probe.Names());
        Assert.Equal(1, net.Overlay.ClosedBeforeRewardCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keys_close_a_sponsor_Esc_at_any_time_and_Enter_only_once_the_reward_is_given(bool waitForReward)
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        // One second is about 60 frames: long enough for the first Submit to fall inside the
        // countdown, short enough to wait out when the reward is wanted.
        var net = SponsorNetwork.Attach(e, SponsorProbe.Quick(SponsorFill.Fill, countdown: 1f));
        var probe = new SponsorProbe();
        var video = net.CreateRewardedVideo("unit-v");
        probe.Watch(video);
        video.LoadAd(new AdRequestBuilder().Build());
        SponsorProbe.PumpUntil(e, () => video.IsLoaded);
        video.Show();

        // Enter during the countdown does not close it: only the close button would, and it means no reward.
        e.Input.AddCommand(Platform.Input.UICommand.Submit);
        e.RunFrame();
        Assert.True(net.Overlay.IsShowing);
        if (waitForReward)
        {
            SponsorProbe.PumpUntil(e, () => net.Overlay.RewardGiven);
            // The same command that had no effect during the countdown must now close the sponsor.
            e.Input.AddCommand(Platform.Input.UICommand.Submit);
        }
        else e.Input.AddCommand(Platform.Input.UICommand.Cancel);
        // A queued command takes effect only when a frame runs, so both branches share this one.
        e.RunFrame();
        Assert.False(net.Overlay.IsShowing);
        Assert.False(e.UI.Blocked);
        // RewardGiven keeps its value after the overlay has closed, so it still tells the two ways
        // of closing apart.
        Assert.Equal(waitForReward, net.Overlay.RewardGiven);
        SponsorProbe.PumpUntil(e, () => net.IsIdle);
        Assert.Equal(waitForReward ? new[] { "loaded", "opening", "reward:20 coins", "closed" } : new[] { "loaded", "opening", "closed" }, probe.Names());
    }

    [Fact]
    public void While_a_sponsor_shows_the_game_gets_no_pointer_and_its_buttons_get_no_click()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var net = SponsorNetwork.Attach(e, SponsorProbe.Quick(SponsorFill.Fill, countdown: 5f));
        var canvas = Canvas.Create(Engine.Current.Scenes.Active, "Canvas");
        var buttonObject = new SceneObject("Button", canvas);
        var rect = buttonObject.AddComponent<UIRect>();
        rect.Size = new Vector2(400, 200);
        rect.RaycastTarget = true;
        // Anchored at the middle with no offset, the button lies under (540, 960), the point
        // clicked below; the last assertion confirms that a click there reaches it.
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var button = buttonObject.AddComponent<Button>();
        var seen = new List<bool>();
        new SceneObject("Watcher", e.Scenes.Active).AddComponent<PointerWatcher>().Seen = seen;

        var video = net.CreateRewardedVideo("unit-v");
        video.LoadAd(new AdRequestBuilder().Build());
        SponsorProbe.PumpUntil(e, () => video.IsLoaded);
        video.Show();
        // Frames pumped during the load may have added entries, so the list is emptied to leave
        // just those of the next click.
        seen.Clear();

        SponsorProbe.Click(e, new Vector2(540, 960));
        Assert.Equal(0, button.ClickCount);
        // One entry belongs to the press frame and one to the release frame; neither may report a
        // pointer.
        Assert.Equal(new[] { false, false }, seen);

        // Closing from code needs no input and lifts the block without a frame. The same click
        // then reaches the button, which shows that the block, and not the button's placement,
        // stopped the first one.
        net.CloseOverlay();
        Assert.False(e.UI.Blocked);
        SponsorProbe.Click(e, new Vector2(540, 960));
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void With_no_fill_every_load_fails_with_no_fill()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var net = SponsorNetwork.Attach(e, SponsorProbe.Quick(SponsorFill.None));
        var probe = new SponsorProbe();
        var video = net.CreateRewardedVideo("unit-v");
        probe.Watch(video);
        video.LoadAd(new AdRequestBuilder().Build());
        probe.LoadInterstitial(net);
        SponsorProbe.PumpUntil(e, () => net.IsIdle && probe.Notes.Count == 2);

        // The two loads end on workers in either order, so the names are sorted before they are
        // compared.
        Assert.Equal(new[] { "failedToLoad:No fill", "interstitialFailed:No fill" }, probe.Names().Order().ToArray());
        Assert.False(video.IsLoaded);
        // Showing a video that never loaded must not throw or open the overlay; the refusal
        // arrives through OnAdFailedToShow.
        video.Show();
        SponsorProbe.PumpUntil(e, () => net.IsIdle);
        Assert.Contains("failedToShow:The sponsor video is not loaded", probe.Names());
        Assert.False(net.Overlay.IsShowing);
    }

    [Fact]
    public void An_interstitial_presents_pays_rewards_through_its_callback_is_dismissed_and_cannot_be_shown_twice()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var net = SponsorNetwork.Attach(e, SponsorProbe.Quick(SponsorFill.Fill, countdown: 0.2f));
        var probe = new SponsorProbe();
        probe.LoadInterstitial(net);
        SponsorProbe.PumpUntil(e, () => probe.Interstitial is not null);
        var ad = probe.Interstitial!;

        // The reward of an interstitial goes to the callback given to Show, so it is noted here
        // and not by the handlers that LoadInterstitial attaches.
        ad.Show(r => probe.Add("rewardCallback:" + r.Type));
        Assert.Equal(AdFormat.RewardedInterstitial, net.Overlay.Format);
        SponsorProbe.PumpUntil(e, () => net.Overlay.RewardGiven);
        // The game destroys the interstitial at the reward; the player still closes it.
        ad.Destroy();
        // Destroying the ad leaves its presentation on screen, so this click still finds the close
        // button and the dismissed note still follows.
        SponsorProbe.Click(e, net.Overlay.CloseButton.Center);
        SponsorProbe.PumpUntil(e, () => net.IsIdle);
        Assert.Equal(new[] { "interstitialLoaded", "presented", "paid:USD", "rewardCallback:coins", "dismissed" }, probe.Names());

        // The ad was destroyed above, so this Show must end in a failure note, which has to be the
        // last one: a rewarded second run would leave another name there.
        ad.Show(_ => probe.Add("again"));
        SponsorProbe.PumpUntil(e, () => net.IsIdle);
        Assert.Equal("failedToPresent:This sponsor ad was destroyed", probe.Names()[^1]);
        Assert.False(net.Overlay.IsShowing);
    }

    [Fact]
    public void A_second_sponsor_cannot_show_over_the_first_and_a_destroyed_video_reports_no_load()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var net = SponsorNetwork.Attach(e, SponsorProbe.Quick(SponsorFill.Fill, countdown: 5f));
        var first = new SponsorProbe();
        var second = new SponsorProbe();
        var a = net.CreateRewardedVideo("unit-v");
        var b = net.CreateRewardedVideo("unit-v");
        first.Watch(a);
        second.Watch(b);
        a.LoadAd(new AdRequestBuilder().Build());
        b.LoadAd(new AdRequestBuilder().Build());
        // Both must be loaded before either is shown; otherwise b could fail for want of a load
        // instead of because a's overlay is up.
        SponsorProbe.PumpUntil(e, () => a.IsLoaded && b.IsLoaded);
        a.Show();
        b.Show();
        SponsorProbe.PumpUntil(e, () => net.IsIdle);
        Assert.Equal(new[] { "loaded", "failedToShow:Another sponsor is on screen" }, second.Names());
        // A refused show uses up the load as well, so b would have to load again before another
        // try.
        Assert.False(b.IsLoaded);

        var c = net.CreateRewardedVideo("unit-v");
        var third = new SponsorProbe();
        third.Watch(c);
        // The network's lock is held from the load's start to the destroy, so the load (a few
        // milliseconds on a worker) cannot end before the video is destroyed, however busy the machine.
        lock (net.Gate)
        {
            // A lock can be entered again by the thread that holds it, so these two calls cannot
            // deadlock here even where they take the same lock.
            c.LoadAd(new AdRequestBuilder().Build());
            c.Destroy();
        }
        // Idle means the load has run its course, so the empty notes show a result that was
        // dropped and not one still pending.
        SponsorProbe.PumpUntil(e, () => net.IsIdle);
        Assert.Empty(third.Notes);
        Assert.False(c.IsLoaded);
    }

    [Fact]
    public void A_flaky_network_fails_some_loads_and_shows_and_the_same_seed_draws_the_same_outcomes()
    {
        // Runs 60 loads on a fresh engine and network and returns their outcomes. Results are
        // stored by request index, not by arrival, because workers finish in varying order; two
        // runs with one seed can then be compared entry by entry. The engine's seed stays at 1, so
        // only the network's own seed changes the draws.
        static string[] Outcomes(long seed)
        {
            var e = Engine.Start(new EngineOptions { Seed = 1 });
            var net = SponsorNetwork.Attach(e, SponsorProbe.Quick(SponsorFill.Flaky, seed, countdown: 0f));
            var results = new string[60];
            var videos = new IRewardedVideoAd[results.Length];
            for (int i = 0; i < videos.Length; i++)
            {
                // Each handler needs its own copy: lambdas capturing i would share one variable,
                // which is 60 after the loop and lies outside the array.
                int k = i;
                videos[i] = net.CreateRewardedVideo("unit-v");
                videos[i].OnAdLoaded += (_, _) => results[k] = "loaded";
                videos[i].OnAdFailedToLoad += (_, err) => results[k] = "failed:" + err.LoadError?.Message;
                videos[i].LoadAd(new AdRequestBuilder().Build());
            }
            SponsorProbe.PumpUntil(e, () => net.IsIdle);
            return results;
        }

        var once = Outcomes(42);
        Assert.Equal(once, Outcomes(42));
        Assert.Contains("loaded", once);
        Assert.Contains(once, r => r.StartsWith("failed:", StringComparison.Ordinal));
        Assert.NotEqual(once, Outcomes(43));

        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var flaky = SponsorNetwork.Attach(engine, SponsorProbe.Quick(SponsorFill.Flaky, 5, countdown: 0f));
        int shown = 0, failed = 0;
        for (int i = 0; i < 200; i++)
        {
            var v = flaky.CreateRewardedVideo("unit-v");
            // These handlers run on worker threads, so the counts go up through Interlocked and
            // not by a plain increment.
            v.OnAdOpening += (_, _) => Interlocked.Increment(ref shown);
            v.OnAdFailedToShow += (_, _) => Interlocked.Increment(ref failed);
            v.LoadAd(new AdRequestBuilder().Build());
            SponsorProbe.PumpUntil(engine, () => flaky.IsIdle);
            // A failed load leaves nothing to show; skipping it keeps load failures out of the two
            // counts.
            if (!v.IsLoaded) continue;
            v.Show();
            // Frees the screen for the next round, since a second sponsor is refused while one is
            // up. It is called after a failed show too, when there is nothing to close.
            flaky.CloseOverlay();
        }
        // The last show's notification may still be on its way, and the counts are final only once
        // the network is idle.
        SponsorProbe.PumpUntil(engine, () => flaky.IsIdle);
        Assert.True(shown > 0 && failed > 0, $"shown {shown}, failed {failed}");
        Assert.Equal(failed, flaky.ShowFailures);
    }

    /// <summary>
    /// Builds options under which loads and notifications move with frames. Delays are seconds of
    /// game time, so 0.5 is 30 frames of 1/60 s; equal bounds fix the delay, while a range leaves
    /// it to a draw. Seed is left unset because in this mode the draws come from the engine's
    /// random source.
    /// </summary>
    static SponsorNetworkOptions OnGameTime(SponsorFill fill, double minDelay, double maxDelay, float countdown = 0.25f) => new()
    {
        Fill = fill,
        Clock = SponsorClock.GameTime,
        CountdownSeconds = countdown,
        MinLoadDelay = TimeSpan.FromSeconds(minDelay),
        MaxLoadDelay = TimeSpan.FromSeconds(maxDelay),
    };

    [Fact]
    public void On_game_time_a_load_waits_its_delay_in_frames_not_on_the_wall_clock_and_every_notification_comes_on_the_main_thread()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var net = SponsorNetwork.Attach(e, OnGameTime(SponsorFill.Fill, 0.5, 0.5));
        int main = Environment.CurrentManagedThreadId;
        var probe = new SponsorProbe();
        var video = net.CreateRewardedVideo("unit-v");
        probe.Watch(video);
        e.RunFrame();
        video.LoadAd(new AdRequestBuilder().Build());
        int askedAt = e.Time.FrameCount;

        // Real time passing between frames changes nothing: only frames count.
        Thread.Sleep(700);
        // The sleep of 700 ms is longer than the 0.5 s delay, so a load timed by the wall clock
        // would have reported by now.
        Assert.Empty(probe.Notes);
        Assert.Equal(1, net.InFlight);
        while (probe.Notes.IsEmpty && e.Time.FrameCount < askedAt + 100) e.RunFrame();
        // The half second is 30 frames, with one to spare. The loop above gives up after 100
        // frames, so a load that never ends fails here instead of hanging.
        Assert.InRange(e.Time.FrameCount - askedAt, 30, 31);
        Assert.True(video.IsLoaded);

        video.Show();
        int shownAt = e.Time.FrameCount;
        while (!net.Overlay.RewardGiven) e.RunFrame();
        // The default countdown of 0.25 s is 15 frames, again with one to spare.
        Assert.InRange(e.Time.FrameCount - shownAt, 15, 16);
        SponsorProbe.Click(e, net.Overlay.CloseButton.Center);
        // No sleeping is needed, as nothing waits for a worker: two frames after the click must be
        // enough to deliver the closed note.
        for (int i = 0; i < 2; i++) e.RunFrame();
        Assert.True(net.IsIdle);
        Assert.Equal(new[] { "loaded", "opening", "reward:20 coins", "closed" }, probe.Names());
        Assert.All(probe.Notes, n => Assert.Equal(main, n.Thread));
    }

    [Fact]
    public void On_game_time_the_engine_seed_draws_the_same_flaky_outcomes_at_the_same_frames_however_slowly_the_frames_run()
    {
        // Returns a log whose video entries carry the frame number, so equal lists mean the same
        // outcomes at the same frames in the same order. A plain list is enough because the
        // handlers run on the main thread. With slow set, real time is added between frames and
        // nothing else changes.
        static List<string> Outcomes(long seed, bool slow)
        {
            var e = Engine.Start(new EngineOptions { Seed = seed });
            var net = SponsorNetwork.Attach(e, OnGameTime(SponsorFill.Flaky, 0.1, 1.0, countdown: 0f));
            var seen = new List<string>();
            var interstitials = new SponsorProbe();
            for (int i = 0; i < 40; i++)
            {
                var v = net.CreateRewardedVideo("unit-v");
                int k = i;
                // Show is called from inside the load handler. This loop closes no overlay, so a
                // video that loads while another is up is refused, and "not shown" can come from
                // that as well as from a flaky draw.
                v.OnAdLoaded += (_, _) => { seen.Add($"{e.Time.FrameCount} loaded {k}"); v.Show(); };
                v.OnAdFailedToLoad += (_, err) => seen.Add($"{e.Time.FrameCount} failed {k} {err.LoadError?.Message}");
                v.OnAdFailedToShow += (_, _) => seen.Add($"{e.Time.FrameCount} not shown {k}");
                v.OnAdClosed += (_, _) => seen.Add($"{e.Time.FrameCount} closed {k}");
                v.LoadAd(new AdRequestBuilder().Build());
                // Rounds 0, 4, 8 and so on to 36 add ten interstitials, which mixes both formats
                // among the loads in flight.
                if (i % 4 == 0) interstitials.LoadInterstitial(net);
                e.RunFrame();
            }
            // The 600 frames bound only the wait for idle, well above the longest delay of 1 s or
            // 60 frames. An open overlay keeps the loop going regardless, since the close comes at
            // the end of each pass.
            for (int f = 0; (f < 600 && !net.IsIdle) || net.Overlay.IsShowing; f++)
            {
                if (slow && f % 7 == 0) Thread.Sleep(2);
                e.RunFrame();
                net.CloseOverlay();
            }
            Assert.True(net.IsIdle);
            // The interstitial notes have no frame numbers, so they are appended as a block and
            // compared by order and text alone.
            seen.AddRange(interstitials.Names());
            return seen;
        }

        var fast = Outcomes(42, slow: false);
        Assert.Equal(fast, Outcomes(42, slow: true));
        Assert.Contains(fast, s => s.Contains(" loaded ", StringComparison.Ordinal));
        Assert.Contains(fast, s => s.Contains(" failed ", StringComparison.Ordinal));
        Assert.Contains(fast, s => s.Contains(" not shown ", StringComparison.Ordinal));
        Assert.NotEqual(fast, Outcomes(43, slow: false));

        // The draws come from the engine's one random source: it has moved on from where the seed started it.
        var e = Engine.Start(new EngineOptions { Seed = 42 });
        var net = SponsorNetwork.Attach(e, OnGameTime(SponsorFill.Flaky, 0.1, 1.0));
        net.CreateRewardedVideo("unit-v").LoadAd(new AdRequestBuilder().Build());
        // A new Rng with the same seed gives the value an untouched engine would draw first. A
        // different value shows that asking for the load has already taken draws from the engine,
        // before any frame ran.
        Assert.NotEqual(new Rng(42).NextUInt(), e.Random.NextUInt());
    }
}
