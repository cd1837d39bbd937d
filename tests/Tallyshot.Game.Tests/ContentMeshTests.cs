/*
 * Checks the geometry of the game's built-in meshes, working from their vertex, index, normal and
 * colour arrays without rendering anything. The general tests get a mesh by name through ByName
 * and check its winding, colours, bounds and identity, so a name has to be known there before a
 * test row can use it. The digit tests first put each vertex through PlaceDigit, so their numbers
 * are in placed coordinates, not the mesh's own. The track test reads the two tile shades
 * directly. No test changes a mesh, which matters because the lookups hand out shared instances.
 */
using System.Numerics;
using Tallyshot.Game.Content.Meshes;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Xunit;

namespace Tallyshot.Game.Tests;

public class ContentMeshTests
{
    /// <summary>
    /// Names outside the list fall to the last arm, which takes the final character as a digit:
    /// "Digit7" gives '7' - '0' = 7. A new mesh therefore needs its own arm, or its name is looked
    /// up as a digit.
    /// </summary>
    static Mesh ByName(string name) => name switch
    {
        "GateFrame" => GateMeshes.Frame,
        "GatePanel" => GateMeshes.Panel,
        "Brick" => ObstacleMeshes.Brick,
        "MoneyBundle" => ObstacleMeshes.MoneyBundle,
        "Token" => TokenMeshes.Token,
        "Coin" => TokenMeshes.Coin,
        "Bullet" => TokenMeshes.Bullet,
        "TileLight" => TrackMeshes.Tile(true),
        "TileDark" => TrackMeshes.Tile(false),
        "EndTile" => TrackMeshes.EndTile,
        "HurdleFrame" => HurdleMeshes.Frame,
        "HurdlePanel" => HurdleMeshes.Panel,
        "HurdleLine" => HurdleMeshes.Line,
        "Gem" => PropMeshes.Gem,
        "Star" => PropMeshes.Star,
        "Pedestal" => PropMeshes.Pedestal,
        _ => DigitMeshes.Get(name[^1] - '0'),
    };

