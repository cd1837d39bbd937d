using System.Numerics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// The spinning props that stand on the grass beside the track: a cut gem and a golden star, each
/// centred on its origin, and the white pedestal they float above (its foot at y = 0). The gem is
/// white with lighter and darker facets, so its material colour tints it.
/// </summary>
public static class PropMeshes
{
    public const float GemRadius = 0.45f;
    public const float StarRadius = 0.55f;
    public const float StarDepth = 0.22f;
    public const float PedestalHeight = 1.0f;

    static readonly Lazy<Mesh> gem = new(BuildGem);
    static readonly Lazy<Mesh> star = new(BuildStar);
    static readonly Lazy<Mesh> pedestal = new(BuildPedestal);

    /// <summary>A gem 0.9 across and 0.8 high: a flat table on a short crown above a deep point.</summary>
    public static Mesh Gem => gem.Value;

    /// <summary>A five-pointed golden star 0.22 thick, its faces towards ±z, a point straight up.</summary>
    public static Mesh Star => star.Value;

    /// <summary>A turned white column 1.0 high with a wide foot and top.</summary>
    public static Mesh Pedestal => pedestal.Value;

    static Mesh BuildGem()
    {
        const int Sides = 8;
        const float Table = 0.25f, TableY = 0.25f, GirdleY = 0.05f, CuletY = -0.55f;
        var light = new Color(1f, 1f, 1f, 1f);
        var shade = new Color(0.78f, 0.8f, 0.86f, 1f);
        var b = new MeshBuilder();
        var top = new Vector3(0f, TableY, 0f);
        var tip = new Vector3(0f, CuletY, 0f);
        for (int k = 0; k < Sides; k++)
        {
            float a0 = MathF.Tau * k / Sides, a1 = MathF.Tau * (k + 1) / Sides;
            var t0 = new Vector3(Table * MathF.Cos(a0), TableY, Table * MathF.Sin(a0));
            var t1 = new Vector3(Table * MathF.Cos(a1), TableY, Table * MathF.Sin(a1));
            var g0 = new Vector3(GemRadius * MathF.Cos(a0), GirdleY, GemRadius * MathF.Sin(a0));
            var g1 = new Vector3(GemRadius * MathF.Cos(a1), GirdleY, GemRadius * MathF.Sin(a1));
            var facet = k % 2 == 0 ? light : shade;
            var outward = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) * 0.5f), 0f, MathF.Sin((a0 + a1) * 0.5f)));
            b.AddTriangle(top, t1, t0, Vector3.UnitY, light);
            b.AddQuad(t0, t1, g1, g0, Vector3.Normalize(outward + Vector3.UnitY * 0.8f), facet);
            b.AddTriangle(g0, g1, tip, Vector3.Normalize(outward - Vector3.UnitY * 0.45f), k % 2 == 0 ? shade : light);
        }
        return b.Build("Gem");
    }

    static Mesh BuildStar()
    {
        const int Points = 5;
        const float Inner = StarRadius * 0.45f;
        var outline = new Vector2[Points * 2];
        for (int i = 0; i < outline.Length; i++)
        {
            float a = MathF.PI * 0.5f + MathF.PI * i / Points; // counter-clockwise from the top point
            float r = i % 2 == 0 ? StarRadius : Inner;
            outline[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        var b = new MeshBuilder();
        OutlineExtruder.Extrude(b, [outline], 0.06f, StarDepth, Matrix4x4.Identity, Palette.CoinGold);
        return b.Build("Star");
    }

    static Mesh BuildPedestal()
    {
        var white = Palette.GateFrame;
        var shade = Palette.GateFrameShade;
        ReadOnlySpan<LatheStation> profile =
        [
            new(0f, 0f, 0f, -1f, shade), new(0.42f, 0f, 0f, -1f, shade),
            new(0.42f, 0f, 1f, 0f, shade), new(0.42f, 0.12f, 1f, 0f, shade),
            new(0.42f, 0.12f, 0f, 1f, white), new(0.26f, 0.12f, 0f, 1f, white),
            new(0.26f, 0.12f, 1f, 0f, white), new(0.22f, 0.86f, 1f, 0f, white),
            new(0.22f, 0.86f, 0f, -1f, shade), new(0.36f, 0.86f, 0f, -1f, shade),
            new(0.36f, 0.86f, 1f, 0f, shade), new(0.36f, PedestalHeight, 1f, 0f, shade),
            new(0.36f, PedestalHeight, 0f, 1f, white), new(0f, PedestalHeight, 0f, 1f, white),
        ];
        var b = new MeshBuilder();
        b.AddLathe(Vector3.Zero, Platform.Core.Axis.Y, profile, 20, white);
        return b.Build("Pedestal");
    }
}
