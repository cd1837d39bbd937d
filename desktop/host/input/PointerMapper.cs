using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Host.Input;

/// <summary>
/// Makes the frame's pointer from the mouse and the steering keys. The mouse is passed through,
/// with its down and up edges taken from one frame to the next. The arrow keys (and A/D) steer
/// like a finger: with no mouse button held, a steering key presses a virtual pointer at
/// <see cref="KeyDragStart"/>, moves it sideways at <see cref="KeyDragSpeed"/> while a key is held
/// and lifts it when the keys go up, so the game sees an ordinary drag. A mouse press ends a
/// keyboard drag (lifted this frame, the mouse goes down the next).
/// A click whose press and release both came between two frames (a touchpad tap, a click sent by
/// an automation tool) is not lost: it counts as a press in one frame and a release in the next;
/// likewise a release and a new press between two frames give a release, then a press.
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
    /// <summary>A quick click was seen: its press is reported in a coming frame.</summary>
    bool pressPending;
    /// <summary>The press of a quick click was reported: its release comes in the next frame.</summary>
    bool releasePending;

    /// <summary>Whether the current press is the keyboard's virtual pointer.</summary>
    public bool KeyboardDragging => keyDrag;

    /// <param name="mouse">The mouse in logical pixels.</param>
    /// <param name="mouseHeld">Button 0 is down.</param>
    /// <param name="steerLeft">A key steering left is held.</param>
    /// <param name="steerRight">A key steering right is held.</param>
    /// <param name="realSeconds">Real time since the last frame.</param>
    /// <param name="pressedSince">Button 0 went down at least once since the last frame (false when the window cannot tell).</param>
    /// <param name="releasedSince">Button 0 went up at least once since the last frame (false when the window cannot tell).</param>
    /// <param name="stick">A gamepad's steering, −1 to 1 (0 at rest): it drags the virtual pointer as the keys do, as fast as it leans.</param>
    public PointerFrame Next(Vector2 mouse, bool mouseHeld, bool steerLeft, bool steerRight, float realSeconds,
        bool pressedSince = false, bool releasedSince = false, float stick = 0f)
    {
        if (!float.IsFinite(stick)) stick = 0f;
        bool steering = steerLeft || steerRight || stick != 0f;
        bool quickClick = pressedSince && releasedSince && !mouseHeld;
        if (keyDrag)
        {
            if (mouseHeld || quickClick || !steering)
            {
                keyDrag = false;
                wasHeld = false;
                pressPending |= quickClick;
                return new PointerFrame(keyPosition, Down: false, Up: true, Held: false);
            }
            float dt = float.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0f, GameTime.MaxFrameSeconds) : 0f;
            float direction = Math.Clamp((steerRight ? 1f : 0f) - (steerLeft ? 1f : 0f) + stick, -1f, 1f);
            keyPosition.X = Math.Clamp(keyPosition.X + direction * KeyDragSpeed * dt, 0f, InputState.ScreenWidth);
            return new PointerFrame(keyPosition, Down: false, Up: false, Held: true);
        }
        if (releasePending)
        {
            // The quick click's release; a new press since then shows in the next frame.
            releasePending = false;
            wasHeld = false;
            pressPending = quickClick || (pressedSince && mouseHeld);
            return new PointerFrame(mouse, Down: false, Up: true, Held: false);
        }
        if (pressPending || (quickClick && !wasHeld))
        {
            pressPending = false;
            if (!mouseHeld)
            {
                // Down now, up in the next frame.
                releasePending = true;
                wasHeld = true;
                return new PointerFrame(mouse, Down: true, Up: false, Held: true);
            }
        }
        else if (!wasHeld && !mouseHeld && steering)
        {
            keyDrag = true;
            keyPosition = KeyDragStart;
            return new PointerFrame(keyPosition, Down: true, Up: false, Held: true);
        }
        if (wasHeld && mouseHeld && releasedSince)
        {
            // Let go and pressed again between two frames: the release now, the press in the next frame.
            wasHeld = false;
            pressPending = true;
            return new PointerFrame(mouse, Down: false, Up: true, Held: false);
        }
        bool down = mouseHeld && !wasHeld;
        bool up = !mouseHeld && wasHeld;
        // Held, let go, clicked again quickly: this release now, the quick click after it.
        if (up && quickClick) pressPending = true;
        wasHeld = mouseHeld;
        return new PointerFrame(mouse, down, up, mouseHeld);
    }
}
