using System.Numerics;

namespace Tallyshot.Platform;

/// <summary>Tweens of scene objects. (Being completed.)</summary>
public sealed class TweenService
{
    readonly Engine engine;
    internal TweenService(Engine engine) => this.engine = engine;

    /// <summary>Moves the object's world position to <paramref name="to"/>.</summary>
    public void Move(SceneObject target, Vector3 to, in TweenArgs args) { _ = target; _ = to; _ = args; }
    /// <summary>Moves one world axis of the position, leaving the others free.</summary>
    public void MoveAxis(SceneObject target, Axis axis, float to, in TweenArgs args) { _ = target; _ = axis; _ = to; _ = args; }
    /// <summary>Moves the local position.</summary>
    public void MoveLocal(SceneObject target, Vector3 to, in TweenArgs args) { _ = target; _ = to; _ = args; }
    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    public void Scale(SceneObject target, Vector3 to, in TweenArgs args) { _ = target; _ = to; _ = args; }
    public void ScaleAxis(SceneObject target, Axis axis, float to, in TweenArgs args) { _ = target; _ = axis; _ = to; _ = args; }
    /// <summary>Turns the object to world euler angles (degrees), the short way round.</summary>
    public void RotateTo(SceneObject target, Vector3 euler, in TweenArgs args) { _ = target; _ = euler; _ = args; }
    /// <summary>Turns one world euler angle to a value, leaving the other two as they are.</summary>
    public void RotateAxisTo(SceneObject target, Axis axis, float degrees, in TweenArgs args) { _ = target; _ = axis; _ = degrees; _ = args; }
    /// <summary>Adds <paramref name="degrees"/> about a local axis over the time.</summary>
    public void RotateBy(SceneObject target, Axis axis, float degrees, in TweenArgs args) { _ = target; _ = axis; _ = degrees; _ = args; }
    /// <summary>Shakes the position along one axis by up to <paramref name="amount"/>, settling back where it was.</summary>
    public void Shake(SceneObject target, Axis axis, float amount, in TweenArgs args) { _ = target; _ = axis; _ = amount; _ = args; }

    public void Pause(SceneObject target) { _ = target; }
    public void Resume(SceneObject target) { _ = target; }
    /// <summary>Stops every tween of the object where it stands, with no completion call.</summary>
    public void Cancel(SceneObject target) { _ = target; }
    public int CountFor(SceneObject target) { _ = target; return 0; }
    public int ActiveCount => 0;

    internal void Update() { _ = engine; }
    internal void Clear() { }
}
