using Tallyshot.Game.Feedback;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// Tells the player once that progress is not being kept (the data folder cannot be written, or
/// a save failed): the toast shows it as soon as the game scene has one. The host asks after
/// every frame while the problem stands; nothing is shown more than once a run.
/// </summary>
public sealed class SaveNotice
{
    public const string Text = "Progress cannot be saved !";
    public const int Seconds = 4;

    /// <summary>The toast has shown the notice.</summary>
    public bool Shown { get; private set; }

    /// <summary>Shows the notice when there is a problem, it has not been shown yet and a toast is there to show it. Returns whether it was shown now.</summary>
    public bool Update(bool problem)
    {
        if (Shown || !problem || !Toast.IsReady) return false;
        Toast.Show(Text, Seconds);
        Shown = true;
        return true;
    }
}
