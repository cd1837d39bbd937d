namespace Tallyshot.Game.Shared;

/// <summary>
/// The game's scenes by catalogue index. The loading script and the level driver load scenes by
/// index and the scene catalogue registers them, so the numbers live where all of them can read them.
/// </summary>
public static class SceneIndex
{
    /// <summary>The scene the game opens with: title and progress bar.</summary>
    public const int Loading = 0;
    /// <summary>The game scene: the menu overlay and one level.</summary>
    public const int Game = 1;
}
