using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;

namespace Tallyshot.Platform.Services.Ads;

/// <summary>
/// The desktop's advertising network: a simulated sponsor that promotes the game itself. Loads
/// complete after a short random delay on a worker thread, and every notification is raised on a
/// worker thread, as a real network raises them. A shown sponsor is the full-screen
/// <see cref="Overlay"/>: a countdown, the reward when it runs out, then a close button; closing
/// early gives no reward. Its own seeded random source decides delays and, when flaky, failures.
/// </summary>
public sealed class SponsorNetwork : IAdNetwork
{
    /// <summary>What a watched sponsor reports as earned (the game only logs it).</summary>
    public static readonly AdReward Reward = new("coins", 20);
    static readonly AdValue ImpressionValue = new(1500, "USD");
    internal const string NoFill = "No fill";

    readonly Random random;
    readonly ILogger log;
    Engine? engine;
    int loadsStarted, loadsFailed, showFailures, rewardsRaised, closesRaised;

    public SponsorNetwork(SponsorNetworkOptions? options = null, ILogger? log = null)
    {
        Options = options ?? new SponsorNetworkOptions();
        this.log = log ?? NullLogger.Instance;
        random = new Random(unchecked((int)(Options.Seed ^ (Options.Seed >> 32)) ^ 0x5A0A5));
        Notifier = new SponsorNotifier(this.log);
    }

    /// <summary>Makes a network for the engine: seeded from the engine's seed, its overlay driven every frame, registered as the engine's <see cref="IAdNetwork"/>.</summary>
    public static SponsorNetwork Attach(Engine engine, SponsorFill fill) =>
        Attach(engine, new SponsorNetworkOptions { Fill = fill, Seed = engine.Random.Seed });

    public static SponsorNetwork Attach(Engine engine, SponsorNetworkOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var network = new SponsorNetwork(options, engine.CreateLogger(nameof(SponsorNetwork)));
        network.AttachTo(engine);
        engine.Services.Set<IAdNetwork>(network);
        return network;
    }

    public SponsorNetworkOptions Options { get; }
    public AdOverlayState Overlay { get; } = new();
    internal SponsorNotifier Notifier { get; }
    internal object Gate { get; } = new();

    /// <summary>No load is waiting and no notification is undelivered.</summary>
    public bool IsIdle => Notifier.InFlight == 0;
    public int InFlight => Notifier.InFlight;
    public int LoadsStarted => Volatile.Read(ref loadsStarted);
    public int LoadsFailed => Volatile.Read(ref loadsFailed);
    public int ShowFailures => Volatile.Read(ref showFailures);
    public int RewardsRaised => Volatile.Read(ref rewardsRaised);
    public int ClosesRaised => Volatile.Read(ref closesRaised);
    /// <summary>Notifications whose handler threw on the worker thread (logged as errors).</summary>
    public int HandlerFailures => Notifier.HandlerFailures;

    /// <summary>
    /// Ties the overlay to the engine: a persistent object drives it every frame, and the game's
    /// interface is blocked while a sponsor shows. Attach before the first scene loads, so the
    /// driver's update runs before the game's scripts and can take the pointer from them.
    /// </summary>
    public void AttachTo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (this.engine is not null) throw new InvalidOperationException("the sponsor network is already attached");
        this.engine = engine;
#pragma warning disable TSL002 // the sponsor's driver lives in the persistent scene (services -> scenes is not in the layout table)
        var driver = new SceneObject(nameof(SponsorNetwork), engine.Scenes.Persistent);
#pragma warning restore TSL002
        driver.AddComponent<AdOverlayDriver>().Network = this;
    }

    public IRewardedVideoAd CreateRewardedVideo(string adUnitId) => new SponsorVideoAd(this, adUnitId ?? "");

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdFailedToLoadEventArgs?> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var unit = adUnitId ?? "";
        var (fills, error, delay) = DrawLoad();
        Notifier.After(delay, () =>
        {
            if (fills)
            {
                var ad = new SponsorInterstitialAd(this, unit);
                Notifier.Post(() => completion(ad, null));
            }
            else Notifier.Post(() => completion(null, new AdFailedToLoadEventArgs(error)));
        });
    }

    /// <summary>One frame of the overlay on the main thread: the countdown, and the pointer, which the game does not see while a sponsor shows.</summary>
    public void Tick(float realSeconds, InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Overlay.IsShowing) return;
        Overlay.Advance(realSeconds);
        Overlay.HandlePointer(input.PointerPosition, input.PointerDown, input.PointerUp);
        input.SetPointer(input.PointerPosition, false, false, false);
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
#pragma warning disable TSL002 // the sponsor blocks the interface through the engine (services -> ui is not in the layout table)
        if (!Overlay.IsShowing && engine is not null) engine.UI.Blocked = false;
