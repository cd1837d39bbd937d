using Tallyshot.Platform;
using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Services;

/// <summary>
/// The one door through which game code asks for a rewarded video: it forwards to the ad
/// controller on the same object. The outcome comes through <see cref="AdsDemoScript.VideoDone"/>.
/// </summary>
public sealed class Ads_Script : Script
{
    /// <summary>The ad controller on this object; wired in the template.</summary>
    public AdsDemoScript? ads;

    /// <summary>The registered facade: set on its first frame, never cleared.</summary>
    static readonly ProcessInstance<Ads_Script> registered = new(nameof(Ads_Script));
    public static Ads_Script? current => registered.Value;

    protected override void OnStart() => registered.Set(this);

    /// <summary>Whether the rewarded video is loaded; the interstitial that stands in for it does not count.</summary>
    public bool IsRewardAdReady() => ads is not null && ads.IsRewardAdLoaded;

    /// <summary>True when a rewarded video, or failing that a rewarded interstitial, was asked to show; false when neither was available.</summary>
    public bool ShowRewardedVideoAd() => ads is not null && ads.ShowRewardedVideoAd();

    /// <summary>
    /// For the rewarded offers: asks the registered facade for a video; with no live facade (no ad
    /// object in this process) the answer is false, as when no ad is available.
    /// </summary>
    public static bool ShowRewardedVideoAdOrFalse()
    {
        var facade = current;
        if (facade is null || facade.IsGone) return false;
        return facade.ShowRewardedVideoAd();
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        ads = map.Ref(ads);
    }
}
