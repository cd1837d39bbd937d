/*
 * Plays the "Rate now" button in a running game whose link opener is replaced by one that throws
 * on start. The test opens the panel, clicks the button, lets frames pass and then reads the log,
 * the toast and the panel.
 */
using System.ComponentModel;
using Microsoft.Extensions.Logging;
using Tallyshot.Desktop.Host.Services;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Menus;
using Tallyshot.Platform.Services.Links;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>"Rate now" on a desktop whose link opener cannot start: the failure is written to the log, and the player is shown nothing.</summary>
[Collection(InProcessCollection.Name)]
public sealed class RateNowFailureTests
{
    [Fact]
    public void Rate_now_with_no_opener_logs_the_failure_and_shows_no_toast()
    {
        using var game = GameDriver.Start(seed: 2);
        var engine = game.Engine;
        // Set before the click, so that the button meets this opener; the exception stands for a
        // missing program and starts nothing on the machine.
        engine.Services.Set<ILinkOpener>(new SystemLinkOpener(engine.CreateLogger("LinkOpener"),
            (_, _) => throw new Win32Exception(2, "No such file or directory")));
        var menu = game.Camera.GetComponent<MainMenu>()!;
        menu.RateUsPanel();
        game.Frames(60);
        var rate = menu.rateUsPanel!.GetChild(0).Transform.Find("RateButton")!.SceneObject.GetComponent<Button>()!;

        Assert.True(rate.Click());
        game.Frames(30);

        Assert.Contains(engine.LogBook.Snapshot(), l => l.Level == LogLevel.Warning && l.Message.Contains("Could not open", StringComparison.Ordinal)
            && l.Message.Contains("did not start", StringComparison.Ordinal));
        Assert.Null(Toast.instance!.message);
        Assert.Equal(0f, Toast.instance.canvasGroup!.Alpha);
        Assert.False(menu.rateUsPanel.ActiveSelf);
        // The failed start counts as a warning only, and the panel closes as usual.
        Assert.Equal(0, engine.ErrorCount);
    }
}
