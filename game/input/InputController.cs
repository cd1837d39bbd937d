using System.Numerics;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;

namespace Tallyshot.Game.Input;

/// <summary>
/// Gestures: a press is a tap; once the finger has moved more than <see cref="offset"/> pixels
/// from where it went down it is a swipe in one of four directions, and the press is used up.
/// Results hold for the frame in which they are set.
/// </summary>
public sealed class InputController : Script
{
    static readonly ProcessInstance<InputController> registered = new(nameof(InputController));
    public static InputController? instance => registered.Value;

    bool tap, swipeLeft, swipeRight, swipeUp, swipeDown;
    Vector2 startTouch, swipeDelta;
    bool isDragging;
    public float offset = 125f;

    public bool Tap => tap;
    public bool SwipLeft => swipeLeft;
    public bool SwipeRight => swipeRight;
    public bool SwipeUp => swipeUp;
    public bool SwipeDown => swipeDown;
    public Vector2 SwipeDelta => swipeDelta;
    public bool IsDragging => isDragging;

    protected override void OnCreate() => registered.Set(this);

    protected override void OnUpdate()
    {
        tap = swipeLeft = swipeRight = swipeUp = swipeDown = false;
        var input = Input;

        if (input.PointerDown)
        {
            isDragging = true;
            tap = true;
            startTouch = input.PointerPosition;
        }
        else if (input.PointerUp) Reset();

        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            if (t.Phase == TouchPhase.Began)
            {
                isDragging = true;
                tap = true;
                startTouch = t.Position;
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) Reset();
        }

        swipeDelta = Vector2.Zero;
        if (isDragging)
        {
            if (input.TouchCount > 0) swipeDelta = input.GetTouch(0).Position - startTouch;
            else if (input.PointerHeld) swipeDelta = input.PointerPosition - startTouch;
        }

        if (swipeDelta.Length() > offset)
        {
            float x = swipeDelta.X, y = swipeDelta.Y;
            if (MathF.Abs(x) > MathF.Abs(y))
            {
                if (x > 0) swipeRight = true; else swipeLeft = true;
            }
            else
            {
                if (y > 0) swipeUp = true; else swipeDown = true;
            }
            Reset();
        }
    }

    public void Reset()
    {
        startTouch = swipeDelta = Vector2.Zero;
        isDragging = false;
    }
}
