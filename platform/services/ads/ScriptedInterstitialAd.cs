/*
 * Plays a loaded interstitial whose outcomes are decided by its caller. Show only stores the
 * reward callback and counts the call; the notifications come from separate calls such as Present,
 * EarnReward and Dismiss, which run the handlers synchronously on the calling thread. EarnReward
 * needs an earlier Show, and no other order is enforced. Volatile and interlocked access lets one
 * thread see the state another has set.
 */
namespace Tallyshot.Platform.Services.Ads;

/// <summary>A loaded rewarded interstitial of <see cref="ScriptedAdNetwork"/>: it records its shows and raises what the test tells it to.</summary>
public sealed class ScriptedInterstitialAd : IRewardedInterstitialAd
{
    int showCount;
    volatile bool destroyed;
    volatile bool presented;
    volatile Action<AdReward>? rewardCallback;

    internal ScriptedInterstitialAd(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;
    public event EventHandler<AdValueEventArgs>? OnPaidEvent;

    public int ShowCount => Volatile.Read(ref showCount);
    public bool IsDestroyed => destroyed;
    /// <summary>
    /// Show alone leaves this true; Present or Destroy turns it false for good, as neither flag is
    /// ever cleared.
    /// </summary>
    public bool IsLoaded => !destroyed && !presented;

    public void Show(Action<AdReward> userEarnedRewardCallback)
    {
        ArgumentNullException.ThrowIfNull(userEarnedRewardCallback);
        rewardCallback = userEarnedRewardCallback;
        Interlocked.Increment(ref showCount);
    }

    public void Destroy() => destroyed = true;

    // ---- what the test makes happen -------------------------------------------------------

    public void Present()
    {
        // Set before the event, so a handler that reads IsLoaded already gets false.
        presented = true;
        OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty);
    }

    public void FailToPresent(string message = "The ad could not be presented") =>
        OnAdFailedToPresentFullScreenContent?.Invoke(this, new AdErrorEventArgs(new AdError(message)));

    /// <summary>Calls the reward callback given to the last show.</summary>
    public void EarnReward(string type = "coins", double amount = 20)
    {
        // Each Show overwrites the callback, so after two shows only the second one is called.
        var callback = rewardCallback ?? throw new InvalidOperationException("the ad has not been shown");
        callback(new AdReward(type, amount));
    }

    public void Dismiss() => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty);

    public void Pay(long valueMicros = 1500, string currency = "USD") =>
        OnPaidEvent?.Invoke(this, new AdValueEventArgs(new AdValue(valueMicros, currency)));
}
