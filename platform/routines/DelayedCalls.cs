using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Routines;

/// <summary>Calls of script operations after a delay in game seconds.</summary>
public sealed class DelayedCalls
{
    struct Pending { public ScriptCall Call; public double Due; public bool Cancelled; }

    readonly EngineCore engine;
    readonly List<Pending> pending = new();

    internal DelayedCalls(EngineCore engine) => this.engine = engine;

    public int Count => pending.Count;

    public void Schedule(ScriptCall call, float seconds)
    {
        if (call.IsEmpty) throw new ArgumentException("a delayed call needs an operation to call", nameof(call));
        pending.Add(new Pending { Call = call, Due = engine.Time.Time + Math.Max(0f, seconds) });
    }

    /// <summary>Whether a call equal to <paramref name="call"/> (the same script, delegate and argument) is waiting.</summary>
    public bool IsPending(ScriptCall call)
    {
        foreach (var p in pending) if (!p.Cancelled && p.Call == call) return true;
        return false;
    }

    /// <summary>Cancels every waiting call equal to <paramref name="call"/>.</summary>
    public void Cancel(ScriptCall call)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Call == call) { p.Cancelled = true; pending[i] = p; }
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
            p.Call.Invoke();
        }
        pending.RemoveAll(static p => p.Cancelled);
    }

    internal void Clear() => pending.Clear();

    /// <summary>Drops calls for objects that are gone (after a scene load).</summary>
    internal void Prune() => pending.RemoveAll(static p => p.Call.IsGone);
}
