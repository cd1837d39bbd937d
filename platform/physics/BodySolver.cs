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
internal sealed partial class BodySolver : ISplitWork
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
    bool[] pairCarried = new bool[128];
    readonly ContactPoint[][] found;

    // The contacts of the sub-step: runs of points that share two bodies, the points' solver
    // records and, apart from them, what the rest of the sub-step needs.
    ContactRun[] runs = new ContactRun[128];
    int runCount;
    BodyContact[] contacts = new BodyContact[256];
    ContactArm[] arms = new ContactArm[256];
    int contactCount;
    BodyMotion[] motion = new BodyMotion[65];
    // The sub-step's first runs, one for each body on the ground, and their points four bodies wide.
    int groundRunCount;
    readonly GroundBatch ground = new();

    // Sleeping islands: pairs of bodies touching in the latest sub-step, a union-find over the
    // slots, and the first slot seen of each group.
    int[] links = new int[256];
    int linkCount;
    int[] islandOf = new int[64];
    int[] firstOfGroup = new int[65];

    // The threads that share a sub-step's many pair tests with the caller.
    readonly WorkerCrew crew;

    public BodySolver() : this(WorkerCrew.Shared) { }

    /// <summary>A solver whose many pair tests <paramref name="crew"/> shares out (one of no helpers does everything on the calling thread, with the same result).</summary>
    internal BodySolver(WorkerCrew crew)
    {
        this.crew = crew;
        found = new ContactPoint[crew.Lanes][];
        for (int i = 0; i < found.Length; i++) found[i] = new ContactPoint[BoxManifold.MaxPoints];
    }

    /// <summary>Pairs of boxes below which a sub-step's tests stay on the calling thread: fewer cost less than waking the helpers.</summary>
    const int SplitFrom = 128;

    /// <summary>The sub-step's pair tests, <paramref name="items"/> items of them, on the crew's threads when there are many (<paramref name="pairs"/>), else on this one; the result is the same.</summary>
    void RunSplit(int items, int pairs)
    {
        if (pairs < SplitFrom)
            for (int i = 0; i < items; i++) TestPairs(i, 0);
        else crew.Run(this, items);
    }

    public void RunItem(int item, int lane) => TestPairs(item, lane);

    /// <summary>
    /// A size of at least <paramref name="needed"/>, doubling <paramref name="size"/>: a table grown
    /// to a pile's first burst then holds a slightly larger one without growing again.
    /// </summary>
    static int Doubled(int size, int needed)
    {
        size = Math.Max(size, 1);
        while (size < needed) size *= 2;
        return size;
    }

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
    /// a tower of two on the ground, a turned box tumbling onto it and one flying off; and three
    /// boxes lying still on three sleeping ones (the first piece of a pile to settle on a sleeping
    /// one would otherwise wait); and two turned boxes meeting edge to edge in the air; then the
    /// sleeping ones make their groups. It touches nothing but a solver of its own and bodies that
    /// belong to nothing, so it may run on another thread.
    /// </summary>
    internal static void WarmUp()
    {
        var solver = new BodySolver(new WorkerCrew(0));
        Span<Vector3> places =
        [
            new(0f, 0.1f, 0f), new(0.02f, 0.3f, 0f), new(0.05f, 0.52f, 0.03f), new(0.2f, 0.12f, 0f),
            new(1f, 0.3f, 0f), new(1.5f, 0.3f, 0f), new(2f, 0.3f, 0f),
            new(1f, 0.1f, 0f), new(1.5f, 0.1f, 0f), new(2f, 0.1f, 0f),
            new(3f, 1f, 0f), new(3f, 1.284f, 0f),
        ];
        Span<Vector3> turns = [Vector3.Zero, Vector3.Zero, new(0.6f, 0.4f, 0.2f), new(0f, 0.3f, 0f)];
        Span<Vector3> speeds = [Vector3.Zero, Vector3.Zero, new(0f, -1f, 0f), new(2f, 0.5f, 0f)];
        // The still boxes on top come before the sleeping ones below, so each pair is a run of a
        // moving box against a still one; the last two cross their edges (one turned an eighth
        // about z, the other about x) and the upper one falls onto the lower.
        const int sleeping = 7, edges = 10;
        solver.stateCount = places.Length;
        for (int i = 0; i < solver.stateCount; i++)
        {
            ref var st = ref solver.states[i];
            st.Live = true;
            st.Awake = i < sleeping || i >= edges;
            st.Generation = ++solver.generation;
            st.Com = places[i];
            var turn = i < turns.Length ? turns[i] : Vector3.Zero;
            st.Rot = i == edges ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f)
                : i == edges + 1 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f)
                : Quaternion.CreateFromYawPitchRoll(turn.Y, turn.X, turn.Z);
            st.V = i < speeds.Length ? speeds[i] : i == edges + 1 ? new Vector3(0f, -0.5f, 0f) : Vector3.Zero;
            st.W = new Vector3(0f, 0f, 3f * turn.X);
            st.Half = new Vector3(0.1f);
            st.Radius = st.Half.Length();
            st.Mass = 0.2f;
            st.InvMass = 5f;
            st.InvInertiaLocal = new Vector3(3f / (0.2f * 0.02f));
            st.Gravity = new Vector3(0f, -9.81f, 0f);
            st.Friction = 0.6f;
            st.Restitution = 0.15f;
            UpdateFrame(ref st);
            if (!st.Awake) MakeWall(ref st);
        }
        for (int s = 0; s < 6; s++) solver.Substep(MaxSubstep, 0f);
        // The sleeping ones, with bodies of their own that belong to nothing, make their groups.
        for (int i = sleeping; i < edges; i++) solver.states[i].Body = new Rigidbody();
        solver.Regroup();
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
}
