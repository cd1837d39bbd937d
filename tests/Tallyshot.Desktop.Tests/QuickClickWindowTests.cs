using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The real window driven by a real X client, as a player's mouse would: clicks with no pause
/// between press and release (a touchpad tap, an automation tool) start the game and press a
/// panel button, and a drag steers the token.
/// </summary>
public class QuickClickWindowTests
{
    // Window coordinates in the 540 × 960 window: the middle column, the start prompt's and the
    // lose panel's try-again button's rows, a row low on the screen for the drag, and the pause
    // card's quit button's row.
    const int ButtonX = 270, StartY = 728, RetryY = 651, DragY = 820, QuitY = 605;

    [Fact]
    public void Quick_clicks_start_the_game_and_press_try_again_and_a_drag_steers()
    {
        using var display = PrivateDisplay.Start();
        using var data = new TempFolder();
        var dump = data.File("dump.json");
        using var game = GameProcess.Start(data.Path, display.Environment,
            "--frames", "100000", "--seed", "3", "--ads", "none", "--summary", "--dump", dump, "--data-dir", data.Path);
        var window = display.WindowOf(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null, "no game window appeared: " + game.Stderr);
        var log = data.File("logs", "tallyshot.log");
        Assert.True(PrivateDisplay.WaitFor(() => LiveFile.Read(log).Contains("quick clicks between frames are counted", StringComparison.Ordinal), TimeSpan.FromSeconds(30)),
            "the window did not count quick clicks: " + LiveFile.Read(log));

        // Quick clicks on the start prompt start the run; without steering the token meets a red
        // block and the lose panel comes up: quick clicks on its try-again button send "LevelFail"
        // and load the level again. A click on the other spot meanwhile finds nothing to press.
        var analytics = data.File("analytics.jsonl");
        bool retried = PrivateDisplay.WaitFor(() =>
        {
            display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{StartY}", "click", "1");
            Thread.Sleep(150);
            display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{RetryY}", "click", "1");
            return LiveFile.Read(analytics).Contains("\"LevelFail\"", StringComparison.Ordinal);
        }, TimeSpan.FromSeconds(120), pause: 300);
        Assert.True(retried, "quick clicks did not start the game and press try again; log: " + LiveFile.Read(log));

        // In the level loaded again: one quick click to start, then a drag to the right that stays
        // held, so the token ends up on the right of the track.
        Thread.Sleep(1500);
        display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{StartY}", "click", "1");
        Thread.Sleep(500);
        display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{DragY}", "mousedown", "1");
        for (int dragX = ButtonX; dragX <= 520; dragX += 25)
        {
            display.XDoTool("mousemove", "--window", window!, $"{dragX}", $"{DragY}");
            Thread.Sleep(60);
        }
        Thread.Sleep(500);
        // Esc pauses (the token stays where the drag left it); a quick click on the pause card's
        // quit button ends the game.
        display.XDoTool("key", "--window", window!, "Escape");
        Thread.Sleep(300);
        display.XDoTool("mouseup", "1");
        Thread.Sleep(100);
        display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{QuitY}", "click", "1");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the pause card's quit did not end the game");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        float x = float.NaN;
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("tag").GetString() == "Player")
                x = o.GetProperty("position")[0].GetSingle();
        Assert.True(x > 1f, $"the drag to the right did not steer the token right: x = {x}");
    }
}
