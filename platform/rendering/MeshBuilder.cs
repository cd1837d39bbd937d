using System.Numerics;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Rendering;

/// <summary>
/// Collects triangles with per-vertex normals (and colours) and turns them into a <see cref="Mesh"/>:
/// the one builder of the game's procedural meshes and of the renderer's primitive shapes.
/// Winding: every triangle is stored counter-clockwise seen from outside in the usual right-handed
/// sense, i.e. cross(b - a, c - a) points out of the surface. The builder never relies on the
/// caller's point order for this: each face is turned to agree with the outward direction it is
/// given (flat faces) or with its vertex normals (smooth faces and appended meshes), so back-face
/// culling stays correct whatever order the corners come in. Triangles without area are dropped.
/// <see cref="Build"/> says whether the result is closed (<see cref="Mesh.IsClosed"/>), so a renderer
/// knows whether it may cull back faces without looking at the triangles again.
/// Meshes are built once at start-up, so the builder favours clarity over speed.
/// </summary>
public sealed class MeshBuilder
{
    const float MinArea2 = 1e-12f;

    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    bool colored;

    public int VertexCount => positions.Count;

    /// <summary>A vertex with no colour of its own (white); a mesh made only of such vertices carries no colours.</summary>
    public int AddVertex(Vector3 position, Vector3 normal)
    {
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        colors.Add(Color.White);
        return positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        colored = true;
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>A triangle over existing vertices, turned to agree with their normals; skipped if it has no area.</summary>
    public void AddSmoothTriangle(int a, int b, int c)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (cross.LengthSquared() < MinArea2) return;
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(cross, n) >= 0f) { indices.Add(a); indices.Add(b); indices.Add(c); }
        else { indices.Add(a); indices.Add(c); indices.Add(b); }
    }

    /// <summary>A quad over existing vertices in order round its edge, split into two smooth triangles.</summary>
    public void AddSmoothQuad(int a, int b, int c, int d)
    {
        AddSmoothTriangle(a, b, c);
        AddSmoothTriangle(a, c, d);
    }

    /// <summary>A flat triangle whose front is on the side of <paramref name="outward"/>.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < MinArea2) return;
        if (Vector3.Dot(cross, outward) < 0f) { (b, c) = (c, b); cross = -cross; }
        var n = Vector3.Normalize(cross);
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    /// <summary>
    /// A flat quad given by its corners in order round the edge (either direction), front on the
    /// side of <paramref name="outward"/>. A quad with two corners on one point becomes a triangle.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        AddTriangle(a, b, c, outward, color);
        AddTriangle(a, c, d, outward, color);
    }

    /// <summary>An axis-aligned box with hard edges.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color) => AddBeveledBox(center, size, 0f, color);

    /// <summary>
    /// An axis-aligned box whose twelve edges are cut at 45 degrees by <paramref name="bevel"/>
    /// (clamped below half the smallest side), so it catches the light like a toy block.
    /// </summary>
    public void AddBeveledBox(Vector3 center, Vector3 size, float bevel, Color color)
    {
        var h = size * 0.5f;
        float r = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.98f);
        var inner = h - new Vector3(r);
        for (int axis = 0; axis < 3; axis++)
        {
            int i = (axis + 1) % 3, j = (axis + 2) % 3;
            for (int s = -1; s <= 1; s += 2)
            {
                // The face itself, shrunk by the bevel on every side.
                var n = Component(axis, s);
                AddQuad(
                    center + Point(axis, s * h[axis], i, -inner[i], j, -inner[j]),
                    center + Point(axis, s * h[axis], i, inner[i], j, -inner[j]),
                    center + Point(axis, s * h[axis], i, inner[i], j, inner[j]),
                    center + Point(axis, s * h[axis], i, -inner[i], j, inner[j]),
                    n, color);
                if (r <= 0f) continue;
                // The chamfer strips along the edges running parallel to this axis.
                for (int t = -1; t <= 1; t += 2)
                {
                    var a0 = Point(axis, -inner[axis], i, s * h[i], j, t * inner[j]);
                    var a1 = Point(axis, inner[axis], i, s * h[i], j, t * inner[j]);
                    var b1 = Point(axis, inner[axis], i, s * inner[i], j, t * h[j]);
                    var b0 = Point(axis, -inner[axis], i, s * inner[i], j, t * h[j]);
                    AddQuad(center + a0, center + a1, center + b1, center + b0, Component(i, s) + Component(j, t), color);
                }
            }
        }
        if (r <= 0f) return;
        // The corner triangles.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    AddTriangle(
                        center + new Vector3(sx * h.X, sy * inner.Y, sz * inner.Z),
                        center + new Vector3(sx * inner.X, sy * h.Y, sz * inner.Z),
                        center + new Vector3(sx * inner.X, sy * inner.Y, sz * h.Z),
                        new Vector3(sx, sy, sz), color);
    }

    /// <summary>
    /// A smooth box with rounded edges and corners of <paramref name="radius"/>, each rounding cut
    /// into <paramref name="steps"/> bands (a subdivided cube pushed out onto its rounded shell).
    /// </summary>
    public void AddRoundedBox(Vector3 center, Vector3 size, float radius, int steps, Color color)
    {
        var h = size * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        steps = Math.Clamp(steps, 1, 16);
        var inner = h - new Vector3(r);
        var samples = new float[3][];
        for (int a = 0; a < 3; a++) samples[a] = RoundedSamples(h[a], inner[a], r, steps);
        for (int axis = 0; axis < 3; axis++)
        {
            int i = (axis + 1) % 3, j = (axis + 2) % 3;
            var si = samples[i]; var sj = samples[j];
            for (int s = -1; s <= 1; s += 2)
            {
                int first = VertexCount;
                for (int a = 0; a < si.Length; a++)
                    for (int b = 0; b < sj.Length; b++)
                    {
                        var p = Point(axis, s * h[axis], i, si[a], j, sj[b]);
                        var core = Vector3.Clamp(p, -inner, inner);
                        var n = p - core;
                        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Component(axis, s);
                        AddVertex(center + core + n * r, n, color);
                    }
                for (int a = 0; a + 1 < si.Length; a++)
                    for (int b = 0; b + 1 < sj.Length; b++)
                    {
                        int v00 = first + a * sj.Length + b, v01 = v00 + 1, v10 = v00 + sj.Length, v11 = v10 + 1;
                        AddSmoothTriangle(v00, v10, v11);
                        AddSmoothTriangle(v00, v11, v01);
                    }
            }
        }
    }

    /// <summary>A cylinder along <paramref name="axis"/>: smooth sides, flat caps.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, Color color, Axis axis = Axis.Y)
    {
        float hh = height * 0.5f;
        ReadOnlySpan<LatheStation> profile =
        [
            new(0f, -hh, 0f, -1f, color), new(radius, -hh, 0f, -1f, color),
            new(radius, -hh, 1f, 0f, color), new(radius, hh, 1f, 0f, color),
            new(radius, hh, 0f, 1f, color), new(0f, hh, 0f, 1f, color),
        ];
        AddLathe(center, axis, profile, segments, color);
    }

    /// <summary>
    /// Turns a profile round <paramref name="axis"/>: each station is a ring at a distance from the
    /// axis and a height along it, with the normal given in (away from the axis, along the axis)
    /// terms. Consecutive stations are joined by a band; two stations on one spot with different
    /// normals make a hard edge. The per-station colour wins over <paramref name="fallback"/>
    /// unless it is fully transparent.
    /// </summary>
    public void AddLathe(Vector3 center, Axis axis, ReadOnlySpan<LatheStation> profile, int segments, Color fallback)
    {
        segments = Math.Clamp(segments, 3, 256);
        var (along, u, w) = Frame(axis);
        int ring = segments + 1; // the seam vertex is repeated so every band is a plain strip
        int first = VertexCount;
        foreach (var st in profile)
        {
            var color = st.Color.A > 0f ? st.Color : fallback;
            for (int k = 0; k < ring; k++)
            {
                float ang = MathF.Tau * (k % segments) / segments;
                var radial = u * MathF.Cos(ang) + w * MathF.Sin(ang);
                AddVertex(center + radial * st.Radius + along * st.Height, radial * st.NormalOut + along * st.NormalAlong, color);
            }
        }
        for (int p = 0; p + 1 < profile.Length; p++)
            for (int k = 0; k < segments; k++)
            {
                int a = first + p * ring + k, b = a + 1, c = a + ring, d = c + 1;
                AddSmoothTriangle(a, b, d);
                AddSmoothTriangle(a, d, c);
            }
    }

    /// <summary>Copies another builder's triangles in, moved by <paramref name="offset"/>.</summary>
    public void Append(MeshBuilder other, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(other);
        int first = VertexCount;
        for (int v = 0; v < other.positions.Count; v++)
        {
            positions.Add(other.positions[v] + offset);
            normals.Add(other.normals[v]);
            colors.Add(other.colors[v]);
        }
        colored |= other.colored;
        foreach (var i in other.indices) indices.Add(first + i);
    }

    /// <summary>Copies a finished mesh's triangles in, moved by <paramref name="offset"/> (white where it has no colours).</summary>
    public void Append(Mesh mesh, Vector3 offset) => Append(mesh, Vector3.One, offset);

    /// <summary>
    /// Copies a finished mesh's triangles in, scaled by <paramref name="scale"/> and then moved by
    /// <paramref name="offset"/>; the normals follow the scale. Each triangle is turned to agree with
    /// its normals, since the mesh may come from anywhere (or be mirrored by the scale).
    /// </summary>
    public void Append(Mesh mesh, Vector3 scale, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int first = VertexCount;
        for (int v = 0; v < mesh.Positions.Length; v++)
        {
            positions.Add(mesh.Positions[v] * scale + offset);
            var n = mesh.Normals[v] / scale;
            normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : n);
            colors.Add(mesh.Colors is null ? Color.White : mesh.Colors[v]);
        }
        colored |= mesh.Colors is not null;
        var source = mesh.Indices;
        for (int i = 0; i < source.Length; i += 3) AddSmoothTriangle(first + source[i], first + source[i + 1], first + source[i + 2]);
    }

    /// <summary>The mesh so far; colours only when some vertex was given one.</summary>
    public Mesh Build(string name)
    {
        var ps = positions.ToArray();
        var ix = indices.ToArray();
        return new Mesh(name, ps, normals.ToArray(), ix, colored ? colors.ToArray() : null) { IsClosed = IsClosedSurface(ps, ix) };
    }

    /// <summary>
    /// Whether every edge, matched by position (flat faces repeat their corners), is shared by an
    /// even number of triangles: then no back face can ever be seen.
    /// </summary>
    static bool IsClosedSurface(Vector3[] positions, int[] indices)
    {
        if (indices.Length < 12) return false;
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

    /// <summary>Coordinates along one axis of a rounded box: the flat middle plus the rounding bands at both ends.</summary>
    static float[] RoundedSamples(float half, float inner, float r, int steps)
    {
        if (r <= 0f) return new[] { -half, half };
        var list = new List<float>();
        for (int k = steps; k >= 0; k--) list.Add(-inner - r * MathF.Tan(MathF.PI / 4f * k / steps));
        if (inner > 1e-5f) list.Add(inner); // a flat middle only when there is room for one
        for (int k = 1; k <= steps; k++) list.Add(inner + r * MathF.Tan(MathF.PI / 4f * k / steps));
        return list.ToArray();
    }

    static (Vector3 Along, Vector3 U, Vector3 W) Frame(Axis axis) => axis switch
    {
        Axis.X => (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        Axis.Z => (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        _ => (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
    };

    static Vector3 Component(int axis, float value) => axis switch
    {
        0 => new Vector3(value, 0f, 0f),
        1 => new Vector3(0f, value, 0f),
        _ => new Vector3(0f, 0f, value),
    };

    static Vector3 Point(int a, float va, int b, float vb, int c, float vc) =>
        Component(a, va) + Component(b, vb) + Component(c, vc);
}
