using System.Numerics;
using Raylib_cs;
using Tallyshot.Desktop.Host.Services;
using Tallyshot.Desktop.Render;
using Tallyshot.Desktop.Render.Capture;
using Tallyshot.Desktop.Render.Overlays;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Services;
using Tallyshot.Platform;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Services.Sharing;
using Xunit;
using RlColor = Raylib_cs.Color;

using Tallyshot.Desktop.Tests;

namespace Tallyshot.Desktop.Window.Tests;

/// <summary>
/// Sharing in a real window: the game's frame captured after it is drawn, the share sheet drawn
/// over the game with that picture, and its buttons pressed where they are drawn.
/// </summary>
public sealed class ShareSheetWindowTests : IDisposable
{
    readonly TempFolder data = new();
    readonly GameDriver game;
    readonly TestWindow window;
    readonly WindowScreenCapture capture;
    readonly ShareSheet sheet;
    readonly ShareSheetOverlay overlay;
    readonly List<string> copied = new();
    readonly List<string> opened = new();

    public ShareSheetWindowTests()
    {
        game = GameDriver.Start(data.Path, seed: 3);
        window = new TestWindow(540, 960);
        capture = new WindowScreenCapture(game.Engine, window.Renderer);
        game.Engine.Services.Set<IScreenCapture>(capture);
        // The picture opener of a desktop with none installed: it takes the path and says no.
        sheet = ShareSheet.Attach(game.Engine, copied.Add, (path, answered) => { opened.Add(path); answered(false); });
        overlay = new ShareSheetOverlay(sheet.State);
    }

    public void Dispose()
    {
        overlay.Dispose();
        capture.Dispose();
        window.Dispose();
        game.Dispose();
        data.Dispose();
    }

    /// <summary>Runs and draws frames with the sheet over the game; with a name, the last window picture (sheet included) is read back.</summary>
    Picture? Frames(int count, string? picture = null) => window.DrawFrames(game.Engine, count, overlay.Draw, picture);

    void Tap(Vector2 at)
    {
        game.Engine.Input.SetPointer(at, down: true, up: false, held: true);
        Frames(1);
        game.Engine.Input.SetPointer(at, down: false, up: true, held: false);
        Frames(1);
    }

    /// <summary>A logical point (y up) in the 540 × 960 window, where the fit is exactly half size.</summary>
    static (int X, int Y) At(Vector2 logical) => ((int)(logical.X * 0.5f), (int)((InputState.ScreenHeight - logical.Y) * 0.5f));

    static (int X0, int Y0, int X1, int Y1) Region(SheetRect r)
    {
        var (x0, y1) = At(r.Min);
        var (x1, y0) = At(r.Max);
        return (x0, y0, x1, y1);
    }

    static bool IsBlue(RlColor c) => c.B > 200 && c.R < 60 && c.G is > 100 and < 160;
    static bool IsGreen(RlColor c) => c.G > 170 && c.R < 90 && c.B < 120;
    static bool IsProblemRed(RlColor c) => c.R > 150 && c.G < 90 && c.B < 90;
    static bool IsNoticeGreen(RlColor c) => c.G > 120 && c.R < 80 && c.B < 100;

