using Tallyshot.Game.Hosting;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>
/// Makes the game scene's content (its meshes and synthesized sounds) on another thread from the
/// start of a run with a window, so the loading screen's frames find it made and keep the window's
/// pace. Every piece is a pure function of the game's code, made once and kept (the loading steps
/// take the same pieces, waiting for one that is still being made), so the game is the same to
/// the last sample whichever thread made what. A piece that fails here fails again, and is
/// reported, when the loading screen asks for it.
/// </summary>
internal static class ContentWarmUp
{
    public static Task Start() => Task.Run(static () =>
    {
        foreach (var step in GameSetup.ContentSteps)
        {
            try { step.Run(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { }
        }
    });
}
