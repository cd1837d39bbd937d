using System.Numerics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// Turns a flat outline with holes into a solid slab with a 45 degree chamfer round its front
/// edge, like a numeral cut from a toy block.
///
/// Work happens in the outline's own frame: u to the reader's right, v up, w out of the front
/// face towards the reader; the slab runs from w = -depth/2 (back) to +depth/2 (front). The
/// caller's <c>toMesh</c> matrix places that frame in the mesh (it may be a mirror: faces are
/// oriented by their outward direction after the mapping, so the winding stays right).
///
/// The front is the outline moved inwards by the chamfer width (each edge shifted parallel,
/// corners mitred), so every chamfer strip is a flat quad sharing whole edges with the front,
/// the side walls and its neighbours: no cracks.
/// </summary>
public static class OutlineExtruder
{
    public static void Extrude(MeshBuilder into, IReadOnlyList<Vector2[]> loops, float chamfer, float depth, Matrix4x4 toMesh, Color color)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(loops);
        float front = depth * 0.5f, back = -depth * 0.5f, chamferBack = front - chamfer;
        Vector3 Map(Vector2 p, float w) => Vector3.Transform(new Vector3(p, w), toMesh);
        Vector3 Dir(Vector2 d, float w) => Vector3.TransformNormal(new Vector3(d, w), toMesh);

        // Solid on the left of every edge: the outline counter-clockwise, holes clockwise.
        var shaped = new List<Vector2[]>(loops.Count);
        var insets = new List<Vector2[]>(loops.Count);
        for (int l = 0; l < loops.Count; l++)
        {
            var loop = (Vector2[])loops[l].Clone();
            if (PolygonTriangulator.SignedArea(loop) > 0f != (l == 0)) Array.Reverse(loop);
            shaped.Add(loop);
            insets.Add(Inset(loop, chamfer));
        }

        AddFace(into, insets, w => Map(w, front), Dir(Vector2.Zero, 1f), color);
        AddFace(into, shaped, w => Map(w, back), Dir(Vector2.Zero, -1f), color);

        for (int l = 0; l < shaped.Count; l++)
        {
            var loop = shaped[l]; var inset = insets[l];
            for (int i = 0; i < loop.Length; i++)
            {
                int j = (i + 1) % loop.Length;
                var edge = Vector2.Normalize(loop[j] - loop[i]);
                var outward = new Vector2(edge.Y, -edge.X); // right of the edge, away from the solid
                into.AddQuad(Map(loop[i], back), Map(loop[j], back), Map(loop[j], chamferBack), Map(loop[i], chamferBack), Dir(outward, 0f), color);
                if (chamfer > 0f)
                    into.AddQuad(Map(loop[i], chamferBack), Map(loop[j], chamferBack), Map(inset[j], front), Map(inset[i], front), Dir(outward, 1f), color);
            }
        }
    }

    static void AddFace(MeshBuilder into, List<Vector2[]> loops, Func<Vector2, Vector3> map, Vector3 outward, Color color)
    {
        var tris = PolygonTriangulator.Triangulate(loops);
        for (int t = 0; t < tris.Count; t += 3)
            into.AddTriangle(map(tris[t]), map(tris[t + 1]), map(tris[t + 2]), outward, color);
    }

    /// <summary>Each edge moved <paramref name="by"/> towards the solid (its left), corners mitred.</summary>
    static Vector2[] Inset(Vector2[] loop, float by)
    {
        var result = new Vector2[loop.Length];
        for (int i = 0; i < loop.Length; i++)
        {
            var prev = loop[(i - 1 + loop.Length) % loop.Length]; var p = loop[i]; var next = loop[(i + 1) % loop.Length];
            var d1 = Vector2.Normalize(p - prev); var d2 = Vector2.Normalize(next - p);
            var n1 = new Vector2(-d1.Y, d1.X); var n2 = new Vector2(-d2.Y, d2.X);
            result[i] = p + (n1 + n2) * (by / (1f + Vector2.Dot(n1, n2)));
        }
        return result;
    }
}
