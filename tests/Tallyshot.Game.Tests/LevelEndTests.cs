/*
 * Follows a level from its end panel to the reload: the swinging slider and its reward, no thanks,
 * the reward video, the lose panel and retry. PanelRig opens a level with recorded analytics and,
 * if asked, scripted ads whose loading, showing and closing the test steps through by hand. The
 * usual path is to set the balance and coins, display a panel, wait for its buttons to grow in,
 * press one and run until a new manager replaces the old one. GlobalValues and the firing values
 * on Bullets are static, so they can still be read after that reload. Tests hold on to the old
 * manager where they need to tell the levels apart.
 */
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Game.Tests;

public class LevelEndTests
{
    /// <summary>
    /// The cases sit on both sides of the band edges at -234, -120, -3, 30 and 220. An edge belongs
    /// to the higher band: -234.01 gives 10 and -234 gives 20. The bands differ in width, so the
    /// rewards are not equally easy to hit.
    /// </summary>
    [Theory]
    [InlineData(-320f, 10)]
    [InlineData(-234.01f, 10)]
    [InlineData(-234f, 20)]
    [InlineData(-120.01f, 20)]
    [InlineData(-120f, 30)]
    [InlineData(-3.01f, 30)]
    [InlineData(-3f, 40)]
    [InlineData(29.99f, 40)]
    [InlineData(30f, 50)]
    [InlineData(219f, 50)]
    [InlineData(220f, 60)]
    [InlineData(320f, 60)]
    public void The_pointer_place_on_the_slider_sets_the_reward_and_its_label(float x, int reward)
    {
        using var rig = new PanelRig();
        var pointer = rig.Gm.sliderPanel!.GetChild(0);
        pointer.Transform.LocalPosition = pointer.Transform.LocalPosition with { X = x };
        // Called directly, with no frame run in between, so the swing cannot move the pointer away
        // from the place under test.
        rig.Gm.UpdateGetCoinValue();
        Assert.Equal(reward, rig.Gm.addCoins);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Gm.endVideoRewardText!.Text);
    }

    [Fact]
    public void The_swinging_pointer_passes_every_band_so_every_reward_from_10_to_60_can_be_picked()
    {
        using var rig = new PanelRig();
        rig.Gm.DisplayWinPanel();
        var seen = new SortedSet<int>();
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            rig.Game.Frame();
            // Zero means that no reward has been worked out yet, so it is left out of the set.
            if (rig.Gm.addCoins != 0) seen.Add(rig.Gm.addCoins);
            float x = rig.Gm.sliderPanel!.GetChild(0).Transform.LocalPosition.X;
            min = Math.Min(min, x); max = Math.Max(max, x);
        }
        // The set is sorted, which makes this comparison independent of the order in which the
        // swing met the bands.
        Assert.Equal(new[] { 10, 20, 30, 40, 50, 60 }, seen);
        // The swing reaches about 320 to each side; the bounds allow one unit beyond it and let
        // the sampled frames miss the exact turning point.
        Assert.InRange(min, -321f, -300f);
        Assert.InRange(max, 300f, 321f);
    }

    [Fact]
    public void The_win_panel_grows_in_and_no_thanks_shows_the_payout_from_three_seconds_on()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        // Replaces the random payout, so that the label has a known text.
        gm.coins = 23;
        gm.DisplayWinPanel();
        Assert.True(gm.levelEndPanel!.ActiveSelf && gm.winPanel!.ActiveSelf);
        Assert.False(gm.losePanel!.ActiveSelf);
        Assert.Equal("23", gm.noThanksBtn!.GetChild(0).GetComponent<Label>()!.Text);
        rig.Game.Frames(170);
        // 170 frames are just short of three seconds (180), so the button must still have no size.
        // At frame 230 it has finished growing, to 0.9 and not to 1.
        Assert.Equal(Vector3.Zero, gm.noThanksBtn.Transform.LocalScale);
        rig.Game.Frames(60);
        Assert.Equal(new Vector3(0.9f), gm.noThanksBtn.Transform.LocalScale);
        Assert.Equal(Vector3.One, gm.levelEndPanel.Transform.LocalScale);
    }

    /// <summary>
    /// From 23 with a payout of 17 the target is 40: steps of five give 28, 33 and 38, and the last
    /// step is cut to 2. With 7 and 15 the difference divides evenly and no short step is needed.
    /// </summary>
    [Theory]
    [InlineData(23, 17, new[] { 23, 28, 33, 38, 40 })]
    [InlineData(0, 20, new[] { 0, 5, 10, 15, 20 })]
    [InlineData(7, 15, new[] { 7, 12, 17, 22 })]
    public void No_thanks_counts_the_payout_into_the_balance_in_steps_of_five_and_lands_on_it(int balance, int payout, int[] shown)
    {
        using var rig = new PanelRig();
        GlobalValues.StartScore = balance;
        rig.Gm.ShowBalance();
        rig.Gm.coins = payout;
        rig.Gm.DisplayWinPanel();
        // Four seconds, enough for the button to appear after three and reach its full size before
        // it is pressed.
        rig.Game.Frames(240);
        rig.Press(rig.Gm.noThanksBtn!);

        // The label as it stands before the first frame of the count-up opens the list, which is
        // why the expected lists begin with the old balance.
        var labels = new List<int> { int.Parse(rig.Balance) };
        var first = rig.Gm;
        for (int i = 0; i < 300 && ReferenceEquals(rig.Game.Manager, first); i++)
        {
            rig.Game.Frame();
            // The frame may have reloaded the scene. Leaving before the label is read keeps the
            // new level's text out of the list.
            if (!ReferenceEquals(rig.Game.Manager, first)) break;
            int now = int.Parse(rig.Balance);
            if (now != labels[^1]) labels.Add(now);
        }
        Assert.Equal(shown, labels);
        Assert.Equal(balance + payout, GlobalValues.StartScore);
        Assert.Equal(2, GlobalValues.Level);
        Assert.Equal(1, rig.Events("LevelComplete"));
    }

    [Fact]
    public void The_reward_button_without_an_ad_shows_the_toast_then_no_thanks_pays_the_payout_and_both_send_level_complete()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        GlobalValues.StartScore = 10;
        gm.coins = 21;
        gm.DisplayWinPanel();
        rig.Game.Frames(240);
        // Read before the press and compared 30 frames later: a slider that went on swinging would
        // have changed it.
        int reward = gm.addCoins;
        rig.Press(gm.rewardBtn!);
        Assert.Equal(_GameManager.NoAdMessage, rig.Game.Script<Tallyshot.Game.Feedback.Toast>().message);
        rig.Game.Frames(30);
        // The slider stays where it stopped; the choice is given back.
        Assert.Equal(reward, gm.addCoins);
        Assert.False(gm.EndChoiceMade);
        rig.Press(gm.noThanksBtn!);
        Assert.True(rig.RunUntilReloaded());
        Assert.Equal(2, rig.Events("LevelComplete"));
        // Both events carry level 1, so they are sent before the level is raised.
        Assert.All(rig.Analytics.Events, e => Assert.Equal(1f, e.Value));
        // 10 + 21 = 31: the payout alone, with nothing from the slider although its button was
        // pressed first.
        Assert.Equal(31, GlobalValues.StartScore);
    }

    [Fact]
    public void A_won_level_raises_the_progression_and_the_next_level_label_and_starts_the_fire_rate_again()
    {
        using var rig = new PanelRig();
        // The values differ from the defaults, so the check after the reload can tell a reset from
        // a carry-over: only the rate goes back, to 0.25, while range and speed are kept.
        PanelRig.SetFiring(0.1f, 19f, 21.4f);
        rig.Gm.DisplayWinPanel();
        rig.Game.Frames(240);
        rig.Press(rig.Gm.noThanksBtn!);
        Assert.True(rig.RunUntilReloaded());
        rig.Game.Frames(2);
        Assert.Equal((2, 5, 108), (GlobalValues.Level, GlobalValues.SpwanLimit, GlobalValues.EndingPosition));
        Assert.Equal("2", rig.Gm.levelNo!.Text);
        Assert.Equal((0.25f, 19f, 21.4f), (Bullets.fireRate, Bullets.fireRange, Bullets.fireSpeed));
        Assert.False(GlobalValues.isStart);
    }

    [Fact]
    public void A_watched_video_pays_the_payout_and_the_slider_reward_and_no_thanks_shrinks_away()
    {
        using var rig = new PanelRig(scriptedAds: true);
        var gm = rig.Gm;
        // A video can be shown only once its load has completed, so this has to come before the
        // button is pressed.
        rig.Network.LatestVideo!.CompleteLoad();
        rig.Game.Frame();
        GlobalValues.StartScore = 5;
        gm.coins = 18;
        gm.DisplayWinPanel();
        rig.Game.Frames(240);
        rig.Press(gm.rewardBtn!);
        // Taken after the press, when the pointer has stopped, because its value cannot be known
        // beforehand.
        int extra = gm.addCoins;
        Assert.InRange(extra, 10, 60);
        var video = rig.Network.LatestVideo!;
        Assert.Equal(1, video.ShowCount);
        // The reward is earned before the video closes. Closing without it is the early exit
        // tested further down, which pays nothing extra.
        video.EarnReward();
        video.Close();
        // Long enough for no thanks to shrink away, yet before the reload, while the old panel can
        // still be looked at.
        rig.Game.Frames(70);
        Assert.Equal(Vector3.Zero, gm.noThanksBtn!.Transform.LocalScale);
        Assert.True(rig.RunUntilReloaded());
        Assert.Equal(5 + 18 + extra, GlobalValues.StartScore);
        Assert.Equal(2, GlobalValues.Level);
        Assert.Equal(1, rig.Events("LevelComplete"));
    }

    [Fact]
    public void A_double_press_of_no_thanks_counts_once_and_raises_the_level_by_one()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        GlobalValues.StartScore = 0;
        gm.coins = 20;
        gm.DisplayWinPanel();
        rig.Game.Frames(240);
        var button = rig.ButtonOn(gm.noThanksBtn);
        // The first click takes the choice and the second is refused at once, with no frame
        // between them. The two presses below come later and must be ignored as well, the reward
        // button included.
        Assert.True(button.Click());
        Assert.False(button.Click());
        rig.Press(gm.noThanksBtn!);
        rig.Press(gm.rewardBtn!);
        Assert.True(rig.RunUntilReloaded());
        Assert.Equal(20, GlobalValues.StartScore);
        Assert.Equal(2, GlobalValues.Level);
        Assert.Equal(1, rig.Events("LevelComplete"));
    }

    [Fact]
    public void A_video_closed_early_gives_the_choices_back_and_no_thanks_then_pays_only_the_payout()
    {
        using var rig = new PanelRig(scriptedAds: true);
        var gm = rig.Gm;
        rig.Network.LatestVideo!.CompleteLoad();
        rig.Game.Frame();
        GlobalValues.StartScore = 0;
        gm.coins = 16;
        gm.DisplayWinPanel();
        rig.Game.Frames(240);
        rig.Press(gm.rewardBtn!);
        Assert.True(gm.EndChoiceMade);
        // While the video runs, the choice buttons take no presses.
        Assert.False(rig.ButtonOn(gm.noThanksBtn).CanBeUsed);
        // Closed without EarnReward, so no reward is due and the panel has to become usable again.
        rig.Network.LatestVideo!.Close();
        rig.Game.Frames(20);
        Assert.False(gm.EndChoiceMade);
        Assert.True(rig.ButtonOn(gm.noThanksBtn).CanBeUsed);
        Assert.Equal(Vector3.One, gm.rewardBtn!.Transform.LocalScale);
        rig.Press(gm.noThanksBtn!);
        Assert.True(rig.RunUntilReloaded());
        // Only the payout of 16: the slider reward is lost with the unfinished video.
        Assert.Equal(16, GlobalValues.StartScore);
        Assert.Equal(2, GlobalValues.Level);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reward_button_never_leaves_the_win_panel_waiting_after_an_interstitial(bool failToPresent)
    {
        using var rig = new PanelRig(scriptedAds: true);
        var gm = rig.Gm;
        var net = rig.Network;
        // With an interstitial loaded and no video completed, the reward button has only the
        // interstitial to turn to.
        var first = net.CompleteNextInterstitialLoad();
        rig.Game.Frame();
        if (failToPresent)
        {
            gm.DisplayWinPanel();
            rig.Game.Frames(240);
            rig.Press(gm.rewardBtn!);
            Assert.Equal(1, first.ShowCount);
            // The ad was asked to show and then failed, so no reward or dismissal will follow; the
            // failure itself has to give the choice back.
            first.FailToPresent();
        }
        else
        {
            // The income booster is watched through an interstitial; the load started at its
            // presentation completes during the countdown, and the reward destroys that fresh ad.
            gm.OnClickIncomeBTN();
            first.Present();
            var fresh = net.CompleteNextInterstitialLoad();
            first.EarnReward();
            first.Dismiss();
            Assert.True(fresh.IsDestroyed);
            gm.DisplayWinPanel();
            rig.Game.Frames(240);
            rig.Press(gm.rewardBtn!);
            // The destroyed ad must not be shown, since it would never report back. The press
            // counts as having no ad and brings up the toast.
            Assert.Equal(0, fresh.ShowCount);
            Assert.Equal(_GameManager.NoAdMessage, rig.Game.Script<Tallyshot.Game.Feedback.Toast>().message);
        }
        rig.Game.Frames(2);
        Assert.False(gm.EndChoiceMade);
        Assert.True(rig.ButtonOn(gm.noThanksBtn).CanBeUsed);
        rig.Press(gm.noThanksBtn!);
        Assert.True(rig.RunUntilReloaded(gm));
        Assert.Equal(2, GlobalValues.Level);
    }

    [Fact]
    public void The_lose_panel_stops_the_run_and_pops_in_the_panel_with_retry()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        GlobalValues.isStart = true;
        gm.DisplayLosePanel();
        Assert.False(GlobalValues.isStart);
        Assert.True(gm.levelEndPanel!.ActiveSelf && gm.losePanel!.ActiveSelf);
        Assert.False(gm.winPanel!.ActiveSelf);
        rig.Game.Frames(36);
        // The panel is already active but still has no size at frame 36; by frame 76 it has popped
        // in fully.
        Assert.Equal(Vector3.Zero, gm.losePanel.Transform.LocalScale);
        rig.Game.Frames(40);
        Assert.Equal(Vector3.One, gm.losePanel.Transform.LocalScale);
        Assert.Equal(0, gm.addCoins);
    }

    /// <summary>
    /// Both cases start from 0.33, 19 and 15.5. Without an upgrade the range and speed fall back to
    /// 15 and 18; with the two upgrades they survive the reload at 21 and 17. The rate ends at 0.2
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f, 15f, 18f)]
    [InlineData(true, 0.2f, 21f, 17f)]
    public void Retry_reloads_with_the_progression_unchanged_and_the_firing_reset_unless_an_upgrade_was_bought(bool upgrade, float rate, float range, float speed)
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        GlobalValues.Level = 3;
        PanelRig.SetFiring(0.33f, 19f, 15.5f);
        // Enough balance for both upgrades; without it the presses could be refused and the second
        // case would test nothing.
        GlobalValues.StartScore = 120;
        gm.DisplayLosePanel();
        rig.Game.Frames(80);
        if (upgrade)
        {
            rig.Press(gm.losePanel!.Transform.Find("fireRateBtn")!.SceneObject);
            rig.Press(gm.losePanel.Transform.Find("fireRangeBtn")!.SceneObject);
        }
        var retry = gm.losePanel!.Transform.Find("tryAgainBtn")!.SceneObject;
        rig.Press(retry);
        // The second press must change nothing, which the single LevelFail event below confirms.
        rig.Press(retry);
        Assert.True(rig.RunUntilReloaded(gm));
        Assert.Equal((rate, range, speed), (Bullets.fireRate, Bullets.fireRange, Bullets.fireSpeed));
        // Level was set by hand, so the limit and ending position are still at 4 and 100; a retry
        // that counted as a win would raise them, as a won level does to 5 and 108.
        Assert.Equal((3, 4, 100), (GlobalValues.Level, GlobalValues.SpwanLimit, GlobalValues.EndingPosition));
        Assert.Equal(new[] { ("LevelFail", 3f) }, rig.Analytics.Events);
        Assert.False(rig.Gm.isBoosted);
    }
}
