using System.Numerics;

namespace Tallyshot.Game.Content.Meshes;

/// <summary>
/// Cuts a flat outline with holes into triangles (ear clipping, each hole first joined to the
/// outline by a bridge from its rightmost corner). Used once per glyph when the numerals are
/// built, so it is written for clarity, not speed. Triangles come back counter-clockwise
/// (positive area in x-right, y-up terms).
/// </summary>
public static class PolygonTriangulator
{
    const float Eps = 1e-6f;

    /// <summary>
    /// Triangulates <paramref name="loops"/>: the first is the outline, the rest are holes inside it
    /// (either winding; they are turned as needed). Returns three points per triangle.
    /// </summary>
    public static List<Vector2> Triangulate(IReadOnlyList<Vector2[]> loops)
    {
        ArgumentNullException.ThrowIfNull(loops);
        if (loops.Count == 0) return new List<Vector2>();
        var polygon = Oriented(loops[0], counterClockwise: true);
        var holes = new List<List<Vector2>>();
        for (int h = 1; h < loops.Count; h++) holes.Add(Oriented(loops[h], counterClockwise: false));
        // Bridge the holes that reach furthest right first, so later bridges never cross earlier ones.
        holes.Sort((a, b) => MaxX(b).CompareTo(MaxX(a)));
        foreach (var hole in holes) Bridge(polygon, hole);
        return EarClip(polygon);
    }

    public static float SignedArea(IReadOnlyList<Vector2> loop)
    {
        float area = 0f;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i]; var b = loop[(i + 1) % loop.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    static List<Vector2> Oriented(Vector2[] loop, bool counterClockwise)
    {
        var list = new List<Vector2>(loop);
        if (SignedArea(list) > 0f != counterClockwise) list.Reverse();
        return list;
    }

    static float MaxX(List<Vector2> loop)
    {
        float x = float.MinValue;
        foreach (var p in loop) x = MathF.Max(x, p.X);
        return x;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Joins a hole into the outline with a two-way cut from the hole's rightmost corner to a corner it can see.</summary>
    static void Bridge(List<Vector2> polygon, List<Vector2> hole)
    {
        int m = 0;
        for (int i = 1; i < hole.Count; i++) if (hole[i].X > hole[m].X) m = i;
        var mp = hole[m];

        // Nearest crossing of the ray from the hole's rightmost corner towards +x.
        int edge = -1; float bestX = float.MaxValue;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i]; var b = polygon[(i + 1) % polygon.Count];
            if ((a.Y > mp.Y) == (b.Y > mp.Y)) continue; // does not straddle the ray's line
            float x = a.X + (mp.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x >= mp.X - Eps && x < bestX) { bestX = x; edge = i; }
        }
        if (edge < 0) throw new InvalidOperationException("a hole lies outside its outline");
        var hit = new Vector2(bestX, mp.Y);
        int p = polygon[edge].X > polygon[(edge + 1) % polygon.Count].X ? edge : (edge + 1) % polygon.Count;

        // A reflex corner inside the triangle (hole corner, hit, candidate) would block the view: take the one
        // closest in angle to the ray instead.
        var cand = polygon[p];
        float bestAngle = float.MaxValue;
        int blocker = -1;
        for (int i = 0; i < polygon.Count; i++)
        {
            if (i == p) continue;
            var q = polygon[i];
            if (!Reflex(polygon, i) || !InTriangle(q, mp, hit, cand, inclusive: true) || q == cand) continue;
            var d = q - mp;
            float angle = MathF.Atan2(MathF.Abs(d.Y), d.X);
            if (angle < bestAngle - Eps || (MathF.Abs(angle - bestAngle) <= Eps && d.LengthSquared() < (polygon[blocker] - mp).LengthSquared()))
            {
                bestAngle = angle; blocker = i;
            }
        }
        if (blocker >= 0) p = blocker;

        var joined = new List<Vector2>(polygon.Count + hole.Count + 2);
        for (int i = 0; i <= p; i++) joined.Add(polygon[i]);
        for (int k = 0; k <= hole.Count; k++) joined.Add(hole[(m + k) % hole.Count]);
        joined.Add(polygon[p]);
        for (int i = p + 1; i < polygon.Count; i++) joined.Add(polygon[i]);
        polygon.Clear();
        polygon.AddRange(joined);
    }

    static bool Reflex(List<Vector2> poly, int i)
    {
        var a = poly[(i - 1 + poly.Count) % poly.Count]; var b = poly[i]; var c = poly[(i + 1) % poly.Count];
        return Cross(b - a, c - b) < 0f;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c, bool inclusive)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        if (inclusive)
        {
            bool neg = d1 < -Eps || d2 < -Eps || d3 < -Eps;
            bool pos = d1 > Eps || d2 > Eps || d3 > Eps;
            return !(neg && pos);
        }
        return (d1 > Eps && d2 > Eps && d3 > Eps) || (d1 < -Eps && d2 < -Eps && d3 < -Eps);
    }

    static List<Vector2> EarClip(List<Vector2> polygon)
    {
        var result = new List<Vector2>();
        var ring = new List<Vector2>(polygon);
        int guard = ring.Count * ring.Count + 10;
        while (ring.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < ring.Count && !clipped; k++)
            {
                var a = ring[(k - 1 + ring.Count) % ring.Count]; var b = ring[k]; var c = ring[(k + 1) % ring.Count];
                float turn = Cross(b - a, c - b);
                if (MathF.Abs(turn) <= Eps && (b == a || b == c || Vector2.Dot(b - a, c - b) >= 0f))
                {
                    // A repeated or straight-through corner adds nothing: drop it.
                    ring.RemoveAt(k);
                    clipped = true;
                    continue;
                }
                if (turn <= Eps || !IsEar(ring, k, a, b, c)) continue;
                result.Add(a); result.Add(b); result.Add(c);
                ring.RemoveAt(k);
                clipped = true;
            }
            if (!clipped) throw new InvalidOperationException("the outline could not be cut into triangles");
        }
        if (ring.Count == 3 && Cross(ring[1] - ring[0], ring[2] - ring[1]) > Eps)
        {
            result.Add(ring[0]); result.Add(ring[1]); result.Add(ring[2]);
        }
        return result;
    }

    static bool IsEar(List<Vector2> ring, int k, Vector2 a, Vector2 b, Vector2 c)
    {
        for (int j = 0; j < ring.Count; j++)
        {
            if (j == k || j == (k + 1) % ring.Count || j == (k - 1 + ring.Count) % ring.Count) continue;
            var p = ring[j];
            if (p == a || p == b || p == c) continue; // the other end of a bridge
            if (InTriangle(p, a, b, c, inclusive: true)) return false;
        }
        return true;
    }
}
