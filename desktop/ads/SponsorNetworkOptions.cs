namespace Tallyshot.Desktop.Ads;

/// <summary>Settings of the simulated sponsor network.</summary>
public sealed class SponsorNetworkOptions
{
    public SponsorFill Fill { get; init; } = SponsorFill.Fill;
    /// <summary>Real time and worker threads (the window), or frame time, the engine's random source and the main thread (headless).</summary>
    public SponsorClock Clock { get; init; } = SponsorClock.RealTime;
    /// <summary>Seed of the network's own random source (load delays and flakiness) on <see cref="SponsorClock.RealTime"/>, so runs repeat as far as thread timing allows.</summary>
    public long Seed { get; init; } = 1;
    /// <summary>Seconds of frame time (unscaled) a shown sponsor counts down before the reward is earned.</summary>
    public float CountdownSeconds { get; init; } = 5f;
    /// <summary>Shortest and longest time a load takes (real time, or frame time on <see cref="SponsorClock.GameTime"/>).</summary>
    public TimeSpan MinLoadDelay { get; init; } = TimeSpan.FromSeconds(0.3);
    public TimeSpan MaxLoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);
    /// <summary>With <see cref="SponsorFill.Flaky"/>: the chance that a load fails, and that a show fails.</summary>
    public double FlakyLoadFailureChance { get; init; } = 0.35;
    public double FlakyShowFailureChance { get; init; } = 0.15;
}
