namespace Tallyshot.Game.Level;

/// <summary>How a level has ended: not yet, won or lost.</summary>
public enum LevelOutcome
{
    Undecided,
    Won,
    Lost,
}
