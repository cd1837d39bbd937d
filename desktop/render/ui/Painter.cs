using System.Numerics;
using Raylib_cs;
using Tallyshot.Desktop.Render.Text;
using Tallyshot.Desktop.Render.World;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Ui;

/// <summary>
/// Fills shapes as triangles in the current 2D frame (y down), all from the atlas' white
/// block, so they batch with the text around them: rectangles with round corners, circles,
/// rings and arcs, thick lines. Colours are set per shape; vertices go straight to the batch.
/// </summary>
internal sealed class Painter
{
    readonly FontAtlas atlas;

    public Painter(FontAtlas atlas) => this.atlas = atlas;

    public FontAtlas Atlas => atlas;

    /// <summary>Starts a run of triangles on the atlas.</summary>
    public void Begin()
    {
        // In this order: starting a run of another kind resets the batch's texture to its default.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(atlas.TextureId);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Plain filled shapes from here on, in this colour.</summary>
    public void Fill(RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var w = atlas.WhiteUv;
        Rlgl.TexCoord2f(w.X, w.Y);
    }

    /// <summary>Text (its fill or its outline) from here on, in this colour; glyphs bring their own texture coordinates.</summary>
    public static void Glyphs(RlColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    /// <summary>The texture shift that makes glyphs an outline covering texels within <paramref name="widthTexels"/> of the glyph.</summary>
    public static float OutlineShift(float widthTexels) =>
        FlatShader.OutlineShift(1f - Math.Clamp(widthTexels, 0f, FontAtlas.Padding) / FontAtlas.Padding);

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y);
    }

    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public static void Rect(float x, float y, float w, float h) =>
        Quad(new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y));

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/>, as a fan round its centre.</summary>
    public static void RoundedRect(float x, float y, float w, float h, float radius, int segments)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (radius <= 0.01f || segments < 1) { Rect(x, y, w, h); return; }
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        // Corner centres clockwise from the top left (y down), each sweeping a quarter turn.
        Span<Vector2> corners = stackalloc Vector2[4]
        {
            new(x + radius, y + radius), new(x + w - radius, y + radius),
            new(x + w - radius, y + h - radius), new(x + radius, y + h - radius),
        };
        var first = default(Vector2); var prev = default(Vector2);
        bool started = false;
        for (int c = 0; c < 4; c++)
        {
            float start = MathF.PI + c * MathF.PI * 0.5f;
            for (int i = 0; i <= segments; i++)
            {
                float a = start + i * (MathF.PI * 0.5f / segments);
                var p = new Vector2(corners[c].X + MathF.Cos(a) * radius, corners[c].Y + MathF.Sin(a) * radius);
                if (started) Triangle(centre, prev, p);
                else { first = p; started = true; }
                prev = p;
            }
        }
        Triangle(centre, prev, first);
    }

    /// <summary>
    /// A band of <paramref name="thick"/> round the outside of a rounded rectangle (y down): its
    /// straight sides, and a quarter ring at each corner that follows the corner's curve.
    /// </summary>
    public static void RoundedFrame(float x, float y, float w, float h, float radius, float thick, int segments)
    {
        if (!(thick > 0f) || !(w > 0f) || !(h > 0f)) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        float r2 = radius * 2f;
        Rect(x + radius, y - thick, w - r2, thick);
        Rect(x + radius, y + h, w - r2, thick);
        Rect(x - thick, y + radius, thick, h - r2);
        Rect(x + w, y + radius, thick, h - r2);
        Ring(new Vector2(x + radius, y + radius), radius, radius + thick, 180f, 270f, segments);
        Ring(new Vector2(x + w - radius, y + radius), radius, radius + thick, 270f, 360f, segments);
        Ring(new Vector2(x + w - radius, y + h - radius), radius, radius + thick, 0f, 90f, segments);
        Ring(new Vector2(x + radius, y + h - radius), radius, radius + thick, 90f, 180f, segments);
    }

    public static void Circle(Vector2 c, float r, int segments) => Ring(c, 0f, r, 0f, 360f, segments);

    /// <summary>A ring (or with inner radius 0 a disc) between two angles in degrees, 0 to the right and growing clockwise (y down).</summary>
    public static void Ring(Vector2 c, float inner, float outer, float fromDegrees, float toDegrees, int segments)
    {
        if (outer <= 0f || segments < 1) return;
        float a0 = fromDegrees * MathF.PI / 180f, step = (toDegrees - fromDegrees) * MathF.PI / 180f / segments;
        var o0 = new Vector2(c.X + MathF.Cos(a0) * outer, c.Y + MathF.Sin(a0) * outer);
        var i0 = new Vector2(c.X + MathF.Cos(a0) * inner, c.Y + MathF.Sin(a0) * inner);
        for (int s = 1; s <= segments; s++)
        {
            float a = a0 + s * step;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            var o1 = new Vector2(c.X + cos * outer, c.Y + sin * outer);
            if (inner <= 0f) Triangle(c, o0, o1);
            else
            {
                var i1 = new Vector2(c.X + cos * inner, c.Y + sin * inner);
                Quad(i0, o0, o1, i1);
                i0 = i1;
            }
            o0 = o1;
        }
    }

    /// <summary>A straight band of <paramref name="thick"/> from a to b.</summary>
    public static void Line(Vector2 a, Vector2 b, float thick)
    {
        var d = b - a;
        float len = d.Length();
        if (len <= 1e-5f) return;
        var n = new Vector2(-d.Y, d.X) * (thick * 0.5f / len);
        Quad(a + n, a - n, b - n, b + n);
    }

    /// <summary>A thick line with round ends.</summary>
    public static void Stroke(Vector2 a, Vector2 b, float thick, int capSegments)
    {
        Line(a, b, thick);
        Circle(a, thick * 0.5f, capSegments);
        Circle(b, thick * 0.5f, capSegments);
    }

    /// <summary>Segments a curve of this radius on screen needs to look round.</summary>
    public static int SegmentsFor(float radiusPixels, int max) => Math.Clamp((int)(radiusPixels / 2.5f) + 3, 3, max);
}
