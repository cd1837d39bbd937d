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
        var p = pointer.Next(mouse, Raylib.IsMouseButtonDown(MouseButton.Left), left, right, realSeconds);
        engine.Input.SetPointer(p.Position, p.Down, p.Up, p.Held);

        int count = Math.Clamp(Raylib.GetTouchPointCount(), 0, TouchTracker.MaxTouches);
        for (int i = 0; i < count; i++)
        {
            touchIds[i] = Raylib.GetTouchPointId(i);
            touchPositions[i] = Renderer.WindowToLogical(Raylib.GetTouchPosition(i), windowWidth, windowHeight);
        }
        engine.Input.SetTouches(touches.Next(touchIds.AsSpan(0, count), touchPositions.AsSpan(0, count)));

        if (DefaultButtonPressed) engine.UI.PressDefaultButton();
    }
}
