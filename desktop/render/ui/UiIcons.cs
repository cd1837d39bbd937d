/*
 * Builds each icon from the triangles, bands, rings and discs that Painter emits, measured as
 * fractions of the side so it scales as one. Draw works out how many segments curves need, sets
 * the colour, then picks the shapes by icon, passing the longer ones to a helper. The colour is
 * state of the draw batch, so most helpers take no painter and rely on Draw having set it; Coin
 * sets its own. Calls belong between Painter.Begin and Painter.End, since only vertices, colours
 * and texture coordinates are sent from here.
 */
using System.Numerics;
using Tallyshot.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Tallyshot.Desktop.Render.Ui;

/// <summary>
/// The interface's little pictures, drawn from simple shapes in the current 2D frame (y down):
/// each fits a square of side <c>s</c> around its centre <c>c</c>.
/// </summary>
internal static class UiIcons
{
    /// <summary>
    /// The coin's own colours have full alpha, so WithAlpha turns them into exactly the alpha
    /// passed in.
    /// </summary>
    static readonly RlColor Gold = new(255, 200, 61, 255);
    static readonly RlColor GoldEdge = new(227, 155, 27, 255);
    static readonly RlColor GoldRing = new(235, 166, 30, 255);

    /// <param name="pixels">Window pixels per unit of the frame, for how finely curves are cut.</param>
    public static void Draw(Painter p, UIIcon icon, Vector2 c, float s, RlColor col, float pixels)
    {
        // Segments for a full turn, from 6 to 96 and even, so halving for small discs is exact. A
        // radius of 50 window pixels gives 50 / 2.5 + 3 = 23, doubled to 46.
        int round = Painter.SegmentsFor(s * 0.5f * pixels, 48) * 2;
        // Sized for a radius of 0.08 of the side, about half the thickness of the bolder strokes;
        // stays within 3 to 12.
        int cap = Painter.SegmentsFor(s * 0.08f * pixels, 12);
        // Leaves before the shared fill: a coin takes only the alpha of the colour given and
        // ignores its red, green and blue.
        if (icon == UIIcon.Coin) { Coin(p, c, s, col.A, round); return; }
        // Must precede the switch, as the shapes below carry no colour. An icon without a case
        // emits no vertices.
        p.Fill(col);
        switch (icon)
        {
            case UIIcon.Play:
                Painter.Triangle(P(c, s, -0.24f, -0.32f), P(c, s, -0.24f, 0.32f), P(c, s, 0.34f, 0f));
                break;
            case UIIcon.Gear: Gear(c, s, round); break;
            case UIIcon.Star: Star(c, s); break;
            case UIIcon.Close:
                Painter.Stroke(P(c, s, -0.3f, -0.3f), P(c, s, 0.3f, 0.3f), 0.16f * s, cap);
                Painter.Stroke(P(c, s, 0.3f, -0.3f), P(c, s, -0.3f, 0.3f), 0.16f * s, cap);
                break;
            case UIIcon.Hand: Hand(c, s, cap); break;
            case UIIcon.Check:
                Painter.Stroke(P(c, s, -0.32f, 0.02f), P(c, s, -0.1f, 0.24f), 0.15f * s, cap);
                Painter.Stroke(P(c, s, -0.1f, 0.24f), P(c, s, 0.34f, -0.24f), 0.15f * s, cap);
                break;
            case UIIcon.Speaker: Speaker(c, s, round); break;
            case UIIcon.Music: Music(c, s, round); break;
            case UIIcon.Vibrate: Vibrate(c, s, cap); break;
            case UIIcon.Bolt: Bolt(c, s); break;
            case UIIcon.Target:
                // Bands and gaps are all 0.1 of the side wide, and the outermost edge just touches
                // the square.
                Painter.Ring(c, 0.4f * s, 0.5f * s, 0f, 360f, round);
                Painter.Ring(c, 0.2f * s, 0.3f * s, 0f, 360f, round);
                Painter.Circle(c, 0.1f * s, round / 2);
                break;
            case UIIcon.Share:
                // Three dots joined: one on the left handing on to two on the right.
                Painter.Stroke(P(c, s, -0.22f, 0f), P(c, s, 0.22f, -0.26f), 0.08f * s, cap);
                Painter.Stroke(P(c, s, -0.22f, 0f), P(c, s, 0.22f, 0.26f), 0.08f * s, cap);
                Painter.Circle(P(c, s, -0.22f, 0f), 0.13f * s, round / 2);
                Painter.Circle(P(c, s, 0.22f, -0.26f), 0.13f * s, round / 2);
                Painter.Circle(P(c, s, 0.22f, 0.26f), 0.13f * s, round / 2);
                break;
            case UIIcon.Plus:
                Painter.Rect(c.X - 0.36f * s, c.Y - 0.1f * s, 0.72f * s, 0.2f * s);
                Painter.Rect(c.X - 0.1f * s, c.Y - 0.36f * s, 0.2f * s, 0.72f * s);
                break;
            case UIIcon.Minus:
                Painter.Rect(c.X - 0.36f * s, c.Y - 0.1f * s, 0.72f * s, 0.2f * s);
                break;
            case UIIcon.Signs:
                // A plus over a minus: the marks that stand beside the colours.
                Painter.Rect(c.X - 0.4f * s, c.Y - 0.29f * s, 0.4f * s, 0.12f * s);
                // Crosses the bar above at (-0.2, -0.23), the middle of both; the minus below is
                // centred at (0.22, 0.23), nearly opposite.
                Painter.Rect(c.X - 0.26f * s, c.Y - 0.43f * s, 0.12f * s, 0.4f * s);
                Painter.Rect(c.X + 0.02f * s, c.Y + 0.17f * s, 0.4f * s, 0.12f * s);
                // The slash between the two marks, from upper right to lower left.
                Painter.Stroke(P(c, s, 0.3f, -0.36f), P(c, s, -0.3f, 0.36f), 0.07f * s, cap);
                break;
        }
    }

