using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Tallyshot.Platform.Core;

/// <summary>Work split into numbered items that share nothing they write, so any of them may run on any thread at once.</summary>
internal interface ISplitWork
{
    /// <summary>Does item <paramref name="item"/>; <paramref name="lane"/> (0 for the calling thread) names the thread, for scratch space of its own.</summary>
    void RunItem(int item, int lane);
}

/// <summary>
/// A few background threads that take the items of one piece of work with the calling thread,
/// which waits until every item is done. The result is the same whichever thread does which item,
/// so work run here comes out exactly as if run in order on one thread. After a piece of work the
/// threads keep watching for the next one for a moment (the phases of a step follow each other
/// closely), then sleep until called. Only one caller at a time has the crew; another one that
/// comes meanwhile does its items itself. Nothing allocates per call.
/// </summary>
internal sealed class WorkerCrew
{
    /// <summary>The process's crew: up to three helpers, none on a machine of one or two cores.</summary>
    public static WorkerCrew Shared { get; } = new(Math.Clamp(Environment.ProcessorCount - 2, 0, 3));

    /// <summary>How long a helper keeps watching for the next piece of work before it sleeps.</summary>
    static readonly long WatchTicks = Stopwatch.Frequency / 5000;

    readonly int helpers;
    readonly object gate = new();
    int taken;
    // The piece of work being done, published by raising the generation (read once by each helper).
    ISplitWork? work;
    int itemCount;
    int next;
    int done;
    int open;
    int generation;
    // Helpers inside a piece of work, which the next one waits for before it is set up.
    int inside;
    Exception? failure;

    public WorkerCrew(int helpers)
    {
        this.helpers = helpers;
        for (int i = 0; i < helpers; i++)
        {
            int lane = i + 1;
            var thread = new Thread(() => Serve(lane)) { IsBackground = true, Name = $"worker {lane}" };
            thread.Start();
        }
    }

    long helperItems;

    /// <summary>Items the helper threads have done so far (for tests and diagnostics).</summary>
    public long HelperItems => Interlocked.Read(ref helperItems);

    /// <summary>Threads that may do items at once, the caller's included (scratch space for this many lanes is enough).</summary>
    public int Lanes => helpers + 1;

    /// <summary>
    /// Does items 0 to <paramref name="count"/> − 1 of <paramref name="work"/> and returns when all
    /// are done. An item that throws does not stop the others; the first such exception is thrown
    /// here afterwards.
    /// </summary>
    public void Run(ISplitWork work, int count)
    {
        if (count <= 0) return;
        if (helpers == 0 || count == 1 || Interlocked.CompareExchange(ref taken, 1, 0) != 0)
        {
            RunHere(work, count);
            return;
        }
        try
        {
            var wait = new SpinWait();
            while (Volatile.Read(ref inside) != 0) wait.SpinOnce(-1);
            this.work = work;
            itemCount = count;
            next = 0;
            done = 0;
            failure = null;
            Volatile.Write(ref open, 1);
            lock (gate)
            {
                generation++;
                Monitor.PulseAll(gate);
            }
            Take(work, count, 0);
            wait = new SpinWait();
            while (Volatile.Read(ref done) != count) wait.SpinOnce(-1);
            Volatile.Write(ref open, 0);
            this.work = null;
            if (failure is { } ex)
            {
                failure = null;
                ExceptionDispatchInfo.Throw(ex);
            }
        }
        finally { Volatile.Write(ref taken, 0); }
    }

    /// <summary>Every item on the calling thread, with the same promise: a failing item stops no other.</summary>
    static void RunHere(ISplitWork work, int count)
    {
        Exception? first = null;
        for (int i = 0; i < count; i++)
        {
            try { work.RunItem(i, 0); }
            catch (Exception ex) { first ??= ex; }
        }
        if (first is not null) ExceptionDispatchInfo.Throw(first);
    }

    /// <summary>
    /// Takes items in runs of a few at a time (each claim and each count of finished items passes
    /// a cache line between the cores, which costs more than a small item), until none are left.
    /// </summary>
    void Take(ISplitWork work, int count, int lane)
    {
        int chunk = Math.Max(1, count / (4 * Lanes));
        int finished = 0;
        for (;;)
        {
            int end = Interlocked.Add(ref next, chunk);
            int start = end - chunk;
            if (start >= count) break;
            end = Math.Min(end, count);
            for (int item = start; item < end; item++)
            {
                try { work.RunItem(item, lane); }
                catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
            }
            finished += end - start;
        }
        if (finished == 0) return;
        if (lane > 0) Interlocked.Add(ref helperItems, finished);
        Interlocked.Add(ref done, finished);
    }

    void Serve(int lane)
    {
        int seen = 0;
        long idleSince = Stopwatch.GetTimestamp();
        for (;;)
        {
            while (Volatile.Read(ref generation) == seen)
            {
                if (Stopwatch.GetTimestamp() - idleSince < WatchTicks)
                {
                    Thread.SpinWait(20);
                    continue;
                }
                lock (gate)
                    while (generation == seen) Monitor.Wait(gate);
            }
            Interlocked.Increment(ref inside);
            seen = Volatile.Read(ref generation);
            if (Volatile.Read(ref open) == 1 && work is { } w) Take(w, itemCount, lane);
            Interlocked.Decrement(ref inside);
            idleSince = Stopwatch.GetTimestamp();
        }
    }
}
