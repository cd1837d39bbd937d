using System.Numerics;
using Raylib_cs;
using Tallyshot.Platform;

namespace Tallyshot.Desktop;

/// <summary>
/// Reads the window's mouse, touches and keys once a frame and hands them to the engine in
/// logical pixels: the pointer (mouse, or the steering keys' virtual drag), the touch points,
/// and Space/Enter for the default button of what is on screen.
/// </summary>
internal sealed class WindowInput
{
    readonly PointerMapper pointer = new();
    readonly TouchTracker touches = new();
    readonly int[] touchIds = new int[TouchTracker.MaxTouches];
    readonly Vector2[] touchPositions = new Vector2[TouchTracker.MaxTouches];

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

        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            engine.UI.PressDefaultButton();
    }
}
