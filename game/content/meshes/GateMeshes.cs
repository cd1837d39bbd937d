using System.Numerics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// The booster gate the token runs through: 2.6 wide, 2.4 high, standing on y = 0 and centred on
/// its origin in x and z, thin along z. The frame (two round-edged pillars on small feet and a top
/// bar) is white and light grey; the panel fills the opening and is white, so its material colour
/// (green for a good gate, red for a bad one) shows as is.
/// </summary>
public static class GateMeshes
{
    public const float Width = 2.6f;
    public const float Height = 2.4f;
    const float Pillar = 0.22f;
    const float Bar = 0.26f;

    /// <summary>Size of the panel: it spans the opening between the pillars.</summary>
    public static readonly Vector3 PanelSize = new(2.2f, 2.0f, 0.05f);
    /// <summary>Centre of the panel in the gate's frame.</summary>
    public static readonly Vector3 PanelCenter = new(0f, 0.14f + 1.0f, 0f);

    static readonly Lazy<Mesh> frame = new(BuildFrame);
    static readonly Lazy<Mesh> panel = new(BuildPanel);

    public static Mesh Frame => frame.Value;
    public static Mesh Panel => panel.Value;

    static Mesh BuildFrame()
    {
        var b = new MeshBuilder();
        const float Foot = 0.3f;
        float x = Width * 0.5f - Foot * 0.5f; // the feet reach the gate's outer edge; the panel tucks into the pillars
        float pillarHeight = Height - Bar * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            b.AddRoundedBox(new Vector3(side * x, pillarHeight * 0.5f, 0f), new Vector3(Pillar, pillarHeight, Pillar), 0.1f, 3, Palette.GateFrame);
            b.AddBeveledBox(new Vector3(side * x, 0.06f, 0f), new Vector3(Foot, 0.12f, 0.36f), 0.03f, Palette.GateFrameShade);
        }
        b.AddRoundedBox(new Vector3(0f, Height - Bar * 0.5f, 0f), new Vector3(Width, Bar, Bar), 0.1f, 3, Palette.GateFrame);
        return b.Build("GateFrame");
    }

    static Mesh BuildPanel()
    {
        var b = new MeshBuilder();
        b.AddBox(PanelCenter, PanelSize, Color.White);
        return b.Build("GatePanel");
    }
}
