using Raylib_cs;

namespace Tallyshot.Desktop.Host.Input;

/// <summary>The first gamepad the window knows, through Raylib (the d-pad is its left face, A and B the bottom and right of its right face).</summary>
internal sealed class RaylibGamepad : IGamepad
{
    const int Pad = 0;

    public bool Available => Raylib.IsGamepadAvailable(Pad);
    public float LeftX => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
    public float LeftY => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
    public bool Pressed(PadButton button) => Raylib.IsGamepadButtonPressed(Pad, Map(button));
    public bool Held(PadButton button) => Raylib.IsGamepadButtonDown(Pad, Map(button));

    static GamepadButton Map(PadButton button) => button switch
    {
        PadButton.Up => GamepadButton.LeftFaceUp,
        PadButton.Down => GamepadButton.LeftFaceDown,
        PadButton.Left => GamepadButton.LeftFaceLeft,
        PadButton.Right => GamepadButton.LeftFaceRight,
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        _ => GamepadButton.MiddleRight,
    };
}
