using Microsoft.Extensions.Logging;

namespace Tallyshot.Platform.Core;

/// <summary>
/// What every component reaches through its engine, and all the core itself needs of one: the
/// clocks, the random source, the error count and the logs, the objects of the live scenes with
/// their scripts' life cycles (made, started, updated, destroyed), and finding objects. The
/// engine that wires the other rooms (physics, routines, tweens, the interface, ...) builds on it
/// and is told, through the few hooks below, when the core's objects come and go.
/// </summary>
public abstract class EngineCore
{
    readonly List<ScriptBase> scripts = new();
    readonly List<ScriptBase> pendingStart = new();
    readonly List<SceneObject> destroyNow = new();
    readonly List<(SceneObject Obj, double Due)> destroyLater = new();
    readonly ILogger log;
    // Whether the live scripts have been told the game is ending (a shutdown can come twice).
    bool quitTold;
    int nextObjectId;

    private protected EngineCore(long seed, ILoggerFactory loggerFactory)
    {
        LoggerFactory = loggerFactory;
        log = loggerFactory.CreateLogger("Engine");
        Time = new GameTime();
        Random = new Rng(seed);
        MainThread = new MainThreadDispatcher(this);
        PersistentScene = new Scene(this, -1, "SurvivesLoads") { IsLive = true };
        ActiveScene = new Scene(this, -2, "Empty") { IsLive = true };
        Cloner = new ObjectCloner(this);
    }

    public GameTime Time { get; }
    public Rng Random { get; }
    public MainThreadDispatcher MainThread { get; }
    internal ObjectCloner Cloner { get; }
    internal ILoggerFactory LoggerFactory { get; }

    /// <summary>Unexpected failures: exceptions the engine caught and its own error reports.</summary>
    public int ErrorCount { get; private set; }
    public int LiveObjectCount { get; private set; }
    /// <summary>Objects made since the process started (clones and new objects alike); what a frame made is the change in it.</summary>
    public long ObjectsMade { get; private set; }
    /// <summary>Inside frame steps 1 to 8 (between the start of a frame and the draw).</summary>
    public bool InFrame { get; private protected set; }

    /// <summary>The scene being played; the scene catalogue replaces it on a load.</summary>
    internal Scene ActiveScene { get; set; }
    /// <summary>Objects that survive scene loads.</summary>
    internal Scene PersistentScene { get; }
    /// <summary>The scene a builder is filling, while a load builds one.</summary>
    internal Scene? BuildingScene { get; set; }

    public ILogger CreateLogger(string category) => LoggerFactory.CreateLogger(category);

    /// <summary>Logs an unexpected failure with its stack; the frame goes on.</summary>
    public void ReportError(string message, Exception? ex = null)
    {
        ErrorCount++;
        if (ex is null) log.LogError("{Message}", message);
        else log.LogError(ex, "{Message}: {Error}", message, ex.Message);
    }

    /// <summary>Raised at the end of each frame after end-of-frame routines (screen captures are written here).</summary>
    public event Action? FrameEnded;

    private protected void RaiseFrameEnded() => FrameEnded?.Invoke();

    // ---- what the engine that wires the rooms is told -----------------------------------------

    /// <summary>An object and its subtree stopped being active in the hierarchy.</summary>
    internal abstract void SubtreeDeactivated(SceneObject so);

    /// <summary>An object became active in the hierarchy: its colliders and those below it may take part again.</summary>
    internal abstract void SubtreeActivated(SceneObject so);

    /// <summary>A transform with colliders on it or below it moved, turned, grew or changed parent.</summary>
    internal abstract void TransformMoved(Transform t);

    /// <summary>The objects due for destruction at the end of a frame are gone.</summary>
    internal abstract void ObjectsDestroyed();

    /// <summary>A scene that a load replaces is gone, with every object in it.</summary>
    internal abstract void SceneDestroyed();

    // ---- script life cycle --------------------------------------------------------------------

    /// <summary>Frame step 3: scripts made since the last frame get their first frame.</summary>
    private protected void RunStarts()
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

    /// <summary>Frame steps 5 and 8: the updates, or the after-updates, of every active script in order.</summary>
    private protected void RunUpdates(bool after)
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

    internal void ScriptAdded(ScriptBase s)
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
            if (comps[i] is ScriptBase s && !s.created) Create(s);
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

    static int RankOf(ScriptBase s, IReadOnlyList<Type> order)
    {
        var type = s.GetType();
        for (int i = 0; i < order.Count; i++) if (order[i] == type) return i;
        return order.Count;
    }

    void Create(ScriptBase s)
    {
        if (s.created || s.destroyed) return;
        s.created = true;
        scripts.Add(s);
        pendingStart.Add(s);
        try { s.OnCreate(); }
        catch (Exception ex) { ReportError($"{s.GetType().Name}.OnCreate on '{s.SceneObject.Path}' failed", ex); }
    }

    /// <summary>Tells every live script, once, that the game is ending.</summary>
    private protected void TellQuit()
    {
        if (quitTold) return;
        quitTold = true;
        for (int i = 0; i < scripts.Count; i++)
        {
            var s = scripts[i];
            if (!s.created || s.destroyed) continue;
            try { s.OnQuit(); }
            catch (Exception ex) { ReportError($"{s.GetType().Name}.OnQuit on '{s.SceneObject.Path}' failed", ex); }
        }
    }

    private protected void CompactScripts()
    {
        int w = 0;
        for (int i = 0; i < scripts.Count; i++)
            if (!scripts[i].destroyed) scripts[w++] = scripts[i];
        if (w < scripts.Count) scripts.RemoveRange(w, scripts.Count - w);
    }

    // ---- objects ------------------------------------------------------------------------------

    internal int NextObjectId() => ++nextObjectId;
    internal Scene SceneForNewObjects => BuildingScene ?? ActiveScene;

    internal void MakePersistent(SceneObject root)
    {
        if (root.Scene == PersistentScene) return;
        root.DetachFromRoots();
        root.AttachToRoots(PersistentScene);
    }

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

    /// <summary>Frame step 11: objects whose destruction is due go, with everything below them.</summary>
    private protected void ProcessDestroys()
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
        ObjectsDestroyed();
    }

    internal void DestroySceneNow(Scene scene)
    {
        // OnDestroy may make new objects, which land in this scene: they go with it too.
        for (int pass = 0; scene.Roots.Count > 0 && pass < 8; pass++)
            foreach (var root in scene.Roots.ToArray()) DestroyImmediate(root);
        scene.RootList.Clear();
        destroyNow.RemoveAll(static o => o.IsDestroyed);
        SceneDestroyed();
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
            if (c is ScriptBase s && s.created && !s.destroyed)
            {
                s.destroyed = true;
                try { s.OnDestroy(); }
                catch (Exception ex) { ReportError($"{s.GetType().Name}.OnDestroy on '{obj.Path}' failed", ex); }
            }
            else if (c is ScriptBase s2) s2.destroyed = true;
            c.OnDetached();
        }
        obj.MarkDestroyed();
        LiveObjectCount--;
    }

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>Root objects of the objects that survive loads, then of the current scene (walking them allocates nothing).</summary>
    public RootObjects AllRoots() => new(PersistentScene.RootList, ActiveScene.RootList);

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
}
