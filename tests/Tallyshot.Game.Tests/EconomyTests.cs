/*
 * Checks how coins are earned, spent and displayed: upgrades, the coin pack, video rewards and the
 * purchase panel that opens when coins run short. Each test builds its own PanelRig, sets the
 * static balance and run flag, acts through a button press or a manager method, then runs frames,
 * because balances count one coin at a time and panels scale over several frames. Balance, run
 * flag and bullet figures are static, so a test sets the balance it needs after the rig is built.
 * Tests that need an ad to report ask for scripted ads and drive the video or interstitial by
 * hand.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Routines;
using Xunit;

namespace Tallyshot.Game.Tests;

public class EconomyTests
{
    /// <summary>
    /// The flag marks the level-fail variant of an upgrade, which is expected to set isBoosted and
    /// play no smoke, while the menu variant plays smoke once and leaves isBoosted false.
    /// </summary>
    public static TheoryData<string, bool> Upgrades => new()
    {
        { nameof(_GameManager.OnClickFireRateBTN), false },
        { nameof(_GameManager.OnClickFireRangeBTN), false },
        { nameof(_GameManager.OnClickFireRateBtnAtLevelFail), true },
        { nameof(_GameManager.OnClickFireRangeBtnAtLevelFail), true },
    };

    public static TheoryData<string> UpgradeNames => new()
    {
        nameof(_GameManager.OnClickFireRateBTN), nameof(_GameManager.OnClickFireRangeBTN),
        nameof(_GameManager.OnClickFireRateBtnAtLevelFail), nameof(_GameManager.OnClickFireRangeBtnAtLevelFail),
    };

    /// <summary>The driver's operations the rows name.</summary>
    static readonly Dictionary<string, Action<_GameManager>> Operations = new()
    {
        [nameof(_GameManager.OnClickFireRateBTN)] = static g => g.OnClickFireRateBTN(),
        [nameof(_GameManager.OnClickFireRangeBTN)] = static g => g.OnClickFireRangeBTN(),
        [nameof(_GameManager.OnClickFireRateBtnAtLevelFail)] = static g => g.OnClickFireRateBtnAtLevelFail(),
        [nameof(_GameManager.OnClickFireRangeBtnAtLevelFail)] = static g => g.OnClickFireRangeBtnAtLevelFail(),
        [nameof(_GameManager.OnClickIncomeBTN)] = static g => g.OnClickIncomeBTN(),
        [nameof(_GameManager.OnClickADbutton)] = static g => g.OnClickADbutton(),
    };

    /// <summary>Makes the operation as its button does: a failure is reported, not thrown.</summary>
    static void Call(PanelRig rig, string operation) => Assert.True(ScriptCall.To(rig.Gm, Operations[operation]).Invoke());

    /// <summary>
    /// 100 coins is the highest balance that still cannot buy: the price is 100, but the purchase
    /// needs 101. Together with the next test this pins both sides of that limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpgradeNames))]
    public void With_100_coins_an_upgrade_opens_the_purchase_panel_and_changes_nothing(string operation)
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        GlobalValues.StartScore = 100;
        GlobalValues.isStart = true;
        Call(rig, operation);
        rig.Game.Frames(30);
        Assert.Equal(Vector3.One, gm.purchasePanel!.Transform.LocalScale);
        Assert.Equal(100, GlobalValues.StartScore);
        // These are the starting rate, range and speed, so a refused upgrade has touched none of
        // them.
        Assert.Equal((0.25f, 15f, 18f), (Bullets.fireRate, Bullets.fireRange, Bullets.fireSpeed));
        Assert.False(gm.isBoosted);
        Assert.Equal(0, gm.smokeParticle!.PlayCount);
        // Opened for lack of coins, the panel leaves the run as it was.
        Assert.True(GlobalValues.isStart);
    }

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void With_101_coins_an_upgrade_is_applied_and_the_balance_ends_at_1_after_100_frames(string operation, bool atLevelFail)
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        GlobalValues.StartScore = 101;
        Call(rig, operation);
        // The operation's name picks the expected figures. A rate upgrade takes the wait from 0.25
        // to 0.2 and the speed from 18 to 17; a range upgrade only lifts the range from 15 to 17.
        bool rate = operation.Contains("Rate", StringComparison.Ordinal);
        Assert.Equal(rate ? (0.2f, 15f, 17f) : (0.25f, 17f, 18f), (Bullets.fireRate, Bullets.fireRange, Bullets.fireSpeed));
        Assert.Equal(atLevelFail, gm.isBoosted);
        Assert.Equal(atLevelFail ? 0 : 1, gm.smokeParticle!.PlayCount);
        // The upgrade takes effect at once but its price leaves the balance one coin a frame: 101
        // reads 2 after 99 frames and 1 after 100.
        rig.Game.Frames(99);
        Assert.Equal(2, GlobalValues.StartScore);
        rig.Game.Frames(1);
        Assert.Equal(1, GlobalValues.StartScore);
        // Ten more frames show that the countdown has ended and does not run on to 0.
        rig.Game.Frames(10);
        Assert.Equal(1, GlobalValues.StartScore);
        Assert.Equal("1", rig.Balance);
        Assert.Equal(Vector3.Zero, gm.purchasePanel!.Transform.LocalScale);
    }

    /// <summary>
    /// Both presses are accepted because the first price has not yet been counted off far enough to
    /// block the second, so the range goes 15, 17, 19. The two prices come to 200 against 150
    /// coins, and the count has to stop at 0.
    /// </summary>
    [Fact]
    public void Two_quick_range_upgrades_from_150_add_4_and_the_balance_stops_at_0_never_below()
    {
        using var rig = new PanelRig();
        GlobalValues.StartScore = 150;
        var button = rig.Gm.SceneObject.Engine.Find("Canvas")!.Transform.Find("boosters")!.Find("fireRangeBtn")!.SceneObject;
        rig.Press(button);
        rig.Press(button);
        Assert.Equal(19f, Bullets.fireRange);
        // The minimum is taken after each frame, so a dip below 0 that later recovered would still
        // fail the test.
        int lowest = int.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            rig.Game.Frame();
            lowest = Math.Min(lowest, GlobalValues.StartScore);
        }
        Assert.Equal(0, GlobalValues.StartScore);
        Assert.Equal(0, lowest);
        Assert.Equal("0", rig.Balance);
    }

    [Fact]
    public void Coins_for_a_video_count_20_in_one_a_frame_while_five_coin_images_fly_from_the_video_button()
    {
        using var rig = new PanelRig(scriptedAds: true);
        var gm = rig.Gm;
        var video = rig.Network.LatestVideo!;
        video.CompleteLoad();
        rig.Game.Frame();
        GlobalValues.StartScore = 30;
        gm.ShowBalance();
        gm.OnClickADbutton();
        Assert.Equal(1, video.ShowCount);
        video.EarnReward();
        video.Close();
        // The list starts with the balance on display and grows only when the display changes. It
        // must equal 30, 31, up to 50, which is 21 values, so a skipped number or a step backwards
        // fails.
        var seen = new List<int> { int.Parse(rig.Balance) };
        int mostCoins = 0;
        for (int i = 0; i < 70; i++)
        {
            rig.Game.Frame();
            int shown = int.Parse(rig.Balance);
            if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);
            // The coins come and go during the count, so the peak number of children is kept
            // rather than the number at the end.
            mostCoins = Math.Max(mostCoins, gm.coinsPosition!.ChildCount);
        }
        Assert.Equal(Enumerable.Range(30, 21), seen);
        Assert.Equal(50, GlobalValues.StartScore);
        Assert.Equal(5, mostCoins);
        // Each coin is gone 1.8 s after it started.
        rig.Game.Frames(120);
        Assert.Equal(0, gm.coinsPosition!.ChildCount);
    }

    /// <summary>
    /// The reward goes to the payout first, 17 + 20 = 37, while the balance stays at 4. Only the
    /// win panel's button moves it across, giving 4 + 37 = 41.
    /// </summary>
    [Fact]
    public void The_income_video_adds_20_to_the_payout_not_the_balance_and_the_win_pays_it()
    {
        using var rig = new PanelRig(scriptedAds: true);
        var gm = rig.Gm;
        var video = rig.Network.LatestVideo!;
        video.CompleteLoad();
        rig.Game.Frame();
        GlobalValues.StartScore = 4;
        gm.coins = 17;
        var income = rig.Game.Engine.Find("Canvas")!.Transform.Find("boosters")!.Find("incomeBtn")!.SceneObject;
        rig.Press(income);
        video.EarnReward();
        video.Close();
        rig.Game.Frames(30);
        Assert.Equal(37, gm.coins);
        Assert.Equal(4, GlobalValues.StartScore);
        // The income booster writes one line at error level to the log book, yet the engine's own
        // error count stays 0, so the two must not be treated as the same measure.
        Assert.Equal(1, rig.Game.Engine.LogBook.CountOf("income booster", LogLevel.Error));
        Assert.Equal(1, gm.smokeParticle!.PlayCount);
        Assert.Equal(0, rig.Game.Engine.ErrorCount);

        gm.DisplayWinPanel();
        rig.Game.Frames(240);
        rig.Press(gm.noThanksBtn!);
        // The payout is checked only once the scene has reloaded, which also shows that the static
        // balance outlives the reload.
        Assert.True(rig.RunUntilReloaded());
        Assert.Equal(41, GlobalValues.StartScore);
    }

    [Theory]
    [InlineData(nameof(_GameManager.OnClickIncomeBTN))]
    [InlineData(nameof(_GameManager.OnClickADbutton))]
    public void A_video_offer_without_an_ad_shows_the_toast_and_grants_nothing(string operation)
    {
        using var rig = new PanelRig();
        GlobalValues.StartScore = 9;
        // The payout is read before the call, so the test does not depend on the level's starting
        // figure.
        int payout = rig.Gm.coins;
        Call(rig, operation);
        rig.Game.Frames(30);
        Assert.Equal(_GameManager.NoAdMessage, rig.Game.Script<Toast>().message);
        Assert.Equal((9, payout), (GlobalValues.StartScore, rig.Gm.coins));
        // A handler left subscribed here could pay out when some later video finishes.
        Assert.Equal(0, Tallyshot.Game.Services.AdsDemoScript.VideoDoneSubscriberCount);
    }

    [Theory]
    [InlineData(nameof(_GameManager.OnClickIncomeBTN), true)]
    [InlineData(nameof(_GameManager.OnClickADbutton), false)]
    public void An_offer_asked_for_twice_before_its_ad_reports_is_paid_once(string operation, bool toPayout)
    {
        using var rig = new PanelRig(scriptedAds: true);
        var gm = rig.Gm;
        var video = rig.Network.LatestVideo!;
        video.CompleteLoad();
        var interstitial = rig.Network.CompleteNextInterstitialLoad();
        rig.Game.Frame();
        GlobalValues.StartScore = 0;
        int payout = gm.coins;
        // The video is shown and never reports; the second request is answered by the interstitial.
        Call(rig, operation);
        Call(rig, operation);
        Assert.Equal((1, 1), (video.ShowCount, interstitial.ShowCount));
        // Two requests leave a single subscriber; a second one would pay 20 twice for one report.
        Assert.Equal(1, Tallyshot.Game.Services.AdsDemoScript.VideoDoneSubscriberCount);
        interstitial.Present();
        interstitial.EarnReward();
        interstitial.Dismiss();
        rig.Game.Frames(40);
        // Exactly one of the two figures grows by 20: the payout for the income offer, the balance
        // for the coin offer.
        Assert.Equal(toPayout ? (0, payout + 20) : (20, payout), (GlobalValues.StartScore, gm.coins));
    }

    [Fact]
    public void The_purchase_panel_opened_from_its_button_pauses_the_run_and_closing_it_resumes_it()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        Assert.True(rig.Game.PressStart());
        Assert.True(GlobalValues.isStart);
        var open = gm.scorePanel!.Transform.Find("openPurchaseBtn")!.SceneObject;
        rig.Press(open);
        Assert.False(GlobalValues.isStart);
        rig.Game.Frames(30);
        Assert.Equal(Vector3.One, gm.purchasePanel!.Transform.LocalScale);
        var close = gm.purchasePanel.Transform.Find("Card")!.Find("closeBtn")!.SceneObject;
        rig.Press(close);
        Assert.True(GlobalValues.isStart);
        rig.Game.Frames(30);
        Assert.Equal(Vector3.Zero, gm.purchasePanel.Transform.LocalScale);
        // Closing shrinks the panel to zero scale but leaves its object active, so its scale, not
        // its active flag, tells whether it is shown.
        Assert.True(gm.purchasePanel.ActiveSelf);
    }

    /// <summary>
    /// Closing the panel normally resumes the run, so these rows cover the cases where it must not:
    /// before the first start, and after a win or a loss.
    /// </summary>
    [Theory]
    [InlineData("prompt")]
    [InlineData("win")]
    [InlineData("lose")]
    public void Closing_the_purchase_panel_while_the_start_prompt_or_an_end_panel_shows_leaves_the_run_stopped(string showing)
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        if (showing != "prompt") Assert.True(rig.Game.PressStart());
        if (showing == "win") gm.DisplayWinPanel();
        if (showing == "lose") gm.DisplayLosePanel();
        // The flag is cleared by hand in all three cases, so a true value after closing can only
        // come from opening or closing the panel.
        GlobalValues.isStart = false;
        gm.OnClickOpenPurchasePanel();
        rig.Game.Frames(30);
        gm.OnClickClosePurchasePanel();
        Assert.False(GlobalValues.isStart);
    }

    [Fact]
    public void A_coin_button_counts_its_coins_in_and_flies_five_coins_from_itself()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        GlobalValues.StartScore = 3;
        gm.OnClickOpenPurchasePanel();
        rig.Game.Frames(30);
        var pack = gm.purchasePanel!.Transform.Find("Card")!.Find("coins250")!.SceneObject;
        // The button has children of its own, so flying coins are counted as the surplus over this
        // number, and the same number must be back at the end.
        int children = pack.ChildCount;
        rig.Press(pack);
        int most = 0;
        for (int i = 0; i < 60; i++) { rig.Game.Frame(); most = Math.Max(most, pack.ChildCount - children); }
        Assert.Equal(5, most);
        rig.Game.Frames(250);
        Assert.Equal(253, GlobalValues.StartScore);
        Assert.Equal("253", rig.Balance);
        Assert.Equal(children, pack.ChildCount);
    }

    [Fact]
    public void The_menu_boosters_hide_when_the_run_starts()
    {
        using var rig = new PanelRig();
        var boosters = rig.Game.Find("Canvas/boosters");
        Assert.True(boosters.ActiveInHierarchy);
        Assert.True(rig.Game.PressStart());
        // ActiveSelf shows that the boosters object itself was switched off, not merely hidden by
        // an inactive parent.
        Assert.False(boosters.ActiveSelf);
    }
}
