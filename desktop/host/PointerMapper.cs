using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// Makes the frame's pointer from the mouse and the steering keys. The mouse is passed through,
/// with its down and up edges taken from one frame to the next. The arrow keys (and A/D) steer
/// like a finger: with no mouse button held, a steering key presses a virtual pointer at
/// <see cref="KeyDragStart"/>, moves it sideways at <see cref="KeyDragSpeed"/> while a key is held
/// and lifts it when the keys go up, so the game sees an ordinary drag. A mouse press ends a
/// keyboard drag (lifted this frame, the mouse goes down the next).
/// </summary>
public sealed class PointerMapper
{
    /// <summary>Where a keyboard drag presses: the middle of the screen, in the lower half where a thumb would be.</summary>
    public static readonly Vector2 KeyDragStart = new(InputState.ScreenWidth / 2f, 700f);
    /// <summary>Logical pixels a second that a held steering key moves the virtual pointer.</summary>
    public const float KeyDragSpeed = 1400f;

    bool wasHeld;
    bool keyDrag;
    Vector2 keyPosition;

    /// <summary>Whether the current press is the keyboard's virtual pointer.</summary>
    public bool KeyboardDragging => keyDrag;

    /// <param name="mouse">The mouse in logical pixels.</param>
    /// <param name="mouseHeld">Button 0 is down.</param>
    /// <param name="steerLeft">A key steering left is held.</param>
    /// <param name="steerRight">A key steering right is held.</param>
    /// <param name="realSeconds">Real time since the last frame.</param>
    public PointerFrame Next(Vector2 mouse, bool mouseHeld, bool steerLeft, bool steerRight, float realSeconds)
    {
        bool steering = steerLeft || steerRight;
        if (keyDrag)
        {
            if (mouseHeld || !steering)
            {
                keyDrag = false;
                wasHeld = false;
                return new PointerFrame(keyPosition, Down: false, Up: true, Held: false);
            }
            float dt = float.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0f, GameTime.MaxFrameSeconds) : 0f;
            float direction = (steerRight ? 1f : 0f) - (steerLeft ? 1f : 0f);
            keyPosition.X = Math.Clamp(keyPosition.X + direction * KeyDragSpeed * dt, 0f, InputState.ScreenWidth);
            return new PointerFrame(keyPosition, Down: false, Up: false, Held: true);
        }
        if (!wasHeld && !mouseHeld && steering)
        {
            keyDrag = true;
            keyPosition = KeyDragStart;
            return new PointerFrame(keyPosition, Down: true, Up: false, Held: true);
        }
        bool down = mouseHeld && !wasHeld;
        bool up = !mouseHeld && wasHeld;
        wasHeld = mouseHeld;
        return new PointerFrame(mouse, down, up, mouseHeld);
    }
}
