using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Services;

/// <summary>Scene data of the ad start-up: the two inactive templates and the start-up object that clones them.</summary>
public static class AdsTemplates
{
    public const string StartupName = "AdsStartup";

    /// <summary>
    /// Adds, to <paramref name="scene"/>, the inactive templates "myAds" (facade and controller) and
    /// "myAnalytics", and the start-up object that clones them on its first frame. Returns the start-up object.
    /// </summary>
    public static SceneObject AddStartup(Scene scene)
    {
        var adsTemplate = BuildAdsTemplate(scene);
        var analyticsTemplate = BuildAnalyticsTemplate(scene);
        var startup = new SceneObject(StartupName, scene);
        var ads = startup.AddComponent<Ads>();
        ads.myAds = adsTemplate;
        ads.myAnalytics = analyticsTemplate;
        return startup;
    }

    /// <summary>The ad object's template, inactive: the controller and the facade wired to it.</summary>
    public static SceneObject BuildAdsTemplate(Scene scene)
    {
        var template = new SceneObject("myAds", scene);
        template.SetActive(false);
        var controller = template.AddComponent<AdsDemoScript>();
        template.AddComponent<Ads_Script>().ads = controller;
        return template;
    }

    /// <summary>
    /// The analytics object's template, inactive. The analytics service itself is registered by the
    /// host and started by the level driver; the object marks that it runs for the whole process.
    /// </summary>
    public static SceneObject BuildAnalyticsTemplate(Scene scene)
    {
        var template = new SceneObject("myAnalytics", scene);
        template.SetActive(false);
        return template;
    }
}
