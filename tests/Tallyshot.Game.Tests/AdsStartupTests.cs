/*
 * Runs the ad start-up scene on a fresh engine and checks what survives later scene loads, when a
 * rewarded video counts as ready and what a request answers. Three tests begin from AdsRig.Start,
 * which loads the scene and runs two frames; the test without a facade starts a bare engine
 * instead. Ads_Script.current is static, so each test starts its own engine before reading it.
 */
using Microsoft.Extensions.Logging;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Game.Tests;

public sealed class AdsStartupTests
{
    static int CountNamed(Engine e, string name)
    {
        var found = new List<SceneObject>();
        e.FindAll(so => so.Name == name, found);
        return found.Count;
    }

    [Fact]
    public void Loading_the_startup_scene_again_creates_neither_object_twice_and_keeps_the_first_facade()
    {
        var rig = AdsRig.Start();
        var e = rig.Engine;
        Assert.True(GlobalValues.adsActive);
        var facade = Ads_Script.current;
        Assert.NotNull(facade);
        Assert.Same(rig.Facade, facade);
        Assert.Same(rig.Controller, facade.ads);
        Assert.Same(e.Scenes.Persistent, rig.AdsObject.Scene);
        Assert.True(rig.AdsObject.ActiveSelf);

        // Leaving for the other scene and coming back builds the start-up objects again. Two
        // rounds also catch a duplicate that would appear only on a later load.
        for (int load = 0; load < 2; load++)
        {
            e.Scenes.LoadNow(AdsRig.OtherScene);
            e.RunFrame();
            e.Scenes.LoadNow(AdsRig.StartupScene);
            e.RunFrame();
            e.RunFrame();
        }

        Assert.Equal(1, CountNamed(e, "Ads"));
        // The other "myAnalytics" is the inactive template of the scene just loaded.
        Assert.Single(e.Scenes.Persistent.Roots, r => r.Name == "myAnalytics");
        Assert.Equal(2, CountNamed(e, "myAnalytics"));
        Assert.Same(facade, Ads_Script.current);
        // The controller made its first loads once.
        Assert.Single(rig.Scripted.Videos);
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void The_facade_reports_only_the_video_as_ready_while_its_request_falls_back_to_the_interstitial()
    {
        var rig = AdsRig.Start();
        // Only the interstitial has finished loading here. The facade must say not ready, because
        // it looks at the video alone, yet the request still shows something.
        var ad = rig.Scripted.CompleteNextInterstitialLoad();
        Assert.False(rig.Facade.IsRewardAdReady());
        Assert.True(rig.Facade.ShowRewardedVideoAd());
        Assert.Equal(1, ad.ShowCount);

        // With both kinds tried, the loaded video is the one shown, and showing it uses it up, so
        // the facade is no longer ready.
        rig.Video.CompleteLoad();
        Assert.True(rig.Facade.IsRewardAdReady());
        Assert.True(Ads_Script.ShowRewardedVideoAdOrFalse());
        Assert.Equal(1, rig.Video.ShowCount);
        Assert.False(rig.Facade.IsRewardAdReady());
    }

    [Fact]
    public void Without_a_facade_a_request_answers_false_and_before_its_first_video_the_facade_is_not_ready()
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        Assert.Null(Ads_Script.current);
        Assert.False(Ads_Script.ShowRewardedVideoAdOrFalse());

        // The template is built but no frame runs, so the controller has not made its first load
        // and the readiness check meets a null rewardedAd.
        var template = AdsTemplates.BuildAdsTemplate(Engine.Current.Scenes.Active);
        var facade = template.RequireComponent<Ads_Script>();
        Assert.Null(template.RequireComponent<AdsDemoScript>().rewardedAd);
        Assert.False(facade.IsRewardAdReady());
    }

    [Fact]
    public void With_no_network_registered_loads_fail_quietly_and_requests_answer_false()
    {
        var rig = AdsRig.Start(registerNetwork: false);
        rig.Engine.RunFrame();
        Assert.True(rig.Controller.isRewardVideoFailedToLeadandDisplay);
        Assert.True(rig.Controller.isRewardInterstitialFailedToLeadandDisplay);
        Assert.True(rig.Logged("Rewarded Interstitial is not loaded due to :: No ad network is available"));
        Assert.True(rig.Engine.LogBook.Contains("No ad network is registered; rewarded ads are unavailable.", LogLevel.Warning));

        // Asked twice with a frame between, so a failed request may not change the next answer.
        Assert.False(Ads_Script.ShowRewardedVideoAdOrFalse());
        rig.Engine.RunFrame();
        Assert.False(Ads_Script.ShowRewardedVideoAdOrFalse());
        Assert.Equal(0, rig.Engine.ErrorCount);
    }
}
