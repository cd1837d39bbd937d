using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
namespace Tallyshot.Platform.Rendering;

/// <summary>Ready-made objects created at run time.</summary>
public static class Primitives
{
    /// <summary>The look of a plain primitive: an off-white, lightly shaded surface.</summary>
    public static readonly Color DefaultColor = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>A unit cube, a root of <paramref name="scene"/>: a mesh renderer with its own off-white material and a box collider of the same size.</summary>
    public static SceneObject CreateCube(Scene scene, string name = "Cube")
    {
        var cube = new SceneObject(name, scene);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Material = new Material(DefaultColor);
        cube.AddComponent<BoxCollider>();
        return cube;
    }
}
