using System.Numerics;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;

namespace Tallyshot.Platform.Tweening;

/// <summary>
/// Tweens of scene objects: moves, scales, turns and shakes over a time, with a delay, an easing
/// curve, a loop, a call on every step and a call at the end. Several tweens may drive one
/// object, even one property, at once; the later request writes last.
/// </summary>
/// <remarks>
/// Tweens advance once a frame (frame step 7) on game time, or on real time if asked. A tween
/// holds while its object is inactive in the hierarchy and stops quietly once the object is
/// destroyed. A tween asked for during a frame starts counting from that moment, so it first
/// advances in the next frame; one asked for between frames advances in the next frame too.
/// Descriptors are pooled: starting, running and finishing tweens allocate nothing once the
/// pool has grown to the game's needs.
/// </remarks>
public sealed class TweenService
{
    // A finished pass within this much of its time counts as finished, so sums of frame times
    // that land a hair short of the time do not cost an extra frame.
    const double EndSlack = 1e-6;

    readonly EngineCore engine;
    /// <summary>Descriptors made at start: more than a level in play runs at once, so asking for a tween in play takes one from the pool.</summary>
    const int MadeAtStart = 256;

    readonly List<Tween> running = new(MadeAtStart);
    readonly Stack<Tween> pool = new(MadeAtStart);
    int liveCount;
    int deadCount;
    bool updating;
    int clearVersion;

    internal TweenService(EngineCore engine)
    {
        this.engine = engine;
        for (int i = 0; i < MadeAtStart; i++) pool.Push(new Tween());
    }

    /// <summary>Moves the object's world position to <paramref name="to"/>.</summary>
    public void Move(SceneObject target, Vector3 to, in TweenArgs args) => Request(TweenKind.Move, target, Axis.X, to, args);
    /// <summary>Moves one world axis of the position, leaving the others free.</summary>
    public void MoveAxis(SceneObject target, Axis axis, float to, in TweenArgs args) => Request(TweenKind.MoveAxis, target, axis, new Vector3(to, 0f, 0f), args);
    /// <summary>Moves the local position.</summary>
    public void MoveLocal(SceneObject target, Vector3 to, in TweenArgs args) => Request(TweenKind.MoveLocal, target, Axis.X, to, args);
    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    public void Scale(SceneObject target, Vector3 to, in TweenArgs args) => Request(TweenKind.Scale, target, Axis.X, to, args);
    /// <summary>Scales one axis of the local scale, leaving the others free.</summary>
    public void ScaleAxis(SceneObject target, Axis axis, float to, in TweenArgs args) => Request(TweenKind.ScaleAxis, target, axis, new Vector3(to, 0f, 0f), args);
    /// <summary>Turns the object to world euler angles (degrees), the short way round.</summary>
    public void RotateTo(SceneObject target, Vector3 euler, in TweenArgs args) => Request(TweenKind.RotateTo, target, Axis.X, euler, args);
    /// <summary>Turns one world euler angle to a value, leaving the other two as they are.</summary>
    public void RotateAxisTo(SceneObject target, Axis axis, float degrees, in TweenArgs args) => Request(TweenKind.RotateAxisTo, target, axis, new Vector3(degrees, 0f, 0f), args);
    /// <summary>Adds <paramref name="degrees"/> about a local axis over the time.</summary>
    public void RotateBy(SceneObject target, Axis axis, float degrees, in TweenArgs args) => Request(TweenKind.RotateBy, target, axis, new Vector3(degrees, 0f, 0f), args);
    /// <summary>Shakes the position along one axis by up to <paramref name="amount"/>, settling back where it was.</summary>
    /// <remarks>The shake's reach shrinks evenly over the time; the easing curve does not apply to it.</remarks>
    public void Shake(SceneObject target, Axis axis, float amount, in TweenArgs args) => Request(TweenKind.Shake, target, axis, new Vector3(amount, 0f, 0f), args);

    /// <summary>Holds every tween of the object (delays included) until <see cref="Resume"/>.</summary>
    public void Pause(SceneObject target) => SetPaused(target, true);
    public void Resume(SceneObject target) => SetPaused(target, false);

