using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Level;

/// <summary>Levels won and lost in this process, counted when the game scene reloads after a level (the next level, or a retry).</summary>
public static class LevelTally
{
    static LevelTally() => ProcessState.RegisterReset(nameof(LevelTally), static () => { Won = 0; Lost = 0; });

    public static int Won { get; private set; }
    public static int Lost { get; private set; }

    internal static void CountWin() => Won++;
    internal static void CountLoss() => Lost++;
}
