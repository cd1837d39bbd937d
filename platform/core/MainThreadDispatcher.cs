using System.Collections.Concurrent;

namespace Tallyshot.Platform.Core;

/// <summary>Work posted from other threads (service notifications), run on the main thread once per frame.</summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly EngineCore engine;
    int mainThreadId;

    internal MainThreadDispatcher(EngineCore engine)
    {
        this.engine = engine;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>The thread that runs frames claims the dispatcher (a host may run frames on another thread than the one that made the engine).</summary>
    internal void ClaimCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues work for the next frame. Safe from any thread.</summary>
    public void Post(Action work) => queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>Runs the work at once when already on the main thread, else queues it.</summary>
    public void Run(Action work)
    {
        if (IsMainThread) work();
        else Post(work);
    }

    public int Pending => queue.Count;

    internal void Drain()
    {
        // Only what was queued before the drain began runs now; work posted meanwhile waits a frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) { engine.ReportError("queued main-thread work failed", ex); }
        }
    }
}
