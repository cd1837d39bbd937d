namespace Tallyshot.Platform.Services.Ads;

/// <summary>
/// A deterministic stand-in for the advertising network, for tests: nothing happens by itself.
/// The test completes or fails each load and raises each notification of a shown ad when it
/// chooses, on the thread it calls from (a worker thread too, to check the hand-over to the main thread).
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    readonly object gate = new();
    readonly List<ScriptedVideoAd> videos = new();
    readonly List<ScriptedInterstitialLoad> interstitialLoads = new();

    /// <summary>Every rewarded video made, oldest first.</summary>
    public IReadOnlyList<ScriptedVideoAd> Videos { get { lock (gate) return videos.ToArray(); } }

    /// <summary>The video made last, if any.</summary>
    public ScriptedVideoAd? LatestVideo { get { lock (gate) return videos.Count == 0 ? null : videos[^1]; } }

    /// <summary>Every rewarded-interstitial load started, oldest first.</summary>
    public IReadOnlyList<ScriptedInterstitialLoad> InterstitialLoads { get { lock (gate) return interstitialLoads.ToArray(); } }

    /// <summary>The loads not yet completed or failed.</summary>
    public IReadOnlyList<ScriptedInterstitialLoad> PendingInterstitialLoads
    {
        get
        {
            lock (gate)
            {
                var pending = new List<ScriptedInterstitialLoad>();
                foreach (var l in interstitialLoads) if (!l.IsFinished) pending.Add(l);
                return pending;
            }
        }
    }

    public IRewardedVideoAd CreateRewardedVideo(string adUnitId)
    {
        var ad = new ScriptedVideoAd(adUnitId ?? "");
        lock (gate) videos.Add(ad);
        return ad;
    }

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdFailedToLoadEventArgs?> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var load = new ScriptedInterstitialLoad(adUnitId ?? "", request, completion);
        lock (gate) interstitialLoads.Add(load);
    }

    /// <summary>Completes the oldest pending interstitial load with a fresh ad and returns the ad.</summary>
    public ScriptedInterstitialAd CompleteNextInterstitialLoad()
    {
        var pending = PendingInterstitialLoads;
        if (pending.Count == 0) throw new InvalidOperationException("no rewarded-interstitial load is pending");
        return pending[0].Complete();
    }

    /// <summary>Fails the oldest pending interstitial load.</summary>
    public void FailNextInterstitialLoad(string? message = "No fill")
    {
        var pending = PendingInterstitialLoads;
        if (pending.Count == 0) throw new InvalidOperationException("no rewarded-interstitial load is pending");
        pending[0].Fail(message);
    }
}
