namespace Tallyshot.Platform.Services.Ads;

/// <summary>A rewarded-interstitial load started on <see cref="ScriptedAdNetwork"/>, waiting for the test to complete or fail it.</summary>
public sealed class ScriptedInterstitialLoad
{
    readonly Action<IRewardedInterstitialAd?, AdFailedToLoadEventArgs?> completion;
    int finished;

    internal ScriptedInterstitialLoad(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdFailedToLoadEventArgs?> completion)
    {
        AdUnitId = adUnitId;
        Request = request;
        this.completion = completion;
    }

    public string AdUnitId { get; }
    public AdRequest Request { get; }
    public bool IsFinished => Volatile.Read(ref finished) != 0;

    /// <summary>Hands a fresh loaded ad to the completion and returns it.</summary>
    public ScriptedInterstitialAd Complete()
    {
        Finish();
        var ad = new ScriptedInterstitialAd(AdUnitId);
        completion(ad, null);
        return ad;
    }

    /// <summary>Reports the load as failed; a null message gives no load error.</summary>
    public void Fail(string? message = "No fill")
    {
        Finish();
        completion(null, new AdFailedToLoadEventArgs(message is null ? null : new AdError(message)));
    }

    void Finish()
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) throw new InvalidOperationException("this load has already finished");
    }
}
