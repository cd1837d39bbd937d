using System.Numerics;
using Mesh = Tallyshot.Platform.Rendering.Mesh;

namespace Tallyshot.Desktop.Render;

/// <summary>How a mesh made in code may be culled.</summary>
internal enum MeshSides : byte
{
    /// <summary>Open, or wound inconsistently: draw both faces of every triangle.</summary>
    Both,
    /// <summary>Closed, each triangle wound so its cross product points along its normals (outward).</summary>
    Outward,
    /// <summary>Closed, wound the other way round throughout.</summary>
    Inward,
}

/// <summary>
/// Looks at a mesh made in code once, when it is uploaded: only a closed surface whose triangles
/// all agree with their normals can lose its back faces, which halves what the software
/// rasteriser has to set up for the game's bricks and frames. Anything else — a single panel, a
/// mesh wound one way here and another there — is drawn from both sides.
/// </summary>
internal static class MeshWinding
{
    const float Agreement = 0.98f;

    public static MeshSides Classify(Mesh mesh)
    {
        var positions = mesh.Positions; var normals = mesh.Normals; var indices = mesh.Indices;
        if (indices.Length < 12) return MeshSides.Both;
        int outward = 0, inward = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            float d = Vector3.Dot(cross, normals[a] + normals[b] + normals[c]);
            if (d > 1e-12f) outward++;
            else if (d < -1e-12f) inward++;
        }
        int counted = outward + inward;
        if (counted == 0) return MeshSides.Both;
        var sides = outward >= counted * Agreement ? MeshSides.Outward : inward >= counted * Agreement ? MeshSides.Inward : MeshSides.Both;
        return sides != MeshSides.Both && IsClosed(mesh) ? sides : MeshSides.Both;
    }

    /// <summary>Whether every edge, matched by position (flat-shaded meshes repeat their corners), is shared by an even number of triangles.</summary>
    static bool IsClosed(Mesh mesh)
    {
        var positions = mesh.Positions; var indices = mesh.Indices;
        var ids = new Dictionary<(int, int, int), int>();
        var corner = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var key = (Quantise(p.X), Quantise(p.Y), Quantise(p.Z));
            if (!ids.TryGetValue(key, out var id)) { id = ids.Count; ids.Add(key, id); }
            corner[i] = id;
        }
        var edges = new Dictionary<long, int>();
        for (int i = 0; i < indices.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                int u = corner[indices[i + e]], v = corner[indices[i + (e + 1) % 3]];
                if (u == v) continue;
                long key = u < v ? ((long)u << 32) | (uint)v : ((long)v << 32) | (uint)u;
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var count in edges.Values)
            if (count % 2 != 0) return false;
        return edges.Count > 0;
    }

    static int Quantise(float v) => (int)MathF.Round(v * 10000f);
}
