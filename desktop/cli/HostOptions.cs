namespace Tallyshot.Desktop.Cli;

/// <summary>What the command line asked for. Defaults are what a plain start (no options) gets: a window that plays the game.</summary>
public sealed class HostOptions
{
    /// <summary>Default frame cap of the window.</summary>
    public const int DefaultFps = 60;

    /// <summary>The data folder given with --data-dir; null picks the platform's usual place.</summary>
    public string? DataDir { get; init; }
    /// <summary>The seed of the random source; null takes one from the clock.</summary>
    public long? Seed { get; init; }
    /// <summary>No window: fixed 1/60 s frames, as fast as the machine runs them.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Stop once this many levels have ended (won or lost) and the next one is loaded; null plays on.</summary>
    public int? Levels { get; init; }
    /// <summary>The built-in player drives the input.</summary>
    public bool Autoplay { get; init; }
    /// <summary>PNG file for the last frame drawn (window only).</summary>
    public string? Screenshot { get; init; }
    /// <summary>The simulated ad network's fill.</summary>
    public AdsFill Ads { get; init; } = AdsFill.Fill;
    /// <summary>The look of plus and minus asked for on the command line, stored as the menu's setting at start; null keeps the stored setting.</summary>
    public PaletteLook? Palette { get; init; }
    /// <summary>JSON file for a snapshot of the scene at exit.</summary>
    public string? Dump { get; init; }
    /// <summary>Frame cap of the window; 0 is uncapped.</summary>
    public int Fps { get; init; } = DefaultFps;
    /// <summary>Print one JSON line about the run at exit.</summary>
    public bool Summary { get; init; }
    /// <summary>File to write this run's input to at exit (a replay).</summary>
    public string? Record { get; init; }
    /// <summary>A recorded run to play again instead of reading the player's input.</summary>
    public string? Replay { get; init; }
    /// <summary>Informational log lines on the console too (normally only warnings and errors).</summary>
    public bool Verbose { get; init; }
}
