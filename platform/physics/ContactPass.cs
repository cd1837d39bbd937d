using System.Numerics;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Finds the pairs of colliders that overlap in this step and reports the ones that did not
/// overlap in the previous step. A step costs what changes near the token, not what the level
/// holds: it looks only at the colliders that were told about (moved, switched, joined or left:
/// the engine notes each such change as it happens), and tests only the pairs in which one of
/// them changed, against the other changed ones and against those resting in cells along the
/// track (<see cref="RestingCells"/>). Two colliders that have not changed overlap now exactly when
/// they did before, so their pair stands as it stood (<see cref="PairSet"/>).
///
/// New pairs are told in the order of a list of all colliders sorted by the near ends (z) of
/// their boxes, pair by pair as a sweep along that list meets them: the first by the earlier
/// collider in the list, the second by the later one. Among equal near ends the list keeps the
/// order in which the colliders came there: a collider whose end moves up to a value comes
/// before those already there, one whose end moves down to it comes after them, and newcomers
/// come last, in the order they were registered, as a stable sort of the list of the step before
/// (with newcomers at its end) puts them. A tie-break number (<see cref="SweepEntry.Seq"/>) holds
/// that order without the list itself. When many colliders join at once (a scene load, an end
/// zone appearing, a burst), the whole list is sorted afresh instead. Nothing here allocates once
/// its arrays and tables have grown to the scene's size.
/// </summary>
internal sealed partial class ContactPass
{
    /// <summary>More newcomers than this in one step (a scene load) are sorted in with a full sort of the list.</summary>
    const int BulkInsertThreshold = 32;

    SweepEntry[] entries = new SweepEntry[256];
    int entriesUsed;
    int[] freeEntries = new int[256];
    int freeEntryCount;
    int liveCount;

    readonly PairSet pairs = new(256);
    readonly RestingCells resting = new();

    // What to look at in the next step: colliders told about, transforms that moved (with
    // colliders on them or below), and colliders whose scene is not live yet.
    Collider[] look = new Collider[256];
    int lookCount;
    Transform[] moved = new Transform[64];
    int movedCount;
    Collider[] waiting = new Collider[16];
    int waitingCount;
    // Marks what is already on the lists for the coming step; a new number each step.
    int note = 1;
    // After a failure: every registered collider is looked at, as at the start.
    bool lookAtAll;

    int[] fresh = new int[256];
    int freshCount;
    int[] wasFresh = new int[256];
    int wasFreshCount;
    int[] newcomers = new int[256];
    int newcomerCount;
    int[] keyMovers = new int[256];
    int keyMoverCount;
    RestingCells.Spot[] near = new RestingCells.Spot[128];
    (int A, int B)[] newPairs = new (int, int)[64];
    int newPairCount;
    ContactPair[] found = new ContactPair[64];
    int foundCount;
    KeyedEntry[] all = new KeyedEntry[256];
    ParentMatrix parents;
    int step;
    int nextPairId;
    long lowSeq, highSeq;

    /// <summary>An entry with a sort key, for the full sort of the list.</summary>
    struct KeyedEntry
    {
        public float Key;
        public long Seq;
        public int Index;
    }

    static readonly Comparison<KeyedEntry> ByKey = static (a, b) => a.Key.CompareTo(b.Key);
    static readonly Comparison<KeyedEntry> ByKeyThenSeq = static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Seq.CompareTo(b.Seq);

    /// <summary>Overlapping pairs as of the latest step (for tests and diagnostics).</summary>
    public int OverlapCount => pairs.Count;

    /// <summary>Colliders that took part in the latest step.</summary>
    public int LiveCount => liveCount;

    /// <summary>
    /// What the latest step read: colliders looked at, transforms walked, cells and resting
    /// colliders read, and pairs of changed colliders met. It follows what changes near the
    /// token, not what the scene holds.
    /// </summary>
    public int Visits { get; private set; }

    /// <summary>Pairs of a box that only slid and a resting one deep inside its span, kept as they stood without the exact test, since the pass began (for tests).</summary>
    public long KeptBySlide { get; private set; }

    public int NewPairId() => ++nextPairId;

    /// <summary>The collider may have changed (joined, left, switched, turned into a new shape): the next step looks at it.</summary>
    public void Watch(Collider c) => Look(c, note);

    /// <summary>The transform, with colliders on it or below it, moved: the next step looks at those colliders.</summary>
    public void TransformMoved(Transform t)
    {
        if (t.MoveNote == note) return;
        t.MoveNote = note;
        if (movedCount == moved.Length) Array.Resize(ref moved, movedCount * 2);
        moved[movedCount++] = t;
    }

