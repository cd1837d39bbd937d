using System.Numerics;
using Mesh = Tallyshot.Platform.Rendering.Mesh;
using Color = Tallyshot.Platform.Rendering.Color;

namespace Tallyshot.Desktop.Render.World;

/// <summary>
/// Joins the vertices of a mesh that are exactly alike — same place, normal and tint — so each is
/// sent and shaded once. Flat-shaded meshes made in code carry a vertex per triangle corner; the
/// software rasteriser shades every vertex it is given, so welding them cuts the scene's vertex
/// work without changing a pixel.
/// </summary>
internal static class MeshWelder
{
    public static Mesh Weld(Mesh mesh)
    {
        var positions = mesh.Positions; var normals = mesh.Normals; var colors = mesh.Colors; var indices = mesh.Indices;
        if (positions.Length == 0) return mesh;
        var seen = new Dictionary<(Vector3, Vector3, Color), int>(positions.Length);
        var remap = new int[positions.Length];
        int unique = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            var key = (positions[i], normals[i], colors is null ? default : colors[i]);
            if (!seen.TryGetValue(key, out int at)) { at = unique++; seen.Add(key, at); }
            remap[i] = at;
        }
        if (unique == positions.Length) return mesh;
        var p = new Vector3[unique]; var n = new Vector3[unique]; var c = colors is null ? null : new Color[unique];
        for (int i = 0; i < positions.Length; i++)
        {
            int at = remap[i];
            p[at] = positions[i]; n[at] = normals[i];
            if (c is not null) c[at] = colors![i];
        }
        var welded = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++) welded[i] = remap[indices[i]];
        return new Mesh(mesh.Name, p, n, welded, c);
    }
}