#pragma warning restore TSL002
    }

    /// <summary>Closes the sponsor on screen as its close button would (for hosts: Escape, or a window closing).</summary>
    public void CloseOverlay()
    {
        if (!Overlay.IsShowing) return;
        Overlay.Close();
#pragma warning disable TSL002 // the sponsor blocks the interface through the engine (services -> ui is not in the layout table)
        if (engine is not null) engine.UI.Blocked = false;
#pragma warning restore TSL002
    }

    // ---- for the ads -----------------------------------------------------------------------

    /// <summary>Decides a load now, on the caller's thread, so that the same requests draw the same outcomes.</summary>
    internal (bool Fills, AdError? Error, TimeSpan Delay) DrawLoad()
    {
        Interlocked.Increment(ref loadsStarted);
        bool fills;
        AdError? error = null;
        TimeSpan delay;
        lock (random)
        {
            double min = Options.MinLoadDelay.TotalSeconds, max = Math.Max(min, Options.MaxLoadDelay.TotalSeconds);
            delay = TimeSpan.FromSeconds(Math.Max(0, min + (max - min) * random.NextDouble()));
            fills = Options.Fill switch
            {
                SponsorFill.None => false,
                SponsorFill.Flaky => random.NextDouble() >= Options.FlakyLoadFailureChance,
                _ => true,
            };
            if (!fills)
                error = Options.Fill == SponsorFill.Flaky && random.Next(2) == 0
                    ? new AdError("Network error: the sponsor server did not answer")
                    : new AdError(NoFill);
        }
        if (!fills) Interlocked.Increment(ref loadsFailed);
        return (fills, error, delay);
    }

    internal bool DrawShowFailure()
    {
        if (Options.Fill != SponsorFill.Flaky) return false;
        lock (random) return random.NextDouble() < Options.FlakyShowFailureChance;
    }

    internal void CountShowFailure() => Interlocked.Increment(ref showFailures);
    internal void CountReward() => Interlocked.Increment(ref rewardsRaised);
    internal void CountClose() => Interlocked.Increment(ref closesRaised);
    internal static AdValue PaidValue => ImpressionValue;

    /// <summary>Runs a show on the main thread (at once when already there).</summary>
    internal void OnMainThread(Action show)
    {
        if (engine is null) show();
        else engine.MainThread.Run(show);
    }

    /// <summary>Puts a sponsor on screen (main thread); an error when another one is already showing.</summary>
    internal AdError? Present(ISponsorPresentation sponsor, AdFormat format)
    {
        if (Overlay.IsShowing) return new AdError("Another sponsor is on screen");
        Overlay.Begin(sponsor, format, Options.CountdownSeconds);
#pragma warning disable TSL002 // the sponsor blocks the interface through the engine (services -> ui is not in the layout table)
        if (engine is not null) engine.UI.Blocked = true;
#pragma warning restore TSL002
        log.LogDebug("Sponsor shown as {Format}", format);
        return null;
    }
}
