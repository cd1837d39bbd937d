using System.Numerics;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Logging;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// Steps a process of the game without a window: starts it (data folder, seed, log providers),
/// runs fixed frames of 1/60 s, moves the pointer, finds objects and reads the log. It is the one
/// way the game is stepped headless: the desktop host's headless loop runs its frames through it,
/// and the game's tests drive the game with it.
/// </summary>
public sealed class GameDriver : IDisposable
{
    /// <summary>The length of a headless frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    GameDriver(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Starts a new process. With <paramref name="gameScene"/> it opens straight in the game scene instead of the loading scene.</summary>
    public static GameDriver Start(string? dataFolder = null, long seed = 1, bool gameScene = true) =>
        Start(new EngineOptions { DataFolder = dataFolder, Seed = seed }, gameScene ? SceneIndex.Game : SceneIndex.Loading);

    /// <summary>Starts a new process with these options, opening in <paramref name="firstScene"/>.</summary>
    public static GameDriver Start(EngineOptions options, int firstScene = SceneIndex.Loading) => new(GameSetup.StartProcess(options, firstScene));

    /// <summary>Runs <paramref name="count"/> frames of 1/60 s.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Frame(float seconds = FrameSeconds) => Engine.RunFrame(seconds);

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    // The pointer is set on the engine's input at once: the press and release edges last for the
    // next frame (the engine clears them after it), the position and the hold until changed.

    /// <summary>The pointer goes down at a place (logical pixels, y up) in the next frame.</summary>
    public void PointerDown(Vector2 at) => Engine.Input.SetPointer(at, down: true, Engine.Input.PointerUp, held: true);
    public void PointerMove(Vector2 to) => Engine.Input.SetPointer(to, Engine.Input.PointerDown, Engine.Input.PointerUp, Engine.Input.PointerHeld);
    public void PointerUp() => Engine.Input.SetPointer(Engine.Input.PointerPosition, Engine.Input.PointerDown, up: true, held: false);
    public Vector2 Pointer => Engine.Input.PointerPosition;

    /// <summary>Presses the start prompt as Enter would.</summary>
    public bool PressStart() => Engine.UI.PressDefaultButton();

    public Scene Scene => Engine.Scenes.Active;

    /// <summary>Whether a run is going (the start prompt was pressed and no panel holds it): one flag, cheap to read every frame.</summary>
    public static bool RunGoing => GlobalValues.isStart;

    public _GameManager Manager => Engine.MainCameraObject?.GetComponent<_GameManager>()
        ?? throw new InvalidOperationException("the game scene is not loaded");

    public SceneObject Camera => Engine.MainCameraObject ?? throw new InvalidOperationException("no main camera");

    /// <summary>An object by its path from a root ("Canvas/tapToStart"), active or not.</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        foreach (var root in Engine.AllRoots())
        {
            if (root.Name != parts[0]) continue;
            var t = root.Transform;
            for (int i = 1; i < parts.Length && t is not null; i++) t = t.Find(parts[i]);
            if (t is not null) return t.SceneObject;
        }
        throw new InvalidOperationException($"no object at '{path}'");
    }

    public T Script<T>() where T : class => Engine.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public IReadOnlyList<LogLine> Log => Engine.LogBook.Snapshot();

    public bool Logged(string message) => Engine.LogBook.Contains(message);

    public void Dispose() => Engine.Dispose();
}
