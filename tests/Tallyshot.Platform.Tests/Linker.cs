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
    public readonly List<int> Numbers = new();
    public readonly List<SceneObject> Fixed = new();
    public int Speed;
    public string Label = "";
    public Material? Paint { get; set; }
    public Mesh? Shape;
}
