using System.Numerics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// The finish arch that stands across the track at the top of the end zone: two posts just
/// outside the rails and a checkered banner between them, its bottom on the road (y = 0),
/// centred on its origin in x and z.
/// </summary>
public static class FinishMeshes
{
    public const float PostSpan = 5.7f;
    public const float Height = 3.6f;
    public const float BannerHeight = 0.8f;
    const float Post = 0.32f, Depth = 0.3f, Square = 0.4f;

    static readonly Lazy<Mesh> arch = new(BuildArch);

    public static Mesh Arch => arch.Value;

    static Mesh BuildArch()
    {
        var b = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * PostSpan * 0.5f;
            b.AddBeveledBox(new Vector3(x, Height * 0.5f, 0f), new Vector3(Post, Height, Post), 0.05f, Palette.GateFrame);
            b.AddBeveledBox(new Vector3(x, Height + 0.12f, 0f), new Vector3(Post * 1.5f, 0.24f, Post * 1.5f), 0.05f, Palette.CoinGold);
        }
        float width = PostSpan - Post, bottom = Height - BannerHeight - 0.1f;
        int across = (int)MathF.Round(width / Square), down = (int)MathF.Round(BannerHeight / Square);
        float w = width / across, h = BannerHeight / down;
        for (int i = 0; i < across; i++)
            for (int j = 0; j < down; j++)
            {
                var centre = new Vector3(-width * 0.5f + w * (i + 0.5f), bottom + h * (j + 0.5f), 0f);
                b.AddBox(centre, new Vector3(w, h, Depth), (i + j) % 2 == 0 ? Palette.CheckerDark : Palette.CheckerLight);
            }
        return b.Build("FinishArch");
    }
}
