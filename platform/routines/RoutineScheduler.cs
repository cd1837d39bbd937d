using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Routines;

/// <summary>A handle to a started routine; it stays valid (and reads as not running) after the routine ends.</summary>
public readonly struct Routine
{
    readonly RoutineState? state;
    readonly int generation;
    internal Routine(RoutineState state) { this.state = state; generation = state.Generation; }
    public bool IsRunning => state is not null && state.Generation == generation && state.Alive;
    public string? Name => IsRunning ? state!.Name : null;
}

internal sealed class RoutineState
{
    public ScriptBase Owner = null!;
    public IEnumerator<Wait> Steps = null!;
    public string? Name;
    public WaitKind Kind;
    public double ResumeAt;
    public int YieldFrame;
    public bool Alive;
    public bool Running;
    public int Generation;
}

/// <summary>
/// Runs timed routines between frames: each step runs until it yields a wait; the routine
/// resumes when the wait is over. Records are pooled (and made at start) so routines that
/// restart themselves allocate only their own iterator.
/// </summary>
public sealed class RoutineScheduler
{
    readonly EngineCore engine;
    /// <summary>Records made at start: more than a level runs at once (the guns, the count-ups, the toast, the panels), so starting one in play takes a record from the pool.</summary>
    const int MadeAtStart = 64;

    readonly List<RoutineState> active = new(MadeAtStart);
    readonly Stack<RoutineState> pool = new(MadeAtStart);

    internal RoutineScheduler(EngineCore engine)
    {
        this.engine = engine;
        for (int i = 0; i < MadeAtStart; i++) pool.Push(new RoutineState());
    }

    public int Count
    {
        get { int n = 0; foreach (var r in active) if (r.Alive) n++; return n; }
    }

    /// <summary>Whether a routine waits for the end of this frame (one that may read the frame's picture then).</summary>
    public bool AnyWaitingForEndOfFrame
    {
        get
        {
            for (int i = 0; i < active.Count; i++)
            {
                var r = active[i];
                if (r.Alive && !r.Running && r.Kind == WaitKind.EndOfFrame) return true;
            }
            return false;
        }
    }

    public bool IsRunning(ScriptBase owner, string name)
    {
        foreach (var r in active) if (r.Alive && r.Owner == owner && r.Name == name) return true;
        return false;
    }

    public Routine Start(ScriptBase owner, IEnumerator<Wait> steps, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(steps);
        var r = pool.Count > 0 ? pool.Pop() : new RoutineState();
        r.Owner = owner; r.Steps = steps; r.Name = name; r.Alive = true; r.Generation++;
        var handle = new Routine(r);
        if (!owner.IsActiveAndEnabledForRoutines())
        {
            engine.ReportError($"routine '{name ?? "(unnamed)"}' cannot start: '{owner.SceneObject.Path}' is inactive or destroyed");
            Recycle(r);
            return handle;
        }
        active.Add(r);
        Step(r);
        return handle;
    }

    public void Stop(ScriptBase owner, string name)
    {
        foreach (var r in active)
            if (r.Alive && r.Owner == owner && r.Name == name) Kill(r);
    }

    public void StopAll(ScriptBase owner)
    {
        foreach (var r in active)
            if (r.Alive && r.Owner == owner) Kill(r);
    }

    /// <summary>Ends every routine whose owner is no longer active (after a deactivation or destruction).</summary>
    internal void StopInactiveOwners()
    {
        foreach (var r in active)
            if (r.Alive && !r.Owner.IsActiveAndEnabledForRoutines()) Kill(r);
    }

    void Kill(RoutineState r)
    {
        r.Alive = false;
        if (!r.Running) r.Steps.Dispose();
    }

    /// <summary>Resumes routines waiting on time or the next frame (frame step 6).</summary>
    internal void ResumeTimed() => Resume(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame (frame step 10).</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        int frame = engine.Time.FrameCount;
        double gameTime = engine.Time.Time, realTime = engine.Time.RealTime;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (!r.Alive || r.Running) continue;
            bool due = r.Kind switch
            {
                WaitKind.EndOfFrame => endOfFrame,
                WaitKind.NextFrame => !endOfFrame && r.YieldFrame < frame,
                WaitKind.GameSeconds => !endOfFrame && r.YieldFrame < frame && gameTime >= r.ResumeAt - 1e-6,
                _ => !endOfFrame && r.YieldFrame < frame && realTime >= r.ResumeAt - 1e-6,
            };
            if (!due) continue;
            if (!r.Owner.IsActiveAndEnabledForRoutines()) { Kill(r); continue; }
            Step(r);
        }
        Compact();
    }

    void Step(RoutineState r)
    {
        bool more;
        r.Running = true;
        try { more = r.Steps.MoveNext(); }
        catch (Exception ex)
        {
            engine.ReportError($"routine '{r.Name ?? "(unnamed)"}' of '{r.Owner.SceneObject.Path}' failed", ex);
            more = false;
        }
        r.Running = false;
        if (!more || !r.Alive) { r.Alive = false; r.Steps.Dispose(); return; }
        var w = r.Steps.Current;
        r.Kind = w.Kind;
        r.YieldFrame = engine.Time.FrameCount;
        r.ResumeAt = w.Kind switch
        {
            WaitKind.GameSeconds => engine.Time.Time + Math.Max(0f, w.Seconds),
            WaitKind.RealSeconds => engine.Time.RealTime + Math.Max(0f, w.Seconds),
            _ => 0,
        };
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Alive || r.Running) active[w++] = r;
            else Recycle(r);
        }
        active.RemoveRange(w, active.Count - w);
    }

    void Recycle(RoutineState r)
    {
        r.Alive = false;
        r.Owner = null!; r.Steps = null!; r.Name = null;
        pool.Push(r);
    }

    internal void Clear()
    {
        foreach (var r in active) if (r.Alive) Kill(r);
        Compact();
    }
}
