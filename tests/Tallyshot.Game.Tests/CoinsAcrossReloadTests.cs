using System.Globalization;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>
/// Coins that are still counting when the level ends: a price taken off one coin a frame, a gift
/// counted in one a frame, the payout counted in by fives. Whatever reload comes between, each
/// reaches the balance once and in full; and the win panel's reward is the one shown at the press.
/// </summary>
public class CoinsAcrossReloadTests
{
    /// <summary>Clicks a button where it is drawn now: down in one frame, up (the click) in the next.</summary>
    static void Tap(PanelRig rig, SceneObject button)
    {
        Assert.True(ScreenView.Tappable(rig.Game.Engine, button, 0.2f), $"'{button.Name}' can be tapped");
        var at = ScreenView.Centre(button);
        int clicks = rig.ButtonOn(button).ClickCount;
        rig.Game.PointerDown(at);
        rig.Game.Frame();
        rig.Game.PointerUp();
        rig.Game.Frame();
        Assert.Equal(clicks + 1, rig.ButtonOn(button).ClickCount);
    }

    static SceneObject LoseButton(PanelRig rig, string name) => rig.Gm.losePanel!.Transform.Find(name)!.SceneObject;
    static SceneObject PurchaseButton(PanelRig rig, string name) => rig.Gm.purchasePanel!.Transform.Find("Card")!.Find(name)!.SceneObject;
    static SceneObject OpenPurchase(PanelRig rig) => rig.Gm.scorePanel!.Transform.Find("openPurchaseBtn")!.SceneObject;

    /// <summary>Shows the lose panel and waits until its buttons have popped in.</summary>
    static void ShowLosePanel(PanelRig rig)
    {
        rig.Gm.DisplayLosePanel();
        Assert.True(rig.Game.RunUntil(() => ScreenView.Tappable(rig.Game.Engine, LoseButton(rig, "tryAgainBtn"), 0.95f), 120));
    }

    [Theory]
    // One range upgrade from 150: the whole price is paid and the retry keeps the range.
    [InlineData(150, new[] { "fireRangeBtn" }, 50, 17f)]
    // Two upgrades from 120 run side by side and the balance stops at 0, never below.
    [InlineData(120, new[] { "fireRateBtn", "fireRangeBtn" }, 0, 17f)]
    // Upgrades bought with room to spare: both prices in full.
    [InlineData(260, new[] { "fireRangeBtn", "fireRangeBtn" }, 60, 19f)]
    public void An_upgrade_bought_just_before_a_retry_is_paid_in_full(int balance, string[] upgrades, int after, float range)
    {
        using var rig = new PanelRig();
        GlobalValues.StartScore = balance;
        rig.Gm.ShowBalance();
        ShowLosePanel(rig);
        foreach (var name in upgrades) Tap(rig, LoseButton(rig, name));
        var first = rig.Gm;
        // The price is still being taken when the retry loads the level again.
        Assert.True(GlobalValues.StartScore > after, $"balance {GlobalValues.StartScore} before the retry");
        Tap(rig, LoseButton(rig, "tryAgainBtn"));
        Assert.NotSame(first, rig.Game.Manager);
        rig.Game.Frames(2);
        Assert.Equal(after, GlobalValues.StartScore);
        Assert.Equal(after.ToString(CultureInfo.InvariantCulture), rig.Balance);
        Assert.Equal(range, Bullets.fireRange);
        // Nothing is taken twice: the new level's balance stays put.
        rig.Game.Frames(120);
        Assert.Equal(after, GlobalValues.StartScore);
    }

