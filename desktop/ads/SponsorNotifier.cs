using Microsoft.Extensions.Logging;

namespace Tallyshot.Desktop.Ads;

/// <summary>
/// Delivers the sponsor network's notifications on worker threads, one after another in the order
/// they were raised (so a reward never overtakes its close), and counts the work still in flight.
/// </summary>
internal sealed class SponsorNotifier : ISponsorDelivery
{
    readonly object gate = new();
    readonly ILogger log;
    Task tail = Task.CompletedTask;
    int inFlight;
    int handlerFailures;

    public SponsorNotifier(ILogger log) => this.log = log;

    /// <summary>Loads waiting for their delay plus notifications not yet delivered.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Notifications whose handler threw.</summary>
    public int HandlerFailures => Volatile.Read(ref handlerFailures);

    /// <summary>Queues a notification behind the earlier ones; it runs on a worker thread.</summary>
    public void Post(Action notification)
    {
        Interlocked.Increment(ref inFlight);
        lock (gate)
            tail = tail.ContinueWith(Deliver, notification, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread after a real-time delay.</summary>
    public void After(TimeSpan delay, Action work)
    {
        Interlocked.Increment(ref inFlight);
        Task.Delay(delay).ContinueWith(Deliver, work, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    void Deliver(Task previous, object? state)
    {
        try { ((Action)state!)(); }
        catch (Exception ex)
        {
            Interlocked.Increment(ref handlerFailures);
            log.LogError(ex, "A sponsor notification handler failed: {Error}", ex.Message);
        }
        finally { Interlocked.Decrement(ref inFlight); }
    }
}
