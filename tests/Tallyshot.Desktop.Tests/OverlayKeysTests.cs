using Microsoft.Extensions.Logging.Abstractions;
using Tallyshot.Desktop.Host.Services;
using Tallyshot.Desktop.Host.Window;
using Tallyshot.Desktop.Render.Overlays;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Services.Sharing;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The window's own overlays with the keys or a gamepad: the focus ring walks the pause card's and
/// the share sheet's buttons, Enter presses the one it is on, Esc closes the sheet, and a pointer
/// press takes the ring away.
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class OverlayKeysTests
{
    [Fact]
    public void The_pause_card_is_worked_with_the_keys_down_to_its_settings_and_back_to_resume()
    {
        using var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var pause = new GamePause(NullLogger.Instance);
        pause.Pause("test");
        Assert.Equal(PauseAction.None, pause.Card.Focused);
        // The first move shows the ring on the top button; up from there goes round to the bottom.
        Assert.False(pause.Command(UICommand.Down));
        Assert.Equal(PauseAction.Resume, pause.Card.Focused);
        Assert.False(pause.Command(UICommand.Up));
        Assert.Equal(PauseAction.Quit, pause.Card.Focused);
        Assert.False(pause.Command(UICommand.Next));
        Assert.False(pause.Command(UICommand.Next));
        Assert.Equal(PauseAction.Settings, pause.Card.Focused);
        Assert.False(pause.Command(UICommand.Submit));
        Assert.Equal(PausePage.Settings, pause.Card.Page);
        // The ring moves to the settings page's first row, Enter flips it and stores it at once.
        Assert.Equal(PauseAction.ToggleMusic, pause.Card.Focused);
        bool music = GlobalValues.IsMusicOn;
        Assert.False(pause.Command(UICommand.Submit));
        Assert.Equal(!music, GlobalValues.IsMusicOn);
        Assert.Equal(!music, pause.Card.MusicOn);
        Assert.False(pause.Command(UICommand.Previous));
        Assert.Equal(PauseAction.Back, pause.Card.Focused);
        Assert.False(pause.Command(UICommand.Submit));
        Assert.Equal(PausePage.Main, pause.Card.Page);
        Assert.Equal(PauseAction.Resume, pause.Card.Focused);
        // A pointer press takes the ring away; Enter then resumes (the card's first button).
        pause.Frame(false, false, true, new System.Numerics.Vector2(10, 10), true, false);
        Assert.Equal(PauseAction.None, pause.Card.Focused);
        Assert.True(pause.Command(UICommand.Submit));
        Assert.False(pause.IsPaused);
        Assert.False(pause.Command(UICommand.Submit));
    }

    [Fact]
    public void The_share_sheet_holding_the_game_takes_the_keys_and_Esc_closes_it()
    {
        using var engine = Engine.Start(new EngineOptions { Seed = 1 });
        var copied = new List<string>();
        var opened = new List<string>();
        var sheet = ShareSheet.Attach(engine, copied.Add, (path, answered) => { opened.Add(path); answered(true); });
        sheet.Share(new ShareRequest().AddFile("/data/screenshot.png").SetSubject("Tallyshot").SetText("Play it"));
        var nowhere = new System.Numerics.Vector2(5, 5);

        sheet.HeldFrame(1f / 60f, nowhere, false, false, [UICommand.Submit]);
        Assert.Empty(copied);
        sheet.HeldFrame(1f / 60f, nowhere, false, false, [UICommand.Next]);
        Assert.Equal(ShareSheetAction.CopyText, sheet.State.Focused);
        sheet.HeldFrame(1f / 60f, nowhere, false, false, [UICommand.Submit]);
        Assert.Equal(["Play it"], copied);
        sheet.HeldFrame(1f / 60f, nowhere, false, false, [UICommand.Right, UICommand.Submit]);
        Assert.Equal(["/data/screenshot.png"], opened);
        Assert.True(sheet.State.IsShowing);
        // A press of the pointer takes the ring away.
        sheet.HeldFrame(1f / 60f, nowhere, true, false, []);
        Assert.Equal(ShareSheetAction.None, sheet.State.Focused);
        sheet.HeldFrame(1f / 60f, nowhere, false, true, [UICommand.Cancel]);
        Assert.False(sheet.State.IsShowing);
        Assert.False(engine.UI.Blocked);
        Assert.Contains(engine.LogBook.Snapshot(), l => l.Message.StartsWith("Share sheet closed at frame", StringComparison.Ordinal));
    }
}
