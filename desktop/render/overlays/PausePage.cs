namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>Which face of the pause card shows: its three buttons, or the settings toggles.</summary>
public enum PausePage
{
    Main,
    Settings,
}
