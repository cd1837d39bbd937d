using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Xunit;
using RlColor = Raylib_cs.Color;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>The level-end and purchase panels as a player sees them in the window.</summary>
public class PanelScreenshotTests
{
    static TestWindow OpenOn(GameDriver game, int width = 540, int height = 960)
    {
        var window = new TestWindow(width, height);
        window.DrawFrames(game.Engine, 2);
        return window;
    }

    // The colours of the panels' pieces, as drawn over the dimmed scene.
    static bool IsGo(RlColor c) => c.G > 180 && c.R > 40 && c.R < 100 && c.B > 60 && c.B < 130;
    static bool IsBlue(RlColor c) => c.B > 200 && c.R > 40 && c.R < 90 && c.G > 110 && c.G < 160;
    static bool IsPurple(RlColor c) => c.R > 120 && c.R < 160 && c.G > 75 && c.G < 110 && c.B > 220;
    static bool IsOrange(RlColor c) => c.R > 240 && c.G > 140 && c.G < 175 && c.B < 60;
    static bool IsCloseRed(RlColor c) => c.R > 240 && c.G > 75 && c.G < 110 && c.B > 80 && c.B < 115;
    static bool IsBandRed(RlColor c) => c.R > 240 && c.G > 45 && c.G < 75 && c.B > 35 && c.B < 65;
    static bool IsBandBlue(RlColor c) => c.R > 75 && c.R < 105 && c.G > 185 && c.G < 215 && c.B > 235;
    static bool IsGold(RlColor c) => c.R > 230 && c.G > 160 && c.G < 215 && c.B < 90;
    static bool IsLight(RlColor c) => c.R > 215 && c.G > 215 && c.B > 215;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 800)]
    public void The_win_panel_shows_the_slider_bands_the_reward_button_and_no_thanks(int width, int height)
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game, width, height);
        Assert.True(game.PressStart());
        game.Manager.DisplayWinPanel();
        // The panel grows in (0.6 s) and the pointer swings; "no thanks" pops in from 3 s on.
        window.DrawFrames(game.Engine, 100);
        var early = window.Capture($"panel-win-early-{width}x{height}");
        window.DrawFrames(game.Engine, 150);
        var picture = window.Capture($"panel-win-{width}x{height}");
        // The canvas is scaled uniformly and centred; these map its pixels (y up) to the window's.
        float s = Math.Min(width / 1080f, height / 1920f);
        float ox = (width - 1080 * s) / 2, oy = (height - 1920 * s) / 2;
        int Y(float canvasY) => (int)(oy + (1920 - canvasY) * s);
        int X(float canvasX) => (int)(ox + canvasX * s);
        float area = s * s;

        // The slider across the middle of the screen: the 10 band at the far left, the 50 band right of centre.
        var blue = picture.Where(IsBandBlue, 0, Y(1020), width, Y(900));
        var red = picture.Where(IsBandRed, 0, Y(1020), width, Y(900));
        Assert.True(blue.Count > 6000 * area && red.Count > 15000 * area, $"the slider's bands in {picture.Path} ({blue.Count}, {red.Count})");
        Assert.True(blue.MeanX < X(180) && red.MeanX > X(540), "10 at the left end, 50 right of centre");
        // The reward button below it, in the middle.
        var button = picture.Where(IsGo, 0, Y(790), width, Y(580));
        Assert.True(button.Count > 80000 * area, $"the green reward button in {picture.Path} ({button.Count})");
        Assert.InRange(button.MeanX, X(500), X(580));
        // "No thanks" and the payout, light text on a dark pill, below the reward button.
        var noThanks = picture.Where(IsLight, X(220), Y(500), X(860), Y(360)).Count;
        Assert.True(noThanks > 500 * area, $"\"no thanks\" with the payout in {picture.Path} ({noThanks})");
        Assert.True(early.Where(IsLight, X(220), Y(500), X(860), Y(360)).Count < noThanks / 10, $"no \"no thanks\" yet in {early.Path}");

        // "No thanks": the reward button shrinks away and the coins fly up to the balance.
        Assert.True(game.Manager.noThanksBtn!.GetComponent<Tallyshot.Platform.UI.Button>()!.Click());
        window.DrawFrames(game.Engine, 52);
        var flying = window.Capture($"panel-win-coins-{width}x{height}");
        // Over the card, between the reward button and the title, gold was only the big coin before.
        int before = picture.Where(IsGold, 0, Y(1400), width, Y(700)).Count;
        int during = flying.Where(IsGold, 0, Y(1400), width, Y(700)).Count;
        Assert.True(during - before > 15000 * area, $"coins on their way to the balance in {flying.Path} ({before} -> {during})");
    }

    [Fact]
    public void The_lose_panel_shows_two_priced_upgrades_and_the_retry()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        Assert.True(game.PressStart());
        game.Manager.DisplayLosePanel();
        window.DrawFrames(game.Engine, 90);
        var picture = window.Capture("panel-lose");
        var rate = picture.Where(IsBlue, 0, 300, 540, 560);
        var range = picture.Where(IsPurple, 0, 300, 540, 560);
        Assert.True(rate.Count > 12000, $"the fire-rate offer in {picture.Path} ({rate.Count})");
        Assert.True(range.Count > 12000, $"the range offer in {picture.Path} ({range.Count})");
        Assert.True(rate.MeanX < 230 && range.MeanX > 310, "fire rate on the left, range on the right");
        Assert.True(picture.Where(IsGo, 0, 600, 540, 720).Count > 15000, $"the retry button in {picture.Path}");
    }

    [Fact]
    public void The_purchase_panel_shows_its_coin_buttons_the_video_button_and_a_close_button()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = OpenOn(game);
        game.Manager.OnClickOpenPurchasePanel();
        window.DrawFrames(game.Engine, 40);
        var picture = window.Capture("panel-purchase");
        Assert.False(GlobalValues.isStart);
        var packs = picture.Where(IsOrange, 0, 380, 540, 560);
        Assert.True(packs.Count > 20000, $"three coin buttons in {picture.Path} ({packs.Count})");
        Assert.InRange(packs.MeanX, 250, 290);
        Assert.True(picture.Where(IsPurple, 0, 580, 540, 700).Count > 15000, $"the coins-for-a-video button in {picture.Path}");
        Assert.True(picture.Where(IsCloseRed, 380, 150, 540, 300).Count > 1500, $"the close button at the top right of the card in {picture.Path}");
    }
}
