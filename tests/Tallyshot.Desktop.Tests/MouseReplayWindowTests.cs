/*
 * Checks that a recording made in a real window holds the whole game. A first process records
 * while MousePlayer drives it through a private display, and it must exit cleanly before a second,
 * headless process reads the replay file. The two runs are then compared twice: by the summary on
 * stdout and by the dump file.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A window run played with a real X client's mouse and recorded: clicks start the game and press
/// try again, a drag steers; its replay, headless, is the same game.
/// </summary>
public class MouseReplayWindowTests
{
    [Fact]
    public void A_run_played_with_the_mouse_in_the_window_replays_headless_to_the_same_summary_and_dump()
    {
        using var display = PrivateDisplay.Start();
        using var data = new TempFolder();
        var replay = data.File("mouse.tsreplay");
        var recordedDump = data.File("recorded.json");
        string recordedSummary;
        // The block ends the recording process before the replay starts, so the file is read only
        // after its writer has exited.
        using (var game = GameProcess.Start(data.Path, display.Environment,
            "--frames", "100000", "--seed", "3", "--ads", "none", "--summary", "--dump", recordedDump, "--data-dir", data.Path, "--record", replay))
        {
            var window = display.WindowOf(game.Id, TimeSpan.FromSeconds(60));
            Assert.True(window is not null, "no game window appeared: " + game.Stderr);
            var analytics = data.File("analytics.jsonl");
            var player = new MousePlayer(display, window!, data.Path);
            Assert.True(player.StartAndRetryUntilALoss(analytics), "the clicks did not start the game and press try again: " + game.Stderr);
            player.StartDragRightAndQuit(toX: 500, step: 30);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the pause card's quit did not end the game");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
            recordedSummary = game.Stdout.Trim();
        }

        var replayedDump = data.File("replayed.json");
        // Neither seed nor ad setting is passed here, so the same game has to come out of the
        // replay file.
        using var replayed = GameProcess.Start(data.Path, "--headless", "--replay", replay, "--summary", "--dump", replayedDump, "--data-dir", data.Path);
        Assert.True(replayed.WaitForExit(TimeSpan.FromSeconds(120)), "the replay did not end");
        Assert.True(replayed.ExitCode == 0, $"exit {replayed.ExitCode}: {replayed.Stderr}");
        Assert.Equal(WithoutAllocations(recordedSummary), WithoutAllocations(replayed.Stdout.Trim()));
        Assert.Equal(File.ReadAllText(recordedDump), File.ReadAllText(replayedDump));
    }

    /// <summary>
    /// Drops the allocation count, which measures the process and not the game. The remaining
    /// fields keep their order, so the comparison of the two strings depends on order too.
    /// </summary>
    static string WithoutAllocations(string summary)
    {
        var node = JsonNode.Parse(summary)!.AsObject();
        node.Remove("allocatedBytes");
        return node.ToJsonString();
    }
}
