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
