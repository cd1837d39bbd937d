namespace Tallyshot.Platform.Services.Ads;

/// <summary>
/// The advertising network the game's rewarded offers go through (registered in
/// <see cref="Engine.Services"/>). It makes rewarded videos and loads rewarded interstitials;
/// every notification it raises may come on any thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>A new, unloaded rewarded video for the ad unit.</summary>
    IRewardedVideoAd CreateRewardedVideo(string adUnitId);

    /// <summary>
    /// Starts loading a rewarded interstitial; <paramref name="completion"/> later receives the loaded
    /// ad and no error, or no ad and the load error.
    /// </summary>
    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdFailedToLoadEventArgs?> completion);
}
