using System.Globalization;
using Microsoft.Extensions.Logging;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Game.Services;

/// <summary>
/// The ad controller on the persistent ad object: it keeps a rewarded video and a rewarded
/// interstitial loading, shows the video (or the interstitial when no video is loaded) when the
/// facade asks, and reports the outcome through <see cref="VideoDone"/>: true when the reward is
/// earned, false when the ad closes. Failed loads are retried lazily, at the next show request.
/// The network may notify on any thread; every handler here runs on the main thread.
/// </summary>
public sealed class AdsDemoScript : Script
{
    /// <summary>The rewarded interstitial loaded last, or none. Only a load completion writes it.</summary>
    public IRewardedInterstitialAd? rewardedInterstitialAd;
    /// <summary>The video failed to load or to show; the next show request replaces it.</summary>
    public bool isRewardVideoFailedToLeadandDisplay;
    /// <summary>An interstitial failed to load or to present; the next show request that finds none starts a load.</summary>
    public bool isRewardInterstitialFailedToLeadandDisplay;
    /// <summary>The current rewarded video; one exists from the first frame on.</summary>
    public IRewardedVideoAd? rewardedAd;

    IAdNetwork? network;

    /// <summary>
    /// The outcome of a shown ad, for the rewarded offers. Subscribing appends (the same handler may
    /// be there twice); unsubscribing removes the last equal entry (same target, same operation);
    /// a raise calls the list as it stood when it began. A handler whose object has been destroyed
    /// is skipped and dropped.
    /// </summary>
    public static event VideoWatched VideoDone
    {
        add => VideoDoneList.Add(value);
        remove => VideoDoneList.Remove(value);
    }

    /// <summary>How many handlers are subscribed to <see cref="VideoDone"/> now.</summary>
    public static int VideoDoneSubscriberCount => VideoDoneList.Current.Count;

    /// <summary>The rewarded video is loaded, as the network reports it (no video yet: not loaded).</summary>
    public bool IsRewardAdLoaded => rewardedAd is not null && rewardedAd.IsLoaded;

    public bool IsRewardedInterstitialIsReady => rewardedInterstitialAd is not null;

    IAdNetwork Network
    {
        get
        {
            if (network is not null) return network;
            network = Engine.Services.TryGet<IAdNetwork>();
            if (network is null)
            {
                Log.LogWarning("No ad network is registered; rewarded ads are unavailable.");
                network = new UnavailableAdNetwork(Engine);
            }
            return network;
        }
    }

    protected override void OnStart()
    {
        RequestRewardedAd();
        RequestRewardedInterstitialAd();
    }

    // ---- requests ---------------------------------------------------------------------------

    public static AdRequest CreateAdRequest() =>
        new AdRequestBuilder().AddExtra("is_designed_for_families", "true").Build();

    public void RequestRewardedAd()
    {
        var ad = Network.CreateRewardedVideo(GlobalValues.videoID);
        rewardedAd = ad;
        ad.OnAdLoaded += OnMainThread<EventArgs>(RewardAdLoaded);
        ad.OnAdFailedToLoad += OnMainThread<AdFailedToLoadEventArgs>(RewardAdFailedToLoad);
        ad.OnAdOpening += OnMainThread<EventArgs>(RewardAdOpened);
        ad.OnAdFailedToShow += OnMainThread<AdErrorEventArgs>(RewardAdFailedToShow);
        ad.OnUserEarnedReward += OnMainThread<AdReward>(RewardUser);
        ad.OnAdClosed += OnMainThread<EventArgs>(RewardAdClosed);
        ad.LoadAd(CreateAdRequest());
    }

    public void RequestRewardedInterstitialAd() =>
        Network.LoadRewardedInterstitial(GlobalValues.rewardedInterstitialID, CreateAdRequest(),
            (ad, args) => RunOnMainThread(() => rewardedInterstitialAdLoadCallback(ad, args)));

    public void rewardedInterstitialAdLoadCallback(IRewardedInterstitialAd? ad, AdFailedToLoadEventArgs? args)
    {
        rewardedInterstitialAd = null;
        if (ad is null)
        {
            Info("Rewarded Interstitial is not loaded due to :: " + (args?.LoadError?.Message ?? ""));
            isRewardInterstitialFailedToLeadandDisplay = true;
            return;
        }
        rewardedInterstitialAd = ad;
        ad.OnAdFailedToPresentFullScreenContent += OnMainThread<AdErrorEventArgs>(HandleAdFailedToPresent);
        ad.OnAdDidPresentFullScreenContent += OnMainThread<EventArgs>(HandleAdDidPresent);
        ad.OnAdDidDismissFullScreenContent += OnMainThread<EventArgs>(HandleAdDidDismiss);
        ad.OnPaidEvent += OnMainThread<AdValueEventArgs>(HandlePaidEvent);
    }

    // ---- showing ----------------------------------------------------------------------------

