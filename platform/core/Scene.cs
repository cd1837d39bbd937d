namespace Tallyshot.Platform.Core;

/// <summary>The root objects of one loaded scene, in order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(EngineCore engine, int index, string name) { Engine = engine; Index = index; Name = name; }

    public EngineCore Engine { get; }
    public int Index { get; }
    public string Name { get; }

    /// <summary>The root objects in order; they join with <c>new SceneObject(name, scene)</c> and leave when destroyed or moved under a parent.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    internal List<SceneObject> RootList => roots;

    /// <summary>
    /// The order in which the scene's scripts update, by type, stated by the scene's builder. When
    /// the scene goes live its scripts (and those of objects that survive loads, created with it)
    /// are made in hierarchy order and then ranked: types earlier in this list update first, types
    /// not in it after all listed ones, and scripts of one type keep the order they were made in.
    /// Scripts made later, during play, update after these in the order they are made. Empty: the
    /// order they were made in.
    /// </summary>
    public IReadOnlyList<Type> UpdateOrder { get; set; } = Array.Empty<Type>();

    /// <summary>Live once the scene has been built and made current; scripts are created from then on.</summary>
    public bool IsLive { get; internal set; }

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in roots) if (!r.IsDestroyed && r.Name == name) return r;
        return null;
    }

    public override string ToString() => $"Scene({Index} {Name})";
}
