using Tallyshot.Platform.Routines;
namespace Tallyshot.Platform.Tweening;

public enum LoopType : byte { None, Restart, PingPong }

/// <summary>
/// The settings of one tween request: time, delay, easing curve, loop, and the calls made on each
/// step and at the end. A value type, so a request allocates nothing; a running tween keeps its
/// request and reads its settings from it.
/// </summary>
public readonly struct TweenArgs
{
    public TweenArgs(float time) { Time = time; }

    /// <summary>Seconds from start to end value (game time unless <see cref="RealTime"/>).</summary>
    public float Time { get; init; }
    public float Delay { get; init; }
    /// <summary>The easing curve; linear unless another is asked for.</summary>
    public EaseKind Ease { get; init; }
    public LoopType Loop { get; init; }
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool RealTime { get; init; }
    /// <summary>Made after every step; dropped once its script is gone.</summary>
    public ScriptCall OnUpdate { get; init; }
    /// <summary>Made when the tween ends (never for endless loops), unless its script is gone by then.</summary>
    public ScriptCall OnComplete { get; init; }
}
