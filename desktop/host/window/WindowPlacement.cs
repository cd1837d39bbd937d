namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// Where the window was and how big: its top-left corner in desktop pixels, its size (the size it
/// has when not fullscreen), whether it was fullscreen, and the monitor it was on.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen, int Monitor)
{
    /// <summary>The most a remembered size or position may be (a desktop of many large monitors fits well inside).</summary>
    public const int MaxCoordinate = 100_000;
}
