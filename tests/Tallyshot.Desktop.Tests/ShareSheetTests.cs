using System.Numerics;
using Tallyshot.Desktop.Host.Services;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services.Sharing;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The in-game share sheet: what it shows, what its buttons do, and that the game does not get the pointer meanwhile.</summary>
[Collection(InProcessCollection.Name)]
public sealed class ShareSheetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the engine, the sheet and
    /// both lists start fresh every time.
    /// </summary>
    readonly Engine engine = Engine.Start(new EngineOptions { Seed = 1 });
    readonly List<string> copied = new();
    readonly List<string> opened = new();
    readonly ShareSheet sheet;
    /// <summary>What the picture opener answers; none (it answers later, through <see cref="answer"/>) when null.</summary>
    bool? openerSays = true;
    /// <summary>
    /// The callback of the latest open request, kept so that a test can answer late or from another
    /// thread.
    /// </summary>
    Action<bool>? answer;

    public ShareSheetTests() => sheet = ShareSheet.Attach(engine, copied.Add, Open);

    /// <summary>
    /// With openerSays set, the answer arrives inside the call, before the sheet's own code goes
    /// on; with null, only the path and the callback are kept.
    /// </summary>
    void Open(string path, Action<bool> answered)
    {
        opened.Add(path);
        answer = answered;
        if (openerSays is { } says) answered(says);
    }

    /// <summary>
    /// Runs after each test, also after those that have already disposed this engine themselves.
    /// </summary>
    public void Dispose() => engine.Dispose();

    static ShareRequest Request() => new ShareRequest().AddFile("/data/screenshot.png").SetSubject("Tallyshot").SetText("Play it\nhttps://example.org\n");

    void Tap(Vector2 at) => Tap(at, at);

    /// <summary>
    /// Press and release need a frame each, as the engine reads the pointer state once per
    /// RunFrame. Different points for the two make a press that slides.
    /// </summary>
    void Tap(Vector2 down, Vector2 up)
    {
        engine.Input.SetPointer(down, down: true, up: false, held: true);
        engine.RunFrame();
        engine.Input.SetPointer(up, down: false, up: true, held: false);
        engine.RunFrame();
    }

    [Fact]
    public void Sharing_shows_the_request_and_blocks_the_game_interface_until_closed()
    {
        Assert.Same(sheet, engine.Services.Get<IShareSheet>());
        var request = Request();
        sheet.Share(request);

        Assert.True(sheet.State.IsShowing);
        Assert.Same(request, sheet.State.Request);
        Assert.True(engine.UI.Blocked);

        Tap(ShareSheetLayout.Close.Center);

        Assert.False(sheet.State.IsShowing);
        Assert.False(engine.UI.Blocked);
        Assert.Empty(copied);
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData(ShareSheetAction.CopyText)]
    [InlineData(ShareSheetAction.OpenPicture)]
    public void A_button_does_its_work_once_and_says_so_while_the_sheet_stays(ShareSheetAction button)
    {
        sheet.Share(Request());

        Tap(ShareSheetState.RectOf(button).Center);

        // The list is compared whole, so a second copy from the same tap would fail here, as would
        // a copy made by the other button.
        Assert.Equal(button == ShareSheetAction.CopyText ? new[] { "Play it\nhttps://example.org\n" } : Array.Empty<string>(), copied);
        Assert.Equal(button == ShareSheetAction.OpenPicture ? new[] { "/data/screenshot.png" } : Array.Empty<string>(), opened);
        Assert.True(sheet.State.IsShowing);
        Assert.Equal(button == ShareSheetAction.CopyText ? ShareSheet.CopiedNotice : ShareSheet.OpeningNotice, sheet.State.Notice);

        // The notice goes after a moment.
        for (int i = 0; i < 150; i++) engine.RunFrame(1f / 60f);
        Assert.Equal("", sheet.State.Notice);
    }

    [Fact]
    public void No_success_is_said_before_the_opener_answers_and_a_late_answer_is_said_when_it_comes()
    {
        openerSays = null;
        sheet.Share(Request());

        Tap(ShareSheetLayout.OpenPicture.Center);
        Assert.Equal(new[] { "/data/screenshot.png" }, opened);
        for (int i = 0; i < 10; i++) engine.RunFrame(1f / 60f);
        Assert.Equal("", sheet.State.Notice);

        // The opener's process ends on a thread of its own; the sheet hears it on the next frame.
        var thread = new Thread(() => answer!(true));
        thread.Start();
        thread.Join();
        // The answer has been given, but no frame has run since, so the notice must still be
        // empty.
        Assert.Equal("", sheet.State.Notice);
        engine.RunFrame(1f / 60f);
        Assert.Equal(ShareSheet.OpeningNotice, sheet.State.Notice);
        Assert.False(sheet.State.NoticeIsProblem);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_opener_that_says_no_is_said_in_the_sheets_own_line_which_stays(bool late)
    {
        // False answers during the tap itself; null leaves the refusal to be given by hand further
        // down.
        openerSays = late ? null : false;
        sheet.Share(Request());
        Tap(ShareSheetLayout.CopyText.Center);
        Assert.Equal(ShareSheet.CopiedNotice, sheet.State.Notice);

        Tap(ShareSheetLayout.OpenPicture.Center);
        // The copy's notice is gone at once: nothing is said until the opener answers.
        if (late)
        {
            Assert.Equal("", sheet.State.Notice);
            // Given on the thread that runs the engine, the answer shows without another frame,
            // unlike the one from a separate thread in the test above.
            answer!(false);
        }
        Assert.Equal(ShareSheet.CouldNotOpenNotice, sheet.State.Notice);
        Assert.True(sheet.State.NoticeIsProblem);
        // 300 frames are 5 seconds, twice the 2.5 after which a success notice has gone, so a
        // problem is shown to stay.
        for (int i = 0; i < 300; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(ShareSheet.CouldNotOpenNotice, sheet.State.Notice);
        Assert.True(sheet.State.IsShowing);

        // Closed and shown again, the sheet starts with an empty line.
        sheet.Close();
        sheet.Share(Request());
        Assert.Equal("", sheet.State.Notice);
    }

    [Fact]
    public void An_answer_for_a_sheet_no_longer_on_show_is_dropped()
    {
        openerSays = null;
        sheet.Share(Request());
        Tap(ShareSheetLayout.OpenPicture.Center);
        // Kept before the second Share, so this is surely the callback that belongs to the first
        // request.
        var late = answer!;
        sheet.Share(new ShareRequest().AddFile("/data/other.png").SetSubject("s").SetText("t"));

        late(false);
        // A frame is run so that an answer merely queued for the next frame would show up too.
        engine.RunFrame(1f / 60f);

        Assert.Equal("", sheet.State.Notice);
    }

    [Fact]
    public void With_no_opener_program_on_the_system_the_sheet_says_it_could_not_open_the_picture()
    {
        engine.Dispose();
        using var temp = new TempFolder();
        var picture = temp.File("screenshot.png");
        // The picture exists on disk, so a missing file cannot be the reason for the notice.
        File.WriteAllBytes(picture, [0x89, 0x50]);
        using var other = Engine.Start(new EngineOptions { Seed = 1 });
        // The real launcher, asked to start an opener that is not installed.
        var opener = new SystemLinkOpener(other.CreateLogger("LinkOpener"), (info, exited) =>
        {
            // Only the program is swapped, for a path in the temporary folder where nothing was
            // created; the launcher's arguments are carried over and the start goes through the
            // real StartProcess.
            var missing = new System.Diagnostics.ProcessStartInfo(temp.File("no-such-opener")) { UseShellExecute = false };
            foreach (var a in info.ArgumentList) missing.ArgumentList.Add(a);
            SystemLinkOpener.StartProcess(missing, exited);
        });
        var real = ShareSheet.Attach(other, copied.Add, opener.OpenFile);
        real.Share(new ShareRequest().AddFile(picture).SetSubject("Tallyshot").SetText("t"));

        other.Input.SetPointer(ShareSheetLayout.OpenPicture.Center, true, false, true);
        other.RunFrame();
        other.Input.SetPointer(ShareSheetLayout.OpenPicture.Center, false, true, false);
        other.RunFrame();

        Assert.Equal(ShareSheet.CouldNotOpenNotice, real.State.Notice);
        Assert.True(real.State.NoticeIsProblem);
        // A missing opener counts as a warning in the log and must not raise the engine's error
        // count.
        Assert.Contains(other.LogBook.Snapshot(), l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Message.Contains("did not start", StringComparison.Ordinal));
        Assert.Equal(0, other.ErrorCount);
    }

    [Fact]
    public void A_press_that_slides_off_its_button_or_lands_beside_the_buttons_does_nothing()
    {
        sheet.Share(Request());

        // Pressed on one button and released on another: neither may act, so both lists stay
        // empty.
        Tap(ShareSheetLayout.CopyText.Center, ShareSheetLayout.OpenPicture.Center);
        Tap(ShareSheetLayout.Picture.Center);
        Tap(new Vector2(20, 20));

        Assert.Empty(copied);
        Assert.Empty(opened);
        Assert.True(sheet.State.IsShowing);
    }

    [Fact]
    public void The_game_sees_no_press_while_the_sheet_shows()
    {
        var seen = new SceneObject("probe", engine.Scenes.Active).AddComponent<PointerProbe>();
        sheet.Share(Request());

        Tap(new Vector2(540, 960));
        // The same tap counts once after the sheet is closed, which proves that the probe works
        // and that the sheet caused the zero.
        Assert.Equal(0, seen.Downs);

        sheet.Close();
        Tap(new Vector2(540, 960));
        Assert.Equal(1, seen.Downs);
    }

    [Fact]
    public void A_failing_copy_is_reported_and_the_sheet_keeps_working()
    {
        engine.Dispose();
        using var other = Engine.Start(new EngineOptions { Seed = 1 });
        var failing = ShareSheet.Attach(other, _ => throw new InvalidOperationException("no clipboard"), Open);
        failing.Share(Request());

        other.Input.SetPointer(ShareSheetLayout.CopyText.Center, true, false, true);
        other.RunFrame();
        other.Input.SetPointer(ShareSheetLayout.CopyText.Center, false, true, false);
        other.RunFrame();

        // The copier's exception must not escape RunFrame: it is counted as one error, and no
        // success notice appears.
        Assert.Equal(1, other.ErrorCount);
        Assert.Equal("", failing.State.Notice);
        Assert.True(failing.State.IsShowing);
    }

    [Fact]
    public void A_newer_share_replaces_the_one_on_show()
    {
        sheet.Share(Request());
        // Read before the second Share, since the comparison below needs the value from the first.
        int first = sheet.State.Version;
        var newer = new ShareRequest().AddFile("/data/other.png").SetSubject("s").SetText("t");

        sheet.Share(newer);

        Assert.Same(newer, sheet.State.Request);
        Assert.True(sheet.State.Version > first);
    }

    [Fact]
    public void The_buttons_lie_inside_the_card_and_apart_from_each_other()
    {
        var card = ShareSheetLayout.Card;
        SheetRect[] rects = [ShareSheetLayout.Close, ShareSheetLayout.CopyText, ShareSheetLayout.OpenPicture, ShareSheetLayout.Picture, ShareSheetLayout.Text];
        // For upright rectangles, having both the Min and Max corners inside the card means the
        // whole rectangle is inside.
        foreach (var r in rects)
            Assert.True(card.Contains(r.Min) && card.Contains(r.Max), $"{r} lies outside the card");
        // Starting j at i + 1 checks each pair once and never a rectangle against itself: five
        // rectangles make ten pairs.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{rects[i]} overlaps {rects[j]}");
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with x
    /// ranges 0 to 10 and 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(SheetRect a, SheetRect b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Counts the updates in which the game sees the pointer go down; a tap's release frame adds
    /// nothing, so one tap gives 1.
    /// </summary>
    sealed class PointerProbe : Script
    {
        public int Downs;
        protected override void OnUpdate() { if (Input.PointerDown) Downs++; }
    }
}
