using System.Numerics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// The end-of-level obstacle and the reward it leaves. Both are centred on their origin.
/// </summary>
public static class ObstacleMeshes
{
    public static readonly Vector3 BrickSize = new(1.1f, 1.0f, 1.0f);
    public static readonly Vector3 MoneyBundleSize = new(0.6f, 0.3f, 0.35f);

    static readonly Lazy<Mesh> brick = new(BuildBrick);
    static readonly Lazy<Mesh> moneyBundle = new(BuildMoneyBundle);

    /// <summary>A block of stacked bricks, 1.1 × 1.0 × 1.0, orange bricks on light mortar.</summary>
    public static Mesh Brick => brick.Value;

    /// <summary>A stack of three green cash slabs held by a paper band, about 0.6 × 0.3 × 0.35.</summary>
    public static Mesh MoneyBundle => moneyBundle.Value;

    static Mesh BuildBrick()
    {
        const int Rows = 4;
        const float Gap = 0.022f;   // half the mortar joint
        const float Recess = 0.03f; // how far the mortar sits behind the brick faces
        var size = BrickSize;
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size - new Vector3(2f * Recess), Palette.Mortar);
        float rowHeight = size.Y / Rows;
        ReadOnlySpan<Color> shades = [Palette.Brick, Palette.BrickLight, Palette.BrickDark, Palette.Brick, Palette.BrickLight];
        for (int row = 0; row < Rows; row++)
        {
            float y = -size.Y * 0.5f + rowHeight * (row + 0.5f);
            // Running bond on every face: each other course starts with half bricks, across and along.
            ReadOnlySpan<float> split = row % 2 == 0 ? [0.5f, 0.5f] : [0.25f, 0.5f, 0.25f];
            float z = -size.Z * 0.5f;
            for (int j = 0; j < split.Length; j++)
            {
                float x = -size.X * 0.5f, deep = split[j] * size.Z;
                for (int k = 0; k < split.Length; k++)
                {
                    float length = split[k] * size.X;
                    // Joints between bricks; the outer faces stay flush with the block's size.
                    var lo = Joint(new Vector3(x, y - rowHeight * 0.5f, z), -size * 0.5f, Gap);
                    var hi = Joint(new Vector3(x + length, y + rowHeight * 0.5f, z + deep), size * 0.5f, -Gap);
                    var shade = shades[(row * 3 + k * 2 + j * 3) % shades.Length];
                    b.AddBeveledBox((lo + hi) * 0.5f, hi - lo, 0.02f, shade);
                    x += length;
                }
                z += deep;
            }
        }
        return b.Build("Brick");
    }

    /// <summary>Moves each coordinate by <paramref name="gap"/> unless it lies on the block's outside.</summary>
    static Vector3 Joint(Vector3 p, Vector3 outside, float gap)
    {
        static float One(float v, float o, float g) => MathF.Abs(v - o) < 1e-4f ? v : v + g;
        return new Vector3(One(p.X, outside.X, gap), One(p.Y, outside.Y, gap), One(p.Z, outside.Z, gap));
    }

    static Mesh BuildMoneyBundle()
    {
        var size = MoneyBundleSize;
        var b = new MeshBuilder();
        var slab = new Vector3(size.X - 0.04f, size.Y / 3f - 0.006f, size.Z - 0.035f);
        ReadOnlySpan<Vector3> offsets = [new(0.004f, 0f, -0.008f), new(0.02f, 0f, 0.012f), new(-0.016f, 0f, -0.002f)];
        for (int k = 0; k < 3; k++)
        {
            float y = -size.Y * 0.5f + size.Y / 3f * (k + 0.5f);
            b.AddBeveledBox(new Vector3(offsets[k].X, y, offsets[k].Z), slab, 0.015f, k == 1 ? Palette.MoneyGreenLight : Palette.MoneyGreen);
        }
        // The paper band round the middle, a hair larger than the stack so it wraps it.
        b.AddBeveledBox(Vector3.Zero, new Vector3(0.12f, size.Y + 0.006f, size.Z + 0.006f), 0.006f, Palette.MoneyBand);
        // Printed marks on the top bill, either side of the band.
        float top = size.Y * 0.5f;
        for (int side = -1; side <= 1; side += 2)
            b.AddBeveledBox(new Vector3(-0.016f + side * 0.17f, top, -0.002f), new Vector3(0.12f, 0.008f, 0.16f), 0.003f, Palette.MoneyGreenDark);
        return b.Build("MoneyBundle");
    }
}
