using Tallyshot.Platform;

namespace Tallyshot.Game;

/// <summary>Starts a process of the game: a fresh engine with the game's scenes, opening in the loading scene.</summary>
public static class GameSetup
{
    public const int LoadingScene = 0;
    public const int GameScene = 1;

    /// <summary>Starts a new process of the game (all earlier state dropped) and loads the loading scene.</summary>
    public static Engine StartProcess(EngineOptions options, int firstScene = LoadingScene)
    {
        var engine = Engine.Start(options);
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(firstScene);
        return engine;
    }
}
