using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Host.Input;

/// <summary>
/// Turns a gamepad into the same input the keyboard gives: the left stick and the d-pad steer
/// (the stick by how far it leans, past a small dead zone) and move the focus (the stick once
/// each time it leans past half way), A presses the focused button, B and Start close the panel
/// on top or pause, as Esc does.
/// </summary>
public sealed class GamepadInput
{
    /// <summary>Stick travel ignored around the centre: a resting stick never drifts the token.</summary>
    public const float DeadZone = 0.15f;
    /// <summary>How far the stick leans before it moves the focus, and how far back it must come before it moves it again.</summary>
    public const float MoveLean = 0.5f, RearmLean = 0.3f;

    bool stickLeaning;

    /// <summary>This frame's steering, −1 (left) to 1 (right); 0 inside the dead zone.</summary>
    public float Steer { get; private set; }
    /// <summary>B or Start went down this frame.</summary>
    public bool Cancel { get; private set; }

    /// <summary>Reads one frame of the pad: its steering, and its interface commands added to <paramref name="commands"/>.</summary>
    public void Read(IGamepad pad, List<UICommand> commands)
    {
        Steer = 0f;
        Cancel = false;
        if (!pad.Available) { stickLeaning = false; return; }
        float x = Finite(pad.LeftX), y = Finite(pad.LeftY);
        Steer = Math.Abs(x) <= DeadZone ? 0f : Math.Sign(x) * (Math.Abs(x) - DeadZone) / (1f - DeadZone);
        if (pad.Held(PadButton.Left)) Steer = -1f;
        if (pad.Held(PadButton.Right)) Steer = 1f;

        if (pad.Pressed(PadButton.Up)) commands.Add(UICommand.Up);
        if (pad.Pressed(PadButton.Down)) commands.Add(UICommand.Down);
        if (pad.Pressed(PadButton.Left)) commands.Add(UICommand.Left);
        if (pad.Pressed(PadButton.Right)) commands.Add(UICommand.Right);
        float lean = MathF.Max(Math.Abs(x), Math.Abs(y));
        if (!stickLeaning && lean >= MoveLean)
        {
            stickLeaning = true;
            // The stick's y grows downwards.
            commands.Add(Math.Abs(x) >= Math.Abs(y) ? (x > 0 ? UICommand.Right : UICommand.Left) : (y > 0 ? UICommand.Down : UICommand.Up));
        }
        else if (stickLeaning && lean <= RearmLean) stickLeaning = false;

        if (pad.Pressed(PadButton.A)) commands.Add(UICommand.Submit);
        Cancel = pad.Pressed(PadButton.B) || pad.Pressed(PadButton.Start);
    }

    static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
