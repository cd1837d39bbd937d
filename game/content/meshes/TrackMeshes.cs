using System.Numerics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// The road the token runs on. A tile is 100 units long (z from -50 to 50, centred on its
/// origin), 5 wide (x from -2.5 to 2.5), its running surface at y = 0 and 0.4 thick, with a
/// raised rail along each side and a lighter stripe every 5 units. Tiles are laid 100 apart, and
/// alternating light and dark tiles make the distance readable.
/// </summary>
public static class TrackMeshes
{
    public const float Length = 100f;
    public const float Width = 5f;
    public const float Thickness = 0.4f;
    public const float RailWidth = 0.25f;
    public const float RailHeight = 0.25f;
    public const float StripePeriod = 5f;
    public static readonly Vector3 EndTileSize = new(5f, 0.1f, 4f);

    static readonly Lazy<Mesh> lightTile = new(() => BuildTile(true));
    static readonly Lazy<Mesh> darkTile = new(() => BuildTile(false));
    static readonly Lazy<Mesh> endTile = new(BuildEndTile);

    /// <summary>One track tile, in the lighter or the slightly darker shade.</summary>
    public static Mesh Tile(bool light) => light ? lightTile.Value : darkTile.Value;

    /// <summary>
    /// The finish band: a checkered black and white slab 5 × 0.1 × 4 lying on the track, its bottom
    /// at y = 0 and centred on its origin in x and z.
    /// </summary>
    public static Mesh EndTile => endTile.Value;

    static Mesh BuildTile(bool light)
    {
        var b = new MeshBuilder();
        float half = Length * 0.5f, inner = Width * 0.5f - RailWidth;
        var baseShade = light ? Palette.TrackLight : Palette.TrackDark;
        var stripeShade = light ? Palette.TrackLightStripe : Palette.TrackDarkStripe;
        var up = Vector3.UnitY;
        // Running surface: a base band and a lighter stripe in every 5 units.
        for (float z = -half; z < half - 0.001f; z += StripePeriod)
        {
            float mid = z + StripePeriod * 0.5f, end = z + StripePeriod;
            b.AddQuad(new(-inner, 0f, z), new(inner, 0f, z), new(inner, 0f, mid), new(-inner, 0f, mid), up, baseShade);
            b.AddQuad(new(-inner, 0f, mid), new(inner, 0f, mid), new(inner, 0f, end), new(-inner, 0f, end), up, stripeShade);
        }
        // Underside and the two cut ends (hidden where tiles meet, seen at the far end of the road).
        b.AddQuad(new(-inner, -Thickness, -half), new(inner, -Thickness, -half), new(inner, -Thickness, half), new(-inner, -Thickness, half), -up, Palette.TrackSide);
        for (int s = -1; s <= 1; s += 2)
            b.AddQuad(new(-inner, -Thickness, s * half), new(inner, -Thickness, s * half), new(inner, 0f, s * half), new(-inner, 0f, s * half), new(0f, 0f, s), Palette.TrackSide);
        for (int side = -1; side <= 1; side += 2)
            AddRail(b, side);
        return b.Build(light ? "TrackTileLight" : "TrackTileDark");
    }

    /// <summary>A rail: a long bar from the tile's bottom to just above the road, its top edges chamfered.</summary>
    static void AddRail(MeshBuilder b, int side)
    {
        const float C = 0.06f;
        float half = Length * 0.5f;
        float x0 = side * Width * 0.5f, x1 = side * (Width * 0.5f - RailWidth);
        float lo = -Thickness, hi = RailHeight;
        // The cross-section, a convex outline in (x, y).
        ReadOnlySpan<Vector2> outline =
        [
            new(x0, lo), new(x0, hi - C), new(x0 + (x1 - x0) * C / RailWidth, hi),
            new(x1 - (x1 - x0) * C / RailWidth, hi), new(x1, hi - C), new(x1, lo),
        ];
        var centre = new Vector2((x0 + x1) * 0.5f, (lo + hi) * 0.5f);
        for (int k = 0; k < outline.Length; k++)
        {
            var p = outline[k]; var q = outline[(k + 1) % outline.Length];
            var mid = (p + q) * 0.5f - centre;
            var shade = p.Y >= hi - 0.001f && q.Y >= hi - 0.001f ? Palette.RailTop : Palette.Rail;
            b.AddQuad(new(p.X, p.Y, -half), new(q.X, q.Y, -half), new(q.X, q.Y, half), new(p.X, p.Y, half), new(mid.X, mid.Y, 0f), shade);
        }
        for (int s = -1; s <= 1; s += 2)
            for (int k = 1; k + 1 < outline.Length; k++)
                b.AddTriangle(new(outline[0].X, outline[0].Y, s * half), new(outline[k].X, outline[k].Y, s * half),
                    new(outline[k + 1].X, outline[k + 1].Y, s * half), new(0f, 0f, s), Palette.Rail);
    }

    static Mesh BuildEndTile()
    {
        const float Square = 0.5f;
        var size = EndTileSize;
        int across = (int)MathF.Round(size.X / Square), along = (int)MathF.Round(size.Z / Square);
        var b = new MeshBuilder();
        for (int i = 0; i < across; i++)
            for (int j = 0; j < along; j++)
            {
                var centre = new Vector3(-size.X * 0.5f + Square * (i + 0.5f), size.Y * 0.5f, -size.Z * 0.5f + Square * (j + 0.5f));
                b.AddBox(centre, new Vector3(Square, size.Y, Square), (i + j) % 2 == 0 ? Palette.CheckerDark : Palette.CheckerLight);
            }
        return b.Build("EndTile");
    }
}
