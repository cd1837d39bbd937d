using System.Numerics;
using Tallyshot.Platform;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Feedback;

/// <summary>
/// A button's answer to a press: it swells a little and settles back at once, so a tap feels
/// taken even when press and release fall in one frame. A button that is being scaled already (it
/// is popping in or shrinking away) is left to that.
/// </summary>
public sealed class PressPulse : Script, IPointerDownHandler
{
    public float amount = 1.08f;
    Vector3 rest = Vector3.One;
    bool pulsing;

    public void OnPointerDown(PointerEvent e)
    {
        if (pulsing || Engine.Tweens.CountFor(SceneObject) > 0) return;
        rest = Transform.LocalScale;
        pulsing = true;
        Engine.Tweens.Scale(SceneObject, rest * amount, new TweenArgs(0.07f)
        {
            Ease = EaseKind.EaseOutQuad, OnComplete = ScriptCall.To(this, static p => p.Settle()),
        });
    }

    public void Settle()
    {
        pulsing = false;
        Engine.Tweens.Scale(SceneObject, rest, new TweenArgs(0.1f) { Ease = EaseKind.EaseOutQuad });
    }
}
