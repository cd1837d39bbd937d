namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>Something the window draws over the game each frame (a shown ad, say), after the scene and its interface.</summary>
public interface IOverlay
{
    /// <summary>Draws into the current frame; the window is <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels.</summary>
    void Draw(int windowWidth, int windowHeight);
}
