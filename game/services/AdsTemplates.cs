using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Services;

/// <summary>Scene data of the ad start-up: the two inactive templates and the start-up object that clones them.</summary>
public static class AdsTemplates
{
    public const string StartupName = "AdsStartup";

    /// <summary>
    /// Adds, to the scene being built, the inactive templates "myAds" (facade and controller) and
    /// "myAnalytics", and the start-up object that clones them on its first frame. Returns the start-up object.
    /// </summary>
    public static SceneObject AddStartup()
    {
        var adsTemplate = BuildAdsTemplate();
        var analyticsTemplate = BuildAnalyticsTemplate();
        var startup = new SceneObject(StartupName);
        var ads = startup.AddComponent<Ads>();
        ads.myAds = adsTemplate;
        ads.myAnalytics = analyticsTemplate;
        return startup;
    }

    /// <summary>The ad object's template, inactive: the controller and the facade wired to it.</summary>
    public static SceneObject BuildAdsTemplate()
    {
        var template = new SceneObject("myAds");
        template.SetActive(false);
        var controller = template.AddComponent<AdsDemoScript>();
        template.AddComponent<Ads_Script>().ads = controller;
        return template;
    }

    /// <summary>
    /// The analytics object's template, inactive. The analytics service itself is registered by the
    /// host and started by the level driver; the object marks that it runs for the whole process.
    /// </summary>
    public static SceneObject BuildAnalyticsTemplate()
    {
        var template = new SceneObject("myAnalytics");
        template.SetActive(false);
        return template;
    }
}
