/*
 * Answers ad requests with failures, using one shared error and keeping no record of requests.
 * Interstitial loads report through the completion callback, while rewarded videos are objects
 * whose load and show raise failure events. Both routes post to the engine's main thread rather
 * than calling back inside the request.
 */
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Services.Ads;

/// <summary>
/// What the ad controller uses when no network is registered: every load fails on the next frame
/// with "No ad network is available", so the game takes its no-ad path instead of crashing.
/// </summary>
public sealed class UnavailableAdNetwork : IAdNetwork
{
    static readonly AdError Unavailable = new("No ad network is available");
    readonly EngineCore engine;

    public UnavailableAdNetwork(EngineCore engine) => this.engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public IRewardedVideoAd CreateRewardedVideo(string adUnitId) => new Video(engine, adUnitId ?? "");

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdFailedToLoadEventArgs?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        // The ad is null and the error set; the unit id and request play no part in the result.
        engine.MainThread.Post(() => completion(null, new AdFailedToLoadEventArgs(Unavailable)));
    }

    sealed class Video(EngineCore engine, string adUnitId) : IRewardedVideoAd
    {
        public string AdUnitId { get; } = adUnitId;
        /// <summary>
        /// Success never happens here, so the empty accessors accept a handler and keep no
        /// reference to it.
        /// </summary>
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening { add { } remove { } }
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler<AdReward>? OnUserEarnedReward { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
        public bool IsLoaded => false;
        /// <summary>
        /// Handlers are looked up when the posted action runs, so one added after this call but
        /// before then is still told.
        /// </summary>
        public void LoadAd(AdRequest request) => engine.MainThread.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(Unavailable)));
        public void Show() => engine.MainThread.Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(Unavailable)));
        /// <summary>
        /// Cancels nothing: a failure already posted is still raised afterwards.
        /// </summary>
        public void Destroy() { }
    }
}
