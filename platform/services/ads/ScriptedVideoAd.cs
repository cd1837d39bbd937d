/*
 * Plays a rewarded video whose loading and showing advance only when told to. LoadAd and Show
 * record the request and the counts but raise nothing; CompleteLoad, FailLoad, Open, EarnReward
 * and Close then raise the matching events synchronously on the calling thread. The loaded flag
 * links the two halves: CompleteLoad sets it, and Show or FailLoad clears it.
 */
namespace Tallyshot.Platform.Services.Ads;

/// <summary>A rewarded video of <see cref="ScriptedAdNetwork"/>: it records what was asked of it and raises what the test tells it to.</summary>
public sealed class ScriptedVideoAd : IRewardedVideoAd
{
    volatile bool loaded;
    int loadCount, showCount;
    volatile bool destroyed;

    internal ScriptedVideoAd(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<AdReward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>
    /// A destroyed video stays unloaded even if CompleteLoad runs later, because destroyed is never
    /// reset.
    /// </summary>
    public bool IsLoaded => loaded && !destroyed;
    public int LoadCount => Volatile.Read(ref loadCount);
    public int ShowCount => Volatile.Read(ref showCount);
    public bool IsDestroyed => destroyed;
    public AdRequest? LastRequest { get; private set; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LastRequest = request;
        // The loaded flag is left alone here, so IsLoaded changes only once the load is completed
        // or failed.
        Interlocked.Increment(ref loadCount);
    }

    public void Show()
    {
        Interlocked.Increment(ref showCount);
        // Cleared at once, without waiting for Open; another CompleteLoad is needed before
        // IsLoaded can be true again.
        loaded = false;
    }

    public void Destroy() => destroyed = true;

    // ---- what the test makes happen -------------------------------------------------------

    public void CompleteLoad()
    {
        // Set before the event, so an OnAdLoaded handler can check IsLoaded and call Show straight
        // away.
        loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Fails the load; a null message raises the failure without a load error.</summary>
    public void FailLoad(string? message = "No fill")
    {
        loaded = false;
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message is null ? null : new AdError(message)));
    }

    public void Open() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    public void FailToShow(string message = "The ad could not be shown") =>
        OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(new AdError(message)));

    public void EarnReward(string type = "coins", double amount = 20) =>
        OnUserEarnedReward?.Invoke(this, new AdReward(type, amount));

    public void Close() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