    /// <summary>Shows the rewarded video, or the rewarded interstitial when no video is loaded; false when neither can be shown.</summary>
    public bool ShowRewardedVideoAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded)
        {
            rewardedAd.Show();
            return true;
        }
        if (isRewardVideoFailedToLeadandDisplay)
        {
            rewardedAd?.Destroy();
            RequestRewardedAd();
            isRewardVideoFailedToLeadandDisplay = false;
        }
        return ShowRewardedInterstitialAd();
    }

    /// <remarks>
    /// A referenced interstitial that was destroyed (the reward callback destroys whichever one is
    /// referenced, often the fresh one) or already presented counts as none: asked to show, it
    /// would answer true, show nothing and never report, and the offer would wait for ever.
    /// </remarks>
    public bool ShowRewardedInterstitialAd()
    {
        if (rewardedInterstitialAd is { IsLoaded: true })
        {
            rewardedInterstitialAd.Show(reward => RunOnMainThread(() => userEarnedRewardCallback(reward)));
            return true;
        }
        if (isRewardInterstitialFailedToLeadandDisplay)
        {
            RequestRewardedInterstitialAd();
            isRewardInterstitialFailedToLeadandDisplay = false;
        }
        Info("Reward based Interstitial ad is not ready yet.");
        return false;
    }

    // ---- rewarded video handlers --------------------------------------------------------------

    public void RewardAdLoaded(object? sender, EventArgs args) => Info("HandleRewardBasedVideoLoaded event received.");

    public void RewardAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        isRewardVideoFailedToLeadandDisplay = true;
        Info("HandleRewardBasedVideoFailedToLoad event received with message: " + (args?.LoadError?.Message ?? ""));
    }

    public void RewardAdOpened(object? sender, EventArgs args) => Info("HandleRewardBasedVideoOpened event received");

    /// <summary>A video that could not be shown reports false, like a close, so the offer that asked for it is not left waiting.</summary>
    public void RewardAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        isRewardVideoFailedToLeadandDisplay = true;
        RaiseVideoDone(false);
        Info("HandleRewardBasedVideoStarted event received");
    }

    public void RewardUser(object? sender, AdReward args)
    {
        RaiseVideoDone(true);
        Info("Rewarded..");
        Info("HandleRewardBasedVideoRewarded event received for " + FormatAmount(args?.Amount ?? 0) + " " + (args?.Type ?? ""));
    }

    public void RewardAdClosed(object? sender, EventArgs args)
    {
        RaiseVideoDone(false);
        rewardedAd?.Destroy();
        RequestRewardedAd();
        Info("HandleRewardBasedVideoClosed event received");
    }

    // ---- rewarded interstitial handlers ------------------------------------------------------

    public void userEarnedRewardCallback(AdReward reward)
    {
        RaiseVideoDone(true);
        rewardedInterstitialAd?.Destroy();
        RequestRewardedInterstitialAd();
        Info("Rewarded By InterstitialRewarded");
    }

    /// <summary>An interstitial that could not be presented reports false, like a dismissal, so the offer is not left waiting.</summary>
    public void HandleAdFailedToPresent(object? sender, AdErrorEventArgs args)
    {
        isRewardInterstitialFailedToLeadandDisplay = true;
        RaiseVideoDone(false);
        Info("Rewarded interstitial ad has failed to present.");
    }

    public void HandleAdDidPresent(object? sender, EventArgs args)
    {
        RequestRewardedInterstitialAd();
        Info("Rewarded interstitial ad has presented.");
    }

    public void HandleAdDidDismiss(object? sender, EventArgs args)
    {
        RaiseVideoDone(false);
        RequestRewardedInterstitialAd();
        Info("Rewarded interstitial ad has dismissed presentation.");
    }

    public void HandlePaidEvent(object? sender, AdValueEventArgs args) => Info("Rewarded interstitial ad has received a paid event.");

    // ---- plumbing ---------------------------------------------------------------------------

    /// <summary>Calls every subscriber with the status, over the list as it stood when the raise began; nothing when there is none.</summary>
    void RaiseVideoDone(bool status)
    {
        var list = VideoDoneList.Current;
        if (list.Count == 0) return;
        bool gone = false;
        foreach (var handler in list)
        {
            if (VideoDoneList.IsGone(handler.Target)) { gone = true; continue; }
            try { handler(status); }
            catch (Exception ex) { Engine.ReportError($"a VideoDone handler ({VideoDoneList.NameOf(handler)}) failed", ex); }
        }
        if (gone) VideoDoneList.DropGone();
    }

    /// <summary>Wraps a handler so that a notification from any thread runs it on the main thread.</summary>
    EventHandler<T> OnMainThread<T>(EventHandler<T> handler) => (sender, args) => RunOnMainThread(() => handler(sender, args));

    void RunOnMainThread(Action work)
    {
        // Read once: the notification may come on a worker thread while the frame runs.
        var engine = SceneObject.Engine;
        engine.MainThread.Run(() =>
        {
            if (SceneObject.IsDestroyed) return;
            work();
        });
    }

    void Info(string line) => Log.LogInformation("{Line}", line);

    /// <summary>The amount in its general decimal form: a whole amount as a plain integer.</summary>
    static string FormatAmount(double amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        rewardedInterstitialAd = map.Ref(rewardedInterstitialAd);
        rewardedAd = map.Ref(rewardedAd);
        network = map.Ref(network);
    }
}
