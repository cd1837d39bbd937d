/*
 * Checks vertex welding on meshes with repeated vertices and on one without. Each named mesh is
 * welded, then compared with its source corner by corner through the index lists, and finally
 * searched for vertices that still match.
 */
using System.Numerics;
using Tallyshot.Desktop.Render.World;
using Tallyshot.Game.Content.Meshes;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>Joining identical vertices keeps every triangle corner as it was, in the same order, with fewer vertices to shade.</summary>
[Collection(InProcessCollection.Name)]
public class MeshWelderTests
{
    /// <summary>
    /// The flag says whether welding should reduce the vertex count.
    /// </summary>
    public static TheoryData<string, bool> Meshes => new()
    {
        { "brick", true },
        { "money bundle", true },
        { "sphere", true },   // its seam and poles repeat vertices
        { "distinct", false },
    };

    /// <summary>
    /// The fallback is a single triangle whose corners share a normal but differ in position, so
    /// nothing can be joined.
    /// </summary>
    static Mesh Named(string name) => name switch
    {
        "brick" => ObstacleMeshes.Brick,
        "money bundle" => ObstacleMeshes.MoneyBundle,
        "sphere" => PrimitiveMeshes.Build(PrimitiveShape.Sphere),
        _ => new Mesh("Distinct", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Welded_meshes_keep_every_corner_and_lose_only_repeats(string name, bool fewer)
    {
        var mesh = Named(name);
        var welded = MeshWelder.Weld(mesh);
        Assert.Equal(fewer, welded.Positions.Length < mesh.Positions.Length);
        // With nothing to join, the very same instance comes back, not an equal copy.
        if (!fewer) Assert.Same(mesh, welded);
        Assert.Equal(mesh.Indices.Length, welded.Indices.Length);
        Assert.Equal(mesh.Colors is null, welded.Colors is null);
        Assert.Equal((mesh.BoundsMin, mesh.BoundsMax), (welded.BoundsMin, welded.BoundsMax));
        // Welding renumbers vertices, so the indices themselves may differ; what they point at
        // must not.
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            int a = mesh.Indices[i], b = welded.Indices[i];
            Assert.Equal(mesh.Positions[a], welded.Positions[b]);
            Assert.Equal(mesh.Normals[a], welded.Normals[b]);
            if (mesh.Colors is not null) Assert.Equal(mesh.Colors[a], welded.Colors![b]);
        }
        // No two vertices left alike.
        var keys = new HashSet<(Vector3, Vector3, Color)>();
        // Vertices count as alike only if position, normal and colour all match; a mesh without
        // colours uses the default for each.
        for (int v = 0; v < welded.Positions.Length; v++)
            Assert.True(keys.Add((welded.Positions[v], welded.Normals[v], welded.Colors?[v] ?? default)), $"vertex {v} repeats");
    }
}
