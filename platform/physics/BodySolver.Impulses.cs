using System.Numerics;
using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>The body solver's pushes: sequential impulses over the sub-step's contacts, with friction and bounce.</summary>
internal sealed partial class BodySolver
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Solve(float h)
    {
        // Apart: close the gap this step at most. Touching or overlapping: stop (overlaps are
        // undone by moving the boxes apart after the move, not by speed, which adds no energy).
        for (int k = 0; k < contactCount; k++)
        {
            float separation = arms[k].Separation;
            contacts[k].Target = separation > 0f ? -separation / h : 0f;
        }
        // The motion the impulses work on, in a compact array with the ground's slot last;
        // a sleeping body and the ground have no inverse mass, so pushes leave them still.
        if (motion.Length < stateCount + 1) motion = new BodyMotion[Math.Max(stateCount + 1, motion.Length * 2)];
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            motion[i] = st.Awake ? new BodyMotion { V = new Vector4(st.V, 0f), W = new Vector4(st.W, 0f), InvMass = st.InvMass } : default;
        }
        motion[stateCount] = default;

        var runSpan = runs.AsSpan(0, runCount);
        var contactSpan = contacts.AsSpan(0, contactCount);
        var motionSpan = motion.AsSpan(0, stateCount + 1);
        foreach (ref var run in runSpan) WarmStart(run, contactSpan, motionSpan);
        // The ground runs come first, one for each body on the ground: each pass solves them all
        // four bodies at a time, then the other runs one after the other.
        var groundRuns = runSpan[..groundRunCount];
        ground.Load(groundRuns, contactSpan, motionSpan);
        for (int it = 0; it < Iterations; it++)
        {
            ground.Pass(motionSpan);
            for (int r = groundRuns.Length; r < runSpan.Length; r++)
            {
                ref var run = ref runSpan[r];
                if (!run.OneSided) SolveRun(run, contactSpan, ref motionSpan[run.A], ref motionSpan[run.B]);
                else if (r + 1 < runSpan.Length && runSpan[r + 1].OneSided && runSpan[r + 1].A != run.A)
                {
                    // Two bodies against still ones share nothing: their passes interleave, which
                    // gives the same result as one after the other and keeps the processor busy.
                    ref var next = ref runSpan[r + 1];
                    SolveAgainstStill(run, next, contactSpan, ref motionSpan[run.A], ref motionSpan[next.A]);
                    r++;
                }
                else SolveAgainstStill(run, contactSpan, ref motionSpan[run.A]);
            }
        }
        ground.Store(groundRuns, contactSpan);
        Bounce(runSpan, contactSpan, motionSpan);

        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            if (!st.Awake) continue;
            st.V = new Vector3(motion[i].V.X, motion[i].V.Y, motion[i].V.Z);
            st.W = new Vector3(motion[i].W.X, motion[i].W.Y, motion[i].W.Z);
        }
        KeepPushes();
    }

    /// <summary>Gives each point's pushes of the sub-step before (or of the manifold carried along) to both bodies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WarmStart(in ContactRun run, Span<BodyContact> contacts, Span<BodyMotion> motion)
    {
        ref var a = ref motion[run.A];
        ref var b = ref motion[run.B];
        Vector4 n = new(run.Normal, 0f), t1 = new(run.T1, 0f), t2 = new(run.T2, 0f);
        foreach (ref var c in contacts.Slice(run.First, run.Count))
        {
            var p = n * c.PushN + t1 * c.PushT1 + t2 * c.PushT2;
            a.V += p * a.InvMass;
            a.W += c.AngAN * c.PushN + c.AngAT1 * c.PushT1 + c.AngAT2 * c.PushT2;
            b.V -= p * b.InvMass;
            b.W -= c.AngBN * c.PushN + c.AngBT1 * c.PushT1 + c.AngBT2 * c.PushT2;
        }
    }

    /// <summary>
    /// One pass over a run's points: both bodies' motion is read once, every point pushes along
    /// its normal (never pulling) and then along both friction directions (bounded by what the
    /// normal push allows), and the motion is written back once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SolveRun(in ContactRun run, Span<BodyContact> contacts, ref BodyMotion a, ref BodyMotion b)
    {
        Vector4 va = a.V, wa = a.W, vb = b.V, wb = b.W;
        float ia = a.InvMass, ib = b.InvMass;
        Vector4 n = new(run.Normal, 0f), t1 = new(run.T1, 0f), t2 = new(run.T2, 0f);
        float friction = run.Friction;
        foreach (ref var c in contacts.Slice(run.First, run.Count))
        {
            // The point's speed along the normal is the bodies' speeds plus their spins about the
            // arms: (w × r) · n = w · (r × n).
            var dv = va - vb;
            float vn = Vector4.Dot(dv, n) + Vector4.Dot(wa, c.RAxN) - Vector4.Dot(wb, c.RBxN);
            float old = c.PushN;
            float push = MathF.Max(old + (c.Target - vn) * c.NormalMass, 0f);
            c.PushN = push;
            float dn = push - old;
            va += n * (dn * ia);
            wa += c.AngAN * dn;
            vb -= n * (dn * ib);
            wb -= c.AngBN * dn;

            float limit = friction * push;
            dv = va - vb;
            float v1 = Vector4.Dot(dv, t1) + Vector4.Dot(wa, c.RAxT1) - Vector4.Dot(wb, c.RBxT1);
            float v2 = Vector4.Dot(dv, t2) + Vector4.Dot(wa, c.RAxT2) - Vector4.Dot(wb, c.RBxT2);
            old = c.PushT1;
            c.PushT1 = Bound(old - v1 * c.T1Mass, limit);
            float d1 = c.PushT1 - old;
            old = c.PushT2;
            c.PushT2 = Bound(old - v2 * c.T2Mass, limit);
            float d2 = c.PushT2 - old;
            var p = t1 * d1 + t2 * d2;
            va += p * ia;
            wa += c.AngAT1 * d1 + c.AngAT2 * d2;
            vb -= p * ib;
            wb -= c.AngBT1 * d1 + c.AngBT2 * d2;
        }
        a.V = va;
        a.W = wa;
        b.V = vb;
        b.W = wb;
    }

    /// <summary>The same pass for a run whose second body holds still (the ground, a sleeping body): its terms are zero and left out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void SolveAgainstStill(in ContactRun run, Span<BodyContact> contacts, ref BodyMotion a)
    {
        Vector4 va = a.V, wa = a.W;
        Vector4 n = new(run.Normal, 0f), t1 = new(run.T1, 0f), t2 = new(run.T2, 0f);
        foreach (ref var c in contacts.Slice(run.First, run.Count))
            StillPoint(ref c, ref va, ref wa, n, t1, t2, a.InvMass, run.Friction);
        a.V = va;
        a.W = wa;
    }

    /// <summary>Two such runs of different bodies, point by point side by side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SolveAgainstStill(in ContactRun run, in ContactRun other, Span<BodyContact> contacts, ref BodyMotion a, ref BodyMotion b)
    {
        Vector4 va = a.V, wa = a.W, vb = b.V, wb = b.W;
        Vector4 n = new(run.Normal, 0f), t1 = new(run.T1, 0f), t2 = new(run.T2, 0f);
        Vector4 m = new(other.Normal, 0f), u1 = new(other.T1, 0f), u2 = new(other.T2, 0f);
        var first = contacts.Slice(run.First, run.Count);
        var second = contacts.Slice(other.First, other.Count);
        int both = Math.Min(first.Length, second.Length);
        for (int k = 0; k < both; k++)
        {
            StillPoint(ref first[k], ref va, ref wa, n, t1, t2, a.InvMass, run.Friction);
            StillPoint(ref second[k], ref vb, ref wb, m, u1, u2, b.InvMass, other.Friction);
        }
        for (int k = both; k < first.Length; k++) StillPoint(ref first[k], ref va, ref wa, n, t1, t2, a.InvMass, run.Friction);
        for (int k = both; k < second.Length; k++) StillPoint(ref second[k], ref vb, ref wb, m, u1, u2, b.InvMass, other.Friction);
        a.V = va;
        a.W = wa;
        b.V = vb;
        b.W = wb;
    }

    /// <summary>One point of a body against a still one: along the normal (never pulling), then both friction directions.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void StillPoint(ref BodyContact c, ref Vector4 va, ref Vector4 wa, Vector4 n, Vector4 t1, Vector4 t2, float ia, float friction)
    {
        float vn = Vector4.Dot(va, n) + Vector4.Dot(wa, c.RAxN);
        float old = c.PushN;
        float push = MathF.Max(old + (c.Target - vn) * c.NormalMass, 0f);
        c.PushN = push;
        float dn = push - old;
        va += n * (dn * ia);
        wa += c.AngAN * dn;

        float limit = friction * push;
        float v1 = Vector4.Dot(va, t1) + Vector4.Dot(wa, c.RAxT1);
        float v2 = Vector4.Dot(va, t2) + Vector4.Dot(wa, c.RAxT2);
        old = c.PushT1;
        c.PushT1 = Bound(old - v1 * c.T1Mass, limit);
        float d1 = c.PushT1 - old;
        old = c.PushT2;
        c.PushT2 = Bound(old - v2 * c.T2Mass, limit);
        float d2 = c.PushT2 - old;
        va += (t1 * d1 + t2 * d2) * ia;
        wa += c.AngAT1 * d1 + c.AngAT2 * d2;
    }

    /// <summary>The value held within ±<paramref name="limit"/> (not negative), without a branch the processor could guess wrong.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Bound(float value, float limit) => MathF.Min(MathF.Max(value, -limit), limit);

    /// <summary>Bounces, after the contacts have stopped what they hold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Bounce(Span<ContactRun> runSpan, Span<BodyContact> contactSpan, Span<BodyMotion> motionSpan)
    {
        foreach (ref var run in runSpan)
        {
            ref var a = ref motionSpan[run.A];
            ref var b = ref motionSpan[run.B];
            var n = new Vector4(run.Normal, 0f);
            for (int k = run.First; k < run.First + run.Count; k++)
            {
                ref var arm = ref arms[k];
                ref var c = ref contactSpan[k];
                if (arm.Bounce <= 0f || c.PushN <= 0f || arm.Separation > OverlapSlop) continue;
                var dv = a.V - b.V + new Vector4(Vector3.Cross(W3(a.W), arm.RA) - Vector3.Cross(W3(b.W), arm.RB), 0f);
                float old = c.PushN;
                c.PushN = MathF.Max(old + (arm.Bounce - Vector4.Dot(dv, n)) * c.NormalMass, 0f);
                float dn = c.PushN - old;
                a.V += n * (dn * a.InvMass);
                a.W += c.AngAN * dn;
                b.V -= n * (dn * b.InvMass);
                b.W -= c.AngBN * dn;
                arm.Bounce = 0f;
            }
        }
    }

    static Vector3 W3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>Each point's pushes go back where they came from, for the next sub-step to start from.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void KeepPushes()
    {
        for (int k = 0; k < contactCount; k++)
        {
            ref var c = ref contacts[k];
            ref var arm = ref arms[k];
            if (arm.Source >= 0)
            {
                ref var p = ref manifolds[arm.Source / BoxManifold.MaxPoints].Points[arm.Source % BoxManifold.MaxPoints];
                p.PushN = c.PushN;
                p.PushT1 = c.PushT1;
                p.PushT2 = c.PushT2;
                p.Bounce = arm.Bounce;
            }
            else
            {
                ref var g = ref corners[-1 - arm.Source];
                g.PushN = c.PushN;
                g.PushT1 = c.PushT1;
                g.PushT2 = c.PushT2;
                g.Bounce = arm.Bounce;
                g.Substep = substep;
                g.Arm = arm.RA;
            }
        }
    }
}
