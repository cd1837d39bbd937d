using System.Text.RegularExpressions;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A player's mouse on the real 540 × 960 window, through a real X client: the clicks and drags
/// the window tests play with. Quick clicks (no pause between press and release) throughout. It
/// goes on when the game's log says the game is ready for the next step (a scene loaded, a run
/// started, the pause card up), never after a guessed wait.
/// </summary>
internal sealed class MousePlayer(PrivateDisplay display, string window, string dataFolder)
{
    // Window coordinates: the middle column, the start prompt's and the lose panel's try-again
    // button's rows, a row low on the screen for the drag, and the pause card's quit button's row.
    public const int ButtonX = 270, StartY = 728, RetryY = 651, DragY = 820, QuitY = 605;
    static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    string Log => LiveFile.Read(Path.Combine(dataFolder, "logs", "tallyshot.log"));
    int Count(string line) => Regex.Matches(Log, Regex.Escape(line)).Count;

    void WaitFor(string line, int count, string what) =>
        Assert.True(PrivateDisplay.WaitFor(() => Count(line) >= count, StepTimeout), what + "; the log says:\n" + Log);

    /// <summary>
    /// Clicks the start prompt and then the try-again button until the analytics file says a level
    /// was lost (without steering the token meets a red block): the lose panel's button was pressed.
    /// </summary>
    public bool StartAndRetryUntilALoss(string analytics)
    {
        WaitFor("scene 1 loaded at frame", 1, "the game scene did not load");
        return PrivateDisplay.WaitFor(() =>
        {
            Click(ButtonX, StartY);
            // Two quick clicks in one frame would reach the game at the second one's place only.
            Thread.Sleep(150);
            Click(ButtonX, RetryY);
            return LiveFile.Read(analytics).Contains("\"LevelFail\"", StringComparison.Ordinal);
        }, TimeSpan.FromSeconds(120), pause: 300);
    }

    /// <summary>
    /// In the level loaded again: a click to start, then a drag to the right up to
    /// <paramref name="toX"/> that stays held; Esc pauses (the token stays where the drag left it),
    /// the button comes up, and a click on the pause card's quit button ends the game.
    /// </summary>
    public void StartDragRightAndQuit(int toX, int step)
    {
        WaitFor("scene 1 loaded at frame", 2, "the level did not load again after try again");
        // The second run: a click on the start prompt starts it, unless one of the retry loop's
        // clicks already has (the log may show the load and the start in one write).
        Assert.True(PrivateDisplay.WaitFor(() =>
        {
            if (Count("the run started at frame") >= 2) return true;
            Click(ButtonX, StartY);
            return false;
        }, StepTimeout, pause: 200), "the click on the start prompt did not start the run; the log says:\n" + Log);
        display.XDoTool("mousemove", "--window", window, $"{ButtonX}", $"{DragY}", "mousedown", "1");
        // The drag moves a step every few frames, as a hand does.
        for (int x = ButtonX; x <= toX; x += step)
        {
            display.XDoTool("mousemove", "--window", window, $"{x}", $"{DragY}");
            Thread.Sleep(60);
        }
        // The hand holds still at the end of the drag for half a second: part of the gesture, while the token steers.
        Thread.Sleep(500);
        int pauses = Count("paused: ");
        display.XDoTool("key", "--window", window, "Escape");
        WaitFor("paused: ", pauses + 1, "Esc did not pause");
        display.XDoTool("mouseup", "1");
        Click(ButtonX, QuitY);
    }

    void Click(int x, int y) => display.XDoTool("mousemove", "--window", window, $"{x}", $"{y}", "click", "1");
}
