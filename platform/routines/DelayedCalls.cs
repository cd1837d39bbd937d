using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Routines;

/// <summary>Operations called by name on an object after a delay in game seconds.</summary>
public sealed class DelayedCalls
{
    struct Pending { public SceneObject Target; public string Operation; public double Due; public bool Cancelled; }

    readonly EngineCore engine;
    readonly NamedCalls calls;
    readonly List<Pending> pending = new();

    internal DelayedCalls(EngineCore engine, NamedCalls calls)
    {
        this.engine = engine;
        this.calls = calls;
    }

    public int Count => pending.Count;

    public void Schedule(SceneObject target, string operation, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(operation);
        pending.Add(new Pending { Target = target, Operation = operation, Due = engine.Time.Time + Math.Max(0f, seconds) });
    }

    public bool IsPending(SceneObject target, string operation)
    {
        foreach (var p in pending) if (!p.Cancelled && p.Target == target && p.Operation == operation) return true;
        return false;
    }

    public void Cancel(SceneObject target, string operation)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Target == target && p.Operation == operation) { p.Cancelled = true; pending[i] = p; }
        }
    }

    /// <summary>Runs the calls that are due (frame step 6). A call made for a destroyed object is dropped.</summary>
    internal void RunDue()
    {
        double now = engine.Time.Time;
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            var p = pending[i];
            if (p.Cancelled || p.Due > now + 1e-6) continue;
            p.Cancelled = true;
            pending[i] = p;
            if (!p.Target.IsDestroyed) calls.Invoke(p.Target, p.Operation);
        }
        pending.RemoveAll(static p => p.Cancelled);
    }

    internal void Clear() => pending.Clear();

    /// <summary>Drops calls for objects that are gone (after a scene load).</summary>
    internal void Prune() => pending.RemoveAll(static p => p.Target.IsDestroyed);
}
