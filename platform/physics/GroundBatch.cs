using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// The points between moving bodies and the ground, solved four bodies at a time, one body in
/// each lane of the processor's vector registers. Every body has one run of ground points and
/// those runs come first in a sub-step, so in each pass they may all be solved before the other
/// runs in any grouping; each lane does, number for number, what the one-body pass does for its
/// body. The ground's normal is straight up and its friction directions are the other two axes,
/// so a body's speed along them is one of its components and needs no dot product.
/// </summary>
internal sealed class GroundBatch
{
    const int Width = 4;

    /// <summary>One point of each of four bodies: the arms crossed with the three directions, the turns per unit push, the masses, the aim and the pushes.</summary>
    struct Points
    {
        internal Vector128<float> RnX, RnY, RnZ, R1X, R1Y, R1Z, R2X, R2Y, R2Z;
        internal Vector128<float> AnX, AnY, AnZ, A1X, A1Y, A1Z, A2X, A2Y, A2Z;
        internal Vector128<float> MassN, Mass1, Mass2, Target;
        internal Vector128<float> PushN, Push1, Push2;
    }

    /// <summary>Four bodies' runs side by side: their slots (fewer than four at the end), where their points start, and how many rows of points there are.</summary>
    struct Quad
    {
        internal int Body0, Body1, Body2, Body3;
        internal int Bodies;
        internal int FirstRun;
        internal int FirstRow, Rows;
        internal Vector128<float> Friction, InvMass;
    }

    Quad[] quads = new Quad[32];
    int quadCount;
    Points[] rows = new Points[128];

