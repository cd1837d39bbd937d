/*
 * Each test calls the Sharing script and then steps frames until the recording sheet has been
 * opened. A given texture is written and shared within the call, while a capture is written at the
 * end of a frame and found later by a routine that looks for the file. The constructor puts the
 * capture and the sheet in place before the first frames run. The tests read the files back from a
 * temporary folder, which is also the game's data folder.
 */
using Microsoft.Extensions.Logging;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Services.Sharing;
using Tallyshot.Platform.Storage;
using Tallyshot.Platform.Tests;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>
/// Sharing a picture from the game scene with a headless capture that writes real PNG files
/// after each frame, and a share sheet that records what it was given and when.
/// </summary>
public sealed class SharingTests : IDisposable
{
    const string StoreLink = "https://play.google.com/store/apps/details?id=com.tallyshot.game";

    readonly string folder = Directory.CreateTempSubdirectory("tallyshot-sharing-").FullName;
    readonly GameDriver game;
    readonly HeadlessScreenCapture capture;
    readonly RecordingShareSheet sheet;
    readonly Sharing sharing;

    public SharingTests()
    {
        game = GameDriver.Start(folder);
        capture = new HeadlessScreenCapture(game.Engine, 36, 64, SafeFile.Write);
        game.Engine.Services.Set<IScreenCapture>(capture);
        // The sheet stamps each share with engine time, so delays are measured in game seconds and
        // do not depend on the machine's speed.
        sheet = new RecordingShareSheet(() => game.Engine.Time.Time);
        game.Engine.Services.Set<IShareSheet>(sheet);
        game.Frames(2);
        // The script registers itself on its first frame, so this can only be read after the
        // frames above.
        sharing = Sharing.sharing ?? throw new InvalidOperationException("no sharing script registered on its first frame");
    }

