using Tallyshot.Platform.Core;
using Tallyshot.Platform.Tweening;

namespace Tallyshot.Platform.Tests;

/// <summary>Asks for one half-second move from its first update, as a game script would mid-frame, ending with a call to the probe beside it.</summary>
public sealed class TweenRequester : Script
{
    public int RequestFrame { get; set; } = -1;

    protected internal override void OnUpdate()
    {
        if (RequestFrame >= 0) return;
        RequestFrame = Time.FrameCount;
        Engine.Tweens.MoveAxis(SceneObject, Axis.X, 1f, new TweenArgs(0.5f) { OnComplete = GetComponent<TweenProbe>()!.DoneCall });
    }
}
