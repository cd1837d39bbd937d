namespace Tallyshot.Platform.Core;

/// <summary>The root objects of one loaded scene, in order.</summary>
public sealed class Scene
{
    internal Scene(int index, string name) { Index = index; Name = name; }

    public int Index { get; }
    public string Name { get; }
    public List<SceneObject> Roots { get; } = new();

    /// <summary>Live once the scene has been built and made current; scripts are created from then on.</summary>
    public bool IsLive { get; internal set; }

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in Roots) if (!r.IsDestroyed && r.Name == name) return r;
        return null;
    }

    public override string ToString() => $"Scene({Index} {Name})";
}
