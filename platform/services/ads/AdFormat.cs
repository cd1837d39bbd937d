namespace Tallyshot.Platform.Services.Ads;

/// <summary>The two rewarded formats a sponsor can be shown as.</summary>
public enum AdFormat
{
    RewardedVideo,
    RewardedInterstitial,
}
