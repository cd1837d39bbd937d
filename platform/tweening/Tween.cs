using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;

namespace Tallyshot.Platform.Tweening;

/// <summary>
/// One running tween: what it drives, its clock and its callbacks. Descriptors are pooled by
/// <see cref="TweenService"/> and reused, so every field is set again by <see cref="Setup"/>.
/// </summary>
internal sealed class Tween
{
    const float Deg = MathF.PI / 180f;

    public TweenKind Kind;
    public SceneObject Target = null!;
    public Axis Axis;
    /// <summary>The requested end: a vector, or in <c>X</c> a single axis value, angle or shake amount.</summary>
    public Vector3 Goal;
    public Vector3 From;
    public Vector3 To;

    /// <summary>What was asked for, with its time, delay and loop made sound (see <see cref="Setup"/>).</summary>
    TweenArgs request;
    public double DelayLeft;
    public double Elapsed;

    public float Duration => request.Time;
    public EaseKind Ease => request.Ease;
    public LoopType Loop => request.Loop;
    public bool RealTime => request.RealTime;
    public ScriptCall OnUpdate => request.OnUpdate;
    public ScriptCall OnComplete => request.OnComplete;

    public bool Paused;
    public bool Dead;
    public bool Begun;
    /// <summary>Heading back towards the start (the second half of a ping-pong).</summary>
    public bool Backwards;
    /// <summary>The frame in which the tween was asked for from inside that frame; it does not advance in it.</summary>
    public int SkipFrame;

    // Rotate-by and shake add to whatever else moves the object. They keep their own base and
    // the value they last wrote: while nothing else has touched the property, they write
    // base + offset exactly (no drift, and a shake lands precisely where it began); when
    // something else has moved it, the base is taken again from where it now stands.
    float applied;
    float lastApplied;
    float baseAxis;
    float lastAxis;
    Quaternion baseRotation;
    Quaternion lastRotation;

    public void Setup(TweenKind kind, SceneObject target, Axis axis, Vector3 goal, in TweenArgs args, int skipFrame)
    {
        Kind = kind;
        Target = target;
        Axis = axis;
        Goal = goal;
        From = To = default;
        float time = float.IsFinite(args.Time) && args.Time > 0f ? args.Time : 0f;
        request = args with
        {
            Time = time,
            Delay = float.IsFinite(args.Delay) && args.Delay > 0f ? args.Delay : 0f,
            // An endless loop of no length has nowhere to go: it simply jumps to its end once.
            Loop = time > 0f ? args.Loop : LoopType.None,
        };
        DelayLeft = request.Delay;
        Elapsed = 0.0;
        Paused = Dead = Begun = Backwards = false;
        SkipFrame = skipFrame;
        applied = lastApplied = 0f;
    }

    /// <summary>Stops making the step call (its script has gone).</summary>
    public void DropUpdateCall() => request = request with { OnUpdate = default };

    /// <summary>Drops every reference so a pooled descriptor keeps nothing alive.</summary>
    public void Release()
    {
        Target = null!;
        request = default;
        Dead = true;
    }

    /// <summary>Reads the start values, when the delay is over.</summary>
    public void Begin()
    {
        Begun = true;
        var tr = Target.Transform;
        switch (Kind)
        {
            case TweenKind.Move: From = tr.Position; To = Goal; break;
            case TweenKind.MoveLocal: From = tr.LocalPosition; To = Goal; break;
            case TweenKind.Scale: From = tr.LocalScale; To = Goal; break;
            case TweenKind.MoveAxis: From.X = Get(tr.Position, Axis); To.X = Goal.X; break;
            case TweenKind.ScaleAxis: From.X = Get(tr.LocalScale, Axis); To.X = Goal.X; break;
            case TweenKind.RotateTo:
                From = tr.EulerAngles;
                To = new Vector3(
                    From.X + EulerMath.Wrap180(Goal.X - From.X),
                    From.Y + EulerMath.Wrap180(Goal.Y - From.Y),
                    From.Z + EulerMath.Wrap180(Goal.Z - From.Z));
                break;
            case TweenKind.RotateAxisTo:
                // The other two angles stay as they are now; reading them back every frame
                // could flip to an equivalent triple once the driven angle passes 90.
                From = tr.EulerAngles;
                float a = Get(From, Axis);
                To = With(From, Axis, a + EulerMath.Wrap180(Goal.X - a));
                break;
            case TweenKind.RotateBy:
                baseRotation = lastRotation = tr.LocalRotation;
                applied = lastApplied = 0f;
                break;
            case TweenKind.Shake:
                baseAxis = lastAxis = Get(tr.Position, Axis);
                applied = lastApplied = 0f;
                break;
        }
    }

