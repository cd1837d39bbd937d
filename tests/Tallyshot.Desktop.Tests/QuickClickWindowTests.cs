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
        var player = new MousePlayer(display, window!, data.Path);
        Assert.True(player.StartAndRetryUntilALoss(analytics), "quick clicks did not start the game and press try again; log: " + LiveFile.Read(log));

        // In the level loaded again: one quick click to start, then a drag to the right that stays
        // held, so the token ends up on the right of the track; Esc and the pause card's quit end it.
        player.StartDragRightAndQuit(toX: 520, step: 25);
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
