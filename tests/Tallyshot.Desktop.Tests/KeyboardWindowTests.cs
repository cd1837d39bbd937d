using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The real window played with the keys of a real X client (and a click where a hand would use the
/// mouse): the focus ring moves over the menu, Enter starts the level, the share sheet holds the
/// game until Esc closes it, Esc closes the purchase panel before it pauses, and the pause card is
/// worked and left with the keys alone. Every step waits for the game's own line in its log. The
/// run is recorded, and its replay, headless, is the same game: the keys' commands are kept, and the
/// frames the sheet held were never run.
/// </summary>
public class KeyboardWindowTests
{
    static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);
    // Window coordinates (540 × 960): the share button and the "+" beside the balance.
    const int ShareX = 130, ShareY = 55, PlusX = 492, PlusY = 117;

    [Fact]
    public void The_keys_work_the_menu_the_share_sheet_the_purchase_panel_and_the_pause_card_in_the_real_window()
    {
        using var display = PrivateDisplay.Start();
        using var data = new TempFolder();
        var replay = data.File("keys.tsreplay");
        var recordedDump = data.File("recorded.json");
        using var game = GameProcess.Start(data.Path, display.Environment,
            "--frames", "100000", "--seed", "3", "--ads", "none", "--data-dir", data.Path,
            "--summary", "--dump", recordedDump, "--record", replay);
        var window = display.WindowOf(game.Id, TimeSpan.FromSeconds(60));
        Assert.True(window is not null, "no game window appeared: " + game.Stderr);
        string LogText() => LiveFile.Read(Path.Combine(data.Path, "logs", "tallyshot.log"));
        int Count(string line) => Regex.Matches(LogText(), Regex.Escape(line)).Count;
        void WaitFor(string line, int count, string what) =>
            Assert.True(PrivateDisplay.WaitFor(() => Count(line) >= count, StepTimeout), what + "; the log says:\n" + LogText());
        void Key(string key) => display.XDoTool("key", "--window", window!, key);
        void Click(int x, int y) => display.XDoTool("mousemove", "--window", window!, $"{x}", $"{y}", "click", "1");

        WaitFor("scene 1 loaded at frame", 1, "the game scene did not load");
        // Tab shows the ring on the start prompt (the menu's default button); Down moves it to the
        // boosters under it and Up back; Shift+Tab and Tab step back and forth in reading order.
        Key("Tab");
        WaitFor("the focus is on Canvas/tapToStart", 1, "Tab did not show the focus on the start prompt");
        Key("Down");
        WaitFor("the focus is on Canvas/boosters/", 1, "Down did not move the focus to the boosters");
        Key("Up");
        WaitFor("the focus is on Canvas/tapToStart", 2, "Up did not bring the focus back to the start prompt");
        Key("shift+Tab");
        WaitFor("the focus is on ", 4, "Shift+Tab did not move the focus");
        Key("Tab");
        WaitFor("the focus is on Canvas/tapToStart", 3, "Tab did not step back to the start prompt");
        Assert.Equal(0, Count("the run started at frame"));
        // Enter presses the focused button.
        Key("Return");
        WaitFor("the run started at frame", 1, "Enter on the focused start prompt did not start the level");

        // In play, the share sheet holds the game: no frame runs while it shows, however long.
        Click(ShareX, ShareY);
        WaitFor("Share sheet shown at frame", 1, "the share button did not show the sheet");
        Thread.Sleep(2500); // the time the player spends on the sheet: the point of the test, not a wait for an event
        Key("Escape");
        WaitFor("Share sheet closed at frame", 1, "Esc did not close the share sheet");
        var log = LogText();
        int shown = int.Parse(Regex.Match(log, "Share sheet shown at frame (\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int closed = int.Parse(Regex.Match(log, "Share sheet closed at frame (\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(shown == closed, $"{closed - shown} game frames ran under the share sheet: the token moved on behind it");
        Assert.Equal(0, Count("paused: "));

        // Esc closes the purchase panel (its close button), and only then pauses.
        Click(PlusX, PlusY);
        // Tab until the focus is on the panel: it opens in the frame after the click.
        Assert.True(PrivateDisplay.WaitFor(() =>
        {
            Key("Tab");
            return Count("the focus is on Canvas/purchasePanel/") > 0;
        }, StepTimeout, pause: 200), "the purchase panel did not take the focus; the log says:\n" + LogText());
        Key("Escape");
        WaitFor("Esc closes the panel on top", 1, "Esc did not close the purchase panel");
        Assert.Equal(0, Count("paused: "));
        // Once the panel has shrunk away the focus can leave it: Tab lands outside it.
        Assert.True(PrivateDisplay.WaitFor(() =>
        {
            Key("Tab");
            var moves = Regex.Matches(LogText(), "the focus is on (\\S+)");
            return !moves[^1].Groups[1].Value.StartsWith("Canvas/purchasePanel/", StringComparison.Ordinal);
        }, StepTimeout, pause: 200), "the purchase panel kept the focus after Esc closed it");
        Assert.Equal(0, Count("paused: "));
        Key("Escape");
        WaitFor("paused: key", 1, "Esc with nothing open did not pause");

        // The pause card with the keys: down to Quit, a key at a time as the ring moves (the
        // first shows it on Resume), then Enter quits in the orderly way.
        Assert.True(PrivateDisplay.WaitFor(() =>
        {
            var moves = Regex.Matches(LogText(), "the pause card's focus is on (\\w+)");
            if (moves.Count > 0 && moves[^1].Groups[1].Value == "Quit") return true;
            int seen = moves.Count;
            Key("Down");
            PrivateDisplay.WaitFor(() => Regex.Matches(LogText(), "the pause card's focus is on").Count > seen, TimeSpan.FromSeconds(10));
            return false;
        }, StepTimeout), "Down did not bring the pause card's ring to Quit; the log says:\n" + LogText());
        Key("Return");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "Enter on the pause card's quit did not end the game: " + LogText());
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");

        var replayedDump = data.File("replayed.json");
        using var replayed = GameProcess.Start(data.Path, "--headless", "--replay", replay, "--summary", "--dump", replayedDump, "--data-dir", data.Path);
        Assert.True(replayed.WaitForExit(TimeSpan.FromSeconds(120)), "the replay did not end");
        Assert.True(replayed.ExitCode == 0, $"exit {replayed.ExitCode}: {replayed.Stderr}");
        Assert.Equal(WithoutAllocations(game.Stdout.Trim()), WithoutAllocations(replayed.Stdout.Trim()));
        Assert.Equal(File.ReadAllText(recordedDump), File.ReadAllText(replayedDump));
    }

    static string WithoutAllocations(string summary)
    {
        var node = JsonNode.Parse(summary)!.AsObject();
        node.Remove("allocatedBytes");
        return node.ToJsonString();
    }
}
