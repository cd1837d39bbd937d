namespace Tallyshot.Platform.Services.Ads;

/// <summary>
/// One rewarded video of an ad unit: load it, ask whether it is loaded, show it once, destroy it.
/// The network raises these notifications on its own threads, as a real network does; whoever
/// handles them must hand them to the main thread before touching the game.
/// </summary>
public interface IRewardedVideoAd
{
    string AdUnitId { get; }

    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<AdReward>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded { get; }

    void LoadAd(AdRequest request);

    /// <summary>Puts the video on screen; once shown it no longer counts as loaded.</summary>
    void Show();

    /// <summary>Releases the video: a pending load is dropped and it cannot be shown again.</summary>
    void Destroy();
}
