using System.Numerics;

namespace Tallyshot.Platform.Rendering;

public enum PrimitiveShape : byte { None, Cube, Sphere, Capsule, Cylinder, Plane }

/// <summary>
/// Geometry a renderer draws: one of the primitive shapes, or triangles made in code (the digits,
/// the gates). Meshes are shared between clones; the host uploads each once.
/// </summary>
public sealed class Mesh
{
    Mesh(string name, PrimitiveShape shape) { Name = name; Shape = shape; }

    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("one normal per position is needed", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} is out of range", nameof(indices));
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("one colour per position is needed", nameof(colors));
        Name = name; Shape = PrimitiveShape.None;
        Positions = positions; Normals = normals; Indices = indices; Colors = colors;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length == 0 ? Vector3.Zero : min;
        BoundsMax = positions.Length == 0 ? Vector3.Zero : max;
    }

    public string Name { get; }
    public PrimitiveShape Shape { get; }
    public Vector3[] Positions { get; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; } = Array.Empty<Vector3>();
    public int[] Indices { get; } = Array.Empty<int>();
    /// <summary>Per-vertex tint, multiplied by the material colour; none means white.</summary>
    public Color[]? Colors { get; }
    /// <summary>
    /// A closed surface wound outward throughout, as <see cref="MeshBuilder"/> makes and reports it:
    /// its back faces can never be seen, so a renderer may cull them. False for a mesh made from
    /// raw arrays, whose winding nobody vouches for: it is drawn from both sides.
    /// </summary>
    public bool IsClosed { get; internal init; }
    public Vector3 BoundsMin { get; } = new(-0.5f);
    public Vector3 BoundsMax { get; } = new(0.5f);

    /// <summary>Unit primitives centred on the origin (the plane lies flat, 10 × 10, like a floor).</summary>
    public static readonly Mesh Cube = new("Cube", PrimitiveShape.Cube);
    public static readonly Mesh Sphere = new("Sphere", PrimitiveShape.Sphere);
    public static readonly Mesh Capsule = new("Capsule", PrimitiveShape.Capsule);
    public static readonly Mesh Cylinder = new("Cylinder", PrimitiveShape.Cylinder);
    public static readonly Mesh Plane = new("Plane", PrimitiveShape.Plane);

    public override string ToString() => $"Mesh({Name})";
}