    /// <summary>Sets the property for eased fraction <paramref name="e"/> at progress <paramref name="p"/> of the current pass.</summary>
    public void Apply(float e, float p, Rng random)
    {
        var tr = Target.Transform;
        switch (Kind)
        {
            case TweenKind.Move: tr.Position = Lerp(From, To, e); break;
            case TweenKind.MoveLocal: tr.LocalPosition = Lerp(From, To, e); break;
            case TweenKind.Scale: tr.LocalScale = Lerp(From, To, e); break;
            case TweenKind.MoveAxis: tr.Position = With(tr.Position, Axis, Lerp(From.X, To.X, e)); break;
            case TweenKind.ScaleAxis: tr.LocalScale = With(tr.LocalScale, Axis, Lerp(From.X, To.X, e)); break;
            case TweenKind.RotateTo:
            case TweenKind.RotateAxisTo:
                tr.EulerAngles = Lerp(From, To, e);
                break;
            case TweenKind.RotateBy:
                applied = Goal.X * e;
                WriteRotation(tr);
                break;
            case TweenKind.Shake:
                // The reach shrinks to nothing over the pass; each step jumps somewhere within it.
                float reach = Goal.X * (1f - p);
                applied = reach > 0f || reach < 0f ? reach * random.Range(-1f, 1f) : 0f;
                WriteShake(tr);
                break;
        }
    }

    /// <summary>
    /// A restart loop begins a new pass: a rotate-by keeps the turn it has made and adds the next
    /// one on top; a shake settles back first.
    /// </summary>
    public void NextPass()
    {
        var tr = Target.Transform;
        if (Kind == TweenKind.RotateBy)
        {
            applied = Goal.X;
            WriteRotation(tr);
            baseRotation = lastRotation;
            applied = lastApplied = 0f;
        }
        else if (Kind == TweenKind.Shake)
        {
            applied = 0f;
            WriteShake(tr);
        }
    }

    void WriteRotation(Transform tr)
    {
        var now = tr.LocalRotation;
        if (now != lastRotation) baseRotation = now * AxisTurn(Axis, -lastApplied);
        // Turning about the object's own axis: the extra turn is applied first, in local space.
        tr.LocalRotation = baseRotation * AxisTurn(Axis, applied);
        lastRotation = tr.LocalRotation;
        lastApplied = applied;
    }

    void WriteShake(Transform tr)
    {
        var pos = tr.Position;
        float now = Get(pos, Axis);
        if (now != lastAxis) baseAxis = now - lastApplied;
        tr.Position = With(pos, Axis, baseAxis + applied);
        lastAxis = Get(tr.Position, Axis);
        lastApplied = applied;
    }

    static Quaternion AxisTurn(Axis axis, float degrees)
    {
        float half = degrees * Deg * 0.5f;
        float s = MathF.Sin(half), c = MathF.Cos(half);
        return axis switch
        {
            Axis.X => new Quaternion(s, 0f, 0f, c),
            Axis.Y => new Quaternion(0f, s, 0f, c),
            _ => new Quaternion(0f, 0f, s, c),
        };
    }

    // The ends are written exactly, not as a + (b - a) * 1, so a finished tween sits on its value.
    static float Lerp(float a, float b, float e) => e == 1f ? b : e == 0f ? a : a + (b - a) * e;
    static Vector3 Lerp(Vector3 a, Vector3 b, float e) => e == 1f ? b : e == 0f ? a : a + (b - a) * e;

    internal static float Get(Vector3 v, Axis axis) => axis switch { Axis.X => v.X, Axis.Y => v.Y, _ => v.Z };

    internal static Vector3 With(Vector3 v, Axis axis, float value)
    {
        switch (axis)
        {
            case Axis.X: v.X = value; break;
            case Axis.Y: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
