using System.Numerics;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.Core;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// The player's token, the coins it collects and the bullets it fires. All are centred on their
/// origin (the token's bottom is at y = -0.4, so a token standing on the track sits at y = 0.4).
/// </summary>
public static class TokenMeshes
{
    public static readonly Vector3 TokenSize = new(1.0f, 0.8f, 1.0f);
    public const float CoinRadius = 0.35f;
    public const float CoinThickness = 0.08f;
    public const float BulletRadius = 0.09f;
    public const float BulletLength = 0.45f;

    static readonly Lazy<Mesh> token = new(BuildToken);
    static readonly Lazy<Mesh> coin = new(BuildCoin);
    static readonly Lazy<Mesh> bullet = new(BuildBullet);

    /// <summary>A white block with softly rounded edges, 1.0 × 0.8 × 1.0.</summary>
    public static Mesh Token => token.Value;

    /// <summary>A golden coin of radius 0.35 and thickness 0.08, standing upright with its faces towards ±z.</summary>
    public static Mesh Coin => coin.Value;

    /// <summary>A bright rounded slug 0.18 × 0.18 × 0.45, long along z, white at the nose (+z) and yellow at the tail.</summary>
    public static Mesh Bullet => bullet.Value;

    static Mesh BuildToken()
    {
        var b = new MeshBuilder();
        b.AddRoundedBox(Vector3.Zero, TokenSize, 0.16f, 4, Palette.TokenWhite);
        return b.Build("Token");
    }

    static Mesh BuildCoin()
    {
        const float R = CoinRadius, T = CoinThickness * 0.5f;
        const float Rim = 0.29f, Face = 0.25f, Recess = 0.012f, Edge = 0.022f;
        var bevel = Vector2.Normalize(new Vector2(T - Edge, R - Rim)); // normal of the rim's chamfer
        var gold = Palette.CoinGold; var light = Palette.CoinGoldLight; var dark = Palette.CoinGoldDark;
        // The profile runs from the centre of the back face (-z) round the edge to the centre of the front (+z):
        // a recessed face, a raised bright rim with a chamfer, and the darker milled edge.
        ReadOnlySpan<LatheStation> profile =
        [
            new(0f, -T + Recess, 0f, -1f, gold), new(Face, -T + Recess, 0f, -1f, gold),
            new(Face, -T + Recess, -1f, 0f, dark), new(Face, -T, -1f, 0f, dark),
            new(Face, -T, 0f, -1f, light), new(Rim, -T, 0f, -1f, light),
            new(Rim, -T, bevel.X, -bevel.Y, light), new(R, -Edge, bevel.X, -bevel.Y, light),
            new(R, -Edge, 1f, 0f, dark), new(R, Edge, 1f, 0f, dark),
            new(R, Edge, bevel.X, bevel.Y, light), new(Rim, T, bevel.X, bevel.Y, light),
            new(Rim, T, 0f, 1f, light), new(Face, T, 0f, 1f, light),
            new(Face, T, -1f, 0f, dark), new(Face, T - Recess, -1f, 0f, dark),
            new(Face, T - Recess, 0f, 1f, gold), new(0f, T - Recess, 0f, 1f, gold),
        ];
        var b = new MeshBuilder();
        b.AddLathe(Vector3.Zero, Axis.Z, profile, 32, gold);
        return b.Build("Coin");
    }

    static Mesh BuildBullet()
    {
        const int Rings = 4;
        const float R = BulletRadius, Body = BulletLength * 0.5f - BulletRadius;
        var profile = new LatheStation[2 * (Rings + 1)];
        for (int k = 0; k <= Rings; k++)
        {
            float phi = MathF.PI * 0.5f * k / Rings; // 0 at the tip, 90 degrees where the round end meets the body
            float nr = MathF.Sin(phi), na = MathF.Cos(phi);
            var tail = Color.Lerp(Palette.BulletGlow, Palette.BulletCore, 0.5f * k / Rings);
            var nose = Color.Lerp(Palette.BulletCore, Palette.BulletGlow, 0.5f * k / Rings);
            profile[k] = new LatheStation(R * nr, -Body - R * na, nr, -na, tail);
            profile[profile.Length - 1 - k] = new LatheStation(R * nr, Body + R * na, nr, na, nose);
        }
        var b = new MeshBuilder();
        b.AddLathe(Vector3.Zero, Axis.Z, profile, 16, Palette.BulletCore);
        return b.Build("Bullet");
    }
}
