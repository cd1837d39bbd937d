namespace Tallyshot.Game.Shared;

/// <summary>
/// Every key the game keeps in the preferences store: progress, settings and the rating
/// counters. A save that would grow too large drops any other key first (a stranger's, or one a
/// hand-edited file added), so the game's own values are always saved.
/// </summary>
public static class StoredKeys
{
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
    {
        "level", "score", "spwanLimit", "EndingPosition",
        "isMusicOn", "isSoundOn", "isVibrationOn", "isRated", "isSafePalette",
        "gpcount", "israted1",
    };
}
