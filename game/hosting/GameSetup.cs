using Tallyshot.Game.Content;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Scenes;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Scenes;

namespace Tallyshot.Game.Hosting;

/// <summary>Starts a process of the game: a fresh engine with the game's scenes, opening in the loading scene.</summary>
public static class GameSetup
{
    /// <summary>
    /// The game scene's content, one piece a step, as the loading scene makes it: a host may make
    /// it ahead on another thread, since each piece is made once and kept for the process.
    /// </summary>
    public static IReadOnlyList<LoadStep> ContentSteps => ContentPreparation.Steps;

    /// <summary>
    /// The log categories whose error lines are the game's own progress notes, not failures (the
    /// loading scene writes its progress at error level): a console that shows errors keeps them quiet.
    /// </summary>
    public static IReadOnlyCollection<string> ProgressLogCategories { get; } = [nameof(Loading)];

    /// <summary>Whether the game scene (the menu and the runs) is up, rather than the loading scene.</summary>
    public static bool InGameScene(Engine engine) => engine.Scenes.Active.Index == SceneIndex.Game;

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
