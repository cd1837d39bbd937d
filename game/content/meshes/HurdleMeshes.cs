using System.Numerics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// A hurdle's gates and the line it stands on. A hurdle gate is a narrower booster gate — 2.2
/// wide, so two fit side by side across the track — with striped orange-and-white pillars and an
/// orange top bar; standing on y = 0, centred on its origin in x and z. Its panel is white, so the
/// material colour (green or red) shows as is. The line is a flat hazard stripe across the track.
/// </summary>
public static class HurdleMeshes
{
    public const float Width = 2.2f;
    public const float Height = 2.4f;
    const float Pillar = 0.22f;
    const float Bar = 0.26f;
    const int Bands = 5;

    /// <summary>Size of the panel: it spans the opening between the pillars.</summary>
    public static readonly Vector3 PanelSize = new(1.8f, 2.0f, 0.05f);
    public static readonly Vector3 PanelCenter = new(0f, 1.14f, 0f);
    /// <summary>The stripe across the track: as wide as the road between its rails, a hair above it.</summary>
    public static readonly Vector3 LineSize = new(4.5f, 0.04f, 0.5f);

    static readonly Lazy<Mesh> frame = new(BuildFrame);
    static readonly Lazy<Mesh> panel = new(BuildPanel);
    static readonly Lazy<Mesh> line = new(BuildLine);

    public static Mesh Frame => frame.Value;
    public static Mesh Panel => panel.Value;
    public static Mesh Line => line.Value;

    static Mesh BuildFrame()
    {
        var b = new MeshBuilder();
        const float Foot = 0.3f;
        float x = Width * 0.5f - Foot * 0.5f;
        float pillarHeight = Height - Bar * 0.5f;
        float band = pillarHeight / Bands;
        for (int side = -1; side <= 1; side += 2)
        {
            // Painted bands like a race hurdle's posts; the joints hide under the slight rounding.
            for (int k = 0; k < Bands; k++)
                b.AddRoundedBox(new Vector3(side * x, band * (k + 0.5f), 0f), new Vector3(Pillar, band, Pillar), 0.06f, 2,
                    k % 2 == 0 ? Palette.Accent : Palette.GateFrame);
            b.AddBeveledBox(new Vector3(side * x, 0.06f, 0f), new Vector3(Foot, 0.12f, 0.36f), 0.03f, Palette.AccentShadow);
        }
        b.AddRoundedBox(new Vector3(0f, Height - Bar * 0.5f, 0f), new Vector3(Width, Bar, Bar), 0.1f, 3, Palette.Accent);
        return b.Build("HurdleFrame");
    }

    static Mesh BuildPanel()
    {
        var b = new MeshBuilder();
        b.AddBox(PanelCenter, PanelSize, Color.White);
        return b.Build("HurdlePanel");
    }

    static Mesh BuildLine()
    {
        const int Blocks = 9;
        var b = new MeshBuilder();
        float w = LineSize.X / Blocks;
        for (int i = 0; i < Blocks; i++)
            b.AddBox(new Vector3(-LineSize.X * 0.5f + w * (i + 0.5f), LineSize.Y * 0.5f, 0f), new Vector3(w, LineSize.Y, LineSize.Z),
                i % 2 == 0 ? Palette.Accent : Palette.Outline);
        return b.Build("HurdleLine");
    }
}
