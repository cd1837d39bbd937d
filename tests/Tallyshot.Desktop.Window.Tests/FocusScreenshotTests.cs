using Tallyshot.Game.Hosting;
using Tallyshot.Platform.Input;
using Xunit;
using RlColor = Raylib_cs.Color;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>What the interface's one focus looks like in the window: the ring round the focused button, and a panel on top covering the one beneath.</summary>
public class FocusScreenshotTests
{
    // The ring's gold band.
    static bool IsRing(RlColor c) => c.R > 235 && c.G > 195 && c.G < 230 && c.B < 60;
    static bool IsLight(RlColor c) => c.R > 215 && c.G > 215 && c.B > 215;

    // Window pixels of the 540 × 960 window for canvas pixels (y up).
    static int X(float canvasX) => (int)(canvasX * 0.5f);
    static int Y(float canvasY) => (int)((1920 - canvasY) * 0.5f);

    [Fact]
    public void Tab_draws_a_gold_ring_round_the_start_prompt_and_a_click_takes_it_away()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = new TestWindow(540, 960);
        window.DrawFrames(game.Engine, 2);
        var before = window.Capture("focus-none");
        game.Engine.Input.AddCommand(UICommand.Next);
        window.DrawFrames(game.Engine, 2);
        var ringed = window.Capture("focus-start");
        // The start prompt's pill is 560 × 170 canvas pixels round (540, 461); the ring hugs it.
        int x0 = X(540 - 330), x1 = X(540 + 330), y0 = Y(461 + 130), y1 = Y(461 - 130);
        var ring = ringed.Where(IsRing, x0, y0, x1, y1);
        Assert.True(ring.Count > 900, $"no ring round the start prompt in {ringed.Path} ({ring.Count})");
        Assert.InRange(ring.MeanX, 250, 290);
        Assert.True(before.Where(IsRing, x0, y0, x1, y1).Count < ring.Count / 10, $"gold round the prompt before any key in {before.Path}");
        // Nothing else on the screen wears it.
        Assert.True(ringed.Where(IsRing, 0, 0, 540, y0 - 20).Count < ring.Count / 10, $"a ring elsewhere in {ringed.Path}");

        // A press of the pointer hands the interface back to the mouse: the ring goes.
        game.PointerDown(new System.Numerics.Vector2(540, 1500));
        window.DrawFrames(game.Engine, 1);
        game.PointerUp();
        window.DrawFrames(game.Engine, 1);
        var clicked = window.Capture("focus-after-click");
        Assert.True(clicked.Where(IsRing, x0, y0, x1, y1).Count < ring.Count / 10, $"the ring stayed after a click in {clicked.Path}");
    }

    [Fact]
    public void The_purchase_panel_over_the_win_panel_covers_it_completely()
    {
        using var game = GameDriver.Start(seed: 4);
        using var window = new TestWindow(540, 960);
        window.DrawFrames(game.Engine, 2);
        Assert.True(game.PressStart());
        var gm = game.Manager;
        gm.DisplayWinPanel();
        window.DrawFrames(game.Engine, 250);
        var win = window.Capture("cover-win");
        // "No thanks" and its payout: light text on a dark pill, under the purchase panel's card.
        int x0 = X(220), x1 = X(860), y0 = Y(500), y1 = Y(330);
        int noThanks = win.Where(IsLight, x0, y0, x1, y1).Count;
        Assert.True(noThanks > 150, $"no \"no thanks\" to cover in {win.Path} ({noThanks})");

        gm.OnClickOpenPurchasePanel();
        window.DrawFrames(game.Engine, 40);
        var covered = window.Capture("cover-purchase-over-win");
        // The same picture with the win panel gone: nothing of it may differ where "no thanks" was.
        gm.winPanel!.SetActive(false);
        window.DrawFrames(game.Engine, 1);
        var alone = window.Capture("cover-purchase-alone");
        double shows = covered.ChangedShare(alone, x0, y0, x1, y1);
        Assert.True(shows < 0.01, $"{shows:P1} of where \"no thanks\" was shows through the purchase panel in {covered.Path}");
        Assert.True(covered.Where(IsLight, x0, y0, x1, y1).Count < noThanks / 5, $"\"no thanks\" shows through in {covered.Path}");
    }
}
