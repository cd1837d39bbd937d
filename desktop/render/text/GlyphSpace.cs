using System.Numerics;
using Raylib_cs;

namespace Tallyshot.Desktop.Render.Text;

/// <summary>Where text coordinates (x right, y down) go: the current 2D frame as they are, or a plane in the world.</summary>
internal readonly struct GlyphSpace
{
    readonly bool world;
    readonly Vector3 origin, right, down;

    GlyphSpace(bool world, Vector3 origin, Vector3 right, Vector3 down)
    {
        this.world = world; this.origin = origin; this.right = right; this.down = down;
    }

    public static GlyphSpace Flat => default;

    /// <summary>A plane through <paramref name="origin"/> spanned by two world directions, one output unit long each.</summary>
    public static GlyphSpace InWorld(Vector3 origin, Vector3 right, Vector3 down) => new(true, origin, right, down);

    public void Vertex(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        if (!world) { Rlgl.Vertex2f(x, y); return; }
        var p = origin + right * x + down * y;
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
