using System.Numerics;
using Raylib_cs;
using Tallyshot.Desktop.Render;
using Tallyshot.Platform;
using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Host.Input;

/// <summary>
/// Reads the window's mouse, touches, keys and gamepad once a frame and hands them to the engine
/// in logical pixels: the pointer (mouse, or the virtual drag of the steering keys and the pad's
/// stick and d-pad), the touch points, and the interface commands: Tab (Shift+Tab back) and, while
/// the interface waits for a choice, the arrows and the pad's d-pad and stick move the focus;
/// Enter, Space and the pad's A press the focused (else the default) button. Esc and the pad's B
/// and Start close the panel on top or pause (the window loop decides which), P pauses.
/// </summary>
internal sealed class WindowInput
{
    readonly PointerMapper pointer = new();
    readonly TouchTracker touches = new();
    readonly int[] touchIds = new int[TouchTracker.MaxTouches];
    readonly Vector2[] touchPositions = new Vector2[TouchTracker.MaxTouches];
    readonly int[] tapId = new int[1];
    readonly Vector2[] tapPosition = new Vector2[1];
    readonly List<UICommand> commands = new(16);
    readonly GamepadInput pad = new();
    readonly IGamepad gamepad;
    bool mouseTouches;
    int mouseTouchId;
    bool shiftPending;

    public WindowInput(IGamepad? gamepad = null) => this.gamepad = gamepad ?? new RaylibGamepad();

    /// <summary>Esc, or the pad's B or Start, was pressed since the last frame (close the panel on top, pause, or resume).</summary>
    public bool EscapePressed { get; private set; }
    /// <summary>P was pressed since the last frame (pause, or resume).</summary>
    public bool PausePressed { get; private set; }
    /// <summary>F11 was pressed since the last frame.</summary>
    public bool FullscreenPressed { get; private set; }
    /// <summary>The interface commands since the last frame, in order: focus moves (the arrows' among them) and presses.</summary>
    public IReadOnlyList<UICommand> Commands => commands;

    /// <summary>The commands were used by an overlay (the pause card, the share sheet): the game does not get them.</summary>
    public void TakeCommands() => commands.Clear();

    /// <summary>
    /// Takes the key presses since the last frame from the window's queue. The queue keeps a tap
    /// that went down and up between two frames, which the held-key state would miss.
    /// </summary>
    public void ReadKeyPresses()
    {
        EscapePressed = PausePressed = FullscreenPressed = false;
        commands.Clear();
        // Shift counts when it is held now, or went down since the last key (a quick Shift+Tab can
        // bring the Shift in one frame and the Tab, with the Shift already up, in the next).
        bool shiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool shift = shiftHeld || shiftPending;
        bool otherKey = false, shiftWentDown = false;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: shift = shiftWentDown = true; continue;
                case KeyboardKey.Escape: EscapePressed = true; break;
                case KeyboardKey.P: PausePressed = true; break;
                case KeyboardKey.F11: FullscreenPressed = true; break;
                case KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter: commands.Add(UICommand.Submit); break;
                case KeyboardKey.Tab:
                    commands.Add(shift ? UICommand.Previous : UICommand.Next);
                    break;
                case KeyboardKey.Up: commands.Add(UICommand.Up); break;
                case KeyboardKey.Down: commands.Add(UICommand.Down); break;
                case KeyboardKey.Left: commands.Add(UICommand.Left); break;
                case KeyboardKey.Right: commands.Add(UICommand.Right); break;
            }
            otherKey = true;
        }
        // Kept for the next frame's keys while no other key has used it: still held, or just pressed.
        shiftPending = !otherKey && (shiftHeld || shiftWentDown);
        pad.Read(gamepad, commands);
        EscapePressed |= pad.Cancel;
    }

    static bool IsDirection(UICommand c) => c is UICommand.Up or UICommand.Down or UICommand.Left or UICommand.Right;

    /// <summary>Hands this frame's pointer, touches and interface commands to the engine (after <see cref="ReadKeyPresses"/>).</summary>
    public void Read(Engine engine, int windowWidth, int windowHeight, float realSeconds)
    {
        var mouse = Renderer.WindowToLogical(Raylib.GetMousePosition(), windowWidth, windowHeight);
        // While the interface waits for a choice the arrows, the d-pad and the stick move the
        // focus; in a run they steer (A and D always steer).
        bool arrowsForFocus = engine.UI.Focus.WantsArrows();
        bool left = (!arrowsForFocus && Raylib.IsKeyDown(KeyboardKey.Left)) || Raylib.IsKeyDown(KeyboardKey.A);
        bool right = (!arrowsForFocus && Raylib.IsKeyDown(KeyboardKey.Right)) || Raylib.IsKeyDown(KeyboardKey.D);
        float stick = arrowsForFocus ? 0f : pad.Steer;
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        MouseButtonHook.Take(out bool pressed, out bool released);
        var p = pointer.Next(mouse, held, left, right, realSeconds, pressed, released, stick);
        engine.Input.SetPointer(p.Position, p.Down, p.Up, p.Held);

        int count = Math.Clamp(Raylib.GetTouchPointCount(), 0, TouchTracker.MaxTouches);
        for (int i = 0; i < count; i++)
        {
            touchIds[i] = Raylib.GetTouchPointId(i);
            touchPositions[i] = Renderer.WindowToLogical(Raylib.GetTouchPosition(i), windowWidth, windowHeight);
        }
        // Where the window shows a held mouse button as a touch too, a quick click is a quick tap.
        if (held && count > 0) { mouseTouches = true; mouseTouchId = touchIds[0]; }
        int taps = 0;
        if (mouseTouches && pressed && released && !held)
        {
            tapId[0] = mouseTouchId;
            tapPosition[0] = mouse;
            taps = 1;
        }
        engine.Input.SetTouches(touches.Next(touchIds.AsSpan(0, count), touchPositions.AsSpan(0, count), tapId.AsSpan(0, taps), tapPosition.AsSpan(0, taps)));

        for (int i = 0; i < commands.Count; i++)
            if (arrowsForFocus || !IsDirection(commands[i])) engine.Input.AddCommand(commands[i]);
    }
}
