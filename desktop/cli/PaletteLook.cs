namespace Tallyshot.Desktop.Cli;

/// <summary>How the game draws its plus and minus colours.</summary>
public enum PaletteLook
{
    /// <summary>Green for plus, red for minus.</summary>
    Normal,
    /// <summary>Blue for plus, orange for minus, each with a plus or minus mark: apart for every kind of colour blindness.</summary>
    Safe,
}
