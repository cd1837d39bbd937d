using System.Numerics;
using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>The body solver's contacts of a sub-step: the ground under each moving box, and box against box.</summary>
internal sealed partial class BodySolver
{
    void FindContacts(float? ground, float h)
    {
        substep++;
        (previous, manifolds) = (manifolds, previous);
        previousCount = manifoldCount;
        manifoldCount = 0;
        previousIndex.Reset(previousCount);
        for (int k = 0; k < previousCount; k++) previousIndex.Add(PairKey(previous[k].A, previous[k].B), k);
        runCount = contactCount = linkCount = 0;

        broadPhase.FindPairs(states, stateCount);
        // A fast body wakes a sleeping one it may reach in this sub-step, with its group (before
        // any contact is made, so the woken bodies take part in all of them, the ground's too);
        // a slow one leans on it as on a wall. Bodies woken so have bounds and pairs of their own.
        for (int round = 0; round < 4; round++)
        {
            bool woke = false;
            for (int k = 0; k < broadPhase.PairCount; k++)
            {
                int a = broadPhase.PairA(k), b = broadPhase.PairB(k);
                if (!states[a].Awake && Wakes(states[b], states[a])) { WakeAt(a); woke = true; }
                else if (!states[b].Awake && Wakes(states[a], states[b])) { WakeAt(b); woke = true; }
            }
            if (!woke) break;
            Prepare(h);
            broadPhase.FindPairs(states, stateCount);
        }

        if (ground is { } height)
            for (int i = 0; i < stateCount; i++)
                if (states[i].Awake) GroundContacts(i, height);
        groundRunCount = runCount;

        // Each pair of boxes is tested (or carried along) on its own, many pairs on the crew's
        // threads; the points then join the contacts in the pairs' order, as if tested one after
        // the other.
        int pairCount = broadPhase.PairCount;
        if (manifolds.Length < pairCount) manifolds = new BodyManifold[Doubled(manifolds.Length, pairCount)];
        if (pairCarried.Length < pairCount) pairCarried = new bool[Doubled(pairCarried.Length, pairCount)];
        manifoldCount = pairCount;
        RunSplit((pairCount + PairsPerItem - 1) / PairsPerItem, pairCount);
        for (int k = 0; k < pairCount; k++) BoxContacts(k);
    }

    /// <summary>Pairs of boxes one item of the pairs' split work tests.</summary>
    const int PairsPerItem = 8;

    /// <summary>The tests of pairs <paramref name="item"/> × <see cref="PairsPerItem"/> onwards, with the scratch space of <paramref name="lane"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void TestPairs(int item, int lane)
    {
        int end = Math.Min((item + 1) * PairsPerItem, manifoldCount);
        var scratch = found[lane];
        for (int k = item * PairsPerItem; k < end; k++) PairContact(k, scratch);
    }

    static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    static float Speed(in BodyState st) => st.V.Length() + st.W.Length() * st.Radius;

    /// <summary>
    /// Whether the moving body wakes the sleeping one it may touch: by hitting it hard, or by
    /// moving clearly from under it (what it rests on slides or tips away).
    /// </summary>
    static bool Wakes(in BodyState moving, in BodyState sleeping)
    {
        float speed = Speed(moving);
        return speed > WakeSpeed || (speed > SupportSpeed && moving.Com.Y < sleeping.Com.Y - 0.25f * sleeping.Radius);
    }

    /// <summary>Wakes the sleeping bodies (with their groups) whose bounds meet the given ones: a body that was there moved away or went.</summary>
    void WakeAround(Vector3 min, Vector3 max, int count)
    {
        for (int j = 0; j < count; j++)
        {
            ref var st = ref states[j];
            var b = registry[j];
            if (!ReferenceEquals(st.Body, b) || !st.Live || st.Awake) continue;
            if (st.Min.X > max.X || min.X > st.Max.X || st.Min.Y > max.Y || min.Y > st.Max.Y || st.Min.Z > max.Z || min.Z > st.Max.Z) continue;
            if (b.SleepGroup != 0) WakeGroup(b.SleepGroup, count);
            if (!st.Awake)
            {
                b.WakeUp();
                Wake(ref st);
            }
        }
    }

