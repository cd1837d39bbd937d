using Tallyshot.Game.Scenes;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;

namespace Tallyshot.Game.Hosting;

/// <summary>Starts a process of the game: a fresh engine with the game's scenes, opening in the loading scene.</summary>
public static class GameSetup
{
    /// <summary>Starts a new process of the game (all earlier state dropped) and loads the loading scene.</summary>
    public static Engine StartProcess(EngineOptions options, int firstScene = SceneIndex.Loading)
    {
        var engine = Engine.Start(options);
        engine.Prefs.KnownKeys = StoredKeys.All;
        engine.Prefs.RequireWithin(GlobalValues.StoredLimits);
        engine.Services.Set(GameIdentity.Default(engine));
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(firstScene);
        return engine;
    }
}
