using Microsoft.Extensions.Logging;
using Tallyshot.Game.Level;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services.Ads;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Game.Tests;

/// <summary>
/// The game's own rewarded offers — the income booster, coins for a video and the win panel's
/// doubled payout — asked for at random against a scripted network whose loads complete or fail,
/// whose ads reward, close early, fail to show or stay open while further offers are asked for.
/// Every reward an offer was waiting for is paid exactly once.
/// </summary>
public sealed class OfferSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Random_offers_failures_and_closes_pay_each_reward_exactly_once()
    {
        using var rig = new PanelRig(scriptedAds: true, seed: 3);
        var game = rig.Game;
        var net = rig.Network;
        var rng = new Random(5);

        // What the offers wait for: an offer asked for and answered true waits until the next raise.
        bool waitIncome = false, waitCoins = false, waitWin = false;
        int expectIncome = 0, expectBalance = 0, raisesTrue = 0, raisesFalse = 0, askedAgain = 0, refused = 0, wins = 0;
        var monitorObject = new SceneObject("Monitor", game.Scene);
        monitorObject.SurviveSceneLoads();
        var monitor = monitorObject.AddComponent<AdsOfferProbe>();
        monitor.Also = status =>
        {
            if (status)
            {
                raisesTrue++;
                if (waitIncome) expectIncome++;
                if (waitCoins) expectBalance += _GameManager.VideoCoins;
                if (waitWin) expectBalance += rig.Gm.coins + rig.Gm.addCoins;
            }
            else raisesFalse++;
            waitIncome = waitCoins = waitWin = false;
        };
        AdsDemoScript.VideoDone += monitor.Record;

        GlobalValues.StartScore = 0;
        expectBalance = 0;
        var videosLoaded = new HashSet<ScriptedVideoAd>();
        var interstitials = new List<ScriptedInterstitialAd>();
        var open = new List<object>();

        void Frames(int n) { for (int i = 0; i < n; i++) game.Frame(); }

        // The network does what it does between offers: loads end one way or the other.
        void NetworkStep()
        {
            var video = net.LatestVideo!;
            if (!video.IsDestroyed && !videosLoaded.Contains(video) && rng.Next(3) == 0)
            {
                videosLoaded.Add(video);
                if (rng.Next(4) == 0) video.FailLoad(); else video.CompleteLoad();
            }
            var pending = net.PendingInterstitialLoads;
            if (pending.Count > 0 && rng.Next(2) == 0)
            {
                if (rng.Next(4) == 0) pending[0].Fail();
                else interstitials.Add(pending[0].Complete());
            }
            Frames(1);
        }

        // Every ad's show count, to tell which one a request put on screen.
        var showCounts = new Dictionary<object, int>();
        object? NewlyShown()
        {
            object? shown = null;
            void Check(object ad, int count)
            {
                showCounts.TryGetValue(ad, out int before);
                if (count > before) shown = ad;
                showCounts[ad] = count;
            }
            foreach (var v in net.Videos) Check(v, v.ShowCount);
            foreach (var ad in interstitials) Check(ad, ad.ShowCount);
            return shown;
        }

        // An ad on screen reports: the reward and then the close, an early close, or a failure to show.
        void Resolve(object ad)
        {
            open.Remove(ad);
            int how = rng.Next(3);
            if (ad is ScriptedVideoAd v)
            {
                if (how == 0) { v.EarnReward(); v.Close(); }
                else if (how == 1) v.Close();
                else v.FailToShow();
            }
            else if (ad is ScriptedInterstitialAd a)
            {
                if (how == 0) { a.Present(); a.EarnReward(); a.Dismiss(); }
                else if (how == 1) { a.Present(); a.Dismiss(); }
                else a.FailToPresent();
            }
            Frames(1);
        }

        bool Ask(Action press, Action onShown)
        {
            NewlyShown();
            press();
            var ad = NewlyShown();
            if (ad is null) { refused++; Frames(1); return false; }
            onShown();
            // An interstitial that failed to present can be shown again, even while another offer waits on it.
            if (!open.Contains(ad)) open.Add(ad);
            // Now and then the ad stays open while the player goes on to ask for more.
            if (rng.Next(3) != 0) Resolve(ad);
            return true;
        }

        for (int step = 0; step < 3000; step++)
        {
            NetworkStep();
            if (open.Count > 0 && rng.Next(3) == 0) Resolve(open[rng.Next(open.Count)]);
            switch (rng.Next(10))
            {
                case < 4:
                    if (waitIncome) askedAgain++;
                    Ask(rig.Gm.OnClickIncomeBTN, () => waitIncome = true);
                    break;
                case < 8:
                    if (waitCoins) askedAgain++;
                    Ask(rig.Gm.OnClickADbutton, () => waitCoins = true);
                    break;
                default:
                    PlayWin();
                    break;
            }
        }
        while (open.Count > 0) Resolve(open[0]);
        Frames(40);

        void PlayWin()
        {
            // A win starts with every ad reported, so nothing else waits, and earlier coins counted in.
            while (open.Count > 0) Resolve(open[0]);
            Frames(25);
            Assert.False(waitIncome || waitCoins);
            var gm = rig.Gm;
            gm.DisplayWinPanel();
            Frames(rng.Next(40, 120));
            Ask(gm.OnClickRewardButton, () => waitWin = true);
            while (open.Count > 0) Resolve(open[0]);
            // Refused or closed early, the choice is back: take the payout.
            if (!gm.EndChoiceMade)
            {
                expectBalance += gm.coins;
                gm.OnClickNoThanksButton();
            }
            Assert.True(rig.RunUntilReloaded(gm), "the level ends");
            wins++;
            Frames(2);
        }

        int incomeGrants = game.Engine.LogBook.CountOf("income booster", LogLevel.Error);
        output.WriteLine($"raises true {raisesTrue}, false {raisesFalse}; income grants {incomeGrants}; balance {GlobalValues.StartScore}; " +
                         $"refused {refused}; asked again while waiting {askedAgain}; wins {wins}");
        Assert.True(raisesTrue > 300 && raisesFalse > 300 && refused > 100 && askedAgain > 100 && wins > 100, "the soak covers every path");
        Assert.Equal(expectIncome, incomeGrants);
        Assert.Equal(expectBalance, GlobalValues.StartScore);
        Assert.Equal(1, AdsDemoScript.VideoDoneSubscriberCount);
        Assert.Equal(0, game.Engine.ErrorCount);
    }
}
