using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Where two turned boxes touch. The separating-axis test over the six face normals and the nine
/// edge crossings finds the direction in which the boxes overlap least (or are apart most). When
/// that is a face, the touching face of the other box is clipped to the face's rectangle, giving
/// up to four points spread over the contact patch (a box lying on another gets a stable footing);
/// when it is an edge crossing, the closest points of the two edges give one point.
/// Pairs farther apart than the margin give nothing.
/// </summary>
// Its scratch buffers are written before they are read, so they need no clearing on each call.
[SkipLocalsInit]
internal static class BoxManifold
{
    public const int MaxPoints = 4;

    /// <summary>A result with no points because the boxes are apart and parting everywhere (see <see cref="Collide"/>): true now, not for long.</summary>
    public const byte Parting = 3;

    /// <summary>
    /// Finds the contact points of a and b within <paramref name="margin"/>; returns how many, with
    /// the normal pointing from b towards a, and whose face the normal is (0: a's, 1: b's, 2: an edge of each).
    /// Touching faces that are apart and move apart faster than <paramref name="partingSpeed"/>
    /// at every point give nothing (<paramref name="reference"/> is then <see cref="Parting"/>),
    /// without the work of finding the points that would be left out anyway.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Collide(in BodyState a, in BodyState b, float margin, Span<ContactPoint> points, out Vector3 normal, out byte reference,
        float partingSpeed = float.PositiveInfinity)
    {
        normal = Vector3.UnitY;
        reference = 0;
        var d = b.Com - a.Com;
        // Farther apart than the spheres around them: nothing to look at.
        float reach = a.Radius + b.Radius + margin;
        if (d.LengthSquared() > reach * reach) return 0;
        // Everything in a's axes: r[i, j] = a's axis i · b's axis j, t = the centres' offset.
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        Span<float> t = stackalloc float[3];
        Span<float> ha = stackalloc float[3];
        Span<float> hb = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, b.Axis(j));
                r[3 * i + j] = v;
                // A little slack, so nearly parallel edges do not give a false separating axis.
                ar[3 * i + j] = MathF.Abs(v) + 1e-6f;
            }
            t[i] = Vector3.Dot(d, ai);
            ha[i] = a.HalfOf(i);
            hb[i] = b.HalfOf(i);
        }

        float faceA = float.NegativeInfinity, faceB = float.NegativeInfinity, edge = float.NegativeInfinity;
        int axisA = 0, axisB = 0, edgeI = 0, edgeJ = 0;
        for (int i = 0; i < 3; i++)
        {
            float sep = MathF.Abs(t[i]) - ha[i] - (hb[0] * ar[3 * i] + hb[1] * ar[3 * i + 1] + hb[2] * ar[3 * i + 2]);
            if (sep > margin) return 0;
            if (sep > faceA) { faceA = sep; axisA = i; }
        }
        for (int j = 0; j < 3; j++)
        {
            float tb = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            float sep = MathF.Abs(tb) - hb[j] - (ha[0] * ar[j] + ha[1] * ar[3 + j] + ha[2] * ar[6 + j]);
            if (sep > margin) return 0;
            if (sep > faceB) { faceB = sep; axisB = j; }
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float cos = r[3 * i + j];
                float len = MathF.Sqrt(MathF.Max(1f - cos * cos, 0f));
                // Parallel edges: the face axes already cover this direction.
                if (len < 1e-3f) continue;
                float ra = ha[i1] * ar[3 * i2 + j] + ha[i2] * ar[3 * i1 + j];
                float rb = hb[j1] * ar[3 * i + j2] + hb[j2] * ar[3 * i + j1];
                float dist = MathF.Abs(t[i2] * r[3 * i1 + j] - t[i1] * r[3 * i2 + j]);
                float sep = (dist - ra - rb) / len;
                if (sep > margin) return 0;
                if (sep > edge) { edge = sep; edgeI = i; edgeJ = j; }
            }
        }

        // Faces are preferred over edges, and a's faces over b's, unless the other is clearly
        // better: the choice then stays the same from one step to the next and piles stay calm.
        float tolerance = MathF.Max(0.02f * MathF.Min(MinHalf(a), MinHalf(b)), 1e-5f);
        bool useB = faceB > faceA + tolerance;
        float face = useB ? faceB : faceA;
        if (edge > face + tolerance)
        {
            reference = 2;
            return EdgeContact(a, b, d, edgeI, edgeJ, edge, points, out normal);
        }
        reference = useB ? (byte)1 : (byte)0;
        int count = useB
            ? FaceContact(b, a, -d, axisB, margin, partingSpeed, points, out normal, flip: false)
            : FaceContact(a, b, d, axisA, margin, partingSpeed, points, out normal, flip: true);
        if (count < 0)
        {
            reference = Parting;
            return 0;
        }
        return count;
    }

    static float MinHalf(in BodyState s) => MathF.Min(s.Half.X, MathF.Min(s.Half.Y, s.Half.Z));

    /// <summary>
    /// The face of <paramref name="r"/> along axis k that looks at <paramref name="inc"/> is the
    /// reference; the face of inc that looks back is clipped to it. d runs from r to inc.
    /// The normal from r to inc is flipped when r is the first box of the pair.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int FaceContact(in BodyState r, in BodyState inc, Vector3 d, int k, float margin, float partingSpeed,
        Span<ContactPoint> points, out Vector3 normal, bool flip)
    {
        var axis = r.Axis(k);
        var n = Vector3.Dot(d, axis) >= 0f ? axis : -axis;
        normal = flip ? -n : n;
        var center = r.Com + n * r.HalfOf(k);
        int k1 = (k + 1) % 3, k2 = (k + 2) % 3;
        var t1 = r.Axis(k1);
        var t2 = r.Axis(k2);
        float h1 = r.HalfOf(k1), h2 = r.HalfOf(k2);

        // The incident face: the face of inc whose normal points most against n.
        int j = 0;
        float best = -1f;
        for (int i = 0; i < 3; i++)
        {
            float dot = MathF.Abs(Vector3.Dot(inc.Axis(i), n));
            if (dot > best) { best = dot; j = i; }
        }
        var uj = inc.Axis(j);
        var faceCenter = inc.Com + (Vector3.Dot(uj, n) > 0f ? -uj : uj) * inc.HalfOf(j);
        int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
        var e1 = inc.Axis(j1) * inc.HalfOf(j1);
        var e2 = inc.Axis(j2) * inc.HalfOf(j2);
        if (AllParting(r, inc, n, center, faceCenter, e1, e2, partingSpeed)) return -1;

        // The face's corners in the reference face's frame: (along t1, along t2, height above it).
        Span<Vector3> poly = stackalloc Vector3[8];
        Span<Vector3> scratch = stackalloc Vector3[8];
        poly[0] = ToFrame(faceCenter + e1 + e2, center, t1, t2, n);
        poly[1] = ToFrame(faceCenter - e1 + e2, center, t1, t2, n);
        poly[2] = ToFrame(faceCenter - e1 - e2, center, t1, t2, n);
        poly[3] = ToFrame(faceCenter + e1 - e2, center, t1, t2, n);
        int count = 4;
        count = Clip(poly, count, scratch, 0, 1f, h1);
        count = Clip(scratch, count, poly, 0, -1f, h1);
        count = Clip(poly, count, scratch, 1, 1f, h2);
        count = Clip(scratch, count, poly, 1, -1f, h2);
        count = DropRepeats(poly, count, 1e-3f * (h1 + h2));

        // Keep the corners within the margin; of more than four, the ones farthest out along the
        // four diagonals, which span the patch.
        int kept = 0;
        Span<int> pick = stackalloc int[MaxPoints];
        if (count > MaxPoints)
        {
            for (int diag = 0; diag < MaxPoints; diag++)
            {
                float sx = (diag & 1) == 0 ? 1f : -1f, sy = (diag & 2) == 0 ? 1f : -1f;
                int bestIndex = -1;
                float bestScore = float.NegativeInfinity;
                for (int i = 0; i < count; i++)
                {
                    if (poly[i].Z > margin) continue;
                    float score = sx * poly[i].X + sy * poly[i].Y;
                    if (score > bestScore) { bestScore = score; bestIndex = i; }
                }
                if (bestIndex < 0 || pick[..kept].Contains(bestIndex)) continue;
                pick[kept++] = bestIndex;
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
                if (poly[i].Z <= margin) pick[kept++] = i;
        }
        for (int i = 0; i < kept; i++)
        {
            var p = poly[pick[i]];
            points[i].Position = center + t1 * p.X + t2 * p.Y + n * p.Z;
            points[i].Separation = p.Z;
        }
        return kept;
    }

    /// <summary>
    /// Whether every corner of the incident face is above the reference face and moves away from it
    /// faster than <paramref name="partingSpeed"/>. Height and speed along the normal change in step
    /// with the place on the face, so every point of the patch then is apart and parting too.
    /// </summary>
    static bool AllParting(in BodyState r, in BodyState inc, Vector3 n, Vector3 center, Vector3 faceCenter, Vector3 e1, Vector3 e2, float partingSpeed)
    {
        if (!float.IsFinite(partingSpeed)) return false;
        for (int corner = 0; corner < 4; corner++)
        {
            var p = faceCenter + ((corner & 1) == 0 ? e1 : -e1) + ((corner & 2) == 0 ? e2 : -e2);
            if (Vector3.Dot(p - center, n) <= 0f) return false;
            var v = inc.V + Vector3.Cross(inc.W, p - inc.Com) - r.V - Vector3.Cross(r.W, p - r.Com);
            if (Vector3.Dot(v, n) <= partingSpeed) return false;
        }
        return true;
    }

    /// <summary>
    /// Removes corners that repeat their neighbour, as clipping leaves when the faces only touch
    /// along an edge or at a corner (boxes side by side), so such a touch gives one or two points.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int DropRepeats(Span<Vector3> poly, int count, float tolerance)
    {
        int n = 0;
        float t2 = tolerance * tolerance;
        for (int i = 0; i < count; i++)
        {
            var p = poly[i];
            if (n > 0 && Near(poly[n - 1], p, t2)) continue;
            poly[n++] = p;
        }
        while (n > 1 && Near(poly[n - 1], poly[0], t2)) n--;
        return n;
    }

    static bool Near(Vector3 p, Vector3 q, float t2)
    {
        float dx = p.X - q.X, dy = p.Y - q.Y;
        return dx * dx + dy * dy <= t2;
    }

    static Vector3 ToFrame(Vector3 p, Vector3 center, Vector3 t1, Vector3 t2, Vector3 n)
    {
        var q = p - center;
        return new Vector3(Vector3.Dot(q, t1), Vector3.Dot(q, t2), Vector3.Dot(q, n));
    }

    /// <summary>Keeps the part of the polygon where sign × coordinate ≤ limit (coordinate 0: x, 1: y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Clip(Span<Vector3> input, int count, Span<Vector3> output, int coord, float sign, float limit)
    {
        int n = 0;
        if (count == 0) return 0;
        var prev = input[count - 1];
        float prevDist = sign * (coord == 0 ? prev.X : prev.Y) - limit;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float curDist = sign * (coord == 0 ? cur.X : cur.Y) - limit;
            if ((prevDist <= 0f) != (curDist <= 0f) && n < output.Length)
                output[n++] = Vector3.Lerp(prev, cur, prevDist / (prevDist - curDist));
            if (curDist <= 0f && n < output.Length) output[n++] = cur;
            prev = cur;
            prevDist = curDist;
        }
        return n;
    }

    /// <summary>Edge i of a against edge j of b: one point halfway between their closest points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int EdgeContact(in BodyState a, in BodyState b, Vector3 d, int i, int j, float separation,
        Span<ContactPoint> points, out Vector3 normal)
    {
        var n = Vector3.Normalize(Vector3.Cross(a.Axis(i), b.Axis(j)));
        if (Vector3.Dot(d, n) < 0f) n = -n;
        normal = -n;
        // The edge of a that sticks out most towards b, and the edge of b that sticks out most towards a.
        var pa = a.Com;
        var pb = b.Com;
        for (int k = 0; k < 3; k++)
        {
            if (k != i) pa += a.Axis(k) * (Vector3.Dot(a.Axis(k), n) >= 0f ? a.HalfOf(k) : -a.HalfOf(k));
            if (k != j) pb += b.Axis(k) * (Vector3.Dot(b.Axis(k), n) >= 0f ? -b.HalfOf(k) : b.HalfOf(k));
        }
        var da = a.Axis(i);
        var db = b.Axis(j);
        float la = a.HalfOf(i), lb = b.HalfOf(j);
        var r = pa - pb;
        float cos = Vector3.Dot(da, db), c = Vector3.Dot(da, r), f = Vector3.Dot(db, r);
        float denom = 1f - cos * cos;
        float s = denom > 1e-6f ? Math.Clamp((cos * f - c) / denom, -la, la) : 0f;
        float t = Math.Clamp(cos * s + f, -lb, lb);
        s = Math.Clamp(cos * t - c, -la, la);
        points[0].Position = 0.5f * (pa + da * s + pb + db * t);
        points[0].Separation = separation;
        return 1;
    }
}
