/*
 * Draws the pause card over a running game and checks, by share of matching pixels, that each
 * button and switch appears inside the rectangle PauseCardLayout gives it. The test changes the
 * card's state, calls Draw for one frame and a picture, then counts colours through Region and
 * Count. Layout rectangles are logical with y up, pictures are in window pixels with y down, and
 * At converts between them.
 */
using System.Numerics;
using Raylib_cs;
using Tallyshot.Desktop.Render;
using Tallyshot.Desktop.Render.Overlays;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Services.Sharing;
using Xunit;
using RlColor = Raylib_cs.Color;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>The pause card drawn over the game in a real window: its buttons and switches where the card's clicks land.</summary>
public sealed class PauseCardWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the game, window and card start
    /// fresh and Dispose ends them.
    /// </summary>
    readonly GameDriver game = GameDriver.Start(seed: 3);
    readonly TestWindow window = new(540, 960);
    readonly PauseCard card = new();
    readonly PauseCardOverlay overlay;

    public PauseCardWindowTests() => overlay = new PauseCardOverlay(card);

    public void Dispose()
    {
        // Released in reverse order of creation, so the overlay goes while its window is still
        // open.
        overlay.Dispose();
        window.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// The card is drawn as it stands at this call, so set its page and switches first.
    /// </summary>
    Picture Draw(string name) => window.DrawFrames(game.Engine, 1, overlay.Draw, name)!;

    /// <summary>A logical point (y up) in the 540 × 960 window, where the fit is exactly half size.</summary>
    static (int X, int Y) At(Vector2 logical) => ((int)(logical.X * 0.5f), (int)((InputState.ScreenHeight - logical.Y) * 0.5f));

    /// <summary>
    /// Flipping y swaps the corners: with a screen height of 1920, a rectangle from y 400 to 600
    /// runs from window row 660 down to 760, so Min gives the bottom row and Max the top.
    /// </summary>
    static (int X0, int Y0, int X1, int Y1) Region(SheetRect r)
    {
        var (x0, y1) = At(r.Min);
        var (x1, y0) = At(r.Max);
        return (x0, y0, x1, y1);
    }

    static int Count(Picture p, SheetRect r, Func<RlColor, bool> match)
    {
        var (x0, y0, x1, y1) = Region(r);
        return p.Where(match, x0, y0, x1, y1).Count;
    }

    static bool IsGreen(RlColor c) => c.G > 170 && c.R < 90 && c.B < 120;
    static bool IsBlue(RlColor c) => c.B > 200 && c.R < 60 && c.G is > 100 and < 160;
    static bool IsGrey(RlColor c) => Math.Abs(c.R - 120) < 12 && Math.Abs(c.G - 126) < 12 && Math.Abs(c.B - 148) < 12;
    static bool IsCard(RlColor c) => c.R > 245 && c.G > 245 && c.B > 240;

    [Fact]
    public void The_card_shows_its_buttons_where_clicks_land_and_its_settings_page_shows_each_switch_as_set()
    {
        // Divided by 4 because the window halves both sides. The other buttons are measured
        // against this same area.
        int buttonArea = (int)(PauseCardLayout.Resume.Size.X * PauseCardLayout.Resume.Size.Y / 4);
        var bare = Draw("pause-none");
        Assert.True(Count(bare, PauseCardLayout.Resume, IsGreen) < buttonArea * 0.2, "no card while not paused");

        card.Show();
        var main = Draw("pause-main");
        Assert.True(Count(main, PauseCardLayout.Resume, IsGreen) > buttonArea * 0.7, "the resume button is green where it is clicked");
        Assert.True(Count(main, PauseCardLayout.Settings, IsBlue) > buttonArea * 0.7, "the settings button is blue");
        Assert.True(Count(main, PauseCardLayout.Quit, IsGrey) > buttonArea * 0.7, "the quit button is grey");
        // A point 40 logical units, or 20 pixels, above the middle of the card's lower edge.
        var (cx, cy) = At(PauseCardLayout.Card.Center + new Vector2(0, -PauseCardLayout.Card.Size.Y * 0.5f + 40));
        Assert.True(IsCard(main.At(cx, cy)), $"the card's lower edge is drawn: {main.At(cx, cy)}");
        // The game behind is dimmed, not hidden.
        Assert.True(main.DistinctColors() > 20);

        card.Open(PausePage.Settings);
        // On and off alternate down the rows, so a switch drawn with its neighbour's value fails.
        card.MusicOn = true;
        card.SoundOn = false;
        card.VibrationOn = true;
        card.SafePaletteOn = false;
        var settings = Draw("pause-settings");
        // The switch ends at SwitchRight, so its centre lies half its width to the left; taking
        // 80% of its size keeps the count away from its edges.
        SheetRect Switch(SheetRect row) => new(new Vector2(PauseCardLayout.SwitchRight - PauseCardLayout.SwitchSize.X * 0.5f, row.Center.Y), PauseCardLayout.SwitchSize * 0.8f);
        Assert.True(Count(settings, Switch(PauseCardLayout.MusicRow), IsGreen) > 500, "music shows on");
        Assert.True(Count(settings, Switch(PauseCardLayout.SoundRow), IsGreen) < 50, "sound shows off");
        Assert.True(Count(settings, Switch(PauseCardLayout.VibrationRow), IsGreen) > 500, "vibration shows on");
        Assert.True(Count(settings, Switch(PauseCardLayout.PaletteRow), IsGreen) < 50, "the colour-blind look shows off");
        Assert.True(Count(settings, PauseCardLayout.Back, IsBlue) > buttonArea * 0.4, "the back button is blue");
        Assert.True(Count(settings, PauseCardLayout.Quit, IsGrey) < 50, "the first page's buttons are gone");
    }
}
