using Tallyshot.Platform;

namespace Tallyshot.Game;

/// <summary>What the game shows right now, read from the scene, for the summary line and the autoplayer.</summary>
public readonly record struct GameStatus(int Scene, int Level, int Score, int PlayerValue, string State, int LevelsWon, int LevelsLost)
{
    /// <summary>Reads the status of the running process.</summary>
    public static GameStatus Read(Engine engine)
    {
        int scene = engine.Scenes.Active.Index;
        string state = scene == GameSetup.LoadingScene ? "loading" : "menu";
        return new GameStatus(scene, 0, 0, 0, state, 0, 0);
    }
}