    [Fact]
    public void Sharing_the_game_captures_its_frame_and_shows_it_in_the_sheet_whose_buttons_work_where_drawn()
    {
        var before = Frames(3, "share-before")!;
        var sharing = Sharing.sharing!;

        sharing.ShareScreenshotWithText(null);
        Assert.False(sheet.State.IsShowing);
        for (int i = 0; i < 30 && !sheet.State.IsShowing; i++) Frames(1);
        Assert.True(sheet.State.IsShowing);

        // The shared picture is the game's frame as drawn, without the sheet.
        var shot = Path.Combine(data.Path, "screenshot.png");
        Assert.Equal(shot, sheet.State.Request!.FilePath);
        var shared = Picture.Load(shot);
        Assert.Equal((540, 960), (shared.Width, shared.Height));
        Assert.True(shared.ChangedShare(before, 0, 0, 540, 960) < 0.05, "the shared picture shows the game");
        Assert.Contains("https://play.google.com/store/apps/details?id=com.tallyshot.game", sheet.State.Request.Text, StringComparison.Ordinal);

        var open = Frames(2, "share-sheet")!;
        Assert.True(overlay.HasPicture);
        Assert.True(open.ChangedShare(before, 0, 0, 540, 960) > 0.5, "the sheet covers the game");
        var copy = At(ShareSheetLayout.CopyText.Min + new Vector2(40, 70));
        Assert.True(IsBlue(open.At(copy.X, copy.Y)), $"Copy text at {copy} in {open.Path}");
        var view = At(ShareSheetLayout.OpenPicture.Max - new Vector2(40, 70));
        Assert.True(IsGreen(open.At(view.X, view.Y)), $"Open picture at {view} in {open.Path}");
        var (px0, py0, px1, py1) = Region(ShareSheetLayout.Picture);
        Assert.True(open.Where(IsTrackOrSky, px0, py0, px1, py1).Count > 2000, $"the game's picture in the sheet in {open.Path}");

        Tap(ShareSheetLayout.CopyText.Center);
        Assert.Equal(new[] { sheet.State.Request.Text }, copied);
        var copiedSaid = Frames(2, "share-copied")!;
        Tap(ShareSheetLayout.OpenPicture.Center);
        Assert.Equal(new[] { shot }, opened);
        // The opener said no: the sheet's own line says so, in red where "Text copied" stood in green.
        var said = Frames(2, "share-could-not-open")!;
        var (nx, ny) = At(ShareSheetLayout.Notice);
        Assert.True(said.Where(IsProblemRed, nx - 200, ny - 20, nx + 200, ny + 20).Count > 150, $"\"{ShareSheet.CouldNotOpenNotice}\" under the buttons in {said.Path}");
        Assert.Equal(0, copiedSaid.Where(IsProblemRed, nx - 200, ny - 20, nx + 200, ny + 20).Count);
        Assert.True(copiedSaid.Where(IsNoticeGreen, nx - 200, ny - 20, nx + 200, ny + 20).Count > 50, $"\"{ShareSheet.CopiedNotice}\" in {copiedSaid.Path}");

        Tap(ShareSheetLayout.Close.Center);
        Assert.False(sheet.State.IsShowing);
        var after = Frames(2, "share-closed")!;
        Assert.True(after.ChangedShare(before, 0, 0, 540, 960) < 0.05, "the game shows again");
    }

    [Fact]
    public void A_screenshot_reads_the_drawn_frame_and_shares_it_under_its_date_stamp()
    {
        var before = Frames(3, "screenshot-before")!;
        var sharing = Sharing.sharing!;
        sharing.Now = () => new DateTime(2026, 3, 5, 7, 8, 9);

        sharing.Screenshot();
        for (int i = 0; i < 30 && !sheet.State.IsShowing; i++) Frames(1);

        Assert.True(sheet.State.IsShowing);
        var request = sheet.State.Request!;
        Assert.Equal(("Subject goes here", "Hello world!"), (request.Subject, request.Text));
        Assert.Equal(Path.Combine(data.Path, ScreenshotStamp.For(sharing.Now()) + "_screenshot.png"), request.FilePath);
        var picture = Picture.Load(request.FilePath!);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // The frame as drawn, the right way up: the same picture as the window showed.
        Assert.True(picture.DistinctColors() > 50, $"the screenshot {request.FilePath} is not blank");
        Assert.True(picture.ChangedShare(before, 0, 0, 540, 960) < 0.05, $"the screenshot {request.FilePath} shows the game as drawn");
    }

    /// <summary>The game's bright world: light sky blue or the off-white track.</summary>
    static bool IsTrackOrSky(RlColor c) => (c.B > 200 && c.G > 180 && c.R > 120) || (c.R > 200 && c.G > 200 && c.B > 190);
}
