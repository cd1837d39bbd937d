namespace Tallyshot.Desktop.Ads;

/// <summary>How the sponsor network waits out a load and hands its notifications over, in the order they were raised.</summary>
internal interface ISponsorDelivery
{
    /// <summary>Loads waiting for their delay plus notifications not yet delivered.</summary>
    int InFlight { get; }

    /// <summary>Notifications whose handler threw (logged as errors).</summary>
    int HandlerFailures { get; }

    /// <summary>Queues a notification behind the earlier ones.</summary>
    void Post(Action notification);

    /// <summary>Runs <paramref name="work"/> once <paramref name="delay"/> has passed.</summary>
    void After(TimeSpan delay, Action work);
}
