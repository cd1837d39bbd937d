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
    static readonly ProcessInstance<TouchControl> registered = new(nameof(TouchControl));
    public static TouchControl? instance => registered.Value;

    bool isTouch;
    public float finalPos;
    public Vector2 InitialPos;

    public bool IsTouch => isTouch;

    protected override void OnCreate() => registered.Set(this);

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