    /// <summary>
    /// Feeds the well-formedness test. The names must match the arms of ByName, and a mesh left out
    /// here is not checked for winding or colours.
    /// </summary>
    public static TheoryData<string> AllMeshes()
    {
        var data = new TheoryData<string> { "GateFrame", "GatePanel", "Brick", "MoneyBundle", "Token", "Coin", "Bullet", "TileLight", "TileDark", "EndTile",
            "HurdleFrame", "HurdlePanel", "HurdleLine", "Gem", "Star", "Pedestal" };
        for (int d = 0; d < 10; d++) data.Add("Digit" + d);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Mesh_is_well_formed_with_outward_winding(string name)
    {
        // The order of the checks matters: the index count must divide by three before the loop
        // reads t + 1 and t + 2, and each index is range-checked before it is used, so a bad mesh
        // fails with a clear assertion instead of an exception.
        var mesh = ByName(name);
        Assert.Same(mesh, ByName(name)); // built once
        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.NotNull(mesh.Colors);
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        foreach (var c in mesh.Colors!)
            Assert.True(c.R is >= 0f and <= 1f && c.G is >= 0f and <= 1f && c.B is >= 0f and <= 1f && c.A == 1f, $"{name}: colour {c}");
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            Assert.InRange(a, 0, mesh.Positions.Length - 1);
            Assert.InRange(b, 0, mesh.Positions.Length - 1);
            Assert.InRange(c, 0, mesh.Positions.Length - 1);
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, and its length is twice the triangle's area, so a near-zero
            // length means a collapsed triangle that has no direction to test.
            var cross = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(cross.Length() > 1e-7f, $"{name}: triangle {t / 3} has no area");
            // Counter-clockwise seen from outside: the face turns the same way as its vertex normals.
            var n = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // A dot product above 0.3 allows up to about 72 degrees between the face and its
            // averaged normals, which leaves room for smooth shading on curved parts while a
            // flipped triangle, with a negative dot, still fails.
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), Vector3.Normalize(n)) > 0.3f, $"{name}: triangle {t / 3} winds against its normals");
        }
    }

    /// <summary>
    /// Each row gives the full size in x, y, z, then the centre of the bounds. GateFrame is 2.4
    /// high with its centre at 1.2, so it stands on y = 0; the tiles are 0.65 high around -0.075,
    /// so they run from -0.4 to 0.25.
    /// </summary>
    [Theory]
    [InlineData("GateFrame", 2.6f, 2.4f, 0.36f, 0f, 1.2f, 0f)]
    [InlineData("GatePanel", 2.2f, 2.0f, 0.05f, 0f, 1.14f, 0f)]
    [InlineData("Brick", 1.1f, 1.0f, 1.0f, 0f, 0f, 0f)]
    [InlineData("MoneyBundle", 0.6f, 0.31f, 0.36f, 0f, 0f, 0f)]
    [InlineData("Token", 1.0f, 0.8f, 1.0f, 0f, 0f, 0f)]
    [InlineData("Coin", 0.7f, 0.7f, 0.08f, 0f, 0f, 0f)]
    [InlineData("Bullet", 0.18f, 0.18f, 0.45f, 0f, 0f, 0f)]
    [InlineData("TileLight", 5f, 0.65f, 100f, 0f, -0.075f, 0f)]
    [InlineData("TileDark", 5f, 0.65f, 100f, 0f, -0.075f, 0f)]
    [InlineData("EndTile", 5f, 0.1f, 4f, 0f, 0.05f, 0f)]
    [InlineData("HurdleFrame", 2.2f, 2.4f, 0.36f, 0f, 1.2f, 0f)]
    [InlineData("HurdlePanel", 1.8f, 2.0f, 0.05f, 0f, 1.14f, 0f)]
    [InlineData("HurdleLine", 4.5f, 0.04f, 0.5f, 0f, 0.02f, 0f)]
    [InlineData("Gem", 0.9f, 0.8f, 0.9f, 0f, -0.15f, 0f)]
    [InlineData("Star", 1.046f, 0.995f, 0.22f, 0f, 0.053f, 0f)]
    [InlineData("Pedestal", 0.84f, 1.0f, 0.84f, 0f, 0.5f, 0f)]
    public void Mesh_has_its_size_and_place(string name, float sx, float sy, float sz, float cx, float cy, float cz)
    {
        var mesh = ByName(name);
        var size = mesh.BoundsMax - mesh.BoundsMin;
        var centre = (mesh.BoundsMax + mesh.BoundsMin) * 0.5f;
        AssertNear(new Vector3(sx, sy, sz), size, 0.012f, name + " size");
        AssertNear(new Vector3(cx, cy, cz), centre, 0.012f, name + " centre");
    }

    [Fact]
    public void Digits_are_ten_different_cached_meshes()
    {
        for (int d = 0; d < 10; d++)
        {
            // Digits wrap by tens in both directions: 10 to 19 return the meshes of 0 to 9, and -1
            // below returns the 9, which a bare % 10 would not give since it leaves -1 negative.
            Assert.Same(DigitMeshes.Get(d), DigitMeshes.Get(d + 10));
            // Starting e below d compares each pair once. Two digits count as different when their
            // vertex count or any single position differs.
            for (int e = 0; e < d; e++)
                Assert.False(DigitMeshes.Get(d).Positions.AsSpan().SequenceEqual(DigitMeshes.Get(e).Positions), $"{d} and {e} share one shape");
        }
        Assert.Same(DigitMeshes.Get(9), DigitMeshes.Get(-1));
        Assert.True(DigitMeshes.Get(1).Indices.Length > DigitMeshes.Get(7).Indices.Length / 2, "the 1 has its flag and base");
    }

    static readonly Quaternion DigitTurn = EulerMath.ToQuaternion(new Vector3(-90f, 180f, 0f));

    /// <summary>
    /// Scales to a tenth, then turns. Uniform positive scale and rotation keep the winding, so
    /// normals computed from placed corners still point outward.
    /// </summary>
    static Vector3 PlaceDigit(Vector3 p) => Vector3.Transform(p * 0.1f, DigitTurn);

    [Fact]
    public void Digits_placed_as_the_scene_does_stand_upright_and_face_the_camera()
    {
        for (int d = 0; d < 10; d++)
        {
            var mesh = DigitMeshes.Get(d);
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            // The expected corners below reuse the measured X, so those two checks test only
            // height and depth; width is left to the range checks, where the 1 need only reach
            // some way to each side of centre.
            foreach (var p in mesh.Positions) { var w = PlaceDigit(p); min = Vector3.Min(min, w); max = Vector3.Max(max, w); }
            // Every digit fills the height and depth of its 0.7 × 1 × 0.25 cell; all but the narrow 1 fill its width.
            AssertNear(new Vector3(min.X, -0.5f, -0.125f), min, 0.001f, $"digit {d} low corner");
            AssertNear(new Vector3(max.X, 0.5f, 0.125f), max, 0.001f, $"digit {d} high corner");
            Assert.InRange(min.X, -0.3501f, d == 1 ? 0f : -0.3499f);
            Assert.InRange(max.X, d == 1 ? 0f : 0.3499f, 0.3501f);

            // The flat front faces the camera (world -z) and sits nearest it; the back faces away.
            int front = 0, back = 0;
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var a = PlaceDigit(mesh.Positions[mesh.Indices[t]]);
                var n = Vector3.Cross(PlaceDigit(mesh.Positions[mesh.Indices[t + 1]]) - a, PlaceDigit(mesh.Positions[mesh.Indices[t + 2]]) - a);
                n = Vector3.Normalize(n);
                // A triangle facing this squarely along z is practically flat in z, so its first
                // corner is enough to place it on the front or back plane.
                if (n.Z < -0.999f) { front++; Assert.Equal(min.Z, a.Z, 0.001f); }
                if (n.Z > 0.999f) { back++; Assert.Equal(max.Z, a.Z, 0.001f); }
            }
            Assert.True(front > 0 && back > 0, $"digit {d} has a front and a back");
        }
    }

    // Asymmetric parts land on the reader's side of the screen (+x is screen right): the foot of
    // the 4's stem on the right, the 7's foot left of centre, the 1's flag on the left.
    [Theory]
    [InlineData(4, -0.51f, -0.31f, true)]
    [InlineData(7, -0.51f, -0.01f, false)]
    [InlineData(1, -0.01f, 0.26f, false)]
    public void Digits_are_not_mirrored(int digit, float yLow, float yHigh, bool onTheRight)
    {
        int seen = 0;
        foreach (var p in DigitMeshes.Get(digit).Positions)
        {
            var w = PlaceDigit(p);
            // The bands are open at both ends and reach slightly past the digit's edge: -0.51
            // takes in the foot vertices at -0.5.
            if (w.Y <= yLow || w.Y >= yHigh) continue;
            seen++;
            if (onTheRight) Assert.True(w.X > 0.03f, $"{digit}: point {w} should be right of centre");
            else Assert.True(w.X < 0.01f, $"{digit}: point {w} should be left of centre");
        }
        // Without this, a band that held no vertices would pass with nothing checked.
        Assert.True(seen > 0);
    }

    [Fact]
    public void Track_tiles_have_a_flat_road_at_zero_between_raised_rails_and_alternate_in_shade()
    {
        var light = TrackMeshes.Tile(true); var dark = TrackMeshes.Tile(false);
        Assert.NotSame(light, dark);
        foreach (var tile in new[] { light, dark })
        {
            AssertNear(new Vector3(-2.5f, -0.4f, -50f), tile.BoundsMin, 1e-4f, "tile min");
            AssertNear(new Vector3(2.5f, 0.25f, 50f), tile.BoundsMax, 1e-4f, "tile max");
            var roadShades = new HashSet<Color>();
            for (int i = 0; i < tile.Positions.Length; i++)
            {
                // Only upward-facing vertices are judged, so the sides and underside do not
                // disturb the height and shade checks.
                if (tile.Normals[i].Y < 0.999f) continue;
                var p = tile.Positions[i];
                // Vertices at exactly 2.25 count as road and must lie at 0, so the raised rail
                // tops have to begin further out.
                bool road = MathF.Abs(p.X) <= 2.25f + 1e-4f;
                Assert.Equal(road ? 0f : 0.25f, p.Y, 1e-5f);
                if (road) roadShades.Add(tile.Colors![i]);
            }
            Assert.Equal(2, roadShades.Count); // base and stripe
        }
        // Up-facing road colours: each tile has two shades, and the light tile's are the brighter ones.
        static float RoadBrightness(Mesh m)
        {
            float sum = 0f; int count = 0;
            for (int i = 0; i < m.Positions.Length; i++)
                if (m.Normals[i].Y > 0.999f && m.Positions[i].Y == 0f) { var c = m.Colors![i]; sum += c.R + c.G + c.B; count++; }
            // A plain mean over vertices, not weighted by area. If no vertex qualified, 0 / 0
            // would give NaN and the comparison below would fail.
            return sum / count;
        }
        Assert.True(RoadBrightness(light) > RoadBrightness(dark));
    }

    /// <summary>
    /// The tolerance limits the straight-line distance, so errors on the three axes add up together
    /// rather than each having its own allowance.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
