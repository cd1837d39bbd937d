namespace Tallyshot.Desktop.Host.Input;

/// <summary>The buttons of a gamepad the game reads.</summary>
public enum PadButton : byte { Up, Down, Left, Right, A, B, Start }

/// <summary>One gamepad as the window sees it this frame (Raylib's in the window, a fake one in tests).</summary>
public interface IGamepad
{
    /// <summary>A pad is plugged in.</summary>
    bool Available { get; }
    /// <summary>The left stick, each axis from −1 to 1; y grows downwards, as pads report it.</summary>
    float LeftX { get; }
    float LeftY { get; }
    /// <summary>The button went down this frame.</summary>
    bool Pressed(PadButton button);
    /// <summary>The button is held.</summary>
    bool Held(PadButton button);
}
