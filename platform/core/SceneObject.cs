namespace Tallyshot.Platform.Core;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a transform and components. Objects are
/// created in the scene the engine is building or running; destroying one takes effect at the
/// end of the frame.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    string name;

    /// <summary>A new root object of <paramref name="scene"/> (the scene a builder was given, or <c>Engine.Scenes.Active</c> at run time).</summary>
    public SceneObject(string name, Scene scene) : this(name, null, scene.Engine, scene) { }

    /// <summary>A new child of <paramref name="parent"/>, in the parent's scene.</summary>
    public SceneObject(string name, SceneObject parent) : this(name, parent.Transform, parent.Engine, null) { }

    /// <summary>A new child of <paramref name="parent"/>, in the parent's scene.</summary>
    public SceneObject(string name, Transform parent) : this(name, parent, parent.SceneObject.Engine, null) { }

    /// <summary>A root in <paramref name="scene"/>, or with none the scene the engine is building or else running (the cloner's copies).</summary>
    internal SceneObject(string name, Transform? parent, EngineCore engine, Scene? scene)
    {
        this.name = name;
        Engine = engine;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
        if (parent is null)
        {
            Scene = scene ?? engine.SceneForNewObjects;
            Scene.RootList.Add(this);
        }
        else
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, false);
        }
        engine.ObjectCreated();
    }

    public EngineCore Engine { get; }
    public int Id { get; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "";
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }
    public bool ActiveSelf => activeSelf;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>Not destroyed yet. An object asked to be destroyed this frame is still alive until the frame ends.</summary>
    public bool IsAlive => !IsDestroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        HierarchyActivityChanged(was);
    }

    internal void HierarchyActivityChanged(bool wasActiveInHierarchy)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy || IsDestroyed) return;
        if (now)
        {
            Engine.AwakenSubtree(this);
            Engine.SubtreeActivated(this);
        }
        else Engine.SubtreeDeactivated(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException($"{component} already belongs to an object");
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        if (component is ScriptBase s) Engine.ScriptAdded(s);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
    }

    /// <summary>The first component of that kind on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public SceneObject GetChild(int index) => Transform.GetChild(index).SceneObject;
    public int ChildCount => Transform.ChildCount;

    /// <summary>The names from the root down, joined by "/".</summary>
    public string Path => Transform.Parent is null ? name : Transform.Parent.SceneObject.Path + "/" + name;

    /// <summary>Destroys this object and everything below it at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(float delay = 0f) => Engine.RequestDestroy(this, delay);

    /// <summary>Keeps this root object (and its subtree) alive across scene loads.</summary>
    public void SurviveSceneLoads()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        Engine.MakePersistent(this);
    }

    /// <summary>A deep copy of <paramref name="template"/>: its hierarchy, components and settings, with references inside the copy remapped. The copy's root is active.</summary>
    public static SceneObject Clone(SceneObject template, Transform? parent = null, bool worldPositionStays = false) =>
        template.Engine.Cloner.Clone(template, parent, worldPositionStays);

    /// <summary>Sets the flag without waking or stopping anything (the cloner, before the copy is placed).</summary>
    internal void SetActiveQuietly(bool value) => activeSelf = value;

    internal void MarkDestroyed() { IsDestroyed = true; DestroyPending = false; }
    internal void AdoptScene(Scene scene) { if (Scene != scene) { Scene = scene; foreach (var c in Transform.ChildList) c.SceneObject.AdoptScene(scene); } }
    internal void DetachFromRoots() => Scene.RootList.Remove(this);
    internal void AttachToRoots(Scene scene) { AdoptScene(scene); scene.RootList.Add(this); }
    internal int RootIndex() => Scene.RootList.IndexOf(this);
    internal void MoveRoot(int index)
    {
        var roots = Scene.RootList;
        roots.Remove(this);
        roots.Insert(Math.Clamp(index, 0, roots.Count), this);
    }
    internal List<Component> ComponentList => components;

    public override string ToString() => $"SceneObject({name})";
}
