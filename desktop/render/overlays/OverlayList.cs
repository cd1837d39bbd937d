using Tallyshot.Platform;

namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>
/// The overlays the window draws on top of the game, in the order they were added (later ones
/// in front). The host registers it as a service, so desktop services can add their overlays.
/// An overlay that fails is reported and taken off, so one fault is not repeated every frame.
/// </summary>
public sealed class OverlayList
{
    readonly List<IOverlay> overlays = new();

    public int Count => overlays.Count;

    public void Add(IOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!overlays.Contains(overlay)) overlays.Add(overlay);
    }

    public bool Remove(IOverlay overlay) => overlays.Remove(overlay);

    /// <summary>Releases what the overlays hold in the window (fonts, textures) and forgets them; called before the window closes.</summary>
    public void DisposeAll()
    {
        foreach (var overlay in overlays)
            if (overlay is IDisposable d) d.Dispose();
        overlays.Clear();
    }

    /// <summary>Draws every overlay into the current frame (main thread, between the scene and the end of drawing).</summary>
    public void DrawAll(Engine engine, int windowWidth, int windowHeight)
    {
        for (int i = 0; i < overlays.Count; i++)
        {
            var overlay = overlays[i];
            try { overlay.Draw(windowWidth, windowHeight); }
            catch (Exception ex)
            {
                overlays.RemoveAt(i--);
                engine.ReportError($"the overlay {overlay.GetType().Name} failed and is no longer drawn", ex);
            }
        }
    }
}
