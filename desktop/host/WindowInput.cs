using System.Numerics;
using Raylib_cs;
using Tallyshot.Desktop.Render;
using Tallyshot.Platform;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// Reads the window's mouse, touches and keys once a frame and hands them to the engine in
/// logical pixels: the pointer (mouse, or the steering keys' virtual drag), the touch points,
/// Space/Enter for the default button of what is on screen, and Esc/P for the pause.
/// </summary>
internal sealed class WindowInput
{
    readonly PointerMapper pointer = new();
    readonly TouchTracker touches = new();
    readonly int[] touchIds = new int[TouchTracker.MaxTouches];
    readonly Vector2[] touchPositions = new Vector2[TouchTracker.MaxTouches];
    readonly int[] tapId = new int[1];
    readonly Vector2[] tapPosition = new Vector2[1];
    bool mouseTouches;
    int mouseTouchId;

    /// <summary>Esc was pressed since the last frame (pause, or resume).</summary>
    public bool EscapePressed { get; private set; }
    /// <summary>P was pressed since the last frame (pause, or resume).</summary>
    public bool PausePressed { get; private set; }
    /// <summary>F11 was pressed since the last frame.</summary>
    public bool FullscreenPressed { get; private set; }
    /// <summary>Space or Enter was pressed since the last frame.</summary>
    public bool DefaultButtonPressed { get; private set; }

    /// <summary>
    /// Takes the key presses since the last frame from the window's queue. The queue keeps a tap
    /// that went down and up between two frames, which the held-key state would miss.
    /// </summary>
    public void ReadKeyPresses()
    {
        EscapePressed = PausePressed = FullscreenPressed = DefaultButtonPressed = false;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: EscapePressed = true; break;
                case KeyboardKey.P: PausePressed = true; break;
                case KeyboardKey.F11: FullscreenPressed = true; break;
                case KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter: DefaultButtonPressed = true; break;
            }
        }
    }

    /// <summary>Hands this frame's pointer, touches and default-button press to the engine (after <see cref="ReadKeyPresses"/>).</summary>
    public void Read(Engine engine, int windowWidth, int windowHeight, float realSeconds)
    {
        var mouse = Renderer.WindowToLogical(Raylib.GetMousePosition(), windowWidth, windowHeight);
        bool left = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A);
        bool right = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        MouseButtonHook.Take(out bool pressed, out bool released);
        var p = pointer.Next(mouse, held, left, right, realSeconds, pressed, released);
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

        if (DefaultButtonPressed) engine.UI.PressDefaultButton();
    }
}
