using System.Numerics;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Input;

/// <summary>
/// Steering: while the finger is down on its full-screen element, reports how far the pointer
/// moved sideways since the previous frame, in screen pixels (positive to the right).
/// </summary>
public sealed class TouchControl : Script, IPointerDownHandler, IPointerUpHandler
{
    public static TouchControl? instance;

    bool isTouch;
    public float finalPos;
    public Vector2 InitialPos;

    static TouchControl() => ProcessState.RegisterReset(nameof(TouchControl), static () => instance = null);

    public bool IsTouch => isTouch;

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => Input.MultiTouchEnabled = false;

    public void OnPointerDown(PointerEvent e)
    {
        isTouch = true;
        InitialPos = e.Position;
    }

    public void OnPointerUp(PointerEvent e) => isTouch = false;

    protected override void OnUpdate() => HorizontalMovement();

    public void HorizontalMovement()
    {
        if (isTouch)
        {
            var pointer = Input.PointerPosition;
            finalPos = pointer.X - InitialPos.X;
            InitialPos = pointer;
        }
        else finalPos = 0f;
    }
}