    /// <summary>Stops every tween of the object where it stands, with no completion call.</summary>
    public void Cancel(SceneObject target)
    {
        if (target is null) return;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.Dead && t.Target == target) Kill(t);
        }
        CompactIfIdleAndSparse();
    }

    /// <summary>Tweens of the object that have not ended: running, waiting out a delay or paused.</summary>
    public int CountFor(SceneObject target)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.Dead && t.Target == target) n++;
        }
        return n;
    }

    /// <summary>All tweens that have not ended: running, waiting out a delay or paused.</summary>
    public int ActiveCount => liveCount;

    /// <summary>Spare descriptors waiting for the next requests.</summary>
    internal int PooledCount => pool.Count;

    // ---- requests -------------------------------------------------------------------------

    void Request(TweenKind kind, SceneObject target, Axis axis, Vector3 goal, in TweenArgs args)
    {
        if (target is null) { engine.ReportError($"a {kind} tween was asked for without an object"); return; }
        if (target.IsDestroyed) return;
        if ((uint)axis > (uint)Axis.Z) { engine.ReportError($"a {kind} tween on '{target.Path}' names no axis ({(int)axis})"); return; }
        if (!float.IsFinite(goal.X) || !float.IsFinite(goal.Y) || !float.IsFinite(goal.Z))
        {
            engine.ReportError($"a {kind} tween on '{target.Path}' was asked for with a value that is not a number");
            return;
        }

        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        int skipFrame = engine.InFrame ? engine.Time.FrameCount : -1;
        t.Setup(kind, target, axis, goal, args, skipFrame);
        // With no delay the tween starts now, from where the object stands now.
        if (t.DelayLeft <= 0.0) t.Begin();
        running.Add(t);
        liveCount++;
    }

    // ---- the frame step -------------------------------------------------------------------

    /// <summary>Advances every tween one frame (frame step 7). Tweens asked for meanwhile begin next frame.</summary>
    internal void Update()
    {
        if (running.Count == 0) return;
        int frame = engine.Time.FrameCount;
        float gameStep = engine.Time.DeltaTime;
        float realStep = engine.Time.UnscaledDeltaTime;
        int version = clearVersion;
        int count = running.Count;
        updating = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = running[i];
                if (t.Dead) continue;
                // A paused tween whose object is gone ends too: kept, it would hold the object
                // (and through it the scene it was in) for the rest of the process.
                if (t.Paused)
                {
                    if (t.Target.IsDestroyed) Kill(t);
                    continue;
                }
                try
                {
                    Step(t, t.SkipFrame == frame ? 0f : t.RealTime ? realStep : gameStep);
                }
                catch (Exception ex)
                {
                    engine.ReportError($"a {t.Kind} tween failed", ex);
                    if (!t.Dead) Kill(t);
                }
                if (version != clearVersion) break;
            }
        }
        finally
        {
            updating = false;
            Compact();
        }
    }

    void Step(Tween t, float dt)
    {
        var target = t.Target;
        if (target.IsDestroyed) { Kill(t); return; }
        if (!target.ActiveInHierarchy) return;

        if (!t.Begun)
        {
            if (dt <= 0f) return;
            t.DelayLeft -= dt;
            if (t.DelayLeft > EndSlack) return;
            // What is left of this frame after the delay already counts towards the tween.
            dt = (float)Math.Max(0.0, -t.DelayLeft);
            t.DelayLeft = 0.0;
            t.Begin();
        }
        else if (dt <= 0f && t.Duration > 0f) return;

        float p;
        bool finished = false;
        if (t.Duration <= 0f)
        {
            p = 1f;
            finished = true;
        }
        else
        {
            t.Elapsed += dt;
            double passes = t.Elapsed / t.Duration;
            if (t.Elapsed >= t.Duration - EndSlack)
            {
                if (t.Loop == LoopType.None)
                {
                    t.Elapsed = t.Duration;
                    finished = true;
                }
                else
                {
                    int whole = Math.Max(1, (int)Math.Floor(passes + EndSlack));
                    t.Elapsed = Math.Max(0.0, t.Elapsed - whole * (double)t.Duration);
                    if (t.Loop == LoopType.PingPong) { if ((whole & 1) == 1) t.Backwards = !t.Backwards; }
                    else for (int k = 0; k < Math.Min(whole, 16); k++) t.NextPass();
                }
            }
            p = finished ? 1f : (float)(t.Elapsed / t.Duration);
            if (t.Backwards) p = 1f - p;
        }

        t.Apply(Easing.Evaluate(t.Ease, p), p, engine.Random);

        // A step call whose script has gone is dropped; the tween goes on without it.
        if (!t.OnUpdate.IsEmpty && !t.OnUpdate.Invoke()) t.DropUpdateCall();

        if (!finished || t.Dead) return;
        // Taken off the live count before the call, so a completion that asks for new tweens
        // (or counts them) sees this one as over.
        var complete = t.OnComplete;
        Kill(t);
        complete.Invoke();
    }

    // ---- bookkeeping ----------------------------------------------------------------------

    void SetPaused(SceneObject target, bool paused)
    {
        if (target is null) return;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.Dead && t.Target == target) t.Paused = paused;
        }
    }

    /// <summary>Ends a tween; its descriptor goes back to the pool when the list is next compacted, never while a frame step walks it.</summary>
    void Kill(Tween t)
    {
        t.Dead = true;
        liveCount--;
        deadCount++;
    }

    void CompactIfIdleAndSparse()
    {
        // Cancels between frames leave ended entries behind until the next frame step; only
        // when they pile up (many cancels with no frames) are they swept at once.
        if (!updating && deadCount > 64 && deadCount > liveCount) Compact();
    }

    void Compact()
    {
        if (deadCount == 0) return;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Dead) { t.Release(); pool.Push(t); }
            else running[w++] = t;
        }
        running.RemoveRange(w, running.Count - w);
        deadCount = 0;
    }

    /// <summary>Drops every tween, with no completion calls.</summary>
    internal void Clear()
    {
        for (int i = 0; i < running.Count; i++)
            if (!running[i].Dead) Kill(running[i]);
        clearVersion++;
        if (!updating) Compact();
    }
}
