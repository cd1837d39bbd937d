namespace Tallyshot.Game.Level;

/// <summary>
/// The level driver's operations that run a while after they are asked for: the end panels a
/// second after the run ends, and the next level after the payout. Each is one delegate, made
/// once, so a call still waiting can be found again by the same value.
/// </summary>
public static class LevelCalls
{
    public static readonly Action<_GameManager> DisplayWinPanel = static g => g.DisplayWinPanel();
    public static readonly Action<_GameManager> DisplayLosePanel = static g => g.DisplayLosePanel();
    public static readonly Action<_GameManager> ReloadOnSuccess = static g => g.ReloadOnSuccess();
}
