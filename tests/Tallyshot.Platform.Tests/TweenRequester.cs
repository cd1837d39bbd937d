using Tallyshot.Platform.Core;
using Tallyshot.Platform.Tweening;

namespace Tallyshot.Platform.Tests;

/// <summary>Asks for one half-second move from its first update, as a game script would mid-frame.</summary>
public sealed class TweenRequester : Script
{
    public int RequestFrame { get; set; } = -1;

    protected internal override void OnUpdate()
    {
        if (RequestFrame >= 0) return;
        RequestFrame = Time.FrameCount;
        Engine.Tweens.MoveAxis(SceneObject, Axis.X, 1f, new TweenArgs(0.5f) { OnComplete = nameof(TweenProbe.Done) });
    }
}
