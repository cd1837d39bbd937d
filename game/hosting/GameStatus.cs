using Tallyshot.Game.Entities;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;

namespace Tallyshot.Game.Hosting;

/// <summary>What the game shows right now, read from the scene, for the summary line and the autoplayer.</summary>
public readonly record struct GameStatus(int Scene, int Level, int Score, int PlayerValue, string State, int LevelsWon, int LevelsLost)
{
    /// <summary>Levels ended so far in this process, won and lost together.</summary>
    public static int LevelsEnded => LevelTally.Won + LevelTally.Lost;

    /// <summary>Reads the status of the running process.</summary>
    public static GameStatus Read(Engine engine)
    {
        int scene = engine.Scenes.Active.Index;
        if (scene != SceneIndex.Game)
            return new GameStatus(scene, GlobalValues.Level, GlobalValues.StartScore, 0, "loading", LevelTally.Won, LevelTally.Lost);
        var player = engine.FindComponent<Player>();
        var gm = engine.MainCameraObject?.GetComponent<_GameManager>();
        // Won or lost from the moment the token decides it, through the second before the panel shows.
        string state = gm?.Outcome == LevelOutcome.Won || gm?.winPanel is { ActiveInHierarchy: true } ? "won"
            : gm?.Outcome == LevelOutcome.Lost || gm?.losePanel is { ActiveInHierarchy: true } ? "lost"
            : GlobalValues.isStart ? "running" : "menu";
        return new GameStatus(scene, GlobalValues.Level, GlobalValues.StartScore, player?.playerValue ?? 0, state, LevelTally.Won, LevelTally.Lost);
    }
}
