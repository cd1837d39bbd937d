namespace Tallyshot.Desktop.Cli;

/// <summary>How the simulated sponsor network fills ad requests on the desktop.</summary>
public enum AdsFill
{
    /// <summary>Every request is filled.</summary>
    Fill,
    /// <summary>No request is ever filled.</summary>
    None,
    /// <summary>Requests are filled now and then, and sometimes fail, to exercise the game's failure paths.</summary>
    Flaky,
}
