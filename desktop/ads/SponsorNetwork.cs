using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Desktop.Ads;

/// <summary>
/// The desktop's advertising network: a simulated sponsor that promotes the game itself. Loads
/// complete after a short random delay, and when flaky some loads and shows fail. A shown sponsor
/// is the full-screen <see cref="Overlay"/>: a countdown, the reward when it runs out, then a close
/// button; closing early gives no reward. On <see cref="SponsorClock.RealTime"/> (the window) the
/// delays are real time and every notification comes on a worker thread, as a real network raises
/// them, with the network's own seeded source drawing the outcomes; on
/// <see cref="SponsorClock.GameTime"/> (headless) the delays are frame time, the outcomes come from
/// the engine's random source and everything runs on the main thread, so a run repeats exactly.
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
    ISponsorDelivery? delivery;
    int loadsStarted, loadsFailed, showFailures, rewardsRaised, closesRaised;

    public SponsorNetwork(SponsorNetworkOptions? options = null, ILogger? log = null)
    {
        Options = options ?? new SponsorNetworkOptions();
        this.log = log ?? NullLogger.Instance;
        random = new Random(unchecked((int)(Options.Seed ^ (Options.Seed >> 32)) ^ 0x5A0A5));
        // Counting game time needs the engine's clock: the delivery comes with the attachment.
        if (Options.Clock == SponsorClock.RealTime) delivery = new SponsorNotifier(this.log);
    }

    /// <summary>Makes a network for the engine: seeded from the engine's seed, its overlay driven every frame, registered as the engine's <see cref="IAdNetwork"/>.</summary>
    public static SponsorNetwork Attach(Engine engine, SponsorFill fill, SponsorClock clock = SponsorClock.RealTime) =>
        Attach(engine, new SponsorNetworkOptions { Fill = fill, Seed = engine.Random.Seed, Clock = clock });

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
    internal ISponsorDelivery Notifier =>
        delivery ?? throw new InvalidOperationException("a sponsor network that counts game time must be attached to an engine first");
    internal object Gate { get; } = new();

    /// <summary>No load is waiting and no notification is undelivered.</summary>
    public bool IsIdle => InFlight == 0;
    public int InFlight => delivery?.InFlight ?? 0;
    public int LoadsStarted => Volatile.Read(ref loadsStarted);
    public int LoadsFailed => Volatile.Read(ref loadsFailed);
    public int ShowFailures => Volatile.Read(ref showFailures);
    public int RewardsRaised => Volatile.Read(ref rewardsRaised);
    public int ClosesRaised => Volatile.Read(ref closesRaised);
    /// <summary>Notifications whose handler threw on the worker thread (logged as errors).</summary>
    public int HandlerFailures => delivery?.HandlerFailures ?? 0;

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
        if (Options.Clock == SponsorClock.GameTime) delivery = new FrameNotifier(() => engine.Time.RealTime, log);
        var driver = new SceneObject(nameof(SponsorNetwork), engine.Scenes.Persistent);
        driver.AddComponent<AdOverlayDriver>().Network = this;
    }

    public IRewardedVideoAd CreateRewardedVideo(string adUnitId) => new SponsorVideoAd(this, adUnitId ?? "");

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdFailedToLoadEventArgs?> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var unit = adUnitId ?? "";
        OnDrawingThread(() => StartInterstitialLoad(unit, completion));
    }

    void StartInterstitialLoad(string unit, Action<IRewardedInterstitialAd?, AdFailedToLoadEventArgs?> completion)
    {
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
        (delivery as FrameNotifier)?.Pump();
        if (!Overlay.IsShowing) return;
        Overlay.Advance(realSeconds);
        Overlay.HandlePointer(input.PointerPosition, input.PointerDown, input.PointerUp);
        // The keys and a gamepad: Cancel (Esc, B) is the close button (during the countdown it
        // closes without the reward, as the small one does); Submit (Enter, A) presses the big
        // close button that shows once the reward is given.
        var commands = input.Commands;
        for (int i = 0; i < commands.Length && Overlay.IsShowing; i++)
            if (commands[i] == UICommand.Cancel || (commands[i] == UICommand.Submit && Overlay.RewardGiven)) Overlay.Close();
        input.SetPointer(input.PointerPosition, false, false, false);
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        if (!Overlay.IsShowing && engine is not null) engine.UI.Blocked = false;
    }

    /// <summary>Closes the sponsor on screen as its close button would (for hosts: Escape, or a window closing).</summary>
    public void CloseOverlay()
    {
        if (!Overlay.IsShowing) return;
        Overlay.Close();
        if (engine is not null) engine.UI.Blocked = false;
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
            delay = TimeSpan.FromSeconds(Math.Max(0, min + (max - min) * Fraction()));
            fills = Options.Fill switch
            {
                SponsorFill.None => false,
                SponsorFill.Flaky => Fraction() >= Options.FlakyLoadFailureChance,
                _ => true,
            };
            if (!fills)
                error = Options.Fill == SponsorFill.Flaky && Fraction() < 0.5
                    ? new AdError("Network error: the sponsor server did not answer")
                    : new AdError(NoFill);
        }
        if (!fills) Interlocked.Increment(ref loadsFailed);
        return (fills, error, delay);
    }

    internal bool DrawShowFailure()
    {
        if (Options.Fill != SponsorFill.Flaky) return false;
        lock (random) return Fraction() < Options.FlakyShowFailureChance;
    }

    /// <summary>A fraction in [0, 1): the engine's random source when counting game time (on the main thread), else the network's own.</summary>
    double Fraction()
    {
        if (Options.Clock == SponsorClock.RealTime || engine is null) return random.NextDouble();
        // The engine's fractions include 1; the top one folds back onto 0 so the range stays half-open.
        double f = engine.Random.Value;
        return f >= 1.0 ? 0.0 : f;
    }

    /// <summary>
    /// Where a load draws its outcome: on the caller's thread in real time (the draw happens at
    /// the request, so the same requests draw the same outcomes), on the main thread in game time,
    /// since the engine's random source belongs to the main thread.
    /// </summary>
    internal void OnDrawingThread(Action draw)
    {
        if (Options.Clock == SponsorClock.RealTime) draw();
        else OnMainThread(draw);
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
        if (engine is not null) engine.UI.Blocked = true;
        log.LogDebug("Sponsor shown as {Format}", format);
        return null;
    }
}
