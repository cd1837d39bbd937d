namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A player's mouse on the real 540 × 960 window, through a real X client: the clicks and drags
/// the window tests play with. Quick clicks (no pause between press and release) throughout.
/// </summary>
internal sealed class MousePlayer(PrivateDisplay display, string window)
{
    // Window coordinates: the middle column, the start prompt's and the lose panel's try-again
    // button's rows, a row low on the screen for the drag, and the pause card's quit button's row.
    public const int ButtonX = 270, StartY = 728, RetryY = 651, DragY = 820, QuitY = 605;

    /// <summary>
    /// Clicks the start prompt and then the try-again button until the analytics file says a level
    /// was lost (without steering the token meets a red block): the lose panel's button was pressed.
    /// </summary>
    public bool StartAndRetryUntilALoss(string analytics) => PrivateDisplay.WaitFor(() =>
    {
        Click(ButtonX, StartY);
        Thread.Sleep(150);
        Click(ButtonX, RetryY);
        return LiveFile.Read(analytics).Contains("\"LevelFail\"", StringComparison.Ordinal);
    }, TimeSpan.FromSeconds(120), pause: 300);

    /// <summary>
    /// In the level loaded again: a click to start, then a drag to the right up to
    /// <paramref name="toX"/> that stays held; Esc pauses (the token stays where the drag left it),
    /// the button comes up, and a click on the pause card's quit button ends the game.
    /// </summary>
    public void StartDragRightAndQuit(int toX, int step)
    {
        Thread.Sleep(1500);
        Click(ButtonX, StartY);
        Thread.Sleep(500);
        display.XDoTool("mousemove", "--window", window, $"{ButtonX}", $"{DragY}", "mousedown", "1");
        for (int x = ButtonX; x <= toX; x += step)
        {
            display.XDoTool("mousemove", "--window", window, $"{x}", $"{DragY}");
            Thread.Sleep(60);
        }
        Thread.Sleep(500);
        display.XDoTool("key", "--window", window, "Escape");
        Thread.Sleep(300);
        display.XDoTool("mouseup", "1");
        Thread.Sleep(100);
        Click(ButtonX, QuitY);
    }

    void Click(int x, int y) => display.XDoTool("mousemove", "--window", window, $"{x}", $"{y}", "click", "1");
}
