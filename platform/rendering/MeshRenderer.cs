using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Cube;
    public Material Material { get; set; } = new(Color.White);

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected internal override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        Mesh = map.Ref(Mesh);
        Material = map.Ref(Material);
    }
}
