using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
namespace Tallyshot.Platform.Tests;

/// <summary>A script holding every kind of reference a clone must remap or keep, and plain settings it must copy.</summary>
public sealed class Linker : Script
{
    public SceneObject? Target;
    public Transform? Point;
    public Recorder? Partner;
    public SceneObject? Outside;
    public Linker? Self;
    public List<SceneObject> Items = new();
    public Transform[] Points = Array.Empty<Transform>();
    public List<MeshRenderer?> Renderers = new();
    // Lists a clone must own cannot be readonly: the copy is handed its own in RemapForClone.
    public List<int> Numbers = new();
    public List<SceneObject> Fixed = new();
    public int Speed;
    public string Label = "";
    public Material? Paint { get; set; }
    public Mesh? Shape;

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
