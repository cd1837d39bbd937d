namespace Tallyshot.Desktop.Ads;

/// <summary>How the simulated sponsor network answers requests.</summary>
public enum SponsorFill
{
    /// <summary>Every load fills and every show succeeds.</summary>
    Fill,
    /// <summary>No load ever fills ("No fill").</summary>
    None,
    /// <summary>Loads and shows fail now and then, to exercise the game's failure paths.</summary>
    Flaky,
}