    /// <summary>The corners of body i that touch or are about to touch the ground, as one run, each starting from its pushes of the sub-step before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GroundContacts(int i, float ground)
    {
        ref var st = ref states[i];
        var ax = st.U0 * st.Half.X;
        var ay = st.U1 * st.Half.Y;
        var az = st.U2 * st.Half.Z;
        float reach = 0.1f * st.Radius;
        int run = -1;
        for (int corner = 0; corner < Corners; corner++)
        {
            var r = ((corner & 1) == 0 ? ax : -ax) + ((corner & 2) == 0 ? ay : -ay) + ((corner & 4) == 0 ? az : -az);
            float gap = st.Com.Y + r.Y - ground;
            if (gap > st.Margin) continue;
            if (run < 0) run = BeginRun(i, stateCount, Vector3.UnitY, st.Friction);
            // A corner that turned far since (a box tumbling onto the ground) starts afresh.
            ref var c = ref corners[i * Corners + corner];
            bool warm = c.Substep == substep - 1 && Vector3.DistanceSquared(c.Arm, r) < reach * reach;
            AddContact(run, st.Com + r, gap, st.Restitution,
                warm ? c.PushN : 0f, warm ? c.PushT1 : 0f, warm ? c.PushT2 : 0f, warm ? c.Bounce : 0f, -1 - (i * Corners + corner));
        }
        if (run >= 0 && runs[run].Count == 0) runCount--;
    }

    /// <summary>
    /// The contact of pair <paramref name="k"/>'s boxes, into slot k: the points kept from the
    /// previous sub-step, carried along, while neither box has moved far since they were tested;
    /// else a new test, whose points take the pushes of the nearest kept ones. Reads the bodies
    /// and the previous sub-step, writes only its own slot.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PairContact(int k, Span<ContactPoint> scratch)
    {
        int a = broadPhase.PairA(k), b = broadPhase.PairB(k);
        ref var sa = ref states[a];
        ref var sb = ref states[b];
        float margin = sa.Margin + sb.Margin;
        float reach = MathF.Min(CarryDrift * MathF.Min(sa.Radius, sb.Radius), MaxCarry);
        int before = -1;
        if (previousIndex.TryGet(PairKey(a, b), out int kept) &&
            previous[kept].GenerationA == sa.Generation && previous[kept].GenerationB == sb.Generation) before = kept;

        ref var m = ref manifolds[k];
        bool carried = false;
        if (before >= 0)
        {
            ref var p = ref previous[before];
            float drift = (sa.Com - p.ComA).Length() + TurnBetween(p.RotA, sa.Rot).Length() * sa.Radius +
                (sb.Com - p.ComB).Length() + TurnBetween(p.RotB, sb.Rot).Length() * sb.Radius;
            carried = drift <= reach && margin + drift <= p.Margin;
            if (carried) m = p;
        }
        pairCarried[k] = carried;
        if (!carried) Test(ref m, a, b, margin + reach, before, scratch);
    }

    /// <summary>Pair <paramref name="k"/>'s points, as found or carried along, join the sub-step's contacts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BoxContacts(int k)
    {
        ref var m = ref manifolds[k];
        int a = m.A, b = m.B;
        ref var sa = ref states[a];
        ref var sb = ref states[b];
        bool carried = pairCarried[k];
        if (carried) PairsCarried++;
        else PairsTested++;
        if (m.Count == 0) return;
        float margin = sa.Margin + sb.Margin;

        // Carried along: the normal turns with the box whose face it is; each point moves with both
        // boxes, and its separation changes by how far they moved apart along the normal there.
        Vector3 movedA = Vector3.Zero, movedB = Vector3.Zero, turnedA = Vector3.Zero, turnedB = Vector3.Zero;
        if (carried)
        {
            movedA = sa.Com - m.ComA;
            movedB = sb.Com - m.ComB;
            turnedA = TurnBetween(m.RotA, sa.Rot);
            turnedB = TurnBetween(m.RotB, sb.Rot);
        }
        var turnedRef = m.Reference == 0 ? turnedA : m.Reference == 1 ? turnedB : 0.5f * (turnedA + turnedB);
        var normal = carried ? Vector3.Normalize(m.Normal + Vector3.Cross(turnedRef, m.Normal)) : m.Normal;
        int run = -1;
        float restitution = MathF.Max(sa.Restitution, sb.Restitution);
        for (int i = 0; i < m.Count; i++)
        {
            ref var p = ref m.Points[i];
            var shiftA = movedA + Vector3.Cross(turnedA, p.Position - m.ComA);
            var shiftB = movedB + Vector3.Cross(turnedB, p.Position - m.ComB);
            float separation = p.Separation + Vector3.Dot(m.Normal, shiftA - shiftB);
            bool added = false;
            if (separation <= margin)
            {
                if (run < 0)
                    run = BeginRun(a, b, normal, MathF.Sqrt(MathF.Max(sa.Friction, 0f) * MathF.Max(sb.Friction, 0f)));
                added = AddContact(run, p.Position + 0.5f * (shiftA + shiftB), separation, restitution,
                    p.PushN, p.PushT1, p.PushT2, p.Bounce, k * BoxManifold.MaxPoints + i);
            }
            // A point left out of this sub-step starts from nothing when it is back.
            if (!added) p.PushN = p.PushT1 = p.PushT2 = p.Bounce = 0f;
        }
        if (run >= 0 && runs[run].Count == 0) runCount--;
    }

