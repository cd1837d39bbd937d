using Tallyshot.Platform;

namespace Tallyshot.Game;

/// <summary>The game's scene catalogue: 0 the loading scene, 1 the game scene.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(GameSetup.LoadingScene, "Loading", LoadingScene.Build);
        engine.Scenes.Register(GameSetup.GameScene, "Game", GameScene.Build);
    }
}
