using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Services;

/// <summary>
/// Start-up of the ad and analytics objects: on its first frame, once per process, it clones both
/// templates and makes the clones survive every scene load.
/// </summary>
public sealed class Ads : Script
{
    /// <summary>Template of the analytics object.</summary>
    public SceneObject? myAnalytics;
    /// <summary>Template of the ad object (the facade and the ad controller).</summary>
    public SceneObject? myAds;

    protected override void OnStart()
    {
        if (GlobalValues.adsActive) return;
        if (myAds is null || myAnalytics is null)
        {
            Engine.ReportError($"'{SceneObject.Path}' is missing its ad or analytics template");
            return;
        }
        var adsObject = SceneObject.Clone(myAds);
        adsObject.Name = "Ads";
        adsObject.SurviveSceneLoads();
        var analyticsObject = SceneObject.Clone(myAnalytics);
        analyticsObject.SurviveSceneLoads();
        GlobalValues.adsActive = true;
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        myAnalytics = map.Ref(myAnalytics);
        myAds = map.Ref(myAds);
    }
}
