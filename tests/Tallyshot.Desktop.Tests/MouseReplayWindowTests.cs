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
    // Window coordinates in the 540 × 960 window: the start prompt, the lose panel's try-again button, a row for the drag.
    const int ButtonX = 270, StartY = 728, RetryY = 651, DragY = 820, QuitY = 605;

    [Fact]
    public void A_run_played_with_the_mouse_in_the_window_replays_headless_to_the_same_summary_and_dump()
    {
        using var display = PrivateDisplay.Start();
        using var data = new TempFolder();
        var replay = data.File("mouse.tsreplay");
        var recordedDump = data.File("recorded.json");
        string recordedSummary;
        using (var game = GameProcess.Start(data.Path, display.Environment,
            "--frames", "100000", "--seed", "3", "--ads", "none", "--summary", "--dump", recordedDump, "--data-dir", data.Path, "--record", replay))
        {
            var window = display.WindowOf(game.Id, TimeSpan.FromSeconds(60));
            Assert.True(window is not null, "no game window appeared: " + game.Stderr);
            var analytics = data.File("analytics.jsonl");
            bool retried = PrivateDisplay.WaitFor(() =>
            {
                display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{StartY}", "click", "1");
                Thread.Sleep(150);
                display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{RetryY}", "click", "1");
                return LiveFile.Read(analytics).Contains("\"LevelFail\"", StringComparison.Ordinal);
            }, TimeSpan.FromSeconds(120), pause: 300);
            Assert.True(retried, "the clicks did not start the game and press try again: " + game.Stderr);
            Thread.Sleep(1500);
            display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{StartY}", "click", "1");
            Thread.Sleep(500);
            display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{DragY}", "mousedown", "1");
            for (int x = ButtonX; x <= 500; x += 30)
            {
                display.XDoTool("mousemove", "--window", window!, $"{x}", $"{DragY}");
                Thread.Sleep(60);
            }
            Thread.Sleep(400);
            // Esc pauses; a quick click on the pause card's quit button ends the game in order.
            display.XDoTool("key", "--window", window!, "Escape");
            Thread.Sleep(300);
            display.XDoTool("mouseup", "1");
            Thread.Sleep(100);
            display.XDoTool("mousemove", "--window", window!, $"{ButtonX}", $"{QuitY}", "click", "1");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the pause card's quit did not end the game");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
            recordedSummary = game.Stdout.Trim();
        }

        var replayedDump = data.File("replayed.json");
        using var replayed = GameProcess.Start(data.Path, "--headless", "--replay", replay, "--summary", "--dump", replayedDump, "--data-dir", data.Path);
        Assert.True(replayed.WaitForExit(TimeSpan.FromSeconds(120)), "the replay did not end");
        Assert.True(replayed.ExitCode == 0, $"exit {replayed.ExitCode}: {replayed.Stderr}");
        Assert.Equal(WithoutAllocations(recordedSummary), WithoutAllocations(replayed.Stdout.Trim()));
        Assert.Equal(File.ReadAllText(recordedDump), File.ReadAllText(replayedDump));
    }

    static string WithoutAllocations(string summary)
    {
        var node = JsonNode.Parse(summary)!.AsObject();
        node.Remove("allocatedBytes");
        return node.ToJsonString();
    }
}
