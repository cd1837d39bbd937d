namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>What a press and release on the pause card asks for.</summary>
public enum PauseAction
{
    None,
    Resume,
    Settings,
    Quit,
    /// <summary>From the settings page back to the card's first page.</summary>
    Back,
    ToggleMusic,
    ToggleSound,
    ToggleVibration,
    /// <summary>The colour-blind-safe look on or off.</summary>
    TogglePalette,
}