    [Fact]
    public void A_gift_counting_in_while_no_thanks_pays_out_keeps_every_coin()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        GlobalValues.StartScore = 0;
        gm.ShowBalance();
        gm.coins = 20;
        gm.DisplayWinPanel();
        rig.Game.Frames(240);
        Tap(rig, OpenPurchase(rig));
        rig.Game.Frames(30);
        Tap(rig, PurchaseButton(rig, "coins500"));
        Tap(rig, PurchaseButton(rig, "closeBtn"));
        rig.Game.Frames(30);
        Tap(rig, gm.noThanksBtn!);
        // The payout counts in while the gift still does, and the next level loads before the gift is done.
        Assert.True(rig.RunUntilReloaded(gm));
        Assert.Equal(520, GlobalValues.StartScore);
        rig.Game.Frames(2);
        Assert.Equal("520", rig.Balance);
    }

    [Fact]
    public void A_quit_while_a_price_and_a_gift_are_still_counting_settles_both()
    {
        using var rig = new PanelRig();
        GlobalValues.StartScore = 150;
        rig.Gm.ShowBalance();
        ShowLosePanel(rig);
        Tap(rig, LoseButton(rig, "fireRangeBtn"));
        Tap(rig, OpenPurchase(rig));
        rig.Game.Frames(30);
        Tap(rig, PurchaseButton(rig, "coins250"));
        Tap(rig, PurchaseButton(rig, "closeBtn"));
        // Both are still on their way when the game ends (the window closed, or the pause card's quit).
        Assert.NotEqual(300, GlobalValues.StartScore);
        rig.Game.Engine.Shutdown();
        Assert.Equal(150 - 100 + 250, GlobalValues.StartScore);
        // Told once: a second shutdown moves nothing again.
        rig.Game.Engine.Shutdown();
        Assert.Equal(300, GlobalValues.StartScore);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    public void A_gift_still_counting_at_a_retry_is_kept_whole(int framesBeforeRetry)
    {
        using var rig = new PanelRig();
        GlobalValues.StartScore = 7;
        rig.Gm.ShowBalance();
        ShowLosePanel(rig);
        Tap(rig, OpenPurchase(rig));
        rig.Game.Frames(30);
        Tap(rig, PurchaseButton(rig, "coins250"));
        Tap(rig, PurchaseButton(rig, "closeBtn"));
        rig.Game.Frames(30 + framesBeforeRetry);
        Assert.True(GlobalValues.StartScore < 257);
        Tap(rig, LoseButton(rig, "tryAgainBtn"));
        rig.Game.Frames(2);
        Assert.Equal(257, GlobalValues.StartScore);
        Assert.Equal("257", rig.Balance);
    }

    [Fact]
    public void A_price_and_a_gift_cut_short_together_are_settled_as_their_frames_would_have()
    {
        // 150 with a range upgrade (100 out, one a frame) and a 100 gift (one a frame in): the
        // two run side by side, so the balance never nears 0 and ends at 150.
        using var rig = new PanelRig();
        GlobalValues.StartScore = 150;
        ShowLosePanel(rig);
        Tap(rig, LoseButton(rig, "fireRangeBtn"));
        Tap(rig, OpenPurchase(rig));
        rig.Game.Frames(30);
        Tap(rig, PurchaseButton(rig, "coins100"));
        Tap(rig, PurchaseButton(rig, "closeBtn"));
        rig.Game.Frames(30);
        Tap(rig, LoseButton(rig, "tryAgainBtn"));
        rig.Game.Frames(2);
        Assert.Equal(150, GlobalValues.StartScore);
    }

    /// <summary>
    /// The reward button pressed at different moments of the win panel: while it still grows in
    /// (before the slider's first swing, the reward is 0), and while the pointer swings. A video
    /// then pays the payout and exactly the reward the button showed at the press; the pointer does
    /// not move again, even when its swing starts after the press.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(33)]
    [InlineData(60)]
    [InlineData(200)]
    public void A_watched_video_pays_the_reward_shown_when_the_button_was_pressed(int framesBeforePress)
    {
        using var rig = new PanelRig(scriptedAds: true);
        var gm = rig.Gm;
        rig.Network.LatestVideo!.CompleteLoad();
        rig.Game.Frame();
        GlobalValues.StartScore = 5;
        gm.ShowBalance();
        gm.coins = 18;
        gm.DisplayWinPanel();
        rig.Game.Frames(framesBeforePress);
        var label = gm.endVideoRewardText!;
        var button = gm.rewardBtn!;
        var at = ScreenView.Centre(button);
        rig.Game.PointerDown(at);
        rig.Game.Frame();
        // What the player sees in the frame the press lands in.
        int shown = int.Parse(label.Text, CultureInfo.InvariantCulture);
        rig.Game.PointerUp();
        rig.Game.Frame();
        Assert.Equal(1, rig.ButtonOn(button).ClickCount);
        // The panel grows in for 0.6 s (36 frames) before the slider swings.
        if (framesBeforePress < 34) Assert.Equal(0, shown);
        else Assert.InRange(shown, 10, 60);

        var pointer = gm.sliderPanel!.GetChild(0);
        float x = pointer.Transform.LocalPosition.X;
        rig.Game.Frames(90);
        Assert.Equal(x, pointer.Transform.LocalPosition.X);
        Assert.Equal(shown, gm.addCoins);
        Assert.Equal(shown.ToString(CultureInfo.InvariantCulture), label.Text);

        var video = rig.Network.LatestVideo!;
        Assert.Equal(1, video.ShowCount);
        video.EarnReward();
        video.Close();
        Assert.True(rig.RunUntilReloaded(gm));
        Assert.Equal(5 + 18 + shown, GlobalValues.StartScore);
    }

    [Fact]
    public void A_reward_pressed_early_without_a_video_leaves_the_slider_held_and_no_thanks_pays_the_payout()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        GlobalValues.StartScore = 0;
        gm.coins = 21;
        gm.DisplayWinPanel();
        rig.Game.Frames(3);
        rig.ButtonOn(gm.rewardBtn).Click();
        Assert.Equal(_GameManager.NoAdMessage, rig.Game.Script<Tallyshot.Game.Feedback.Toast>().message);
        var pointer = gm.sliderPanel!.GetChild(0);
        float x = pointer.Transform.LocalPosition.X;
        rig.Game.Frames(240);
        Assert.Equal(x, pointer.Transform.LocalPosition.X);
        Assert.Equal((0, "0"), (gm.addCoins, gm.endVideoRewardText!.Text));
        Tap(rig, gm.noThanksBtn!);
        Assert.True(rig.RunUntilReloaded(gm));
        Assert.Equal(21, GlobalValues.StartScore);
    }
}
