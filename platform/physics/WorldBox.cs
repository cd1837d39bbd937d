using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// A collider's box in world space: its centre and three half-edge vectors (turned and scaled;
/// under a non-uniformly scaled, turned parent they may lean, which the overlap test allows),
/// and the axis-aligned bounds around it for the broad phase.
/// </summary>
internal struct WorldBox
{
    public Vector3 Center;
    public Vector3 E0, E1, E2;
    public Vector3 Min, Max;
    /// <summary>Edges along the world axes: the bounds are the box itself, no finer test needed.</summary>
    public bool AxisAligned;

    /// <summary>
    /// How deep two boxes must go into each other to count as overlapping (one millimetre).
    /// Boxes that only touch at a face, like the pieces of an exploded block laid side by side,
    /// do not overlap; the margin also covers float rounding at positions far down the track.
    /// </summary>
    public const float Slop = 1e-3f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static WorldBox From(in Matrix4x4 m, Vector3 localCenter, Vector3 half)
    {
        var r0 = new Vector3(m.M11, m.M12, m.M13);
        var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33);
        WorldBox b;
        b.Center = localCenter.X * r0 + localCenter.Y * r1 + localCenter.Z * r2 + new Vector3(m.M41, m.M42, m.M43);
        b.E0 = r0 * half.X;
        b.E1 = r1 * half.Y;
        b.E2 = r2 * half.Z;
        var a0 = Vector3.Abs(b.E0); var a1 = Vector3.Abs(b.E1); var a2 = Vector3.Abs(b.E2);
        var ext = a0 + a1 + a2;
        b.Min = b.Center - ext;
        b.Max = b.Center + ext;
        float off = a0.Y + a0.Z + a1.X + a1.Z + a2.X + a2.Y;
        b.AxisAligned = off <= 1e-6f * (ext.X + ext.Y + ext.Z);
        return b;
    }

    public readonly bool IsFinite => PhysicsMath.IsFinite(Min) && PhysicsMath.IsFinite(Max);

    /// <summary>Axis-aligned bounds overlap by more than the slop on all three axes.</summary>
    public readonly bool BoundsOverlap(in WorldBox o) =>
        Min.X < o.Max.X - Slop && o.Min.X < Max.X - Slop &&
        Min.Y < o.Max.Y - Slop && o.Min.Y < Max.Y - Slop &&
        Min.Z < o.Max.Z - Slop && o.Min.Z < Max.Z - Slop;

    /// <summary>
    /// Whether the two boxes overlap by more than the slop: the bounds first, then (unless both
    /// boxes are axis-aligned) the separating-axis test over the face normals of both boxes and
    /// the cross products of their edges.
    /// </summary>
    public readonly bool Overlaps(in WorldBox o) =>
        BoundsOverlap(o) && ((AxisAligned && o.AxisAligned) || ShapesOverlap(o));

    /// <summary>The separating-axis test alone, for boxes whose bounds are known to overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly bool ShapesOverlap(in WorldBox o)
    {
        // A turned box in an upright one (a piece lying on the ground, a spinning bundle on its
        // brick) mostly overlaps it deeply: a quick look settles that before the fifteen axes.
        if (o.AxisAligned ? BallInside(o) : AxisAligned && o.BallInside(this)) return true;
        return SeparatingAxesOverlap(o);
    }

    /// <summary>
    /// The separating-axis test over the face normals of both boxes and the cross products of
    /// their edges: no axis on which their shadows are apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly bool SeparatingAxesOverlap(in WorldBox o)
    {
        var d = o.Center - Center;
        // Face normals; for an upright box these point along the edges themselves.
        if (Separates(Vector3.Cross(E1, E2), d, o)) return false;
        if (Separates(Vector3.Cross(E2, E0), d, o)) return false;
        if (Separates(Vector3.Cross(E0, E1), d, o)) return false;
        if (Separates(Vector3.Cross(o.E1, o.E2), d, o)) return false;
        if (Separates(Vector3.Cross(o.E2, o.E0), d, o)) return false;
        if (Separates(Vector3.Cross(o.E0, o.E1), d, o)) return false;
        // Edge against edge.
        if (Separates(Vector3.Cross(E0, o.E0), d, o)) return false;
        if (Separates(Vector3.Cross(E0, o.E1), d, o)) return false;
        if (Separates(Vector3.Cross(E0, o.E2), d, o)) return false;
        if (Separates(Vector3.Cross(E1, o.E0), d, o)) return false;
        if (Separates(Vector3.Cross(E1, o.E1), d, o)) return false;
        if (Separates(Vector3.Cross(E1, o.E2), d, o)) return false;
        if (Separates(Vector3.Cross(E2, o.E0), d, o)) return false;
        if (Separates(Vector3.Cross(E2, o.E1), d, o)) return false;
        if (Separates(Vector3.Cross(E2, o.E2), d, o)) return false;
        return true;
    }

    /// <summary>Radius of the ball <see cref="BallInside"/> fits into both boxes: so much more than the slop that rounding cannot matter.</summary>
    const float InsideRadius = 2f * Slop;

    /// <summary>
    /// Whether a small ball fits inside this box and the upright box <paramref name="upright"/>
    /// at once. Then the two boxes share a solid piece of space, and their shadows on every axis
    /// overlap by at least the ball's width, four times the slop: the separating-axis test
    /// would find no axis that parts them. The ball sits just inside the corner of this box that
    /// lies deepest inside the other. False says nothing: the full test decides.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal readonly bool BallInside(in WorldBox upright)
    {
        var mid = (upright.Min + upright.Max) * 0.5f;
        var half = (upright.Max - upright.Min) * 0.5f;
        var corner = Center;
        float best = float.NegativeInfinity;
        for (int k = 0; k < 8; k++)
        {
            var p = Center + ((k & 1) == 0 ? E0 : -E0) + ((k & 2) == 0 ? E1 : -E1) + ((k & 4) == 0 ? E2 : -E2);
            float depth = Depth(p, mid, half);
            if (depth > best) { best = depth; corner = p; }
        }
        if (!(best > InsideRadius)) return false;
        // The distance from the centre to the nearest face pair (the edges may lean, so through
        // the volume): a point a share t of the way from a corner to the centre is t times that
        // far from every face.
        var c12 = Vector3.Cross(E1, E2);
        float volume = MathF.Abs(Vector3.Dot(E0, c12));
        float widest = MathF.Max(c12.LengthSquared(), MathF.Max(Vector3.Cross(E2, E0).LengthSquared(), Vector3.Cross(E0, E1).LengthSquared()));
        if (!(volume > 0f) || !(widest > 0f)) return false;
        float t = InsideRadius * MathF.Sqrt(widest) / volume;
        if (!(t < 1f)) return false;
        return Depth(corner + (Center - corner) * t, mid, half) >= InsideRadius;
    }

    /// <summary>How far a point lies inside an upright box (negative: outside).</summary>
    static float Depth(Vector3 p, Vector3 mid, Vector3 half)
    {
        var inside = half - Vector3.Abs(p - mid);
        return MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z));
    }

    /// <summary>The boxes' shadows on the axis are apart (or overlap by no more than the slop).</summary>
    readonly bool Separates(Vector3 axis, Vector3 d, in WorldBox o)
    {
        float len2 = axis.LengthSquared();
        // Parallel edges (or a flat box) give no usable axis; the other axes decide.
        if (len2 < 1e-20f) return false;
        float rA = MathF.Abs(Vector3.Dot(E0, axis)) + MathF.Abs(Vector3.Dot(E1, axis)) + MathF.Abs(Vector3.Dot(E2, axis));
        float rB = MathF.Abs(Vector3.Dot(o.E0, axis)) + MathF.Abs(Vector3.Dot(o.E1, axis)) + MathF.Abs(Vector3.Dot(o.E2, axis));
        return MathF.Abs(Vector3.Dot(d, axis)) >= rA + rB - Slop * MathF.Sqrt(len2);
    }
}