    /// <summary>Takes the ground runs (the first <paramref name="runs"/>'s length) and their points, with the aims and pushes they start from.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Load(ReadOnlySpan<ContactRun> runs, ReadOnlySpan<BodyContact> contacts, ReadOnlySpan<BodyMotion> motion)
    {
        quadCount = (runs.Length + Width - 1) / Width;
        if (quads.Length < quadCount) quads = new Quad[Math.Max(quadCount, quads.Length * 2)];
        int rowCount = 0;
        for (int q = 0; q < quadCount; q++)
        {
            int first = q * Width;
            int bodies = Math.Min(Width, runs.Length - first);
            int most = 0;
            for (int l = 0; l < bodies; l++) most = Math.Max(most, runs[first + l].Count);
            ref var quad = ref quads[q];
            quad.FirstRun = first;
            quad.Bodies = bodies;
            quad.FirstRow = rowCount;
            quad.Rows = most;
            quad.Body0 = runs[first].A;
            quad.Body1 = bodies > 1 ? runs[first + 1].A : -1;
            quad.Body2 = bodies > 2 ? runs[first + 2].A : -1;
            quad.Body3 = bodies > 3 ? runs[first + 3].A : -1;
            quad.Friction = Vector128.Create(Lane(runs, first, 0, bodies), Lane(runs, first, 1, bodies), Lane(runs, first, 2, bodies), Lane(runs, first, 3, bodies));
            quad.InvMass = Vector128.Create(Mass(motion, quad.Body0), Mass(motion, quad.Body1), Mass(motion, quad.Body2), Mass(motion, quad.Body3));
            rowCount += most;
        }
        if (rows.Length < rowCount) rows = new Points[Math.Max(rowCount, rows.Length * 2)];
        for (int q = 0; q < quadCount; q++)
        {
            ref var quad = ref quads[q];
            for (int s = 0; s < quad.Rows; s++)
            {
                ref var p = ref rows[quad.FirstRow + s];
                // A body with fewer points than the most in its quad has empty places: no mass, no push, so they change nothing.
                ref readonly var c0 = ref PointOf(runs, contacts, quad.FirstRun, 0, quad.Bodies, s);
                ref readonly var c1 = ref PointOf(runs, contacts, quad.FirstRun, 1, quad.Bodies, s);
                ref readonly var c2 = ref PointOf(runs, contacts, quad.FirstRun, 2, quad.Bodies, s);
                ref readonly var c3 = ref PointOf(runs, contacts, quad.FirstRun, 3, quad.Bodies, s);
                p.RnX = Vector128.Create(c0.RAxN.X, c1.RAxN.X, c2.RAxN.X, c3.RAxN.X);
                p.RnY = Vector128.Create(c0.RAxN.Y, c1.RAxN.Y, c2.RAxN.Y, c3.RAxN.Y);
                p.RnZ = Vector128.Create(c0.RAxN.Z, c1.RAxN.Z, c2.RAxN.Z, c3.RAxN.Z);
                p.R1X = Vector128.Create(c0.RAxT1.X, c1.RAxT1.X, c2.RAxT1.X, c3.RAxT1.X);
                p.R1Y = Vector128.Create(c0.RAxT1.Y, c1.RAxT1.Y, c2.RAxT1.Y, c3.RAxT1.Y);
                p.R1Z = Vector128.Create(c0.RAxT1.Z, c1.RAxT1.Z, c2.RAxT1.Z, c3.RAxT1.Z);
                p.R2X = Vector128.Create(c0.RAxT2.X, c1.RAxT2.X, c2.RAxT2.X, c3.RAxT2.X);
                p.R2Y = Vector128.Create(c0.RAxT2.Y, c1.RAxT2.Y, c2.RAxT2.Y, c3.RAxT2.Y);
                p.R2Z = Vector128.Create(c0.RAxT2.Z, c1.RAxT2.Z, c2.RAxT2.Z, c3.RAxT2.Z);
                p.AnX = Vector128.Create(c0.AngAN.X, c1.AngAN.X, c2.AngAN.X, c3.AngAN.X);
                p.AnY = Vector128.Create(c0.AngAN.Y, c1.AngAN.Y, c2.AngAN.Y, c3.AngAN.Y);
                p.AnZ = Vector128.Create(c0.AngAN.Z, c1.AngAN.Z, c2.AngAN.Z, c3.AngAN.Z);
                p.A1X = Vector128.Create(c0.AngAT1.X, c1.AngAT1.X, c2.AngAT1.X, c3.AngAT1.X);
                p.A1Y = Vector128.Create(c0.AngAT1.Y, c1.AngAT1.Y, c2.AngAT1.Y, c3.AngAT1.Y);
                p.A1Z = Vector128.Create(c0.AngAT1.Z, c1.AngAT1.Z, c2.AngAT1.Z, c3.AngAT1.Z);
                p.A2X = Vector128.Create(c0.AngAT2.X, c1.AngAT2.X, c2.AngAT2.X, c3.AngAT2.X);
                p.A2Y = Vector128.Create(c0.AngAT2.Y, c1.AngAT2.Y, c2.AngAT2.Y, c3.AngAT2.Y);
                p.A2Z = Vector128.Create(c0.AngAT2.Z, c1.AngAT2.Z, c2.AngAT2.Z, c3.AngAT2.Z);
                p.MassN = Vector128.Create(c0.NormalMass, c1.NormalMass, c2.NormalMass, c3.NormalMass);
                p.Mass1 = Vector128.Create(c0.T1Mass, c1.T1Mass, c2.T1Mass, c3.T1Mass);
                p.Mass2 = Vector128.Create(c0.T2Mass, c1.T2Mass, c2.T2Mass, c3.T2Mass);
                p.Target = Vector128.Create(c0.Target, c1.Target, c2.Target, c3.Target);
                p.PushN = Vector128.Create(c0.PushN, c1.PushN, c2.PushN, c3.PushN);
                p.Push1 = Vector128.Create(c0.PushT1, c1.PushT1, c2.PushT1, c3.PushT1);
                p.Push2 = Vector128.Create(c0.PushT2, c1.PushT2, c2.PushT2, c3.PushT2);
            }
        }
    }

    static readonly BodyContact Empty;

    static ref readonly BodyContact PointOf(ReadOnlySpan<ContactRun> runs, ReadOnlySpan<BodyContact> contacts, int firstRun, int lane, int bodies, int row)
    {
        if (lane >= bodies) return ref Empty;
        ref readonly var run = ref runs[firstRun + lane];
        return ref row < run.Count ? ref contacts[run.First + row] : ref Empty;
    }

    static float Lane(ReadOnlySpan<ContactRun> runs, int first, int lane, int bodies) => lane < bodies ? runs[first + lane].Friction : 0f;

    static float Mass(ReadOnlySpan<BodyMotion> motion, int body) => body >= 0 ? motion[body].InvMass : 0f;

