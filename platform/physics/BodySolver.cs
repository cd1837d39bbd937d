using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Moves the rigid bodies, all together, in sub-steps of at most 1/120 s (two a frame, which
/// keeps piles firm): the contacts, with the ground plane at the box's corners and between
/// boxes (found by the broad phase, then box against box); gravity; sequential impulses over all
/// contacts with friction, starting from the pushes of the sub-step before (warm start), then a
/// little bounce; then the new places and turns. Contacts are looked for a little ahead of time
/// (as far as a body may move in the sub-step) and a body only closes such a gap, so nothing
/// passes through anything; boxes that still end up in each other are moved apart gently. A
/// sleeping body holds still like a wall until something hits it hard enough to wake it.
/// </summary>
internal sealed class BodySolver
{
    const float MaxSubstep = 1f / 120f;
    const int MaxSubsteps = 16;
    const int Iterations = 6;
    /// <summary>Points this close (plus the distance they may cover in a sub-step) take part in the contact.</summary>
    const float ContactMargin = 0.01f;
    /// <summary>Landing faster than this bounces; slower landings stick, so pieces come to rest.</summary>
    const float BounceSpeed = 0.8f;
    /// <summary>Overlap between boxes that is left alone, so resting boxes do not jitter.</summary>
    const float OverlapSlop = 0.002f;
    /// <summary>Share of an overlap pushed out per pass, passes per sub-step, and the largest push (a share of the smaller box's size).</summary>
    const float PushOut = 0.4f;
    const int PushPasses = 2;
    const float MaxPush = 0.1f;
    const float LinearDamping = 0.05f;
    const float AngularDamping = 0.3f;
    const float SleepSpeed = 0.06f;
    const float SleepSpin = 0.1f;
    const float SleepAfter = 0.4f;
    /// <summary>A body moving faster than this wakes the sleeping bodies it touches.</summary>
    const float WakeSpeed = 0.3f;
    /// <summary>Points apart and parting faster than this are left out of the contact.</summary>
    const float SeparatingSpeed = 0.1f;
    const float MinHalfSize = 1e-3f;

    BodyState[] states = new BodyState[64];
    int stateCount;
    BodyContact[] contacts = new BodyContact[256];
    int contactCount;
    // The previous sub-step's contacts, and where each pair's run of them starts: a contact that
    // is still there begins with the pushes it ended with (warm start), so stacks and piles
    // hold their weight from the first iteration on.
    BodyContact[] previous = new BodyContact[256];
    int previousCount;
    readonly ContactRuns previousStart = new();
    readonly BodyBroadPhase broadPhase = new();
    BodyMotion[] motion = new BodyMotion[65];
    readonly ContactPoint[] manifold = new ContactPoint[BoxManifold.MaxPoints];

    /// <summary>Contacts in the latest sub-step (for tests and diagnostics).</summary>
    public int ContactCount => contactCount;

    public void Step(Rigidbody[] bodies, int count, float dt, PhysicsWorld world)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        int n = Math.Clamp((int)MathF.Ceiling(dt / MaxSubstep - 1e-4f), 1, MaxSubsteps);
        float h = dt / n;
        Gather(bodies, count, world);
        int awake = 0;
        for (int i = 0; i < stateCount; i++) if (states[i].Awake) awake++;
        if (awake == 0)
        {
            contactCount = 0;
            return;
        }

        for (int s = 0; s < n; s++)
        {
            Prepare(h);
            FindContacts(world);
            Accelerate(h);
            Solve(h);
            Move(h, world);
        }
        WriteBack(dt);
    }

    void Gather(Rigidbody[] bodies, int count, PhysicsWorld world)
    {
        // Every body asleep and left alone since (the pieces of a burst once they have settled):
        // nothing moves this step, and nothing needs loading.
        if (AllAsleep(bodies, count, world))
        {
            stateCount = 0;
            return;
        }
        if (states.Length < count) states = new BodyState[Math.Max(count, states.Length * 2)];
        stateCount = count;
        for (int i = 0; i < count; i++) Load(ref states[i], bodies[i], world);
    }

    /// <summary>No body that takes part is awake or would wake on loading (moved by a script, the ground or gravity changed).</summary>
    static bool AllAsleep(Rigidbody[] bodies, int count, PhysicsWorld world)
    {
        for (int i = 0; i < count; i++)
        {
            var b = bodies[i];
            if (!b.Enabled) continue;
            var so = b.SceneObject;
            if (so.IsDestroyed || !so.ActiveInHierarchy || !so.Scene.IsLive) continue;
            if (!b.IsSleeping || b.SleepSettingsVersion != world.SettingsVersion || so.Transform.Position != b.SleepPosition) return false;
        }
        return true;
    }

    static void Load(ref BodyState st, Rigidbody b, PhysicsWorld world)
    {
        st.Body = b;
        st.Live = st.Awake = false;
        st.Min = st.Max = Vector3.Zero;
        st.Touching = 0;
        if (!b.Enabled) return;
        var so = b.SceneObject;
        if (so.IsDestroyed || !so.ActiveInHierarchy || !so.Scene.IsLive) return;
        var t = so.Transform;
        bool asleep = b.IsSleeping;
        if (asleep && (b.SleepSettingsVersion != world.SettingsVersion || t.Position != b.SleepPosition))
        {
            b.WakeUp();
            asleep = false;
        }

        // The box: the object's collider if it has one, else the unit cube.
        Vector3 localCenter = Vector3.Zero, half = new(0.5f);
        if (so.GetComponent<BoxCollider>() is { } box) box.GetLocalBox(out localCenter, out half);
        var scale = t.LossyScale;
        half = Vector3.Max(half * Vector3.Abs(scale), new Vector3(MinHalfSize));
        st.Offset = localCenter * scale;
        st.Rot = t.Rotation;
        st.Com = t.Position + Vector3.Transform(st.Offset, st.Rot);
        st.V = b.Velocity;
        st.W = b.AngularVelocity;
        if (!PhysicsMath.IsFinite(st.Com) || !PhysicsMath.IsFinite(st.V) || !PhysicsMath.IsFinite(st.W) || !PhysicsMath.IsFinite(half))
        {
            // Bad numbers from outside: stop the body where it is rather than spread them.
            b.SetMotion(Vector3.Zero, Vector3.Zero);
            return;
        }
        st.Live = true;
        st.Awake = !asleep;
        st.Half = half;
        st.Radius = half.Length();
        float mass = b.SafeMass;
        st.InvMass = 1f / mass;
        // Solid box: I = m (b² + c²) / 3 with half sizes a, b, c.
        st.InvInertiaLocal = new Vector3(
            3f / (mass * (half.Y * half.Y + half.Z * half.Z)),
            3f / (mass * (half.Z * half.Z + half.X * half.X)),
            3f / (mass * (half.X * half.X + half.Y * half.Y)));
        st.Restitution = b.Restitution;
        st.Friction = b.Friction;
        st.Gravity = b.UseGravity ? world.Gravity : Vector3.Zero;
        UpdateFrame(ref st);
    }

    /// <summary>The axes from the current turn, and for a body that moves its world inverse inertia.</summary>
    static void UpdateFrame(ref BodyState st)
    {
        // The rows of the turn's matrix (row vectors), written out from the quaternion.
        var q = st.Rot;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X;
        float wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        st.U0 = new Vector3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy));
        st.U1 = new Vector3(2f * (xy - wz), 1f - 2f * (zz + xx), 2f * (yz + wx));
        st.U2 = new Vector3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (yy + xx));
        // A sleeping body is a wall to the pushes: it needs its inertia only once it wakes.
        if (st.Awake) UpdateInertia(ref st);
    }

    /// <summary>The world inverse inertia: to the box's axes, scale, and back (row vectors).</summary>
    static void UpdateInertia(ref BodyState st)
    {
        Vector3 a = st.U0, b = st.U1, c = st.U2, k = st.InvInertiaLocal;
        float xx = k.X * a.X * a.X + k.Y * b.X * b.X + k.Z * c.X * c.X;
        float yy = k.X * a.Y * a.Y + k.Y * b.Y * b.Y + k.Z * c.Y * c.Y;
        float zz = k.X * a.Z * a.Z + k.Y * b.Z * b.Z + k.Z * c.Z * c.Z;
        float xy = k.X * a.X * a.Y + k.Y * b.X * b.Y + k.Z * c.X * c.Y;
        float xz = k.X * a.X * a.Z + k.Y * b.X * b.Z + k.Z * c.X * c.Z;
        float yz = k.X * a.Y * a.Z + k.Y * b.Y * b.Z + k.Z * c.Y * c.Z;
        st.InvI = new Matrix4x4(
            xx, xy, xz, 0f,
            xy, yy, yz, 0f,
            xz, yz, zz, 0f,
            0f, 0f, 0f, 1f);
    }

    /// <summary>Each body's bounds, grown by the distance it may cover in the sub-step.</summary>
    void Prepare(float h)
    {
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            st.Touching = 0;
            if (!st.Live) continue;
            st.Margin = st.Awake
                ? ContactMargin + h * ((st.V + st.Gravity * h).Length() + st.W.Length() * st.Radius)
                : ContactMargin;
            var ext = Extent(st);
            st.Min = st.Com - ext - new Vector3(st.Margin);
            st.Max = st.Com + ext + new Vector3(st.Margin);
        }
    }

    /// <summary>Gravity and damping.</summary>
    void Accelerate(float h)
    {
        float linearKeep = 1f / (1f + h * LinearDamping), angularKeep = 1f / (1f + h * AngularDamping);
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            if (!st.Awake) continue;
            st.V = (st.V + st.Gravity * h) * linearKeep;
            st.W *= angularKeep;
        }
    }

    /// <summary>Half size of the turned box's bounds.</summary>
    static Vector3 Extent(in BodyState st) =>
        Vector3.Abs(st.U0) * st.Half.X + Vector3.Abs(st.U1) * st.Half.Y + Vector3.Abs(st.U2) * st.Half.Z;

    void FindContacts(PhysicsWorld world)
    {
        (previous, contacts) = (contacts, previous);
        previousCount = contactCount;
        int runs = 0;
        for (int k = 0; k < previousCount; k++)
            if (StartsRun(k)) runs++;
        previousStart.Reset(runs);
        for (int k = 0; k < previousCount; k++)
            if (StartsRun(k)) previousStart.Add(PairKey(previous[k].A, previous[k].B), k);
        contactCount = 0;
        broadPhase.FindPairs(states, stateCount);
        // A fast body wakes a sleeping one it may reach in this sub-step (before any contact is
        // made, so the woken body takes part in all of them, the ground's too); a slow one leans
        // on it as on a wall.
        for (int k = 0; k < broadPhase.PairCount; k++)
        {
            ref var sa = ref states[broadPhase.PairA(k)];
            ref var sb = ref states[broadPhase.PairB(k)];
            if (!sa.Awake && Speed(sb) > WakeSpeed) Wake(ref sa);
            else if (!sb.Awake && Speed(sa) > WakeSpeed) Wake(ref sb);
        }

        if (world.HasGround)
            for (int i = 0; i < stateCount; i++)
                if (states[i].Awake) GroundContacts(i, world.GroundHeight);

        for (int k = 0; k < broadPhase.PairCount; k++)
        {
            int a = broadPhase.PairA(k), b = broadPhase.PairB(k);
            int found = BoxManifold.Collide(states[a], states[b], states[a].Margin + states[b].Margin, manifold, out var normal);
            for (int p = 0; p < found; p++)
                AddContact(a, b, normal, manifold[p].Position, manifold[p].Separation);
        }
    }

    /// <summary>The previous contact k is the first of its pair's run.</summary>
    bool StartsRun(int k) => k == 0 || previous[k].A != previous[k - 1].A || previous[k].B != previous[k - 1].B;

    static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    /// <summary>The pushes of the same pair's previous contact at about the same place, if there was one.</summary>
    void WarmStart(ref BodyContact c, float radius)
    {
        if (!previousStart.TryGet(PairKey(c.A, c.B), out int k)) return;
        float reach = 0.1f * radius;
        float best = reach * reach;
        int found = -1;
        for (; k < previousCount && previous[k].A == c.A && previous[k].B == c.B; k++)
        {
            ref var p = ref previous[k];
            if (Vector3.Dot(p.Normal, c.Normal) < 0.95f) continue;
            float d2 = Vector3.DistanceSquared(p.RA, c.RA);
            if (d2 < best) { best = d2; found = k; }
        }
        if (found < 0) return;
        c.PushN = previous[found].PushN;
        // A bounce not yet given (the landing was still a little way off) is kept.
        c.Bounce = MathF.Max(c.Bounce, previous[found].Bounce);
        c.PushT1 = previous[found].PushT1;
        c.PushT2 = previous[found].PushT2;
    }

    static float Speed(in BodyState st) => st.V.Length() + st.W.Length() * st.Radius;

    static void Wake(ref BodyState st)
    {
        st.Awake = true;
        UpdateInertia(ref st);
        st.Body.WakeUp();
    }

    /// <summary>The corners of body i that touch or are about to touch the ground.</summary>
    void GroundContacts(int i, float ground)
    {
        ref var st = ref states[i];
        var ax = st.U0 * st.Half.X;
        var ay = st.U1 * st.Half.Y;
        var az = st.U2 * st.Half.Z;
        for (int corner = 0; corner < 8; corner++)
        {
            var r = ((corner & 1) == 0 ? ax : -ax) + ((corner & 2) == 0 ? ay : -ay) + ((corner & 4) == 0 ? az : -az);
            float gap = st.Com.Y + r.Y - ground;
            if (gap > st.Margin) continue;
            AddContact(i, -1, Vector3.UnitY, st.Com + r, gap);
        }
    }

    void AddContact(int a, int b, Vector3 normal, Vector3 point, float separation)
    {
        ref var sa = ref states[a];
        var ra = point - sa.Com;
        var vRel = sa.V + Vector3.Cross(sa.W, ra);
        var rb = Vector3.Zero;
        if (b >= 0)
        {
            ref var sb = ref states[b];
            rb = point - sb.Com;
            vRel -= sb.V + Vector3.Cross(sb.W, rb);
        }
        float vn = Vector3.Dot(vRel, normal);
        // Apart and moving apart (pieces flying off a burst): nothing to hold.
        if (separation > 0f && vn > SeparatingSpeed) return;

        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        ref var c = ref contacts[contactCount++];
        c.A = a;
        c.B = b;
        c.Normal = normal;
        // Friction directions across the normal.
        c.T1 = Vector3.Normalize(MathF.Abs(normal.X) < 0.57f ? Vector3.Cross(normal, Vector3.UnitX) : Vector3.Cross(normal, Vector3.UnitY));
        c.T2 = Vector3.Cross(normal, c.T1);
        c.RA = ra;
        c.RB = rb;
        c.Separation = separation;
        c.PushN = c.PushT1 = c.PushT2 = 0f;

        c.RAxN = Vector3.Cross(ra, normal);
        c.RAxT1 = Vector3.Cross(ra, c.T1);
        c.RAxT2 = Vector3.Cross(ra, c.T2);
        float invA = sa.Awake ? sa.InvMass : 0f;
        c.AngAN = sa.Awake ? Vector3.TransformNormal(c.RAxN, sa.InvI) : Vector3.Zero;
        c.AngAT1 = sa.Awake ? Vector3.TransformNormal(c.RAxT1, sa.InvI) : Vector3.Zero;
        c.AngAT2 = sa.Awake ? Vector3.TransformNormal(c.RAxT2, sa.InvI) : Vector3.Zero;
        float kN = invA + Vector3.Dot(normal, Vector3.Cross(c.AngAN, ra));
        float kT1 = invA + Vector3.Dot(c.T1, Vector3.Cross(c.AngAT1, ra));
        float kT2 = invA + Vector3.Dot(c.T2, Vector3.Cross(c.AngAT2, ra));
        float restitution = sa.Restitution, friction = sa.Friction;
        if (b >= 0)
        {
            ref var sb = ref states[b];
            c.RBxN = Vector3.Cross(rb, normal);
            c.RBxT1 = Vector3.Cross(rb, c.T1);
            c.RBxT2 = Vector3.Cross(rb, c.T2);
            float invB = sb.Awake ? sb.InvMass : 0f;
            c.AngBN = sb.Awake ? Vector3.TransformNormal(c.RBxN, sb.InvI) : Vector3.Zero;
            c.AngBT1 = sb.Awake ? Vector3.TransformNormal(c.RBxT1, sb.InvI) : Vector3.Zero;
            c.AngBT2 = sb.Awake ? Vector3.TransformNormal(c.RBxT2, sb.InvI) : Vector3.Zero;
            kN += invB + Vector3.Dot(normal, Vector3.Cross(c.AngBN, rb));
            kT1 += invB + Vector3.Dot(c.T1, Vector3.Cross(c.AngBT1, rb));
            kT2 += invB + Vector3.Dot(c.T2, Vector3.Cross(c.AngBT2, rb));
            restitution = MathF.Max(restitution, sb.Restitution);
            friction = MathF.Sqrt(MathF.Max(friction, 0f) * MathF.Max(sb.Friction, 0f));
        }
        else c.AngBN = c.AngBT1 = c.AngBT2 = c.RBxN = c.RBxT1 = c.RBxT2 = Vector3.Zero;
        c.NormalMass = kN > 1e-12f ? 1f / kN : 0f;
        c.T1Mass = kT1 > 1e-12f ? 1f / kT1 : 0f;
        c.T2Mass = kT2 > 1e-12f ? 1f / kT2 : 0f;
        c.Friction = float.IsFinite(friction) ? MathF.Max(friction, 0f) : 0f;

        // A hard landing bounces back with a share of its speed, once the contact has stopped it.
        c.Bounce = vn < -BounceSpeed ? -restitution * vn : 0f;
        WarmStart(ref c, b >= 0 ? MathF.Min(sa.Radius, states[b].Radius) : sa.Radius);

        if (separation <= ContactMargin)
        {
            sa.Touching++;
            if (b >= 0) states[b].Touching++;
        }
    }

    void Solve(float h)
    {
        // Apart: close the gap this step at most. Touching or overlapping: stop (overlaps are
        // undone by moving the boxes apart after the move, not by speed, which adds no energy).
        for (int k = 0; k < contactCount; k++)
        {
            ref var c = ref contacts[k];
            c.Target = c.Separation > 0f ? -c.Separation / h : 0f;
        }
        // The motion the impulses work on, in a compact array with one more slot for the ground;
        // a sleeping body and the ground have no inverse mass, so pushes leave them still.
        if (motion.Length < stateCount + 1) motion = new BodyMotion[Math.Max(stateCount + 1, motion.Length * 2)];
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            motion[i] = st.Awake ? new BodyMotion { V = st.V, W = st.W, InvMass = st.InvMass } : default;
        }
        motion[stateCount] = default;

        for (int k = 0; k < contactCount; k++)
        {
            ref var c = ref contacts[k];
            ref var a = ref motion[c.A];
            ref var b = ref motion[c.B >= 0 ? c.B : stateCount];
            var p = c.Normal * c.PushN + c.T1 * c.PushT1 + c.T2 * c.PushT2;
            a.V += p * a.InvMass;
            a.W += c.AngAN * c.PushN + c.AngAT1 * c.PushT1 + c.AngAT2 * c.PushT2;
            b.V -= p * b.InvMass;
            b.W -= c.AngBN * c.PushN + c.AngBT1 * c.PushT1 + c.AngBT2 * c.PushT2;
        }
        for (int it = 0; it < Iterations; it++)
            for (int k = 0; k < contactCount; k++)
            {
                ref var c = ref contacts[k];
                SolveContact(ref c, ref motion[c.A], ref motion[c.B >= 0 ? c.B : stateCount]);
            }
        // Bounces, after the contacts have stopped what they hold.
        for (int k = 0; k < contactCount; k++)
        {
            ref var c = ref contacts[k];
            if (c.Bounce <= 0f || c.PushN <= 0f || c.Separation > OverlapSlop) continue;
            ref var a = ref motion[c.A];
            ref var b = ref motion[c.B >= 0 ? c.B : stateCount];
            var dv = a.V + Vector3.Cross(a.W, c.RA) - b.V - Vector3.Cross(b.W, c.RB);
            float old = c.PushN;
            c.PushN = MathF.Max(old + (c.Bounce - Vector3.Dot(dv, c.Normal)) * c.NormalMass, 0f);
            float dn = c.PushN - old;
            a.V += c.Normal * (dn * a.InvMass);
            a.W += c.AngAN * dn;
            b.V -= c.Normal * (dn * b.InvMass);
            b.W -= c.AngBN * dn;
            c.Bounce = 0f;
        }

        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            if (!st.Awake) continue;
            st.V = motion[i].V;
            st.W = motion[i].W;
        }
    }

    static void SolveContact(ref BodyContact c, ref BodyMotion a, ref BodyMotion b)
    {
        // Along the normal: never pull, push until the point moves as wanted. The point's speed
        // is the bodies' speeds plus their spins about the arms: (w × r) · n = w · (r × n).
        var dv = a.V - b.V;
        float vn = Vector3.Dot(dv, c.Normal) + Vector3.Dot(a.W, c.RAxN) - Vector3.Dot(b.W, c.RBxN);
        float old = c.PushN;
        float push = MathF.Max(old + (c.Target - vn) * c.NormalMass, 0f);
        c.PushN = push;
        float dn = push - old;
        a.V += c.Normal * (dn * a.InvMass);
        a.W += c.AngAN * dn;
        b.V -= c.Normal * (dn * b.InvMass);
        b.W -= c.AngBN * dn;

        // Friction along both directions, bounded by what the normal push allows.
        float limit = c.Friction * push;
        dv = a.V - b.V;
        float v1 = Vector3.Dot(dv, c.T1) + Vector3.Dot(a.W, c.RAxT1) - Vector3.Dot(b.W, c.RBxT1);
        float v2 = Vector3.Dot(dv, c.T2) + Vector3.Dot(a.W, c.RAxT2) - Vector3.Dot(b.W, c.RBxT2);
        old = c.PushT1;
        c.PushT1 = Math.Clamp(old - v1 * c.T1Mass, -limit, limit);
        float d1 = c.PushT1 - old;
        old = c.PushT2;
        c.PushT2 = Math.Clamp(old - v2 * c.T2Mass, -limit, limit);
        float d2 = c.PushT2 - old;
        var p = c.T1 * d1 + c.T2 * d2;
        a.V += p * a.InvMass;
        a.W += c.AngAT1 * d1 + c.AngAT2 * d2;
        b.V -= p * b.InvMass;
        b.W -= c.AngBT1 * d1 + c.AngBT2 * d2;
    }

    void Move(float h, PhysicsWorld world)
    {
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            st.Moved = st.Turned = Vector3.Zero;
            if (!st.Awake) continue;
            st.Moved = st.V * h;
            st.Turned = st.W * h;
            st.Com += st.Moved;
            float spin = st.W.Length();
            if (spin > 1e-9f)
            {
                st.Rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(st.W / spin, spin * h) * st.Rot);
                UpdateFrame(ref st);
            }
        }
        PushApart();
        if (world.HasGround)
            for (int i = 0; i < stateCount; i++)
            {
                ref var st = ref states[i];
                if (!st.Awake) continue;
                float lowest = st.Com.Y - Extent(st).Y;
                if (lowest < world.GroundHeight)
                {
                    st.Com.Y += world.GroundHeight - lowest;
                    st.Moved.Y += world.GroundHeight - lowest;
                }
            }
    }

    /// <summary>The separation at the contact point after both bodies moved and turned a little since it was measured.</summary>
    float SeparationNow(in BodyContact c)
    {
        ref var a = ref states[c.A];
        var shift = a.Moved + Vector3.Cross(a.Turned, c.RA);
        if (c.B >= 0)
        {
            ref var b = ref states[c.B];
            shift -= b.Moved + Vector3.Cross(b.Turned, c.RB);
        }
        return c.Separation + Vector3.Dot(c.Normal, shift);
    }

    /// <summary>
    /// Boxes that ended up inside each other are moved apart along their contact normals, part of
    /// the overlap per pass, shared by their masses. Only the places change, not the velocities,
    /// so the parting adds no energy and resting piles stay calm.
    /// </summary>
    void PushApart()
    {
        for (int pass = 0; pass < PushPasses; pass++)
            for (int k = 0; k < contactCount; k++)
            {
                ref var c = ref contacts[k];
                if (c.B < 0) continue;
                ref var a = ref states[c.A];
                ref var b = ref states[c.B];
                float wa = a.Awake ? a.InvMass : 0f, wb = b.Awake ? b.InvMass : 0f;
                if (wa + wb <= 0f) continue;
                float separation = SeparationNow(c);
                if (separation >= -OverlapSlop) continue;
                float push = MathF.Min(PushOut * (-separation - OverlapSlop), MaxPush * MathF.Min(a.Radius, b.Radius));
                var step = c.Normal * (push / (wa + wb));
                a.Com += step * wa;
                a.Moved += step * wa;
                b.Com -= step * wb;
                b.Moved -= step * wb;
            }
    }

    void WriteBack(float dt)
    {
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            if (!st.Awake) continue;
            var b = st.Body;
            if (!PhysicsMath.IsFinite(st.Com) || !PhysicsMath.IsFinite(st.V) || !PhysicsMath.IsFinite(st.W) || !float.IsFinite(st.Rot.W))
            {
                b.SetMotion(Vector3.Zero, Vector3.Zero);
                continue;
            }
            var t = b.Transform;
            t.Rotation = st.Rot;
            t.Position = st.Com - Vector3.Transform(st.Offset, st.Rot);
            b.SetMotion(st.V, st.W);

            // Resting (three or more points touching) and nearly still for a while: sleep. A small
            // box may turn a little faster, as long as its corners move no faster than the limit.
            float spinLimit = MathF.Max(SleepSpin, SleepSpeed / st.Radius);
            if (st.Touching >= 3 && st.V.LengthSquared() < SleepSpeed * SleepSpeed && st.W.LengthSquared() < spinLimit * spinLimit)
            {
                b.StillTime += dt;
                if (b.StillTime >= SleepAfter) b.Sleep();
            }
            else b.StillTime = 0f;
        }
    }
}
