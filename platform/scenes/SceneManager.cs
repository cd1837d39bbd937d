using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Scenes;

/// <summary>Progress of an asynchronous scene load: a fraction from 0 to 1 and whether it is done.</summary>
public sealed class AsyncLoad
{
    internal AsyncLoad(int index) => SceneIndex = index;
    public int SceneIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// The scene catalogue by index and the loads between scenes. A load replaces the current scene
/// after the frame in which it is asked for; objects marked to survive loads move across.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load takes, so a loading screen is seen; the scene's preparation is spread over them.</summary>
    public const int AsyncLoadFrames = 24;

    readonly EngineCore engine;
    readonly Dictionary<int, (string Name, Action<Scene> Build, IReadOnlyList<LoadStep> Preparation)> catalogue = new();
    int? pendingLoad;
    AsyncLoad? asyncLoad;
    int asyncFrames;
    int stepsDone;
    float weightDone;

    internal SceneManager(EngineCore engine) => this.engine = engine;

    /// <summary>The scene being played.</summary>
    public Scene Active => engine.ActiveScene;
    /// <summary>Objects that survive scene loads.</summary>
    public Scene Persistent => engine.PersistentScene;
    public int LoadCount { get; private set; }

    /// <summary>
    /// Adds scene <paramref name="index"/> to the catalogue. <paramref name="preparation"/> is the
    /// work the scene needs before it is built: an asynchronous load spreads it over its frames and
    /// reports its progress by it; a load at once runs it all first.
    /// </summary>
    public void Register(int index, string name, Action<Scene> build, IReadOnlyList<LoadStep>? preparation = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        catalogue[index] = (name, build, preparation ?? Array.Empty<LoadStep>());
    }

    public bool Has(int index) => catalogue.ContainsKey(index);

    /// <summary>Asks for scene <paramref name="index"/>; it replaces the current scene after this frame.</summary>
    public void Load(int index)
    {
        if (!catalogue.ContainsKey(index)) { engine.ReportError($"no scene {index} in the catalogue"); return; }
        pendingLoad = index;
    }

    /// <summary>Starts loading scene <paramref name="index"/> in the background; it replaces the current scene when done.</summary>
    public AsyncLoad LoadAsync(int index)
    {
        var load = new AsyncLoad(index);
        if (!catalogue.ContainsKey(index)) { engine.ReportError($"no scene {index} in the catalogue"); return load; }
        asyncLoad = load;
        asyncFrames = 0;
        stepsDone = 0;
        weightDone = 0f;
        return load;
    }

    /// <summary>Replaces the scene at once (used by hosts before the first frame, and by tests).</summary>
    public void LoadNow(int index)
    {
        if (!catalogue.TryGetValue(index, out var entry)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} in the catalogue");
        for (int i = 0; i < entry.Preparation.Count; i++) RunStep(entry.Preparation[i]);
        Replace(index, entry.Name, entry.Build);
    }

    /// <summary>Frame step 11: a requested load replaces the scene.</summary>
    internal void AfterFrame()
    {
        if (asyncLoad is { } load)
        {
            asyncFrames++;
            var entry = catalogue[load.SceneIndex];
            load.Progress = 0.9f * Prepare(entry.Preparation);
            if (asyncFrames >= AsyncLoadFrames && pendingLoad is null)
            {
                asyncLoad = null;
                for (; stepsDone < entry.Preparation.Count; stepsDone++) RunStep(entry.Preparation[stepsDone]);
                Replace(load.SceneIndex, entry.Name, entry.Build);
                load.Progress = 1f;
                load.IsDone = true;
                return;
            }
        }
        if (pendingLoad is int index)
        {
            pendingLoad = null;
            asyncLoad = null;
            var entry = catalogue[index];
            for (int i = 0; i < entry.Preparation.Count; i++) RunStep(entry.Preparation[i]);
            Replace(index, entry.Name, entry.Build);
        }
    }

    /// <summary>
    /// Runs this frame's share of the preparation: steps until the weight done keeps pace with the
    /// frames gone by, so the work is spread over the load's frames the same way on every machine.
    /// Returns the share of the work done (by frames when there is no work).
    /// </summary>
    float Prepare(IReadOnlyList<LoadStep> steps)
    {
        float frameShare = Math.Min(1f, (float)asyncFrames / AsyncLoadFrames);
        if (steps.Count == 0) return frameShare;
        float total = 0f;
        for (int i = 0; i < steps.Count; i++) total += Math.Max(0f, steps[i].Weight);
        if (total <= 0f) total = 1f;
        while (stepsDone < steps.Count && weightDone / total < frameShare - 1e-6f)
        {
            RunStep(steps[stepsDone]);
            weightDone += Math.Max(0f, steps[stepsDone].Weight);
            stepsDone++;
        }
        return stepsDone == steps.Count ? 1f : weightDone / total;
    }

    void RunStep(LoadStep step)
    {
        try { step.Run(); }
        catch (Exception ex) { engine.ReportError($"preparing '{step.Name}' failed", ex); }
    }

    void Replace(int index, string name, Action<Scene> build)
    {
        var old = Active;
        old.IsLive = false;
        engine.DestroySceneNow(old);
        var scene = new Scene(engine, index, name);
        engine.BuildingScene = scene;
        try { build(scene); }
        catch (Exception ex) { engine.ReportError($"building scene {index} '{name}' failed", ex); }
        finally { engine.BuildingScene = null; }
        engine.ActiveScene = scene;
        scene.IsLive = true;
        LoadCount++;
        int firstNewScript = engine.ScriptCount;
        foreach (var root in scene.Roots.ToArray())
            if (!root.IsDestroyed && root.ActiveSelf) engine.AwakenSubtree(root);
        // Objects the build marked to survive loads left the scene before it went live; they are
        // created now with the rest of it (objects already created are passed over).
        foreach (var root in Persistent.Roots.ToArray())
            if (!root.IsDestroyed && root.ActiveSelf) engine.AwakenSubtree(root);
        engine.RankScripts(firstNewScript, scene.UpdateOrder);
    }
}
