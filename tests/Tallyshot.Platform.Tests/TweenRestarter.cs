using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;

namespace Tallyshot.Platform.Tests;

/// <summary>Keeps its object moving back and forth by asking for the next move from each completion.</summary>
public sealed class TweenRestarter : Script
{
    public static int Restarts { get; set; }
    public float Seconds { get; set; } = 0.1f;
    bool outward;

    public void Again()
    {
        Restarts++;
        outward = !outward;
        Engine.Tweens.MoveAxis(SceneObject, Axis.X, outward ? 1f : 0f, new TweenArgs(Seconds)
        {
            Ease = EaseKind.EaseInOutQuad, OnComplete = ScriptCall.To(this, static r => r.Again()),
        });
    }
}