    /// <summary>
    /// Turns fractions of the side, measured from the centre with y down, into frame coordinates:
    /// centre (50, 50), side 100 and (-0.24, -0.32) give (26, 18).
    /// </summary>
    static Vector2 P(Vector2 c, float s, float x, float y) => new(c.X + x * s, c.Y + y * s);

    /// <summary>
    /// The product is computed as an int, so 255 * 255 does not overflow before the division brings
    /// it back to 0 to 255.
    /// </summary>
    static RlColor WithAlpha(RlColor c, byte alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha / 255));

    /// <summary>
    /// Painted back to front: disc, rim, inner ring, highlight. The rim starts at 0.43, inside the
    /// disc's 0.45, so no gap shows between them.
    /// </summary>
    static void Coin(Painter p, Vector2 c, float s, byte alpha, int round)
    {
        p.Fill(WithAlpha(Gold, alpha));
        Painter.Circle(c, 0.45f * s, round);
        p.Fill(WithAlpha(GoldEdge, alpha));
        Painter.Ring(c, 0.43f * s, 0.5f * s, 0f, 360f, round);
        p.Fill(WithAlpha(GoldRing, alpha));
        Painter.Ring(c, 0.26f * s, 0.32f * s, 0f, 360f, round);
        // The highlight keeps three quarters of the coin's alpha, so 255 becomes 191, and fades
        // along with it.
        p.Fill(new RlColor((byte)255, (byte)255, (byte)255, (byte)(alpha * 3 / 4)));
        Painter.Circle(P(c, s, -0.17f, -0.17f), 0.06f * s, 10);
    }

    static void Gear(Vector2 c, float s, int round)
    {
        // Half a tooth's width. With teeth reaching 0.49, their outer corners lie about 0.498 from
        // the centre, still inside the square.
        float half = 0.09f * s;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X) * half;
            var inner = c + dir * 0.3f * s; var outer = c + dir * 0.49f * s;
            Painter.Quad(inner - side, outer - side, outer + side, inner + side);
        }
        // The body runs out to 0.36, past the tooth roots at 0.3, which joins them to it; the hole
        // within 0.14 stays open.
        Painter.Ring(c, 0.14f * s, 0.36f * s, 0f, 360f, round);
    }

    /// <summary>
    /// Ten triangles round the centre, 36 degrees each, with the rim alternating between tips at
    /// 0.5 and notches at 0.21. The first runs from the top tip at -90 degrees to the notch at -54,
    /// and the last closes on the top tip again.
    /// </summary>
    static void Star(Vector2 c, float s)
    {
        for (int i = 0; i < 10; i++)
        {
            float a0 = -MathF.PI / 2f + i * MathF.PI / 5f, a1 = a0 + MathF.PI / 5f;
            float r0 = (i % 2 == 0 ? 0.5f : 0.21f) * s, r1 = (i % 2 == 0 ? 0.21f : 0.5f) * s;
            Painter.Triangle(c, new Vector2(c.X + MathF.Cos(a0) * r0, c.Y + MathF.Sin(a0) * r0), new Vector2(c.X + MathF.Cos(a1) * r1, c.Y + MathF.Sin(a1) * r1));
        }
    }

    static void Hand(Vector2 c, float s, int cap)
    {
        // A hand pointing up: the index finger, the palm with the folded fingers, the thumb.
        Painter.Stroke(P(c, s, -0.02f, -0.4f), P(c, s, -0.02f, 0.05f), 0.17f * s, cap);
        // Its top at -0.06 lies above the finger's lower end at 0.05, so the two merge; the thumb
        // likewise starts inside the palm.
        Painter.RoundedRect(c.X - 0.12f * s, c.Y - 0.06f * s, 0.42f * s, 0.54f * s, 0.14f * s, cap);
        Painter.Stroke(P(c, s, -0.1f, 0.22f), P(c, s, -0.3f, 0.02f), 0.14f * s, cap);
    }

    static void Speaker(Vector2 c, float s, int round)
    {
        Painter.Rect(c.X - 0.42f * s, c.Y - 0.13f * s, 0.2f * s, 0.26f * s);
        // The cone starts 0.02 left of the box's right edge, so no seam opens between them.
        Painter.Quad(P(c, s, -0.24f, -0.13f), P(c, s, -0.24f, 0.13f), P(c, s, 0.0f, 0.34f), P(c, s, 0.0f, -0.34f));
        var o = P(c, s, 0.02f, 0f);
        // Angle 0 points right, so -50 to 50 opens away from the cone. A quarter of the full
        // turn's segments plus 2 suits the 100 degree arc.
        Painter.Ring(o, 0.14f * s, 0.2f * s, -50f, 50f, round / 4 + 2);
        Painter.Ring(o, 0.28f * s, 0.34f * s, -50f, 50f, round / 4 + 2);
    }

    static void Music(Vector2 c, float s, int round)
    {
        Painter.Circle(P(c, s, -0.22f, 0.27f), 0.13f * s, round / 2);
        Painter.Circle(P(c, s, 0.24f, 0.19f), 0.13f * s, round / 2);
        // Each stem ends at the height of its note head's centre and overlaps the head's right
        // side.
        Painter.Rect(c.X - 0.15f * s, c.Y - 0.3f * s, 0.07f * s, 0.57f * s);
        Painter.Rect(c.X + 0.31f * s, c.Y - 0.38f * s, 0.07f * s, 0.57f * s);
        // Spans from the first stem's left edge to the second's right edge, rising by 0.08 just as
        // the second note sits 0.08 higher.
        Painter.Line(P(c, s, -0.15f, -0.25f), P(c, s, 0.38f, -0.33f), 0.13f * s);
    }

    static void Vibrate(Vector2 c, float s, int cap)
    {
        // The phone's frame as four bands, its screen left open.
        float t = 0.07f * s, x = c.X - 0.16f * s, y = c.Y - 0.32f * s, w = 0.32f * s, h = 0.64f * s;
        Painter.Rect(x, y, w, t); Painter.Rect(x, y + h - t, w, t);
        Painter.Rect(x, y, t, h); Painter.Rect(x + w - t, y, t, h);
        float line = 0.055f * s;
        // Runs for -1 and 1 only, mirroring the zigzag from one side of the phone to the other.
        for (int side = -1; side <= 1; side += 2)
        {
            float x0 = side * 0.28f, x1 = side * 0.38f;
            Painter.Stroke(P(c, s, x0, -0.2f), P(c, s, x1, -0.07f), line, cap);
            Painter.Stroke(P(c, s, x1, -0.07f), P(c, s, x0, 0.07f), line, cap);
            Painter.Stroke(P(c, s, x0, 0.07f), P(c, s, x1, 0.2f), line, cap);
        }
    }

    /// <summary>
    /// The six corners mirror each other through the centre, as a does d. The outline bends inwards
    /// at cc and f, so the four triangles all share cc, from which the whole shape can be covered
    /// without spilling outside it.
    /// </summary>
    static void Bolt(Vector2 c, float s)
    {
        var a = P(c, s, 0.14f, -0.5f); var b = P(c, s, -0.28f, 0.07f); var cc = P(c, s, -0.02f, 0.07f);
        var d = P(c, s, -0.14f, 0.5f); var e = P(c, s, 0.28f, -0.07f); var f = P(c, s, 0.02f, -0.07f);
        Painter.Triangle(a, b, cc);
        Painter.Triangle(a, cc, f);
        Painter.Triangle(cc, d, e);
        Painter.Triangle(cc, e, f);
    }
}
