using Microsoft.Extensions.Logging;
using Tallyshot.Game.Level;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>
/// The rewarded offer every video button goes through: one answer per shown video, delivered to a
/// live script only, and a script that asks again from its answer waits for the next one.
/// </summary>
public sealed class RewardedVideoOfferTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_after_the_offers_script_is_gone_reaches_nobody_and_drops_the_offer(bool sceneLoad)
    {
        var rig = AdsRig.Start();
        rig.Video.CompleteLoad();
        var probe = rig.NewOffer();
        var offer = new RewardedVideoOffer(probe.Record);
        Assert.True(offer.Show());
        Assert.Equal(1, AdsDemoScript.VideoDoneSubscriberCount);
        Assert.False(offer.IsGone);

        if (sceneLoad) rig.Engine.Scenes.LoadNow(AdsRig.OtherScene);
        else { probe.SceneObject.Destroy(); rig.Engine.RunFrame(); }
        Assert.True(offer.IsGone);

        rig.Video.EarnReward();
        rig.Video.Close();
        Assert.Empty(probe.Calls);
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
        Assert.Equal(0, rig.Engine.ErrorCount);
    }

    [Fact]
    public void A_script_that_asks_again_from_its_answer_waits_for_the_next_answer()
    {
        var rig = AdsRig.Start();
        rig.Video.CompleteLoad();
        var interstitial = rig.Scripted.CompleteNextInterstitialLoad();
        var probe = rig.NewOffer();
        var offer = new RewardedVideoOffer(probe.Record);
        bool askedAgain = false;
        probe.Also = _ => { if (!askedAgain) askedAgain = offer.Show(); };

        Assert.True(offer.Show());
        rig.Video.EarnReward();
        // The answer asked for the interstitial, and the offer waits for it.
        Assert.True(askedAgain);
        Assert.Equal(1, interstitial.ShowCount);
        Assert.Equal(1, AdsDemoScript.VideoDoneSubscriberCount);

        interstitial.Present();
        interstitial.EarnReward();
        Assert.Equal(new[] { true, true }, probe.Calls);
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
        Assert.Equal(0, rig.Engine.ErrorCount);
    }

    [Fact]
    public void An_answer_that_fails_is_reported_under_the_name_of_the_operation_it_reaches_and_waits_no_more()
    {
        var rig = AdsRig.Start();
        rig.Video.CompleteLoad();
        var probe = rig.NewOffer();
        probe.Also = _ => throw new InvalidOperationException("broken");
        var offer = new RewardedVideoOffer(probe.Record);

        Assert.True(offer.Show());
        rig.Video.EarnReward();
        Assert.Equal(1, rig.Engine.ErrorCount);
        Assert.True(rig.Engine.LogBook.Contains("a VideoDone handler (Record) failed: broken", LogLevel.Error));
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
    }

    public static TheoryData<string> EconomyOffers => new()
    {
        nameof(_GameManager.OnClickIncomeBTN),
        nameof(_GameManager.OnClickADbutton),
    };

    static void Ask(_GameManager gm, string offer)
    {
        if (offer == nameof(_GameManager.OnClickIncomeBTN)) gm.OnClickIncomeBTN();
        else gm.OnClickADbutton();
    }

    /// <summary>
    /// A video that never reported outlives its level: the retry's level asks again and the answer
    /// that comes pays the new level once, and the old level not at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(EconomyOffers))]
    public void A_video_left_waiting_by_a_retry_pays_only_the_level_that_asks_again(string offer)
    {
        using var rig = new PanelRig(scriptedAds: true);
        var before = rig.Gm;
        var video = rig.Network.LatestVideo!;
        video.CompleteLoad();
        rig.Game.Frame();
        GlobalValues.StartScore = 0;
        int oldPayout = before.coins;

        Ask(before, offer);
        Assert.Equal(1, video.ShowCount);
        before.ReloadOnFail();
        Assert.True(rig.RunUntilReloaded(before));
        var after = rig.Gm;
        int newPayout = after.coins;

        var interstitial = rig.Network.CompleteNextInterstitialLoad();
        rig.Game.Frame();
        Ask(after, offer);
        Assert.Equal(1, interstitial.ShowCount);
        // The old level's offer and the new one both wait; the answer drops the old one unheard.
        Assert.Equal(2, AdsDemoScript.VideoDoneSubscriberCount);
        interstitial.Present();
        interstitial.EarnReward();
        interstitial.Dismiss();
        rig.Game.Frames(40);

        bool toPayout = offer == nameof(_GameManager.OnClickIncomeBTN);
        Assert.Equal(oldPayout, before.coins);
        Assert.Equal(toPayout ? (0, newPayout + 20) : (20, newPayout), (GlobalValues.StartScore, after.coins));
        Assert.Equal(toPayout ? 1 : 0, rig.Game.Engine.LogBook.CountOf("income booster", LogLevel.Error));
        Assert.Equal(0, AdsDemoScript.VideoDoneSubscriberCount);
        Assert.Equal(0, rig.Game.Engine.ErrorCount);
    }
}
