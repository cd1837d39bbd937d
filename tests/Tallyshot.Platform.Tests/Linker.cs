using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
namespace Tallyshot.Platform.Tests;

/// <summary>A script holding every kind of reference a clone must remap or keep, and plain settings it must copy.</summary>
public sealed class Linker : Script
{
    public SceneObject? Target { get; set; }
    public Transform? Point { get; set; }
    public Recorder? Partner { get; set; }
    public SceneObject? Outside { get; set; }
    public Linker? Self { get; set; }
    public List<SceneObject> Items { get; set; } = new();
    public Transform[] Points { get; set; } = Array.Empty<Transform>();
    public List<MeshRenderer?> Renderers { get; set; } = new();
    // Lists a clone must own keep a setter: the copy is handed its own in RemapForClone.
    public List<int> Numbers { get; set; } = new();
    public List<SceneObject> Fixed { get; set; } = new();
    public int Speed { get; set; }
    public string Label { get; set; } = "";
    public Material? Paint { get; set; }
    public Mesh? Shape { get; set; }

    protected internal override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        Target = map.Ref(Target);
        Point = map.Ref(Point);
        Partner = map.Ref(Partner);
        Outside = map.Ref(Outside);
        Self = map.Ref(Self);
        Items = map.List(Items);
        Points = map.Array(Points);
        Renderers = map.List(Renderers);
        Numbers = map.List(Numbers);
        Fixed = map.List(Fixed);
        Paint = map.Ref(Paint);
        Shape = map.Ref(Shape);
    }
}