    void Look(Collider c, int n)
    {
        if (c.WatchNote == n) return;
        c.WatchNote = n;
        if (lookCount == look.Length) Array.Resize(ref look, lookCount * 2);
        look[lookCount++] = c;
    }

    /// <summary>
    /// Brings the entries of the colliders that changed up to date, orders them among the others,
    /// and records this step's overlapping pairs. New pairs are gathered into <see cref="found"/>
    /// for delivery.
    /// </summary>
    public void FindContacts(Collider[] registry, int registryCount)
    {
        step++;
        int n = note++;
        int visits = 0;
        if (lookAtAll)
        {
            lookAtAll = false;
            for (int i = 0; i < registryCount; i++) Look(registry[i], n);
        }
        for (int i = 0; i < waitingCount; i++)
        {
            Look(waiting[i], n);
            waiting[i] = null!;
        }
        waitingCount = 0;
        for (int i = 0; i < movedCount; i++)
        {
            LookUnder(moved[i], n, ref visits);
            moved[i] = null!;
        }
        movedCount = 0;

        (fresh, wasFresh) = (wasFresh, fresh);
        wasFreshCount = freshCount;
        freshCount = 0;
        newcomerCount = 0;
        keyMoverCount = 0;
        for (int i = 0; i < lookCount; i++)
        {
            Examine(look[i]);
            look[i] = null!;
        }
        visits += lookCount;
        lookCount = 0;
        // The parent's matrix is kept for this step's looks alone: the next may find it gone.
        parents.Clear();
        // What changed in the step before and not in this one comes to rest.
        for (int i = 0; i < wasFreshCount; i++)
        {
            int k = wasFresh[i];
            if (entries[k].InUse && entries[k].FreshStep == step - 1) resting.Add(entries, k);
        }
        Order();
        FindPairs(ref visits);
        Visits = visits;
    }

