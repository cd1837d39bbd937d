/*
 * Tests that MeshBuilder turns triangles to agree with their normals, recognises a surface without
 * gaps, and handles scale, offset and colours when meshes are appended. Box and InsideOut produce
 * inputs with a known winding, Build turns them into a mesh, and AssertOutward checks the result
 * triangle by triangle. Each test uses fresh builders, so no state passes between them.
 */
using System.Numerics;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Platform.Tests;

public class MeshBuilderTests
{
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>A unit cube of flat quads, each face's corners given clockwise or counter-clockwise as asked; one face can be left out.</summary>
    static MeshBuilder Box(bool reversed, int skipFace = -1)
    {
        // Faces are numbered axis * 2, plus 1 for the positive side: 3 is axis 1 with s = 1, the
        // top (+Y), and 4 is axis 2 with s = -1, the -Z face.
        var b = new MeshBuilder();
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                if (axis * 2 + (s + 1) / 2 == skipFace) continue;
                var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * s;
                var u = axis == 0 ? Vector3.UnitY : Vector3.UnitX;
                // Because v is n × u, u × v points along n again, so p0, p1, p2, p3 run
                // counter-clockwise seen from outside on all six faces. Reversing the list gives
                // the clockwise case.
                var v = Vector3.Cross(n, u);
                Vector3 c = n * 0.5f, p0 = c - (u + v) * 0.5f, p1 = c + (u - v) * 0.5f, p2 = c + (u + v) * 0.5f, p3 = c - (u - v) * 0.5f;
                if (reversed) b.AddQuad(p3, p2, p1, p0, n, Red);
                else b.AddQuad(p0, p1, p2, p3, n, Red);
            }
        return b;
    }

    static void AssertOutward(Mesh m)
    {
        Assert.NotEmpty(m.Indices);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product of two edges shows which way the winding faces, and its dot
            // product with the summed corner normals must be positive. A triangle without area
            // gives zero and fails too.
            var cross = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(Vector3.Dot(cross, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0f, $"{m.Name}: triangle {t / 3} winds against its normals");
        }
    }

    /// <summary>The same triangles with every one turned round: the inside out, as raw arrays.</summary>
    static Mesh InsideOut(Mesh m)
    {
        // The indices are cloned before swapping so that the source mesh keeps its winding.
        // Exchanging the last two corners of a triangle reverses it, while the normals still point
        // outward.
        var r = (int[])m.Indices.Clone();
        for (int i = 0; i < r.Length; i += 3) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
        return new Mesh("InsideOut", m.Positions, m.Normals, r, m.Colors);
    }

    [Theory]
    [InlineData(false, -1, true)]
    [InlineData(true, -1, true)]
    // A box without its top or its front face is open: its inside can be seen.
    [InlineData(false, 3, false)]
    [InlineData(true, 4, false)]
    public void Faces_come_out_wound_outward_whatever_the_corner_order_and_only_a_whole_surface_is_closed(bool reversed, int skipFace, bool closed)
    {
        var mesh = Box(reversed, skipFace).Build("Box");
        AssertOutward(mesh);
        Assert.Equal(closed, mesh.IsClosed);
        // Two triangles per quad: 6 faces give 12, and 5 faces give 10.
        Assert.Equal(skipFace < 0 ? 12 : 10, mesh.Indices.Length / 3);
    }

    [Fact]
    public void Shapes_made_of_smooth_bands_are_closed_and_wound_outward()
    {
        var b = new MeshBuilder();
        b.AddRoundedBox(Vector3.Zero, new Vector3(1f, 2f, 1f), 0.2f, 3, Red);
        var rounded = b.Build("Rounded");
        b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.5f, 1f, 12, Red, Tallyshot.Platform.Core.Axis.Z);
        var cylinder = b.Build("Cylinder");
        b = new MeshBuilder();
        b.AddBeveledBox(Vector3.One, Vector3.One, 0.1f, Red);
        var beveled = b.Build("Beveled");
        foreach (var m in new[] { rounded, cylinder, beveled })
        {
            AssertOutward(m);
            Assert.True(m.IsClosed, m.Name);
        }
    }

    [Fact]
    public void A_mesh_from_raw_arrays_is_not_vouched_for_but_appended_to_a_builder_it_is_turned_outward_and_found_closed()
    {
        var inside = InsideOut(Box(false).Build("Box"));
        // The triangles leave no gap, yet a mesh built directly from arrays must not report itself
        // closed. Only the pass through a builder below earns that.
        Assert.False(inside.IsClosed);

        var b = new MeshBuilder();
        b.Append(inside, new Vector3(2f, 0f, 0f));
        var copy = b.Build("Copy");
        AssertOutward(copy);
        Assert.True(copy.IsClosed);
        // The box's lowest corner is at -0.5 on each axis, and the offset of 2 along X moves it to
        // 1.5.
        Assert.Equal(new Vector3(1.5f, -0.5f, -0.5f), copy.BoundsMin);
    }

    [Fact]
    public void A_mirroring_scale_keeps_the_winding_outward_and_the_normals_follow_the_scale()
    {
        var b = new MeshBuilder();
        // One negative factor mirrors the box and so reverses its triangles, which the builder has
        // to undo. The factor 2 along Y stretches the height to -1..1, and the normals must still
        // come out with length one.
        b.Append(Box(false).Build("Box"), new Vector3(-1f, 2f, 1f), Vector3.Zero);
        var mirrored = b.Build("Mirrored");
        AssertOutward(mirrored);
        Assert.True(mirrored.IsClosed);
        Assert.Equal((new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f)), (mirrored.BoundsMin, mirrored.BoundsMax));
        foreach (var n in mirrored.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Colours_are_kept_only_when_a_vertex_had_one_and_triangles_without_area_are_dropped()
    {
        var plain = new MeshBuilder();
        int a = plain.AddVertex(Vector3.Zero, Vector3.UnitY), c = plain.AddVertex(Vector3.UnitX, Vector3.UnitY);
        int d = plain.AddVertex(Vector3.UnitZ, Vector3.UnitY), same = plain.AddVertex(Vector3.UnitX * 2f, Vector3.UnitY);
        // The corners are given against their normals: X × Z points down while the normals point
        // up. AssertOutward below passes only if the builder has turned the triangle round.
        plain.AddSmoothTriangle(a, c, d);
        plain.AddSmoothTriangle(a, c, same); // all three on one line
        var sheet = plain.Build("Sheet");
        Assert.Null(sheet.Colors);
        Assert.Equal(3, sheet.Indices.Length);
        AssertOutward(sheet);
        Assert.False(sheet.IsClosed);

        var mixed = new MeshBuilder();
        mixed.Append(plain, Vector3.Zero);
        mixed.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Red);
        var m = mixed.Build("Mixed");
        Assert.NotNull(m.Colors);
        // One red triangle is enough to give the whole mesh a colour array, and the vertices
        // appended without a colour are filled in as white.
        Assert.Equal(Color.White, m.Colors![0]);
        Assert.Equal(Red, m.Colors[^1]);
    }
}
