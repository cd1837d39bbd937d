using Tallyshot.Game.Feedback;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Tweening;

namespace Tallyshot.Game.Menus;

/// <summary>The start prompt: a press opens the run gate and the prompt goes away.</summary>
public sealed class StartControl : Script
{
    /// <summary>The menu's boosters group, shown until the run starts.</summary>
    public SceneObject? boosters;

    protected override void OnStart() => Engine.Tweens.Scale(SceneObject, new System.Numerics.Vector3(1.08f), new TweenArgs(0.6f) { Ease = "easeInOutSine", Loop = LoopType.PingPong });

    public void OnClickStart()
    {
        SoundController.instance?.Haptics();
        SoundController.instance?.ClickSound();
        GlobalValues.isStart = true;
        SceneObject.SetActive(false);
        boosters?.SetActive(false);
    }
}
