/*
 * Runs a reusable video through loading, showing and closing as a state machine guarded by the
 * network's Gate. LoadAd draws the outcome at once, but CompleteLoad applies it only after the
 * delay; ShowNow then claims the loaded video and presents it on the main thread. While it is on
 * screen the overlay drives it through RewardEarned and Closed. Events are queued on the network's
 * Notifier, so handlers run outside the lock.
 */
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Desktop.Ads;

/// <summary>A rewarded video of the sponsor network: loading, loaded, failed, showing, used; or destroyed.</summary>
internal sealed class SponsorVideoAd : IRewardedVideoAd, ISponsorPresentation
{
    enum State { New, Loading, Loaded, Failed, Showing, Used }

    readonly SponsorNetwork network;
    State state;
    bool destroyed;
    /// <summary>
    /// Number of the latest accepted load. If LoadAd is called again while load 1 waits, this
    /// becomes 2, and the completion holding 1 is dropped.
    /// </summary>
    int loadGeneration;

    public SponsorVideoAd(SponsorNetwork network, string adUnitId)
    {
        this.network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<AdReward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded
    {
        get { lock (network.Gate) return state == State.Loaded && !destroyed; }
    }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        network.OnDrawingThread(StartLoad);
    }

    void StartLoad()
    {
        AdError? refused = null;
        int generation = 0;
        lock (network.Gate)
        {
            // A refused load keeps the current state and returns before DrawLoad, so it neither
            // counts as started nor draws a random outcome.
            if (destroyed) refused = new AdError("This sponsor video was destroyed");
            else if (state == State.Showing) refused = new AdError("This sponsor video is on screen");
            else { state = State.Loading; generation = ++loadGeneration; }
        }
        if (refused is not null)
        {
            network.Notifier.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(refused)));
            return;
        }
        var (fills, error, delay) = network.DrawLoad();
        network.Notifier.After(delay, () => CompleteLoad(generation, fills, error));
    }

    void CompleteLoad(int generation, bool fills, AdError? error)
    {
        lock (network.Gate)
        {
            // A destroyed video or a load replaced by a later one reports nothing.
            if (destroyed || generation != loadGeneration || state != State.Loading) return;
            state = fills ? State.Loaded : State.Failed;
        }
        // The answer reaches the main thread later: a video destroyed meanwhile stays silent too.
        if (fills) network.Notifier.Post(() => { if (!Destroyed) OnAdLoaded?.Invoke(this, EventArgs.Empty); });
        else network.Notifier.Post(() => { if (!Destroyed) OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)); });
    }

    bool Destroyed
    {
        get { lock (network.Gate) return destroyed; }
    }

    public void Show() => network.OnMainThread(ShowNow);

    void ShowNow()
    {
        AdError? error = null;
        lock (network.Gate)
        {
            // Showing too early reports an error but leaves the state alone, so a load in progress
            // can still finish. A drawn failure uses up the loaded video.
            if (destroyed) error = new AdError("This sponsor video was destroyed");
            else if (state != State.Loaded) error = new AdError("The sponsor video is not loaded");
            else if (network.DrawShowFailure()) { state = State.Failed; error = new AdError("The sponsor could not be shown"); }
            else state = State.Showing;
        }
        if (error is null)
        {
            error = network.Present(this, AdFormat.RewardedVideo);
            // The state was already Showing, which made LoadAd refuse; if another sponsor holds
            // the screen it must leave that state. Failed means a new LoadAd is needed before the
            // next Show.
            if (error is not null) lock (network.Gate) state = State.Failed;
        }
        if (error is not null)
        {
            network.CountShowFailure();
            network.Notifier.Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(error)));
            return;
        }
        network.Notifier.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    void ISponsorPresentation.RewardEarned()
    {
        network.CountReward();
        network.Notifier.Post(() => OnUserEarnedReward?.Invoke(this, SponsorNetwork.Reward));
    }

    // A video destroyed while on screen still reports its close: the player sees it until closed.
    void ISponsorPresentation.Closed()
    {
        // Leaving Showing lets LoadAd accept this video again, unless it was destroyed.
        lock (network.Gate) state = State.Used;
        network.CountClose();
        network.Notifier.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        // Only the flag changes: IsLoaded turns false and a waiting load ends silently, but a
        // running countdown continues.
        lock (network.Gate) destroyed = true;
    }
}
