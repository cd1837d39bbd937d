using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Audio;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Logging;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Scenes;
using Tallyshot.Platform.Services;
using Tallyshot.Platform.Storage;
using Tallyshot.Platform.Tweening;
using Tallyshot.Platform.UI;

namespace Tallyshot.Platform;

/// <summary>
/// One process of the game: its scenes, clocks, random source, routines, tweens, physics, input,
/// preferences and services, and the fixed order in which a frame runs them.
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine? current;

    readonly List<Script> scripts = new();
    // Whether the live scripts have been told the game is ending (Shutdown can come twice).
    bool quitTold;
    readonly List<Script> pendingStart = new();
    readonly List<SceneObject> destroyNow = new();
    readonly List<(SceneObject Obj, double Due)> destroyLater = new();
    readonly ILoggerFactory loggerFactory;
    readonly ILogger log;
    int nextObjectId;
    bool disposed;
    SceneObject? mainCamera;

    /// <summary>The running process, begun by <see cref="Start"/>. Reading it before any start is a mistake, not a way to make one.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running: Engine.Start begins one");

    /// <summary>Whether a process has been started and not disposed.</summary>
    public static bool IsRunning => current is not null;

    /// <summary>Starts a new process: all earlier engine and registered static state is dropped.</summary>
    public static Engine Start(EngineOptions options)
    {
        current?.Dispose();
        current = null;
        // The new engine exists before the resets run, so a reset that looks at the engine finds
        // the new one rather than making a stray default one; a reset that fails is reported on
        // it and the others still run.
        var engine = new Engine(options);
        current = engine;
        var failures = ProcessState.ResetAll();
        foreach (var (key, ex) in failures) engine.ReportError($"resetting process state '{key}' failed", ex);
        return engine;
    }

    Engine(EngineOptions options)
    {
        Options = options;
        LogBook = new LogBook(options.LogBookLines);
        LogBook.UseFrameCounter(() => Time?.FrameCount ?? 0);
        loggerFactory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(options.MinimumLogLevel);
            b.AddProvider(LogBook);
            foreach (var p in options.LoggerProviders) b.AddProvider(p);
        });
        log = loggerFactory.CreateLogger("Engine");
        Time = new GameTime();
        Random = new Rng(options.Seed);
        MainThread = new MainThreadDispatcher(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Calls = new NamedCalls(this);
        Input = new InputState();
        UI = new UIEventSystem(this);
        Tweens = new TweenService(this);
        Animators = new AnimatorSystem(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem();
        Services = new ServiceRegistry();
        Cloner = new ObjectCloner(this);
        Prefs = new PreferencesStore(options.DataFolder, loggerFactory.CreateLogger("Preferences"));
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; }
    public Rng Random { get; }
    public LogBook LogBook { get; }
    public MainThreadDispatcher MainThread { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public NamedCalls Calls { get; }
    public InputState Input { get; }
    public UIEventSystem UI { get; }
    public TweenService Tweens { get; }
    public AnimatorSystem Animators { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public ServiceRegistry Services { get; }
    public PreferencesStore Prefs { get; }
    internal ObjectCloner Cloner { get; }

    /// <summary>Unexpected failures: exceptions the engine caught and its own error reports.</summary>
    public int ErrorCount { get; private set; }
    public int LiveObjectCount { get; private set; }
    /// <summary>Objects made since the process started (clones and new objects alike); what a frame made is the change in it.</summary>
    public long ObjectsMade { get; private set; }
    /// <summary>Inside frame steps 1 to 8 (between <see cref="BeginFrame"/> and the draw).</summary>
    public bool InFrame { get; private set; }

    public ILogger CreateLogger(string category) => loggerFactory.CreateLogger(category);

    /// <summary>Logs an unexpected failure with its stack; the frame goes on.</summary>
    public void ReportError(string message, Exception? ex = null)
    {
        ErrorCount++;
        if (ex is null) log.LogError("{Message}", message);
        else log.LogError(ex, "{Message}: {Error}", message, ex.Message);
    }

    // ---- one frame ------------------------------------------------------------------------

    /// <summary>Frame steps 1 to 8: clock and input, queued work, first frames, physics, updates, routines and delayed calls, tweens, animators, after-updates.</summary>
    public void BeginFrame(float realSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        MainThread.ClaimCurrentThread();
        InFrame = true;
        Time.Advance(realSeconds);
        UI.Process(Input);
        MainThread.Drain();
        RunStarts();
        Physics.Step(Time.DeltaTime);
        RunUpdates(after: false);
        Routines.ResumeTimed();
        DelayedCalls.RunDue();
        Tweens.Update();
        Animators.Update(Time.DeltaTime);
        RunUpdates(after: true);
        InFrame = false;
    }

    /// <summary>Frame steps 10 and 11, after the host has drawn: end-of-frame routines, destruction, scene load, preferences saved.</summary>
    public void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        FrameEnded?.Invoke();
        ProcessDestroys();
        Scenes.AfterFrame();
        CompactScripts();
        SavePrefsWhenDue();
        Input.EndFrame();
    }

    /// <summary>
    /// A change to the preferences reaches the disk at the end of its frame, but while values
    /// change frame after frame (a coin count-up sets the balance every frame) at most once per
    /// <see cref="PrefsSaveInterval"/> of real time: each save syncs the file to the disk, which
    /// would stall every frame of the count-up. A scene load saves at once, and so does the exit.
    /// </summary>
    void SavePrefsWhenDue()
    {
        if (!Prefs.IsDirty) return;
        bool sceneLoaded = Scenes.LoadCount != loadsAtLastPrefsSave;
        if (!sceneLoaded && Time.RealTime - lastPrefsSave < PrefsSaveInterval) return;
        Prefs.SaveIfDirty();
        lastPrefsSave = Time.RealTime;
        loadsAtLastPrefsSave = Scenes.LoadCount;
    }

    /// <summary>The shortest real time between two saves of preferences that keep changing.</summary>
    public const double PrefsSaveInterval = 0.25;
    double lastPrefsSave = double.NegativeInfinity;
    int loadsAtLastPrefsSave;

    /// <summary>A whole frame with nothing drawn (headless: 1/60 s).</summary>
    public void RunFrame(float realSeconds = 1f / 60f)
    {
        BeginFrame(realSeconds);
        EndFrame();
    }

    /// <summary>Raised at the end of each frame after end-of-frame routines (screen captures are written here).</summary>
    public event Action? FrameEnded;

    void RunStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var s = pendingStart[i];
            if (s.destroyed || s.started) { pendingStart.RemoveAt(i--); continue; }
            if (!s.IsActiveAndEnabled) continue;
            pendingStart.RemoveAt(i--);
            s.started = true;
            try { s.OnStart(); }
            catch (Exception ex) { ReportError($"{s.GetType().Name}.OnStart on '{s.SceneObject.Path}' failed", ex); }
        }
    }

    void RunUpdates(bool after)
    {
        int n = scripts.Count;
        for (int i = 0; i < n; i++)
        {
            var s = scripts[i];
            if (!s.started || s.destroyed || !s.IsActiveAndEnabled) continue;
            try
            {
                if (after) s.OnAfterUpdate();
                else s.OnUpdate();
            }
            catch (Exception ex)
            {
                ReportError($"{s.GetType().Name}.{(after ? "OnAfterUpdate" : "OnUpdate")} on '{s.SceneObject.Path}' failed", ex);
            }
        }
    }

    /// <summary>Delivers a contact to every enabled script of an object (called by physics, frame step 4).</summary>
    internal void DeliverContact(SceneObject obj, Collider other)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.created || s.destroyed || !s.IsActiveAndEnabled) continue;
            try { s.OnContact(other); }
            catch (Exception ex) { ReportError($"{s.GetType().Name}.OnContact on '{obj.Path}' failed", ex); }
        }
    }

    // ---- script lifecycle -----------------------------------------------------------------

    internal void ScriptAdded(Script s)
    {
        var so = s.SceneObject;
        if (so.Scene.IsLive && so.ActiveInHierarchy) Create(s);
    }

    internal void ScriptsAddedByClone(SceneObject root)
    {
        if (root.Scene.IsLive && root.ActiveInHierarchy) AwakenSubtree(root);
    }

    /// <summary>Creates the scripts of an object that has become active in a live scene, and of its active children.</summary>
    internal void AwakenSubtree(SceneObject so)
    {
        if (!so.Scene.IsLive || !so.ActiveSelf || so.IsDestroyed) return;
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Script s && !s.created) Create(s);
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) AwakenSubtree(children[i].SceneObject);
    }

    internal int ScriptCount => scripts.Count;

    /// <summary>
    /// Puts the scripts made since <paramref name="first"/> in the order a scene states: by the
    /// rank of their type in <paramref name="order"/>, unlisted types last, ties in the order made.
    /// </summary>
    internal void RankScripts(int first, IReadOnlyList<Type> order)
    {
        if (order.Count == 0) return;
        // A stable insertion sort: a scene has a few dozen scripts and loads rarely.
        for (int i = first + 1; i < scripts.Count; i++)
        {
            var s = scripts[i];
            int rank = RankOf(s, order);
            int j = i - 1;
            while (j >= first && RankOf(scripts[j], order) > rank) { scripts[j + 1] = scripts[j]; j--; }
            scripts[j + 1] = s;
        }
    }

    static int RankOf(Script s, IReadOnlyList<Type> order)
    {
        var type = s.GetType();
        for (int i = 0; i < order.Count; i++) if (order[i] == type) return i;
        return order.Count;
    }

    void Create(Script s)
    {
        if (s.created || s.destroyed) return;
        s.created = true;
        scripts.Add(s);
        pendingStart.Add(s);
        try { s.OnCreate(); }
        catch (Exception ex) { ReportError($"{s.GetType().Name}.OnCreate on '{s.SceneObject.Path}' failed", ex); }
    }

    internal void SubtreeDeactivated(SceneObject so)
    {
        Physics.ObjectDeactivated(so);
        Routines.StopInactiveOwners();
    }

    /// <summary>An object became active in the hierarchy: its colliders and those below it may take part again.</summary>
    internal void SubtreeActivated(SceneObject so) => Physics.ObjectActivated(so);

    /// <summary>A transform with colliders on it or below it moved, turned, grew or changed parent.</summary>
    internal void TransformMoved(Transform t) => Physics.TransformMoved(t);

    // ---- objects --------------------------------------------------------------------------

    internal int NextObjectId() => ++nextObjectId;
    internal Scene SceneForNewObjects => Scenes.SceneForNewObjects;
    internal void MakePersistent(SceneObject root) => Scenes.MakePersistent(root);
    internal void ObjectCreated()
    {
        LiveObjectCount++;
        ObjectsMade++;
    }

    internal void RequestDestroy(SceneObject obj, float delay)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f) { destroyLater.Add((obj, Time.Time + delay)); return; }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        destroyNow.Add(obj);
    }

    void ProcessDestroys()
    {
        if (destroyLater.Count > 0)
        {
            double now = Time.Time;
            for (int i = destroyLater.Count - 1; i >= 0; i--)
            {
                if (destroyLater[i].Due > now + 1e-6) continue;
                var obj = destroyLater[i].Obj;
                destroyLater.RemoveAt(i);
                if (!obj.IsDestroyed && !obj.DestroyPending) { obj.DestroyPending = true; destroyNow.Add(obj); }
            }
        }
        if (destroyNow.Count == 0) return;
        for (int i = 0; i < destroyNow.Count; i++) DestroyImmediate(destroyNow[i]);
        destroyNow.Clear();
        Routines.StopInactiveOwners();
    }

    internal void DestroySceneNow(Scene scene)
    {
        // OnDestroy may make new objects, which land in this scene: they go with it too.
        for (int pass = 0; scene.Roots.Count > 0 && pass < 8; pass++)
            foreach (var root in scene.Roots.ToArray()) DestroyImmediate(root);
        scene.RootList.Clear();
        destroyNow.RemoveAll(static o => o.IsDestroyed);
        Routines.StopInactiveOwners();
        DelayedCalls.Prune();
        UI.Reset();
        mainCamera = null;
    }

    void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.Transform.Parent is { } p) p.ChildList.Remove(obj.Transform);
        else obj.DetachFromRoots();
        DestroyTree(obj);
    }

    void DestroyTree(SceneObject obj)
    {
        // Index loops: no snapshot array per destroyed object (blocks are destroyed every frame),
        // and an OnDestroy that adds a component cannot break the walk.
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].SceneObject);
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Script s && s.created && !s.destroyed)
            {
                s.destroyed = true;
                try { s.OnDestroy(); }
                catch (Exception ex) { ReportError($"{s.GetType().Name}.OnDestroy on '{obj.Path}' failed", ex); }
            }
            else if (c is Script s2) s2.destroyed = true;
            c.OnDetached();
        }
        obj.MarkDestroyed();
        LiveObjectCount--;
        if (obj == mainCamera) mainCamera = null;
    }

    void CompactScripts()
    {
        int w = 0;
        for (int i = 0; i < scripts.Count; i++)
            if (!scripts[i].destroyed) scripts[w++] = scripts[i];
        if (w < scripts.Count) scripts.RemoveRange(w, scripts.Count - w);
    }

    // ---- finding --------------------------------------------------------------------------

    /// <summary>Root objects of the objects that survive loads, then of the current scene (walking them allocates nothing).</summary>
    public RootObjects AllRoots() => new(Scenes.Persistent.RootList, Scenes.Active.RootList);

    /// <summary>The live object tagged "MainCamera" that is active in the hierarchy.</summary>
    public SceneObject? MainCameraObject
    {
        get
        {
            if (mainCamera is { IsDestroyed: false } m && m.Tag == Camera.MainTag && m.ActiveInHierarchy) return m;
            mainCamera = FindWithTag(Camera.MainTag);
            return mainCamera;
        }
    }

    /// <summary>The first active object with that name, depth first through the roots.</summary>
    public SceneObject? Find(string name) => SearchRoots(name, byTag: false);

    /// <summary>The first active object with that tag, depth first through the roots.</summary>
    public SceneObject? FindWithTag(string tag) => SearchRoots(tag, byTag: true);

    /// <summary>The first component of that kind on any live object (active or not).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in AllRoots())
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void FindAll(Func<SceneObject, bool> match, List<SceneObject> into)
    {
        foreach (var root in AllRoots()) Collect(root, match, into);
    }

    static void Collect(SceneObject so, Func<SceneObject, bool> match, List<SceneObject> into)
    {
        if (match(so)) into.Add(so);
        foreach (var c in so.Transform.ChildList) Collect(c.SceneObject, match, into);
    }

    // Finding by name or tag takes no delegate, so a script may look up every frame (the main
    // camera, say) without allocating, even when nothing matches.
    SceneObject? SearchRoots(string key, bool byTag)
    {
        foreach (var root in AllRoots())
        {
            var f = SearchTree(root, key, byTag);
            if (f is not null) return f;
        }
        return null;
    }

    static SceneObject? SearchTree(SceneObject so, string key, bool byTag)
    {
        if (!so.ActiveSelf) return null;
        if (string.Equals(byTag ? so.Tag : so.Name, key, StringComparison.Ordinal)) return so;
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = SearchTree(children[i].SceneObject, key, byTag);
            if (f is not null) return f;
        }
        return null;
    }

    // ---- shutdown -------------------------------------------------------------------------

    /// <summary>Saves what must outlive the process (preferences). Safe to call more than once.</summary>
    public void Shutdown()
    {
        if (!quitTold)
        {
            quitTold = true;
            for (int i = 0; i < scripts.Count; i++)
            {
                var s = scripts[i];
                if (!s.created || s.destroyed) continue;
                try { s.OnQuit(); }
                catch (Exception ex) { ReportError($"{s.GetType().Name}.OnQuit on '{s.SceneObject.Path}' failed", ex); }
            }
        }
        // At exit a save is tried even if the last one failed with nothing changed since.
        try { if (Prefs.IsDirty) Prefs.Save(); }
        catch (Exception ex) { ReportError("saving preferences at exit failed", ex); }
    }

    public void Dispose()
    {
        if (disposed) return;
        Shutdown();
        disposed = true;
        Routines.Clear();
        DelayedCalls.Clear();
        Tweens.Clear();
        Animators.Clear();
        loggerFactory.Dispose();
        if (current == this) current = null;
    }
}
