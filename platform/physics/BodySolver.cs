using System.Numerics;
using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Moves the rigid bodies, all together, in sub-steps of at most 1/120 s (two a frame, which
/// keeps piles firm): the contacts, with the ground plane at the box's corners and between
/// boxes (found by the broad phase, then box against box); gravity; sequential impulses over all
/// contacts with friction, starting from the pushes of the sub-step before (warm start), then a
/// little bounce; then the new places and turns. Contacts are looked for a little ahead of time
/// (as far as a body may move in the sub-step) and a body only closes such a gap, so nothing
/// passes through anything; boxes that still end up in each other are moved apart gently.
/// <para>
/// What a pair of boxes' test found is kept, and carried along with the boxes while neither has
/// moved or turned more than a little since (pieces sliding to a stop, a pile waiting to fall
/// asleep), so most pairs are not tested again in every sub-step. A body that has lain still for
/// a while falls asleep; sleeping bodies that touch make one sleeping island. A sleeping body
/// holds still like a wall and costs nothing, in the solve and in the sweep, until something
/// wakes it: a hard hit, what it rests on moving away or going, a script moving it or giving it a
/// velocity, a change of the ground or gravity; then its whole island wakes.
/// </para>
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
    /// <summary>A body below a sleeping one moving faster than this takes its footing away and wakes it (slower: the settling of a pile).</summary>
    const float SupportSpeed = 0.15f;
    /// <summary>Points apart and parting faster than this are left out of the contact.</summary>
    const float SeparatingSpeed = 0.1f;
    const float MinHalfSize = 1e-3f;
    /// <summary>
    /// A pair's points are carried along until its boxes have moved (and turned, at their corners)
    /// this share of the smaller box's radius since they were tested; the test looks that much
    /// farther ahead, so no point that comes within reach meanwhile is missed.
    /// </summary>
    const float CarryDrift = 0.1f;
    /// <summary>And never farther than this, whatever the boxes' size.</summary>
    const float MaxCarry = 0.01f;
    const int Corners = 8;

    /// <summary>A body's corner on the ground: the pushes it ended its latest sub-step on the ground with.</summary>
    struct GroundCorner
    {
        internal float PushN, PushT1, PushT2, Bounce;
        /// <summary>The sub-step in which the corner last touched, and its arm from the centre then.</summary>
        internal int Substep;
        internal Vector3 Arm;
    }

    // One slot per body of the registry, in its order, and one more for the ground, which
    // nothing moves. The slots are kept from step to step.
    BodyState[] states = new BodyState[65];
    int stateCount;
    int filled;
    int generation;
    Rigidbody[] registry = [];
    GroundCorner[] corners = new GroundCorner[64 * Corners];
    int substep;

    // This sub-step's and the previous sub-step's pair manifolds, the previous ones found by pair.
    BodyManifold[] manifolds = new BodyManifold[128];
    int manifoldCount;
    BodyManifold[] previous = new BodyManifold[128];
    int previousCount;
    readonly ContactRuns previousIndex = new();
    readonly BodyBroadPhase broadPhase = new();
    readonly ContactPoint[] found = new ContactPoint[BoxManifold.MaxPoints];

    // The contacts of the sub-step: runs of points that share two bodies, the points' solver
    // records and, apart from them, what the rest of the sub-step needs.
    ContactRun[] runs = new ContactRun[128];
    int runCount;
    BodyContact[] contacts = new BodyContact[256];
    ContactArm[] arms = new ContactArm[256];
    int contactCount;
    BodyMotion[] motion = new BodyMotion[65];

    // Sleeping islands: pairs of bodies touching in the latest sub-step, a union-find over the
    // slots, and the first slot seen of each group.
    int[] links = new int[256];
    int linkCount;
    int[] islandOf = new int[64];
    int[] firstOfGroup = new int[65];

    /// <summary>Contacts in the latest sub-step (for tests and diagnostics).</summary>
    public int ContactCount => contactCount;

    /// <summary>Pairs of boxes tested afresh, and pairs whose points were carried along, over the latest step (for tests and diagnostics).</summary>
    public int PairsTested { get; private set; }
    public int PairsCarried { get; private set; }

    /// <summary>Bodies that moved in the latest step (for tests and diagnostics).</summary>
    public int AwakeCount { get; private set; }

    public void Step(Rigidbody[] bodies, int count, float dt, PhysicsWorld world)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        int n = Math.Clamp((int)MathF.Ceiling(dt / MaxSubstep - 1e-4f), 1, MaxSubsteps);
        float h = dt / n;
        PairsTested = PairsCarried = 0;
        registry = bodies;
        int awake = Sync(bodies, count, world);
        AwakeCount = awake;
        if (awake == 0)
        {
            contactCount = runCount = 0;
            registry = [];
            return;
        }

        float? ground = world.HasGround ? world.GroundHeight : null;
        for (int s = 0; s < n; s++) Substep(h, ground);
        WriteBack(dt);
        registry = [];
    }

    /// <summary>
    /// Runs the sub-steps once on a few boxes of its own, so that the runtime has compiled them
    /// before a real pile first needs them (a burst's first frame would otherwise wait for it):
    /// a tower of two on the ground, a turned box tumbling onto it and one flying off. It touches
    /// nothing but a solver of its own, so it may run on another thread.
    /// </summary>
    internal static void WarmUp()
    {
        var solver = new BodySolver();
        solver.stateCount = 4;
        Span<Vector3> places = [new(0f, 0.1f, 0f), new(0.02f, 0.3f, 0f), new(0.05f, 0.52f, 0.03f), new(0.2f, 0.12f, 0f)];
        Span<Vector3> turns = [Vector3.Zero, Vector3.Zero, new(0.6f, 0.4f, 0.2f), new(0f, 0.3f, 0f)];
        Span<Vector3> speeds = [Vector3.Zero, Vector3.Zero, new(0f, -1f, 0f), new(2f, 0.5f, 0f)];
        for (int i = 0; i < solver.stateCount; i++)
        {
            ref var st = ref solver.states[i];
            st.Live = st.Awake = true;
            st.Generation = ++solver.generation;
            st.Com = places[i];
            st.Rot = Quaternion.CreateFromYawPitchRoll(turns[i].Y, turns[i].X, turns[i].Z);
            st.V = speeds[i];
            st.W = new Vector3(0f, 0f, 3f * turns[i].X);
            st.Half = new Vector3(0.1f);
            st.Radius = st.Half.Length();
            st.Mass = 0.2f;
            st.InvMass = 5f;
            st.InvInertiaLocal = new Vector3(3f / (0.2f * 0.02f));
            st.Gravity = new Vector3(0f, -9.81f, 0f);
            st.Friction = 0.6f;
            st.Restitution = 0.15f;
            UpdateFrame(ref st);
        }
        for (int s = 0; s < 6; s++) solver.Substep(MaxSubstep, 0f);
    }

    /// <summary>
    /// Brings the slots up to date with the registry: a body the solver left as it was is not read
    /// again; one changed from outside (moved, woken, given a velocity) is read back; a sleeping one
    /// left alone stays a wall. Returns how many bodies move in this step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Sync(Rigidbody[] bodies, int count, PhysicsWorld world)
    {
        if (states.Length < count + 1) Array.Resize(ref states, Math.Max(count + 1, states.Length * 2));
        if (corners.Length < count * Corners) Array.Resize(ref corners, Math.Max(count, corners.Length / Corners * 2) * Corners);

        // A body gone from the registry no longer holds up what slept on it.
        for (int i = 0; i < filled; i++)
        {
            ref var st = ref states[i];
            var old = st.Body;
            if (old is null || (i < count && ReferenceEquals(old, bodies[i]))) continue;
            if (old.PhysicsIndex < 0 && st.Live)
            {
                if (old.SleepGroup != 0) WakeGroup(old.SleepGroup, count);
                WakeAround(st.Min, st.Max, count);
            }
            if (i >= count) st = default;
        }
        filled = count;
        stateCount = count;
        states[count] = default;

        int awake = 0;
        for (int i = 0; i < count; i++)
        {
            var b = bodies[i];
            ref var st = ref states[i];
            if (!ReferenceEquals(st.Body, b)) Fresh(ref st, b, i);
            var so = b.SceneObject;
            if (!b.Enabled || so.IsDestroyed || !so.ActiveInHierarchy || !so.Scene.IsLive)
            {
                // Switched off or gone inactive: what rested on it wakes, and it is read afresh when it is back.
                if (b.SleepGroup != 0) WakeGroup(b.SleepGroup, count);
                if (st.Live) WakeAround(st.Min, st.Max, count);
                st.Live = st.Awake = false;
                st.Stamp = -1;
                continue;
            }
            var t = so.Transform;
            long stamp = t.ChainStamp();
            var box = st.Stamp >= 0 ? st.Box : so.GetComponent<BoxCollider>();
            int shape = box?.ShapeVersion ?? -1;
            bool unchanged = st.Live && stamp == st.Stamp && shape == st.Shape;

            if (b.IsSleeping && b.SleepSettingsVersion == world.SettingsVersion &&
                (unchanged || (!st.Live && t.Position == b.SleepPosition)))
            {
                // Asleep and left alone: a wall, read only when it was not known.
                if (!unchanged && !Load(ref st, b, t, box, stamp, shape, world)) continue;
                if (st.Awake || !unchanged) MakeWall(ref st);
                continue;
            }

            // Awake, or woken from outside: what sleeps in its group wakes with it.
            if (b.IsSleeping) b.WakeUp();
            if (b.SleepGroup != 0) WakeGroup(b.SleepGroup, count);
            if (unchanged) Refresh(ref st, b, world);
            else
            {
                // Moved, turned or resized from outside: what rested on it where it was wakes.
                if (st.Live) WakeAround(st.Min, st.Max, count);
                if (!Load(ref st, b, t, box, stamp, shape, world)) continue;
            }
            st.V = b.Velocity;
            st.W = b.AngularVelocity;
            if (!PhysicsMath.IsFinite(st.V) || !PhysicsMath.IsFinite(st.W))
            {
                // Bad numbers from outside: stop the body where it is rather than spread them.
                b.SetMotion(Vector3.Zero, Vector3.Zero);
                st.Live = st.Awake = false;
                st.Stamp = -1;
                continue;
            }
            st.Awake = true;
            UpdateInertia(ref st);
            awake++;
        }
        return awake;
    }

    void Fresh(ref BodyState st, Rigidbody b, int slot)
    {
        st = default;
        st.Body = b;
        st.Generation = ++generation;
        st.Stamp = -1;
        Array.Clear(corners, slot * Corners, Corners);
    }

    /// <summary>Reads the body's box, place and turn, mass and settings. False (and the body stopped) on numbers that are not finite.</summary>
    static bool Load(ref BodyState st, Rigidbody b, Transform t, BoxCollider? box, long stamp, int shape, PhysicsWorld world)
    {
        st.Live = st.Awake = false;
        // The box: the object's collider if it has one, else the unit cube.
        Vector3 localCenter = Vector3.Zero, half = new(0.5f);
        box?.GetLocalBox(out localCenter, out half);
        var scale = t.LossyScale;
        half = Vector3.Max(half * Vector3.Abs(scale), new Vector3(MinHalfSize));
        st.Offset = localCenter * scale;
        st.Rot = t.Rotation;
        st.Com = t.Position + Vector3.Transform(st.Offset, st.Rot);
        if (!PhysicsMath.IsFinite(st.Com) || !PhysicsMath.IsFinite(half))
        {
            b.SetMotion(Vector3.Zero, Vector3.Zero);
            st.Stamp = -1;
            return false;
        }
        st.Box = box;
        st.Stamp = stamp;
        st.Shape = shape;
        st.Live = true;
        st.Half = half;
        st.Radius = half.Length();
        st.Mass = float.NaN;
        Refresh(ref st, b, world);
        UpdateFrame(ref st);
        st.Moved = st.Turned = Vector3.Zero;
        return true;
    }

    /// <summary>The settings a script may change between steps: mass (and so inertia), bounce, friction, gravity.</summary>
    static void Refresh(ref BodyState st, Rigidbody b, PhysicsWorld world)
    {
        float mass = b.SafeMass;
        if (mass != st.Mass)
        {
            st.Mass = mass;
            st.InvMass = 1f / mass;
            var half = st.Half;
            // Solid box: I = m (b² + c²) / 3 with half sizes a, b, c.
            st.InvInertiaLocal = new Vector3(
                3f / (mass * (half.Y * half.Y + half.Z * half.Z)),
                3f / (mass * (half.Z * half.Z + half.X * half.X)),
                3f / (mass * (half.X * half.X + half.Y * half.Y)));
        }
        st.Restitution = b.Restitution;
        st.Friction = b.Friction;
        st.Gravity = b.UseGravity ? world.Gravity : Vector3.Zero;
    }

    /// <summary>Holds the body still as a wall: no motion, bounds with the plain margin.</summary>
    static void MakeWall(ref BodyState st)
    {
        st.Awake = false;
        st.V = st.W = st.Moved = st.Turned = Vector3.Zero;
        SetBounds(ref st, ContactMargin);
    }

    /// <summary>
    /// Wakes every body of sleeping group <paramref name="group"/>. Slots already brought up to
    /// date move from now on; the others are woken on their body and read as awake bodies.
    /// </summary>
    void WakeGroup(int group, int count)
    {
        for (int j = 0; j < count; j++)
        {
            var b = registry[j];
            if (b.SleepGroup != group) continue;
            b.SleepGroup = 0;
            b.WakeUp();
            ref var st = ref states[j];
            if (ReferenceEquals(st.Body, b) && st.Live && !st.Awake) Wake(ref st);
        }
    }

    /// <summary>Wakes the body in slot <paramref name="i"/>, with its whole sleeping group.</summary>
    void WakeAt(int i)
    {
        ref var st = ref states[i];
        if (st.Body.SleepGroup != 0) WakeGroup(st.Body.SleepGroup, stateCount);
        if (!st.Awake)
        {
            st.Body.WakeUp();
            Wake(ref st);
        }
    }

    static void Wake(ref BodyState st)
    {
        st.Awake = true;
        st.V = st.W = Vector3.Zero;
        UpdateInertia(ref st);
    }

    /// <summary>The axes from the current turn, and for a body that moves its world inverse inertia.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>The world inverse inertia: to the box's axes, scale, and back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void UpdateInertia(ref BodyState st)
    {
        Vector3 a = st.U0, b = st.U1, c = st.U2, k = st.InvInertiaLocal;
        float xx = k.X * a.X * a.X + k.Y * b.X * b.X + k.Z * c.X * c.X;
        float yy = k.X * a.Y * a.Y + k.Y * b.Y * b.Y + k.Z * c.Y * c.Y;
        float zz = k.X * a.Z * a.Z + k.Y * b.Z * b.Z + k.Z * c.Z * c.Z;
        float xy = k.X * a.X * a.Y + k.Y * b.X * b.Y + k.Z * c.X * c.Y;
        float xz = k.X * a.X * a.Z + k.Y * b.X * b.Z + k.Z * c.X * c.Z;
        float yz = k.X * a.Y * a.Z + k.Y * b.Y * b.Z + k.Z * c.Y * c.Z;
        st.InvI0 = new Vector3(xx, xy, xz);
        st.InvI1 = new Vector3(xy, yy, yz);
        st.InvI2 = new Vector3(xz, yz, zz);
    }

    /// <summary>Each moving body's bounds, grown by the distance it may cover in the sub-step; a wall's stay as they were.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Prepare(float h)
    {
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            st.Touching = 0;
            if (!st.Awake) continue;
            SetBounds(ref st, ContactMargin + h * ((st.V + st.Gravity * h).Length() + st.W.Length() * st.Radius));
        }
    }

    static void SetBounds(ref BodyState st, float margin)
    {
        st.Margin = margin;
        var ext = Extent(st) + new Vector3(margin);
        st.Min = st.Com - ext;
        st.Max = st.Com + ext;
    }

    /// <summary>Gravity and damping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>One sub-step: bounds, contacts, gravity, impulses, the move. <paramref name="ground"/>: the ground plane's height, if there is one.</summary>
    void Substep(float h, float? ground)
    {
        Prepare(h);
        FindContacts(ground, h);
        Accelerate(h);
        Solve(h);
        Move(h, ground);
    }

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

        for (int k = 0; k < broadPhase.PairCount; k++)
            BoxContacts(broadPhase.PairA(k), broadPhase.PairB(k));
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
    /// The contact of boxes a and b: the points kept from the previous sub-step, carried along,
    /// while neither box has moved far since they were tested; else a new test, whose points take
    /// the pushes of the nearest kept ones.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BoxContacts(int a, int b)
    {
        ref var sa = ref states[a];
        ref var sb = ref states[b];
        float margin = sa.Margin + sb.Margin;
        float reach = MathF.Min(CarryDrift * MathF.Min(sa.Radius, sb.Radius), MaxCarry);
        int before = -1;
        if (previousIndex.TryGet(PairKey(a, b), out int k) &&
            previous[k].GenerationA == sa.Generation && previous[k].GenerationB == sb.Generation) before = k;

        if (manifoldCount == manifolds.Length) Array.Resize(ref manifolds, manifolds.Length * 2);
        ref var m = ref manifolds[manifoldCount++];
        Vector3 movedA = Vector3.Zero, movedB = Vector3.Zero, turnedA = Vector3.Zero, turnedB = Vector3.Zero;
        bool carried = false;
        if (before >= 0)
        {
            ref var p = ref previous[before];
            movedA = sa.Com - p.ComA;
            movedB = sb.Com - p.ComB;
            turnedA = TurnBetween(p.RotA, sa.Rot);
            turnedB = TurnBetween(p.RotB, sb.Rot);
            float drift = movedA.Length() + turnedA.Length() * sa.Radius + movedB.Length() + turnedB.Length() * sb.Radius;
            carried = drift <= reach && margin + drift <= p.Margin;
            if (carried) m = p;
        }
        if (carried) PairsCarried++;
        else
        {
            PairsTested++;
            Test(ref m, a, b, margin + reach, before);
            movedA = movedB = turnedA = turnedB = Vector3.Zero;
        }
        if (m.Count == 0) return;

        // The normal turns with the box whose face it is; each point moves with both boxes, and
        // its separation changes by how far they moved apart along the normal there.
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
                    p.PushN, p.PushT1, p.PushT2, p.Bounce, (manifoldCount - 1) * BoxManifold.MaxPoints + i);
            }
            // A point left out of this sub-step starts from nothing when it is back.
            if (!added) p.PushN = p.PushT1 = p.PushT2 = p.Bounce = 0f;
        }
        if (run >= 0 && runs[run].Count == 0) runCount--;
    }

    /// <summary>Tests boxes a and b afresh, keeping the points within <paramref name="margin"/>; each takes the pushes of the nearest point kept from before at about the same place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Test(ref BodyManifold m, int a, int b, float margin, int before)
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
        for (int it = 0; it < Iterations; it++)
            for (int r = 0; r < runSpan.Length; r++)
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
    static void SolveAgainstStill(in ContactRun run, Span<BodyContact> contacts, ref BodyMotion a)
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Move(float h, float? ground)
    {
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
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
        if (ground is { } height)
            for (int i = 0; i < stateCount; i++)
            {
                ref var st = ref states[i];
                if (!st.Awake) continue;
                float lowest = st.Com.Y - Extent(st).Y;
                if (lowest < height)
                {
                    st.Com.Y += height - lowest;
                    st.Moved.Y += height - lowest;
                }
            }
    }

    /// <summary>
    /// Boxes that ended up inside each other are moved apart along their contact normals, part of
    /// the overlap per pass, shared by their masses. Only the places change, not the velocities,
    /// so the parting adds no energy and resting piles stay calm.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PushApart()
    {
        for (int pass = 0; pass < PushPasses; pass++)
            for (int r = 0; r < runCount; r++)
            {
                ref var run = ref runs[r];
                if (run.B == stateCount) continue;
                ref var a = ref states[run.A];
                ref var b = ref states[run.B];
                float wa = a.Awake ? a.InvMass : 0f, wb = b.Awake ? b.InvMass : 0f;
                if (wa + wb <= 0f) continue;
                float most = MaxPush * MathF.Min(a.Radius, b.Radius);
                for (int k = run.First; k < run.First + run.Count; k++)
                {
                    // The separation at the point after both bodies moved and turned a little since it was measured.
                    ref var arm = ref arms[k];
                    var shift = a.Moved + Vector3.Cross(a.Turned, arm.RA) - b.Moved - Vector3.Cross(b.Turned, arm.RB);
                    float separation = arm.Separation + Vector3.Dot(run.Normal, shift);
                    if (separation >= -OverlapSlop) continue;
                    float push = MathF.Min(PushOut * (-separation - OverlapSlop), most);
                    var step = run.Normal * (push / (wa + wb));
                    a.Com += step * wa;
                    a.Moved += step * wa;
                    b.Com -= step * wb;
                    b.Moved -= step * wb;
                }
            }
    }

    /// <summary>
    /// The new places, turns and motion go back to the bodies. A body resting (three or more points
    /// touching) and nearly still for a while falls asleep; the sleeping bodies that touch then
    /// make one sleeping group.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteBack(float dt)
    {
        bool slept = false;
        for (int i = 0; i < stateCount; i++)
        {
            ref var st = ref states[i];
            if (!st.Awake) continue;
            var b = st.Body;
            if (!PhysicsMath.IsFinite(st.Com) || !PhysicsMath.IsFinite(st.V) || !PhysicsMath.IsFinite(st.W) || !float.IsFinite(st.Rot.W))
            {
                b.SetMotion(Vector3.Zero, Vector3.Zero);
                st.Live = st.Awake = false;
                st.Stamp = -1;
                continue;
            }
            var t = b.Transform;
            t.SetWorldPose(st.Com - Vector3.Transform(st.Offset, st.Rot), st.Rot);
            st.Stamp = t.ChainStamp();
            b.SetMotion(st.V, st.W);

            // A small box may turn a little faster, as long as its corners move no faster than the limit.
            float spinLimit = MathF.Max(SleepSpin, SleepSpeed / st.Radius);
            if (st.Touching >= 3 && st.V.LengthSquared() < SleepSpeed * SleepSpeed && st.W.LengthSquared() < spinLimit * spinLimit)
            {
                b.StillTime += dt;
                if (b.StillTime >= SleepAfter)
                {
                    b.Sleep();
                    MakeWall(ref st);
                    slept = true;
                }
            }
            else b.StillTime = 0f;
        }
        if (slept) Regroup();
    }

    /// <summary>
    /// The sleeping groups anew: sleeping bodies that touched in the latest sub-step, or that were
    /// of one group, make one group (named after its first slot).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Regroup()
    {
        if (islandOf.Length < stateCount) islandOf = new int[Math.Max(stateCount, islandOf.Length * 2)];
        int most = 0;
        for (int i = 0; i < stateCount; i++)
        {
            islandOf[i] = i;
            if (Sleeping(i)) most = Math.Max(most, states[i].Body.SleepGroup);
        }
        if (firstOfGroup.Length <= most) firstOfGroup = new int[Math.Max(most + 1, firstOfGroup.Length * 2)];
        Array.Fill(firstOfGroup, -1, 0, most + 1);
        for (int i = 0; i < stateCount; i++)
        {
            if (!Sleeping(i)) continue;
            int g = states[i].Body.SleepGroup;
            if (g == 0) continue;
            if (firstOfGroup[g] < 0) firstOfGroup[g] = i;
            else Join(i, firstOfGroup[g]);
        }
        for (int l = 0; l < linkCount; l++)
        {
            int a = links[2 * l], b = links[2 * l + 1];
            if (Sleeping(a) && Sleeping(b)) Join(a, b);
        }
        for (int i = 0; i < stateCount; i++)
            if (Sleeping(i)) states[i].Body.SleepGroup = Root(i) + 1;
    }

    bool Sleeping(int i) => states[i].Live && !states[i].Awake;

    int Root(int i)
    {
        while (islandOf[i] != i)
        {
            islandOf[i] = islandOf[islandOf[i]];
            i = islandOf[i];
        }
        return i;
    }

    void Join(int a, int b)
    {
        int ra = Root(a), rb = Root(b);
        if (ra == rb) return;
        // The smaller slot is the root, so islands come out the same whatever the order of the links.
        if (ra < rb) islandOf[rb] = ra;
        else islandOf[ra] = rb;
    }
}
