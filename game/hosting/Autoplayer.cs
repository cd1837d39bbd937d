using Tallyshot.Platform;

namespace Tallyshot.Game;

/// <summary>A built-in player for demos and soak runs: it presses start and steers. (Being completed.)</summary>
public sealed class Autoplayer
{
    /// <summary>Sets this frame's input before the engine runs the frame.</summary>
    public void BeforeFrame(Engine engine) { _ = engine; }
}
