/*
 * Checks the geometry of the built-in primitive meshes: triangle winding, closedness, size and
 * centring. Each test builds its shapes afresh through PrimitiveMeshes.Build and reads the
 * resulting arrays and bounds, so no window or drawing is involved.
 */
using System.Numerics;
using Tallyshot.Desktop.Render.World;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class PrimitiveMeshesTests
{
    [Theory]
    [InlineData(PrimitiveShape.Cube, true)]
    [InlineData(PrimitiveShape.Sphere, true)]
    [InlineData(PrimitiveShape.Capsule, true)]
    [InlineData(PrimitiveShape.Cylinder, true)]
    // The floor plane is a single sheet: open.
    [InlineData(PrimitiveShape.Plane, false)]
    public void Primitive_shapes_are_wound_outward_and_closed_unless_they_are_a_sheet(PrimitiveShape shape, bool closed)
    {
        var m = PrimitiveMeshes.Build(shape);
        Assert.Equal(closed, m.IsClosed);
        Assert.Null(m.Colors);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise; a positive dot product with the summed corner normals means that
            // side faces outward. A triangle with no area gives 0 and fails too.
            var cross = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(Vector3.Dot(cross, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0f, $"{shape}: triangle {t / 3} winds against its normals");
        }
    }

    [Fact]
    public void Primitive_shapes_are_unit_sized_and_centred()
    {
        foreach (var shape in new[] { PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder })
        {
            var m = PrimitiveMeshes.Build(shape);
            // The capsule is half as wide as it is tall, so its lowest corner is (-0.25, -0.5,
            // -0.25).
            Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f) * (shape == PrimitiveShape.Capsule ? new Vector3(0.5f, 1f, 0.5f) : Vector3.One), Round(m.BoundsMin));
            Assert.Equal(-m.BoundsMin, m.BoundsMax);
        }
        var plane = PrimitiveMeshes.Build(PrimitiveShape.Plane);
        Assert.Equal((new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f)), (plane.BoundsMin, plane.BoundsMax));
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
