namespace Tallyshot.Platform.Services.Ads;

/// <summary>Settings of the simulated sponsor network.</summary>
public sealed class SponsorNetworkOptions
{
    public SponsorFill Fill { get; init; } = SponsorFill.Fill;
    /// <summary>Seed of the network's own random source (load delays and flakiness), so runs repeat as far as thread timing allows.</summary>
    public long Seed { get; init; } = 1;
    /// <summary>Real seconds a shown sponsor counts down before the reward is earned.</summary>
    public float CountdownSeconds { get; init; } = 5f;
    /// <summary>Shortest and longest real time a load takes.</summary>
    public TimeSpan MinLoadDelay { get; init; } = TimeSpan.FromSeconds(0.3);
    public TimeSpan MaxLoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);
    /// <summary>With <see cref="SponsorFill.Flaky"/>: the chance that a load fails, and that a show fails.</summary>
    public double FlakyLoadFailureChance { get; init; } = 0.35;
    public double FlakyShowFailureChance { get; init; } = 0.15;
}