    /// <summary>Tests boxes a and b afresh, keeping the points within <paramref name="margin"/>; each takes the pushes of the nearest point kept from before at about the same place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Test(ref BodyManifold m, int a, int b, float margin, int before, Span<ContactPoint> found)
    {
        ref var sa = ref states[a];
        ref var sb = ref states[b];
        int count = BoxManifold.Collide(sa, sb, margin, found, out var normal, out byte reference, SeparatingSpeed);
        m.A = a;
        m.B = b;
        m.GenerationA = sa.Generation;
        m.GenerationB = sb.Generation;
        m.Normal = normal;
        m.Reference = reference;
        // Boxes parting now may meet again soon: such an answer is not carried along.
        m.Margin = reference == BoxManifold.Parting ? float.NegativeInfinity : margin;
        m.ComA = sa.Com;
        m.ComB = sb.Com;
        m.RotA = sa.Rot;
        m.RotB = sb.Rot;
        m.Count = count;
        float reach = 0.1f * MathF.Min(sa.Radius, sb.Radius);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref m.Points[i];
            p.Position = found[i].Position;
            p.Separation = found[i].Separation;
            p.PushN = p.PushT1 = p.PushT2 = p.Bounce = 0f;
            if (before < 0) continue;
            ref var old = ref previous[before];
            if (Vector3.Dot(old.Normal, normal) < 0.95f) continue;
            float best = reach * reach;
            int match = -1;
            var ra = p.Position - sa.Com;
            for (int j = 0; j < old.Count; j++)
            {
                float d2 = Vector3.DistanceSquared(old.Points[j].Position - old.ComA, ra);
                if (d2 < best) { best = d2; match = j; }
            }
            if (match < 0) continue;
            ref var q = ref old.Points[match];
            p.PushN = q.PushN;
            p.PushT1 = q.PushT1;
            p.PushT2 = q.PushT2;
            p.Bounce = q.Bounce;
        }
    }

    /// <summary>The small turn (axis times angle) that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    static Vector3 TurnBetween(Quaternion from, Quaternion to)
    {
        var d = to * Quaternion.Conjugate(from);
        var v = new Vector3(d.X, d.Y, d.Z);
        return d.W < 0f ? -2f * v : 2f * v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int BeginRun(int a, int b, Vector3 normal, float friction)
    {
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        ref var run = ref runs[runCount];
        run.A = a;
        run.B = b;
        run.First = contactCount;
        run.Count = 0;
        run.Linked = false;
        run.OneSided = !states[b].Awake;
        run.Normal = normal;
        // Friction directions across the normal.
        run.T1 = Vector3.Normalize(MathF.Abs(normal.X) < 0.57f ? Vector3.Cross(normal, Vector3.UnitX) : Vector3.Cross(normal, Vector3.UnitY));
        run.T2 = Vector3.Cross(normal, run.T1);
        run.Friction = float.IsFinite(friction) ? MathF.Max(friction, 0f) : 0f;
        return runCount++;
    }

    /// <summary>
    /// Adds a point to the run (both bodies, or a body and the ground, which is a slot that
    /// nothing moves), starting from the given pushes. A point apart and parting is left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool AddContact(int runIndex, Vector3 point, float separation, float restitution,
        float pushN, float pushT1, float pushT2, float bounce, int source)
    {
        ref var run = ref runs[runIndex];
        ref var sa = ref states[run.A];
        ref var sb = ref states[run.B];
        var ra = point - sa.Com;
        var rb = point - sb.Com;
        var vRel = sa.V + Vector3.Cross(sa.W, ra) - sb.V - Vector3.Cross(sb.W, rb);
        float vn = Vector3.Dot(vRel, run.Normal);
        // Apart and moving apart (pieces flying off a burst): nothing to hold.
        if (separation > 0f && vn > SeparatingSpeed) return false;

        if (contactCount == contacts.Length)
        {
            Array.Resize(ref contacts, contacts.Length * 2);
            Array.Resize(ref arms, arms.Length * 2);
        }
        ref var c = ref contacts[contactCount];
        ref var arm = ref arms[contactCount];
        contactCount++;
        run.Count++;

        float kN = 0f, kT1 = 0f, kT2 = 0f;
        Side(sa, ra, run, out c.RAxN, out c.RAxT1, out c.RAxT2, out c.AngAN, out c.AngAT1, out c.AngAT2, ref kN, ref kT1, ref kT2);
        Side(sb, rb, run, out c.RBxN, out c.RBxT1, out c.RBxT2, out c.AngBN, out c.AngBT1, out c.AngBT2, ref kN, ref kT1, ref kT2);
        c.NormalMass = kN > 1e-12f ? 1f / kN : 0f;
        c.T1Mass = kT1 > 1e-12f ? 1f / kT1 : 0f;
        c.T2Mass = kT2 > 1e-12f ? 1f / kT2 : 0f;
        c.PushN = pushN;
        c.PushT1 = pushT1;
        c.PushT2 = pushT2;

        arm.RA = ra;
        arm.RB = rb;
        arm.Separation = separation;
        // A hard landing bounces back with a share of its speed, once the contact has stopped it;
        // a bounce not yet given (the landing was still a little way off) is kept.
        arm.Bounce = MathF.Max(vn < -BounceSpeed ? -restitution * vn : 0f, bounce);
        arm.Source = source;

        if (separation <= ContactMargin)
        {
            // Touching: the bodies count it towards resting, and two bodies make one island.
            sa.Touching++;
            sb.Touching++;
            if (!run.Linked && run.B < stateCount)
            {
                run.Linked = true;
                if (2 * linkCount + 2 > links.Length) Array.Resize(ref links, links.Length * 2);
                links[2 * linkCount] = run.A;
                links[2 * linkCount + 1] = run.B;
                linkCount++;
            }
        }
        return true;
    }

    /// <summary>
    /// One body's share of a contact point: its arm crossed with the normal and the friction
    /// directions, its turn per unit impulse along them, and what it adds to the inverse masses
    /// along them (nothing for a body that does not move, nor for the ground).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Side(in BodyState s, Vector3 r, in ContactRun run,
        out Vector4 rxn, out Vector4 rxt1, out Vector4 rxt2, out Vector4 angN, out Vector4 angT1, out Vector4 angT2,
        ref float kN, ref float kT1, ref float kT2)
    {
        if (!s.Awake)
        {
            // A body that does not move adds nothing, and its spin (zero) needs no arm.
            rxn = rxt1 = rxt2 = angN = angT1 = angT2 = Vector4.Zero;
            return;
        }
        var xn = Vector3.Cross(r, run.Normal);
        var x1 = Vector3.Cross(r, run.T1);
        var x2 = Vector3.Cross(r, run.T2);
        rxn = new Vector4(xn, 0f);
        rxt1 = new Vector4(x1, 0f);
        rxt2 = new Vector4(x2, 0f);
        var an = s.TurnFor(xn);
        var a1 = s.TurnFor(x1);
        var a2 = s.TurnFor(x2);
        angN = new Vector4(an, 0f);
        angT1 = new Vector4(a1, 0f);
        angT2 = new Vector4(a2, 0f);
        kN += s.InvMass + Vector3.Dot(xn, an);
        kT1 += s.InvMass + Vector3.Dot(x1, a1);
        kT2 += s.InvMass + Vector3.Dot(x2, a2);
    }
}