    public void Dispose()
    {
        // The game stops before its data folder is removed from under it.
        game.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    string ScreenshotPath => Path.Combine(folder, "screenshot.png");

    static PictureTexture Solid(int w, int h, byte r, byte g, byte b)
    {
        var t = new PictureTexture(w, h);
        t.Fill(r, g, b);
        return t;
    }

    [Fact]
    public void The_sharing_script_is_in_the_game_scene_and_registers_on_its_first_frame()
    {
        Assert.Same(game.Script<Sharing>(), sharing);
        // The script's size equals the size the capture was built with, 36 by 64.
        Assert.Equal((36f, 64f), (sharing.width, sharing.height));
    }

    [Fact]
    public void With_a_texture_the_sheet_opens_in_the_same_call_with_the_picture_and_the_store_link()
    {
        sharing.ShareScreenshotWithText(Solid(4, 2, 250, 10, 10));

        // The last value tells whether the file existed when the sheet opened, which a check made
        // afterwards could not show.
        var (request, _, fileThere) = Assert.Single(sheet.Shared);
        Assert.True(fileThere);
        Assert.Equal(ScreenshotPath, request.FilePath);
        Assert.Null(request.MimeType);
        Assert.Equal(GameIdentity.ProductName, request.Subject);
        Assert.Equal("Explore and release your Inner artist as did I\n" + StoreLink + "\n", request.Text);
        var png = PngReader.Load(ScreenshotPath);
        // Pixel (3, 1) is the far corner of a 4 by 2 picture, so a file cut short or given the
        // wrong size would not pass.
        Assert.Equal((4, 2, (byte)250), (png.Width, png.Height, png.At(3, 1).R));
    }

    [Fact]
    public void Without_a_texture_the_sheet_opens_at_the_first_look_after_the_capture_appeared()
    {
        double asked = game.Engine.Time.Time;
        sharing.ShareScreenshotWithText(null);
        Assert.Empty(sheet.Shared);

        // The capture is written at the end of the next frame; the routine looks every 0.05 s.
        game.Frame();
        Assert.True(File.Exists(ScreenshotPath));
        Assert.Empty(sheet.Shared);
        // The limit of 30 frames is half a second, many times the 0.05 s between looks, and keeps
        // a lost share from hanging the test.
        Assert.True(game.RunUntil(() => sheet.Shared.Count > 0, 30));

        var (request, openedAt, fileThere) = Assert.Single(sheet.Shared);
        Assert.True(fileThere);
        // A look can only happen on a frame, so the sheet may open up to one frame (1/60 s) after
        // the 0.05 s have passed. The tiny margins absorb rounding.
        Assert.InRange(openedAt - asked, Sharing.FileLookSeconds - 1e-6, Sharing.FileLookSeconds + 1f / 60f + 1e-6);
        Assert.Equal(ScreenshotPath, request.FilePath);
        Assert.Equal((36, 64), (PngReader.Load(ScreenshotPath).Width, PngReader.Load(ScreenshotPath).Height));
        // Extra frames give a routine that failed to stop the chance to open the sheet a second
        // time.
        game.Frames(10);
        Assert.Single(sheet.Shared);
    }

    [Fact]
    public void An_old_screenshot_is_deleted_before_the_capture_so_the_share_never_picks_it_up()
    {
        // Plain text instead of a picture, so sharing the old file would fail the PNG check at the
        // end.
        File.WriteAllText(ScreenshotPath, "an old picture");

        sharing.ShareScreenshotWithText(null);

        // No frame has run yet, so the deletion happens within the call. Left in place, the old
        // file would satisfy the routine's first look.
        Assert.False(File.Exists(ScreenshotPath));
        Assert.True(game.RunUntil(() => sheet.Shared.Count > 0, 30));
        Assert.True(PngReader.IsPng(File.ReadAllBytes(ScreenshotPath)));
    }

    [Fact]
    public void A_texture_replaces_an_old_screenshot()
    {
        File.WriteAllText(ScreenshotPath, "an old picture");

        sharing.ShareScreenshotWithText(Solid(2, 2, 1, 2, 3));

        Assert.Single(sheet.Shared);
        Assert.Equal((byte)3, PngReader.Load(ScreenshotPath).At(0, 0).B);
    }

    [Fact]
    public void The_share_with_text_plays_the_click_when_sound_is_on()
    {
        var audio = new RecordingAudioBackend();
        game.Engine.Audio.SetBackend(audio);
        var click = SoundController.instance!.clickSound!;

        sharing.ShareScreenshotWithText(Solid(2, 2, 0, 0, 0));
        // Sound off silences the click only: two shares are expected below, but one play.
        GlobalValues.IsSoundOn = false;
        sharing.ShareScreenshotWithText(Solid(2, 2, 0, 0, 0));

        Assert.Equal(1, audio.CountOf(AudioCallKind.Play, click));
        Assert.Equal(2, sheet.Shared.Count);
    }

    [Fact]
    public void A_screenshot_is_read_after_the_frame_saved_under_its_date_stamp_and_shared_with_the_placeholders()
    {
        // A fixed clock makes the file name predictable.
        sharing.Now = () => new DateTime(2026, 3, 5, 7, 8, 9, DateTimeKind.Local);
        // A colour put into the capture's frame and found again in the file shows that the picture
        // came from the screen.
        capture.Frame.Fill(20, 200, 40);

        sharing.Screenshot();
        // The pixels are read once the frame is done, so nothing can be shared within the call.
        Assert.Empty(sheet.Shared);
        Assert.True(game.RunUntil(() => sheet.Shared.Count > 0, 30));

        var (request, _, fileThere) = Assert.Single(sheet.Shared);
        Assert.True(fileThere);
        Assert.Equal(Path.Combine(folder, ScreenshotStamp.For(sharing.Now()) + "_screenshot.png"), request.FilePath);
        Assert.Equal(("Subject goes here", "Hello world!"), (request.Subject, request.Text));
        var png = PngReader.Load(request.FilePath!);
        Assert.Equal((36, 64, (byte)200), (png.Width, png.Height, png.At(10, 10).G));
    }

    [Fact]
    public void Two_screenshots_in_one_second_share_a_name_and_the_second_replaces_the_first()
    {
        sharing.Now = () => new DateTime(2026, 12, 31, 23, 59, 58, DateTimeKind.Local);
        capture.Frame.Fill(255, 0, 0);
        sharing.Screenshot();
        // The first share has to finish before the frame is refilled, or both pictures could come
        // out blue.
        Assert.True(game.RunUntil(() => sheet.Shared.Count == 1, 30));
        capture.Frame.Fill(0, 0, 255);
        sharing.Screenshot();
        Assert.True(game.RunUntil(() => sheet.Shared.Count == 2, 30));

        Assert.Equal(sheet.Shared[0].Request.FilePath, sheet.Shared[1].Request.FilePath);
        Assert.Single(Directory.GetFiles(folder, "*_screenshot.png"));
        // Blue is the second fill, so the later picture is the one that was kept.
        Assert.Equal((byte)255, PngReader.Load(sheet.Shared[1].Request.FilePath!).At(0, 0).B);
    }

    [Fact]
    public void Clearing_removes_every_top_level_png_and_nothing_else()
    {
        // Besides the script's own file names the list has a hidden file, so the match goes by the
        // ending alone.
        string[] pngs = ["screenshot.png", "screentoshare.png", "05-03-2026_07:08:09_screenshot.png", ".hidden.png"];
        // Near misses: one has .png in the middle, and one is the bare word without a dot.
        string[] others = ["notes.txt", "shot.png.bak", "png", "prefs.json"];
        foreach (var name in pngs.Concat(others)) File.WriteAllText(Path.Combine(folder, name), name);
        // A folder whose name ends in .png must survive, as must a picture one level further down.
        Directory.CreateDirectory(Path.Combine(folder, "pictures.png"));
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "sub", "kept.png"), "kept");

        sharing.Clear_SavedScreenShots();

