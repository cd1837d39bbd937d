using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Tweening;

public enum LoopType : byte { None, Restart, PingPong }

/// <summary>
/// The settings of one tween request: time, delay, easing curve by name, loop, and the named
/// operations called on each step and at the end. A value type, so a request allocates nothing.
/// </summary>
public struct TweenArgs
{
    public TweenArgs(float time) { Time = time; }

    /// <summary>Seconds from start to end value (game time unless <see cref="RealTime"/>).</summary>
    public float Time { get; set; }
    public float Delay { get; set; }
    /// <summary>Standard easing name: "linear", "easeInQuad", "easeOutBack", "spring", ...; unknown names fall back to linear with one logged error.</summary>
    public string? Ease { get; set; }
    public LoopType Loop { get; set; }
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool RealTime { get; set; }
    /// <summary>Operation called by name on <see cref="UpdateTarget"/> after every step.</summary>
    public string? OnUpdate { get; set; }
    public SceneObject? UpdateTarget { get; set; }
    /// <summary>Operation called by name on <see cref="CompleteTarget"/> when the tween ends (never for endless loops).</summary>
    public string? OnComplete { get; set; }
    public SceneObject? CompleteTarget { get; set; }
    public object? CompleteArgument { get; set; }
}
