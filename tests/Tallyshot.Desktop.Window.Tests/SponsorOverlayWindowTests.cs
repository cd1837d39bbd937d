/*
 * Checks that the sponsor overlay covers the game, swaps its countdown for a close button and goes
 * away when that button is clicked. One test drives an engine, a sponsor network attached to it
 * and a renderer for the network's overlay, all drawing into one 540 × 960 window. It takes
 * pictures in four states (no ad, countdown, rewarded, closed) and compares single pixels or the
 * share of changed pixels. The states build on each other, so the steps can't be reordered.
 */
using System.Numerics;
using Raylib_cs;
using Tallyshot.Desktop.Ads;
using Tallyshot.Platform;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Services.Ads;
using Xunit;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>Draws the sponsor overlay in a real window and clicks its close button where it is drawn.</summary>
public class SponsorOverlayWindowTests
{
    /// <summary>Runs and draws frames, the overlay over the game; with a name, the last frame is saved (overlay included) and read back.</summary>
    static Picture? Frames(TestWindow window, Engine engine, AdOverlayRenderer overlay, int frames, string? capture = null) =>
        window.DrawFrames(engine, frames, overlay.Draw, capture);

    /// <summary>A logical point (y up) in the 540 × 960 window, where the fit is exactly half size.</summary>
    static (int X, int Y) At(Vector2 logical) => ((int)(logical.X * 0.5f), (int)((InputState.ScreenHeight - logical.Y) * 0.5f));

    /// <summary>
    /// The bounds are ranges, not exact values, so small colour differences in the drawn pixels
    /// don't fail the test.
    /// </summary>
    static bool IsAmber(Raylib_cs.Color c) => c.R > 230 && c.G is > 150 and < 210 && c.B < 80;
    static bool IsBlue(Raylib_cs.Color c) => c.B > 200 && c.R < 60 && c.G is > 100 and < 160;

    [Fact]
    public void The_overlay_covers_the_game_shows_its_card_then_the_close_button_that_a_click_at_its_place_closes()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var net = SponsorNetwork.Attach(engine, new SponsorNetworkOptions { CountdownSeconds = 0.25f, MinLoadDelay = TimeSpan.Zero, MaxLoadDelay = TimeSpan.Zero });
        var video = net.CreateRewardedVideo("unit-v");
        video.LoadAd(new AdRequestBuilder().Build());
        using var window = new TestWindow(540, 960);
        using var overlay = new AdOverlayRenderer(net.Overlay);

        var before = Frames(window, engine, overlay, 2, "sponsor-none")!;
        // No frames run while waiting, so the load has to finish without the engine's help; the
        // wait gives up after 2000 short sleeps.
        for (int i = 0; i < 2000 && !video.IsLoaded; i++) Thread.Sleep(1);
        Assert.True(video.IsLoaded);
        video.Show();
        var counting = Frames(window, engine, overlay, 2, "sponsor-countdown")!;

        Assert.True(counting.ChangedShare(before, 0, 0, 540, 960) > 0.5, "the overlay covers the window");
        var tag = AdOverlayLayout.SponsoredTag;
        // The 20 logical units from the tag's left edge come to 10 window pixels.
        var (tx, ty) = At(tag.Min + new Vector2(20, tag.Size.Y * 0.5f));
        Assert.True(IsAmber(counting.At(tx, ty)), $"the Sponsored tag at ({tx}, {ty}) in {counting.Path}");
        var pill = AdOverlayLayout.CloseAfterReward;
        var (px, py) = At(pill.Min + new Vector2(30, pill.Size.Y * 0.5f));
        Assert.False(IsBlue(counting.At(px, py)), "no big close button during the countdown");

        // The countdown is 0.25 s, or 15 frames at 1/60 s; 2 frames have passed, so 20 more take
        // it well beyond the end.
        var rewarded = Frames(window, engine, overlay, 20, "sponsor-rewarded")!;
        Assert.True(net.Overlay.RewardGiven);
        Assert.True(IsBlue(rewarded.At(px, py)), $"the close button at ({px}, {py}) in {rewarded.Path}");

        // The pointer takes logical coordinates, so the centre doesn't go through At. Press and
        // release each get a frame, because a click needs both states to be seen in turn.
        engine.Input.SetPointer(pill.Center, down: true, up: false, held: true);
        Frames(window, engine, overlay, 1);
        engine.Input.SetPointer(pill.Center, down: false, up: true, held: false);
        var after = Frames(window, engine, overlay, 2, "sponsor-closed")!;
        Assert.False(net.Overlay.IsShowing);
        Assert.True(after.ChangedShare(before, 0, 0, 540, 960) < 0.02, "the game shows again");
    }
}
