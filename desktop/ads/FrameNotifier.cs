using Microsoft.Extensions.Logging;

namespace Tallyshot.Desktop.Ads;

/// <summary>
/// Delivers the sponsor network's notifications on the main thread, counting load delays in the
/// engine's frame time: a delay is due at the first frame whose clock has reached it, and due
/// work and notifications run when the overlay driver pumps, once per frame, in the order they
/// were raised. Nothing depends on how fast the frames run, so a headless run repeats exactly.
/// </summary>
internal sealed class FrameNotifier : ISponsorDelivery
{
    readonly Func<double> clock;
    readonly ILogger log;
    readonly List<(double Due, long Order, Action Work)> waiting = new();
    readonly Queue<Action> ready = new();
    readonly List<Action> due = new();
    long order;
    int handlerFailures;

    /// <param name="clock">The engine's frame time in seconds (unscaled: a paused game still loads its ads).</param>
    public FrameNotifier(Func<double> clock, ILogger log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int InFlight => waiting.Count + ready.Count;
    public int HandlerFailures => handlerFailures;

    public void Post(Action notification) => ready.Enqueue(notification ?? throw new ArgumentNullException(nameof(notification)));

    public void After(TimeSpan delay, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        waiting.Add((clock() + Math.Max(0.0, delay.TotalSeconds), order++, work));
    }

    /// <summary>
    /// Runs the loads whose delay is over (earliest first, ties in the order they began), then the
    /// notifications queued so far, theirs included; notifications raised by those handlers wait a frame.
    /// </summary>
    public void Pump()
    {
        double now = clock();
        due.Clear();
        while (true)
        {
            int next = -1;
            for (int i = 0; i < waiting.Count; i++)
            {
                var w = waiting[i];
                if (w.Due > now) continue;
                if (next < 0 || w.Due < waiting[next].Due || (w.Due == waiting[next].Due && w.Order < waiting[next].Order)) next = i;
            }
            if (next < 0) break;
            due.Add(waiting[next].Work);
            waiting.RemoveAt(next);
        }
        for (int i = 0; i < due.Count; i++) Run(due[i]);
        due.Clear();
        for (int n = ready.Count; n > 0 && ready.TryDequeue(out var notification); n--) Run(notification);
    }

    void Run(Action work)
    {
        try { work(); }
        catch (Exception ex)
        {
            handlerFailures++;
            log.LogError(ex, "A sponsor notification handler failed: {Error}", ex.Message);
        }
    }
}
