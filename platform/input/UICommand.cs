namespace Tallyshot.Platform.Input;

/// <summary>
/// A press meant for the interface rather than for a spot on the screen: a focus move (arrows,
/// Tab, a gamepad's d-pad or stick), pressing the focused button (Enter, Space, a gamepad's A),
/// or closing the panel on top (Esc, a gamepad's B or Start).
/// </summary>
public enum UICommand : byte
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
    /// <summary>Tab: the next button, in reading order.</summary>
    Next = 5,
    /// <summary>Shift+Tab: the previous button.</summary>
    Previous = 6,
    /// <summary>Presses the focused button, or the default one when nothing has the focus.</summary>
    Submit = 7,
    /// <summary>Closes the panel on top through its own close button.</summary>
    Cancel = 8,
}