        foreach (var name in pngs) Assert.False(File.Exists(Path.Combine(folder, name)), name);
        foreach (var name in others) Assert.True(File.Exists(Path.Combine(folder, name)), name);
        Assert.True(Directory.Exists(Path.Combine(folder, "pictures.png")));
        Assert.True(File.Exists(Path.Combine(folder, "sub", "kept.png")));
    }

    [Fact]
    public void A_capture_that_never_comes_keeps_the_routine_looking_until_its_object_is_destroyed()
    {
        game.Engine.Services.Set<IScreenCapture>(new NeverCapture());
        sharing.ShareScreenshotWithText(null);
        // One second of game time, enough for about twenty looks that find nothing.
        game.Frames(60);
        Assert.True(game.Engine.Routines.IsRunning(sharing, "delayedShare"));

        sharing.SceneObject.Destroy();
        game.Frame();
        // The file appears only after the script's object is gone. Ten frames cover several looks,
        // so a routine that had outlived its object would open the sheet.
        File.WriteAllBytes(ScreenshotPath, Solid(1, 1, 0, 0, 0).EncodeToPng());
        game.Frames(10);

        Assert.False(game.Engine.Routines.IsRunning(sharing, "delayedShare"));
        Assert.Empty(sheet.Shared);
    }

    [Fact]
    public void Two_shares_in_a_row_each_open_the_sheet_once_their_file_is_there()
    {
        sharing.ShareScreenshotWithText(null);
        sharing.ShareScreenshotWithText(null);

        // The second call runs before any frame, so two routines wait for the same path at once
        // and each must open the sheet for itself.
        Assert.True(game.RunUntil(() => sheet.Shared.Count == 2, 30));
        game.Frames(10);
        Assert.Equal(2, sheet.Shared.Count);
    }

    [Fact]
    public void A_file_that_cannot_be_written_stops_the_share_with_a_logged_error_and_no_routine()
    {
        // A folder standing at the picture's path makes writing a file there fail on any system.
        Directory.CreateDirectory(ScreenshotPath);

        sharing.ShareScreenshotWithText(Solid(2, 2, 0, 0, 0));
        game.Frames(5);

        Assert.Empty(sheet.Shared);
        Assert.False(game.Engine.Routines.IsRunning(sharing, "delayedShare"));
        // The failure is reported once and not again in the frames that follow.
        Assert.Equal(1, game.Engine.ErrorCount);
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_written_or_shared_and_the_log_says_why()
    {
        // Started without a folder argument, so the game has nowhere to keep files.
        using var bare = GameDriver.Start();
        var sheetless = new RecordingShareSheet();
        bare.Engine.Services.Set<IShareSheet>(sheetless);
        bare.Engine.Services.Set<IScreenCapture>(new HeadlessScreenCapture(bare.Engine, 4, 4));
        bare.Frames(2);
        var share = bare.Script<Sharing>();

        share.ShareScreenshotWithText(null);
        share.Screenshot();
        share.Clear_SavedScreenShots();
        bare.Frames(10);

        Assert.Empty(sheetless.Shared);
        // One entry for each of the three calls above: a share, a screenshot and a clearing.
        Assert.Equal(3, bare.Engine.LogBook.CountOf("There is no data folder to keep pictures in", LogLevel.Error));
    }

    /// <summary>
    /// The separator is kept if a file name may hold it: a colon passes except under the Windows
    /// rules, while a dot or a letter passes under them too. A slash, which would split the path,
    /// and an empty separator, which would run the digits together, both give way to a hyphen. The
    /// date part has hyphens in each case.
    /// </summary>
    [Theory]
    [InlineData(":", false, "05-03-2026_07:08:09")]
    [InlineData(":", true, "05-03-2026_07-08-09")]
    [InlineData(".", true, "05-03-2026_07.08.09")]
    [InlineData("/", false, "05-03-2026_07-08-09")]
    [InlineData("", false, "05-03-2026_07-08-09")]
    [InlineData("h", true, "05-03-2026_07h08h09")]
    public void The_date_stamp_joins_the_time_with_the_locale_separator_where_a_file_name_may_hold_it(string separator, bool windows, string expected) =>
        Assert.Equal(expected, ScreenshotStamp.Format(new DateTime(2026, 3, 5, 7, 8, 9), separator, windows));

    [Fact]
    public void The_date_stamp_on_this_machine_makes_a_file_that_can_be_written()
    {
        // An afternoon hour shows that the stamp uses the 24-hour clock: 17, not 05.
        var stamp = ScreenshotStamp.For(new DateTime(2026, 3, 5, 17, 8, 9));
        Assert.Equal(OperatingSystem.IsWindows() ? "05-03-2026_17-08-09" : "05-03-2026_17:08:09", stamp);
        var path = Path.Combine(folder, stamp + "_screenshot.png");
        File.WriteAllText(path, "x");
        // The name is read back from the folder listing, which shows that the file system stored
        // it unaltered and that the search pattern finds it.
        Assert.Equal(Path.GetFileName(path), Path.GetFileName(Directory.GetFiles(folder, "*_screenshot.png").Single()));
    }

    /// <summary>
    /// Accepts each request and produces nothing, so a routine waiting for the file goes on
    /// waiting.
    /// </summary>
    sealed class NeverCapture : IScreenCapture
    {
        public int ScreenWidth => 4;
        public int ScreenHeight => 4;
        public void CaptureToFile(string path) { }
        public void ReadPixels(PictureTexture into, int x, int y, int width, int height, int destX, int destY) { }
    }
}