    /// <summary>Puts the colliders on <paramref name="t"/> and below it on the list, walking only branches that hold some.</summary>
    void LookUnder(Transform t, int n, ref int visits)
    {
        visits++;
        var comps = t.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { PhysicsIndex: >= 0 } c) Look(c, n);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].CollidersBelow > 0) LookUnder(children[i], n, ref visits);
    }

    /// <summary>Brings one collider's entry up to date: it joins, leaves, changes or stays as it was.</summary>
    void Examine(Collider c)
    {
        if (!c.TakesPart)
        {
            Out(c);
            return;
        }
        ref readonly var box = ref c.CurrentWorldBox(out _, ref parents);
        // A box at a position that is not a number touches nothing this step.
        if (!box.IsFinite)
        {
            Out(c);
            return;
        }
        if (!c.InSweep)
        {
            Join(c, box);
            return;
        }
        int k = c.SweepIndex;
        ref var e = ref entries[k];
        // Told about, but the same box and identity: its pairs stand as they stood.
        if (e.PairId == c.PairId && SameBox(e.Box, box)) return;
        if (e.Cell != RestingCells.NotResting) resting.Remove(entries, k);
        if (e.Box.Min.Z != box.Min.Z)
        {
            e.OldKey = e.Box.Min.Z;
            e.OldSeq = e.Seq;
            e.KeyStep = step;
            Push(ref keyMovers, ref keyMoverCount, k);
        }
        e.Shifted = e.PairId == c.PairId && IsUpright(e.Box) && e.Box.E0 == box.E0 && e.Box.E1 == box.E1 && e.Box.E2 == box.E2;
        e.ShiftedFrom = e.Box.Center;
        e.Box = box;
        e.PairId = c.PairId;
        e.FreshBefore = e.FreshStep == step - 1;
        e.FreshStep = step;
        PushFresh(k);
    }

    /// <summary>Adds a changed entry to this step's list; the list of the step before, which it swaps with, grows along.</summary>
    void PushFresh(int k)
    {
        if (freshCount == fresh.Length)
        {
            Array.Resize(ref fresh, freshCount * 2);
            Array.Resize(ref wasFresh, fresh.Length);
        }
        fresh[freshCount++] = k;
    }

    void Join(Collider c, in WorldBox box)
    {
        int k;
        if (freeEntryCount > 0) k = freeEntries[--freeEntryCount];
        else
        {
            if (entriesUsed == entries.Length)
            {
                Array.Resize(ref entries, entries.Length * 2);
                Array.Resize(ref freeEntries, entries.Length);
                all = new KeyedEntry[entries.Length];
            }
            k = entriesUsed++;
        }
        entries[k] = new SweepEntry
        {
            Box = box, PairId = c.PairId, Collider = c, Owner = c.SceneObject,
            FreshStep = step, KeyStep = step, JoinStep = step, Cell = RestingCells.NotResting, InUse = true,
        };
        c.InSweep = true;
        c.SweepIndex = k;
        liveCount++;
        PushFresh(k);
        Push(ref newcomers, ref newcomerCount, k);
    }

    /// <summary>A collider that takes no part this step: it leaves if it was in, and waits if only its scene holds it back.</summary>
    void Out(Collider c)
    {
        if (c.InSweep) Leave(c);
        if (c.PhysicsIndex >= 0 && c.Enabled && c.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true } so && !so.Scene.IsLive)
        {
            if (waitingCount == waiting.Length) Array.Resize(ref waiting, waitingCount * 2);
            waiting[waitingCount++] = c;
        }
    }

    void Leave(Collider c)
    {
        int k = c.SweepIndex;
        if (entries[k].Cell != RestingCells.NotResting) resting.Remove(entries, k);
        pairs.DropAll(k);
        entries[k] = default;
        freeEntries[freeEntryCount++] = k;
        liveCount--;
        c.InSweep = false;
    }

    /// <summary>A box whose edges lie exactly along the world axes.</summary>
    static bool IsUpright(in WorldBox b) =>
        b.E0.Y == 0f && b.E0.Z == 0f && b.E1.X == 0f && b.E1.Z == 0f && b.E2.X == 0f && b.E2.Y == 0f;

    static bool SameBox(in WorldBox a, in WorldBox b) =>
        a.Min == b.Min && a.Max == b.Max && a.Center == b.Center && a.E0 == b.E0 && a.E1 == b.E1 && a.E2 == b.E2 && a.AxisAligned == b.AxisAligned;

    static void Push(ref int[] list, ref int count, int value)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = value;
    }

    // ---- the order --------------------------------------------------------------------------

    /// <summary>
    /// Gives the entries whose near end moved, and the newcomers, their tie-breaks. Among equal
    /// ends a stable sort keeps the order of the list before it: an entry that comes up from a
    /// lower end was before every entry at its new end, one that comes down from a higher end was
    /// after them, and newcomers were at the list's end, in registry order. So an entry coming up
    /// takes a tie-break lower than any given yet, one coming down or joining a higher one, in the
    /// order they stood before.
    /// </summary>
    void Order()
    {
        if (newcomerCount > BulkInsertThreshold)
        {
            OrderAll();
            return;
        }
        if (keyMoverCount > 1) SortKeyMovers();
        for (int i = 0; i < keyMoverCount; i++)
        {
            ref var e = ref entries[keyMovers[i]];
            if (e.Box.Min.Z < e.OldKey) e.Seq = ++highSeq;
        }
        for (int i = keyMoverCount - 1; i >= 0; i--)
        {
            ref var e = ref entries[keyMovers[i]];
            if (e.Box.Min.Z > e.OldKey) e.Seq = --lowSeq;
        }
        if (newcomerCount > 1) new Span<int>(newcomers, 0, newcomerCount).Sort(byRegistry);
        for (int i = 0; i < newcomerCount; i++) entries[newcomers[i]].Seq = ++highSeq;
    }

    /// <summary>
    /// The full sort: the list as it stood at the end of the step before, then the newcomers in
    /// registry order, sorted by the near ends as they are now with the sort of the framework
    /// (which may reorder equal ends in its own way: it is run on that same list, so it does so
    /// the same way every time); the tie-breaks then number the result.
    /// </summary>
    void OrderAll()
    {
        int n = 0;
        for (int k = 0; k < entriesUsed; k++)
        {
            ref var e = ref entries[k];
            if (!e.InUse || e.JoinStep == step) continue;
            all[n++] = new KeyedEntry { Key = e.KeyStep == step ? e.OldKey : e.Box.Min.Z, Seq = e.Seq, Index = k };
        }
        new Span<KeyedEntry>(all, 0, n).Sort(ByKeyThenSeq);
        new Span<int>(newcomers, 0, newcomerCount).Sort(byRegistry);
        for (int i = 0; i < newcomerCount; i++) all[n++] = new KeyedEntry { Index = newcomers[i] };
        for (int i = 0; i < n; i++) all[i].Key = entries[all[i].Index].Box.Min.Z;
        new Span<KeyedEntry>(all, 0, n).Sort(ByKey);
        for (int i = 0; i < n; i++) entries[all[i].Index].Seq = i;
        lowSeq = 0;
        highSeq = n - 1;
    }

    /// <summary>
    /// Sorts the entries whose near end moved by where they stood before it moved. Those that
    /// changed in the step before too go in first, in the order they were sorted into then, which
    /// is already by those same places.
    /// </summary>
    void SortKeyMovers()
    {
        if (places.Length < keyMoverCount) places = new ListPlace[Math.Max(keyMoverCount, places.Length * 2)];
        int n = 0;
        for (int i = 0; i < wasFreshCount; i++)
        {
            int k = wasFresh[i];
            ref readonly var e = ref entries[k];
            if (e.InUse && e.KeyStep == step && e.FreshBefore) places[n++] = new ListPlace(e.OldKey, e.OldSeq, k);
        }
        for (int i = 0; i < keyMoverCount; i++)
        {
            int k = keyMovers[i];
            ref readonly var e = ref entries[k];
            if (!e.FreshBefore) places[n++] = new ListPlace(e.OldKey, e.OldSeq, k);
        }
        if (n != keyMoverCount) throw new InvalidOperationException($"{n} of {keyMoverCount} moved entries put in order");
        ListPlace.Sort(places, n);
        for (int i = 0; i < n; i++) keyMovers[i] = places[i].Index;
    }

    // The orders of entries, as delegates made once: sorting with them allocates nothing.
    readonly Comparison<int> byRegistry;
    readonly Comparison<(int A, int B)> byPairPlace;

    public ContactPass()
    {
        byRegistry = (a, b) => entries[a].Collider.PhysicsIndex.CompareTo(entries[b].Collider.PhysicsIndex);
        byPairPlace = (x, y) =>
        {
            int first = ComparePlace(x.A, y.A);
            return first != 0 ? first : ComparePlace(x.B, y.B);
        };
    }

    int ComparePlace(int a, int b)
    {
        ref readonly var x = ref entries[a];
        ref readonly var y = ref entries[b];
        return x.Box.Min.Z != y.Box.Min.Z ? x.Box.Min.Z.CompareTo(y.Box.Min.Z) : x.Seq.CompareTo(y.Seq);
    }

    static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Tells the scripts of both objects of every new pair, A's first. Each call first checks that
    /// both colliders still take part, since an earlier call may have switched one off.
    /// </summary>
    public void Deliver(EngineCore engine)
    {
        // Scripts run here may add colliders, but the gathered list is ours alone.
        for (int i = 0; i < foundCount; i++)
        {
            var (a, b) = found[i];
            if (a.TakesPart && b.TakesPart) DeliverContact(engine, a.SceneObject, b);
            if (a.TakesPart && b.TakesPart) DeliverContact(engine, b.SceneObject, a);
        }
        Array.Clear(found, 0, foundCount);
        foundCount = 0;
    }

    /// <summary>Delivers a contact to every enabled script of an object.</summary>
    static void DeliverContact(EngineCore engine, SceneObject obj, Collider other)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ScriptBase s || !s.created || s.destroyed || !s.IsActiveAndEnabled || s is not IContactReceiver receiver) continue;
            try { receiver.OnContact(other); }
            catch (Exception ex) { engine.ReportError($"{s.GetType().Name}.OnContact on '{obj.Path}' failed", ex); }
        }
    }

    /// <summary>Forgets every collider and pair (after a failure, so the next step starts clean).</summary>
    public void Clear()
    {
        for (int k = 0; k < entriesUsed; k++)
            if (entries[k].InUse) entries[k].Collider.InSweep = false;
        Array.Clear(entries, 0, entriesUsed);
        entriesUsed = 0;
        freeEntryCount = 0;
        liveCount = 0;
        pairs.Clear();
        resting.Clear();
        freshCount = wasFreshCount = newcomerCount = keyMoverCount = newPairCount = 0;
        Array.Clear(found, 0, foundCount);
        foundCount = 0;
        // What was still to be looked at is looked at with everything else.
        Array.Clear(look, 0, lookCount);
        lookCount = 0;
        Array.Clear(moved, 0, movedCount);
        movedCount = 0;
        Array.Clear(waiting, 0, waitingCount);
        waitingCount = 0;
        lookAtAll = true;
    }
}
