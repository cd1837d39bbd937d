namespace Tallyshot.Desktop.Render;

/// <summary>Which face of the pause card shows: its three buttons, or the settings toggles.</summary>
public enum PausePage
{
    Main,
    Settings,
}
