/*
 * Carries one filled interstitial from its load to its dismissal. Show moves to the main thread,
 * where ShowNow checks the flags, asks the network to present the ad and queues the opening
 * events; the overlay later calls RewardEarned and Closed. The network's Gate guards the flags and
 * the stored callback, while handlers run through its Notifier, outside that lock.
 */
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Desktop.Ads;

/// <summary>A loaded rewarded interstitial of the sponsor network; it can be put on screen once.</summary>
internal sealed class SponsorInterstitialAd : IRewardedInterstitialAd, ISponsorPresentation
{
    readonly SponsorNetwork network;
    bool shown;
    bool destroyed;
    Action<AdReward>? rewardCallback;

    public SponsorInterstitialAd(SponsorNetwork network, string adUnitId)
    {
        this.network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public bool IsLoaded { get { lock (network.Gate) return !destroyed && !shown; } }

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;
    public event EventHandler<AdValueEventArgs>? OnPaidEvent;

    public void Show(Action<AdReward> userEarnedRewardCallback)
    {
        ArgumentNullException.ThrowIfNull(userEarnedRewardCallback);
        network.OnMainThread(() => ShowNow(userEarnedRewardCallback));
    }

    void ShowNow(Action<AdReward> callback)
    {
        AdError? error = null;
        lock (network.Gate)
        {
            // The random draw comes last, so a destroyed or already shown ad fails without using
            // up a number from the sequence.
            if (destroyed) error = new AdError("This sponsor ad was destroyed");
            else if (shown) error = new AdError("This sponsor ad has already been shown");
            else if (network.DrawShowFailure()) error = new AdError("The sponsor could not be shown");
        }
        // Called only when no error was found, and outside Gate; it returns an error while another
        // sponsor is on screen.
        error ??= network.Present(this, AdFormat.RewardedInterstitial);
        if (error is not null)
        {
            network.CountShowFailure();
            network.Notifier.Post(() => OnAdFailedToPresentFullScreenContent?.Invoke(this, new AdErrorEventArgs(error)));
            return;
        }
        // Set only after Present succeeds, so a failed show leaves IsLoaded true and the same ad
        // can be shown again.
        lock (network.Gate) { shown = true; rewardCallback = callback; }
        network.Notifier.Post(() => OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty));
        network.Notifier.Post(() => OnPaidEvent?.Invoke(this, new AdValueEventArgs(SponsorNetwork.PaidValue)));
    }

    void ISponsorPresentation.RewardEarned()
    {
        Action<AdReward>? callback;
        // Destroy leaves the callback in place, so an ad destroyed during its countdown still pays
        // the reward.
        lock (network.Gate) callback = rewardCallback;
        if (callback is null) return;
        network.CountReward();
        network.Notifier.Post(() => callback(SponsorNetwork.Reward));
    }

    // Destroying the ad while it is on screen (the game does, at the reward) does not cut the
    // presentation short: the player still closes it, and the dismissal is reported.
    void ISponsorPresentation.Closed()
    {
        network.CountClose();
        network.Notifier.Post(() => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        lock (network.Gate) destroyed = true;
    }
}
