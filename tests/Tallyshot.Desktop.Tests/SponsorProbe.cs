/*
 * Gives the sponsor tests fast network options, handlers that turn ad events into named notes, and
 * helpers that run engine frames. Watch and LoadInterstitial subscribe handlers that call Add,
 * which queues the text, and Names returns the texts in the order they were queued. Handlers may
 * run on workers while the test thread reads, so the notes are kept in a concurrent queue.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tallyshot.Desktop.Ads;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Ads;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>Records the sponsor network's notifications with the thread each came on, and drives frames until a condition holds.</summary>
public sealed class SponsorProbe
{
    public ConcurrentQueue<(string Name, int Thread)> Notes { get; } = new();
    public IRewardedInterstitialAd? Interstitial { get; set; }

    /// <summary>
    /// Loads take 1 to 4 ms, so tests wait little; the default countdown of 0.5 s is 30 frames of
    /// 1/60 s.
    /// </summary>
    public static SponsorNetworkOptions Quick(SponsorFill fill, long seed = 7, float countdown = 0.5f) => new()
    {
        Fill = fill,
        Seed = seed,
        CountdownSeconds = countdown,
        MinLoadDelay = TimeSpan.FromMilliseconds(1),
        MaxLoadDelay = TimeSpan.FromMilliseconds(4),
    };

    /// <summary>
    /// Stamps the thread that calls it, so a handler must call it directly for the recorded thread
    /// to mean anything.
    /// </summary>
    public void Add(string name) => Notes.Enqueue((name, Environment.CurrentManagedThreadId));

    public string[] Names() => Notes.Select(n => n.Name).ToArray();

    public void Watch(IRewardedVideoAd ad)
    {
        ad.OnAdLoaded += (_, _) => Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => Add("failedToLoad:" + e.LoadError?.Message);
        ad.OnAdOpening += (_, _) => Add("opening");
        ad.OnAdFailedToShow += (_, e) => Add("failedToShow:" + e.Error.Message);
        ad.OnUserEarnedReward += (_, r) => Add("reward:" + r.Amount + " " + r.Type);
        ad.OnAdClosed += (_, _) => Add("closed");
    }

    public void LoadInterstitial(IAdNetwork network) =>
        network.LoadRewardedInterstitial("unit-i", new AdRequestBuilder().Build(), (ad, e) =>
        {
            // A null ad means that the load failed; there is nothing to subscribe to, so
            // Interstitial keeps its earlier value.
            if (ad is null) { Add("interstitialFailed:" + e?.LoadError?.Message); return; }
            Interstitial = ad;
            ad.OnAdFailedToPresentFullScreenContent += (_, err) => Add("failedToPresent:" + err.Error.Message);
            ad.OnAdDidPresentFullScreenContent += (_, _) => Add("presented");
            ad.OnAdDidDismissFullScreenContent += (_, _) => Add("dismissed");
            ad.OnPaidEvent += (_, v) => Add("paid:" + v.Value.CurrencyCode);
            Add("interstitialLoaded");
        });

    /// <summary>Runs frames (sleeping a little between them, for the worker threads) until the condition holds; at most a bounded number.</summary>
    public static void PumpUntil(Engine engine, Func<bool> condition)
    {
        // The condition is tested before each frame, so no frame runs if it already holds.
        for (int i = 0; i < 4000 && !condition(); i++)
        {
            engine.RunFrame();
            Thread.Sleep(1);
        }
        // Tests the condition once more after the loop, so it should have no side effects and must
        // stay true once reached.
        Assert.True(condition(), "the sponsor network did not get there");
    }

    /// <summary>Presses and releases the pointer at a point of the logical screen, one frame each.</summary>
    public static void Click(Engine engine, Vector2 at)
    {
        engine.Input.SetPointer(at, down: true, up: false, held: true);
        engine.RunFrame();
        engine.Input.SetPointer(at, down: false, up: true, held: false);
        engine.RunFrame();
    }
}
