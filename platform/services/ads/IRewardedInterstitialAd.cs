namespace Tallyshot.Platform.Services.Ads;

/// <summary>
/// A loaded rewarded interstitial, handed over by <see cref="IAdNetwork.LoadRewardedInterstitial"/>.
/// Its notifications, and the reward callback given to <see cref="Show"/>, come on the network's threads.
/// </summary>
public interface IRewardedInterstitialAd
{
    string AdUnitId { get; }

    /// <summary>Can still be put on screen: not destroyed and not yet presented.</summary>
    bool IsLoaded { get; }

    event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;
    event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;
    event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;
    event EventHandler<AdValueEventArgs>? OnPaidEvent;

    /// <summary>Puts the ad on screen; <paramref name="userEarnedRewardCallback"/> is called when the player has earned the reward.</summary>
    void Show(Action<AdReward> userEarnedRewardCallback);

    void Destroy();
}
