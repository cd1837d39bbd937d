namespace Tallyshot.Game.Shared;

/// <summary>
/// The ad unit identifiers the ad controller loads. They are configuration: the environment
/// variables TALLYSHOT_VIDEO_AD_UNIT and TALLYSHOT_INTERSTITIAL_AD_UNIT override the built-in units.
/// </summary>
public static class AdUnitSettings
{
    public const string DefaultRewardedVideo = "tallyshot-rewarded-video";
    public const string DefaultRewardedInterstitial = "tallyshot-rewarded-interstitial";

    public static string RewardedVideo => Read("TALLYSHOT_VIDEO_AD_UNIT", DefaultRewardedVideo);
    public static string RewardedInterstitial => Read("TALLYSHOT_INTERSTITIAL_AD_UNIT", DefaultRewardedInterstitial);

    static string Read(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }
}