    /// <summary>
    /// One pass over every ground point: along the normal (never pulling), then both friction
    /// directions (bounded by what the normal push allows), each body's motion read once and
    /// written back once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pass(Span<BodyMotion> motion)
    {
        var zero = Vector128<float>.Zero;
        for (int q = 0; q < quadCount; q++)
        {
            ref var quad = ref quads[q];
            ref var m0 = ref motion[quad.Body0];
            ref var m1 = ref quad.Bodies > 1 ? ref motion[quad.Body1] : ref m0;
            ref var m2 = ref quad.Bodies > 2 ? ref motion[quad.Body2] : ref m0;
            ref var m3 = ref quad.Bodies > 3 ? ref motion[quad.Body3] : ref m0;
            var vx = Vector128.Create(m0.V.X, m1.V.X, m2.V.X, m3.V.X);
            var vy = Vector128.Create(m0.V.Y, m1.V.Y, m2.V.Y, m3.V.Y);
            var vz = Vector128.Create(m0.V.Z, m1.V.Z, m2.V.Z, m3.V.Z);
            var wx = Vector128.Create(m0.W.X, m1.W.X, m2.W.X, m3.W.X);
            var wy = Vector128.Create(m0.W.Y, m1.W.Y, m2.W.Y, m3.W.Y);
            var wz = Vector128.Create(m0.W.Z, m1.W.Z, m2.W.Z, m3.W.Z);
            var ia = quad.InvMass;
            var friction = quad.Friction;
            var points = rows.AsSpan(quad.FirstRow, quad.Rows);
            for (int s = 0; s < points.Length; s++)
            {
                ref var p = ref points[s];
                // Up is the normal: the body's speed along it is its upward speed, plus its spin about the arm.
                var vn = vy + ((wx * p.RnX + wy * p.RnY) + wz * p.RnZ);
                var old = p.PushN;
                var push = Vector128.Max(old + (p.Target - vn) * p.MassN, zero);
                p.PushN = push;
                var dn = push - old;
                vy += dn * ia;
                wx += p.AnX * dn;
                wy += p.AnY * dn;
                wz += p.AnZ * dn;

                // The friction directions are −z and −x.
                var limit = friction * push;
                var v1 = -vz + ((wx * p.R1X + wy * p.R1Y) + wz * p.R1Z);
                var v2 = -vx + ((wx * p.R2X + wy * p.R2Y) + wz * p.R2Z);
                old = p.Push1;
                var push1 = Vector128.Min(Vector128.Max(old - v1 * p.Mass1, -limit), limit);
                p.Push1 = push1;
                var d1 = push1 - old;
                old = p.Push2;
                var push2 = Vector128.Min(Vector128.Max(old - v2 * p.Mass2, -limit), limit);
                p.Push2 = push2;
                var d2 = push2 - old;
                vx += -d2 * ia;
                vz += -d1 * ia;
                wx += p.A1X * d1 + p.A2X * d2;
                wy += p.A1Y * d1 + p.A2Y * d2;
                wz += p.A1Z * d1 + p.A2Z * d2;
            }
            Put(ref m0, vx, vy, vz, wx, wy, wz, 0);
            if (quad.Bodies > 1) Put(ref m1, vx, vy, vz, wx, wy, wz, 1);
            if (quad.Bodies > 2) Put(ref m2, vx, vy, vz, wx, wy, wz, 2);
            if (quad.Bodies > 3) Put(ref m3, vx, vy, vz, wx, wy, wz, 3);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Put(ref BodyMotion m, Vector128<float> vx, Vector128<float> vy, Vector128<float> vz,
        Vector128<float> wx, Vector128<float> wy, Vector128<float> wz, int lane)
    {
        m.V = new Vector4(vx.GetElement(lane), vy.GetElement(lane), vz.GetElement(lane), m.V.W);
        m.W = new Vector4(wx.GetElement(lane), wy.GetElement(lane), wz.GetElement(lane), m.W.W);
    }

    /// <summary>The pushes the passes ended with go back to the points, for the bounces and the next sub-step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Store(ReadOnlySpan<ContactRun> runs, Span<BodyContact> contacts)
    {
        for (int q = 0; q < quadCount; q++)
        {
            ref var quad = ref quads[q];
            for (int l = 0; l < quad.Bodies; l++)
            {
                ref readonly var run = ref runs[quad.FirstRun + l];
                for (int s = 0; s < run.Count; s++)
                {
                    ref var p = ref rows[quad.FirstRow + s];
                    ref var c = ref contacts[run.First + s];
                    c.PushN = p.PushN.GetElement(l);
                    c.PushT1 = p.Push1.GetElement(l);
                    c.PushT2 = p.Push2.GetElement(l);
                }
            }
        }
    }
}
