using System.Diagnostics;
using System.Numerics;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Colliders, contacts and rigid bodies. Each frame (step 4) the bodies move first, then the
/// contact pass finds the colliders that have just started to overlap and tells the scripts of
/// both objects. Colliders and bodies join when they are attached and leave when their object
/// is destroyed; switched off or inactive ones take no part and cost nothing. The contact pass
/// hears of every change that matters to it (a collider joining, leaving, switched, a move of
/// its object or of a parent, an object going active or inactive), so a collider that does not
/// change costs nothing from one step to the next.
/// </summary>
public sealed class PhysicsWorld
{
    readonly EngineCore engine;
    readonly ContactPass contacts = new();
    BodySolver solver = new();
    readonly SwapRemoveRegistry<Collider> colliders = new(256);
    readonly SwapRemoveRegistry<Rigidbody> bodies = new(64);
    float groundHeight;
    bool hasGround = true;
    Vector3 gravity = new(0f, -9.81f, 0f);

    static int warmedUp;

    internal PhysicsWorld(EngineCore engine)
    {
        this.engine = engine;
        // The process's first world has the body solver run once on a worker thread, on boxes of
        // the solver's own, and the contact pass sort its places, so that their code is compiled
        // before the first pile needs it. Should that fail, the code is compiled when it is first
        // used, as it would be anyway.
        if (Interlocked.Exchange(ref warmedUp, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static _ =>
            {
                try
                {
                    BodySolver.WarmUp();
                    ListPlace.WarmUp();
                }
                catch (Exception) { }
            }, null);
    }

    /// <summary>Moves the bodies from now on with a solver of its own that shares its work out over <paramref name="crew"/> (for tests: the result must not depend on it).</summary>
    internal void ShareSolverWith(WorkerCrew crew) => solver = new BodySolver(crew);

    /// <summary>The physics world of the engine a component belongs to.</summary>
    internal static PhysicsWorld Of(EngineCore engine) => ((IPhysicsEngine)engine).Physics;

    /// <summary>Height of the ground plane that stops rigid bodies (colliders ignore it).</summary>
    public float GroundHeight
    {
        get => groundHeight;
        set { if (groundHeight != value) { groundHeight = value; SettingsVersion++; } }
    }

    /// <summary>Whether there is a ground plane at all; without one, bodies fall for ever.</summary>
    public bool HasGround
    {
        get => hasGround;
        set { if (hasGround != value) { hasGround = value; SettingsVersion++; } }
    }

    /// <summary>Pull on bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set { if (gravity != value) { gravity = value; SettingsVersion++; } }
    }

    /// <summary>Colliders attached to live objects, whether or not they take part.</summary>
    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    /// <summary>Pairs of colliders that overlapped in the latest step.</summary>
    public int OverlapCount => contacts.OverlapCount;
    /// <summary>Colliders that took part in the latest step.</summary>
    public int ActiveColliderCount => contacts.LiveCount;

    /// <summary>
    /// What the latest contact step read (colliders looked at, transforms walked, cells and
    /// resting colliders read, pairs met): it follows what changes near the token, so it must not
    /// grow with what the level has laid out far ahead.
    /// </summary>
    internal int ContactVisits => contacts.Visits;
    /// <summary>Pairs the contact pass kept without the exact test because one box only slid past the other, resting deep inside it (for tests).</summary>
    internal long PairsKeptBySlide => contacts.KeptBySlide;
    /// <summary>Rigid bodies that moved in the latest step; sleeping ones are left out of the solve (for tests and diagnostics).</summary>
    internal int MovingBodyCount => solver.AwakeCount;
    /// <summary>Pairs of boxes tested afresh, and pairs whose contact points were carried along, in the latest step.</summary>
    internal int BoxPairsTested => solver.PairsTested;
    internal int BoxPairsCarried => solver.PairsCarried;
    /// <summary>How long the latest step's contact pass took, in <see cref="Stopwatch"/> ticks (for the bench).</summary>
    internal long ContactPassTicks { get; private set; }

    /// <summary>Bumped when the ground or gravity changes, so sleeping bodies wake and look again.</summary>
    internal int SettingsVersion { get; private set; }

    internal void Register(Collider c)
    {
        if (c.PhysicsIndex >= 0) return;
        colliders.Add(c);
        c.PairId = contacts.NewPairId();
        c.Transform.CountColliders(1);
        contacts.Watch(c);
    }

    internal void Unregister(Collider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0 || i >= colliders.Count || colliders[i] != c) return;
        colliders.Remove(c);
        c.Transform.CountColliders(-1);
        contacts.Watch(c);
    }

    /// <summary>A collider switched on or off: its overlaps end, and start anew (with a report) if it overlaps when it is back.</summary>
    internal void EnabledChanged(Collider c)
    {
        c.PairId = contacts.NewPairId();
        if (c.PhysicsIndex >= 0) contacts.Watch(c);
    }

    /// <summary>
    /// An object went inactive in the hierarchy: its colliders and those below it lose their
    /// overlaps, even if they come back before the next step.
    /// </summary>
    internal void ObjectDeactivated(SceneObject so)
    {
        // A branch without colliders has nothing to lose.
        if (so.Transform.CollidersBelow == 0) return;
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c)
            {
                c.PairId = contacts.NewPairId();
                if (c.PhysicsIndex >= 0) contacts.Watch(c);
            }
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ObjectDeactivated(children[i].SceneObject);
    }

    /// <summary>An object became active in the hierarchy: its colliders and those below it may take part again.</summary>
    internal void ObjectActivated(SceneObject so)
    {
        if (so.Transform.CollidersBelow == 0) return;
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { PhysicsIndex: >= 0 } c) contacts.Watch(c);
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ObjectActivated(children[i].SceneObject);
    }

    /// <summary>A transform with colliders on it or below it moved: the next step looks at them.</summary>
    internal void TransformMoved(Transform t) => contacts.TransformMoved(t);

    /// <summary>A collider's shape changed: the next step looks at it.</summary>
    internal void Watch(Collider c) => contacts.Watch(c);

    internal void AddBody(Rigidbody b)
    {
        bodies.Add(b);
    }

    internal void RemoveBody(Rigidbody b)
    {
        // The last one takes its place: the order changes, but the same adds and removes always give the same order.
        bodies.Remove(b);
    }

    /// <summary>Frame step 4: bodies move, then new overlaps are reported.</summary>
    internal void Step(float dt)
    {
        try { solver.Step(bodies.Items, bodies.Count, dt, this); }
        catch (Exception ex) { engine.ReportError("moving the rigid bodies failed", ex); }
        long start = Stopwatch.GetTimestamp();
        try { contacts.FindContacts(colliders.Items, colliders.Count); }
        catch (Exception ex)
        {
            ContactPassTicks = Stopwatch.GetTimestamp() - start;
            engine.ReportError("finding contacts failed", ex);
            contacts.Clear();
            return;
        }
        ContactPassTicks = Stopwatch.GetTimestamp() - start;
        contacts.Deliver(engine);
    }
}

/// <summary>An engine with a physics world: what colliders and bodies need of the engine they belong to.</summary>
internal interface IPhysicsEngine
{
    PhysicsWorld Physics { get; }
}
