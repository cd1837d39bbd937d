using Tallyshot.Game.Content;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;

namespace Tallyshot.Game.Scenes;

/// <summary>The game's scene catalogue: 0 the loading scene, 1 the game scene.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(SceneIndex.Loading, "Loading", LoadingScene.Build);
        engine.Scenes.Register(SceneIndex.Game, "Game", GameScene.Build, ContentPreparation.Steps);
    }
}
