/*
 * Checks how meshes are classified by triangle winding, which decides whether one side can be
 * culled, and the bounds of the primitive shapes. Most winding cases start from the built-in cube
 * and rewrite its index list, leaving positions and normals alone, so the winding or the missing
 * faces alone explain a changed result.
 */
using System.Numerics;
using Tallyshot.Desktop.Render;
using Tallyshot.Platform.Rendering;
using Xunit;
using Mesh = Tallyshot.Platform.Rendering.Mesh;

namespace Tallyshot.Desktop.Tests;

public class MeshWindingTests
{
    static Mesh Cube() => PrimitiveMeshes.Build(PrimitiveShape.Cube);

    /// <summary>
    /// The function gets the index count and the source array; callers that reorder clone it first,
    /// so the source mesh keeps its winding.
    /// </summary>
    static Mesh Rewound(Mesh m, Func<int, int[], int[]> indices) =>
        new("Copy", m.Positions, m.Normals, indices(m.Indices.Length, m.Indices));

    [Fact]
    public void Closed_meshes_wound_one_way_throughout_can_be_culled()
    {
        // The cube repeats its corners per face (flat shading), so edges are matched by position.
        Assert.Equal(MeshSides.Outward, MeshWinding.Classify(Cube()));
        var inward = Rewound(Cube(), static (n, idx) =>
        {
            var r = (int[])idx.Clone();
            // Swapping the last two corners of a triangle reverses its winding: 0, 1, 2 becomes 0,
            // 2, 1.
            for (int i = 0; i < n; i += 3) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
            return r;
        });
        Assert.Equal(MeshSides.Inward, MeshWinding.Classify(inward));
        foreach (var shape in new[] { PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder })
            Assert.Equal(MeshSides.Outward, MeshWinding.Classify(PrimitiveMeshes.Build(shape)));
    }

    [Fact]
    public void Open_or_mixed_meshes_show_both_sides()
    {
        // The floor plane is a single sheet: seen from below it must not vanish.
        Assert.Equal(MeshSides.Both, MeshWinding.Classify(PrimitiveMeshes.Build(PrimitiveShape.Plane)));
        // A cube without its top face is open.
        var open = Rewound(Cube(), static (n, idx) =>
        {
            var r = new List<int>();
            for (int i = 0; i < n; i += 3)
                if (i / 6 != 2) { r.Add(idx[i]); r.Add(idx[i + 1]); r.Add(idx[i + 2]); }
            return r.ToArray();
        });
        Assert.Equal(MeshSides.Both, MeshWinding.Classify(open));
        // One face turned round: the winding disagrees with itself.
        var mixed = Rewound(Cube(), static (n, idx) =>
        {
            var r = (int[])idx.Clone();
            // Stops at 6, so just the first face's two triangles are reversed.
            for (int i = 0; i < 6; i += 3) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
            return r;
        });
        Assert.Equal(MeshSides.Both, MeshWinding.Classify(mixed));
    }

    [Fact]
    public void Primitive_shapes_are_unit_sized_and_centred()
    {
        foreach (var shape in new[] { PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder })
        {
            var m = PrimitiveMeshes.Build(shape);
            // The capsule is half as wide as the others but as tall: its lower corner is (-0.25,
            // -0.5, -0.25). Rounding to four places absorbs float error from the curved shapes.
            Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f) * (shape == PrimitiveShape.Capsule ? new Vector3(0.5f, 1f, 0.5f) : Vector3.One), Round(m.BoundsMin));
            Assert.Equal(-m.BoundsMin, m.BoundsMax);
        }
        var plane = PrimitiveMeshes.Build(PrimitiveShape.Plane);
        Assert.Equal((new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f)), (plane.BoundsMin, plane.BoundsMax));
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
