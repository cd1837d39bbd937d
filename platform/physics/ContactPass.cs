using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Finds the pairs of colliders that overlap in this step and reports the ones that did not
/// overlap in the previous step. The broad phase sorts the colliders along z (the track is long
/// and thin) and sweeps the list; since things move little between frames the list stays
/// almost sorted and an insertion sort keeps it so in linear time. Nothing here allocates once
/// its arrays and tables have grown to the scene's size.
/// </summary>
internal sealed class ContactPass
{
    /// <summary>More newcomers than this in one step (a scene load) are sorted in with a full sort.</summary>
    const int BulkInsertThreshold = 32;

    SweepEntry[] sweep = new SweepEntry[256];
    int sweepCount;

    /// <summary>The bounds of the sorted list alone, side by side: the sweep walks these and reads a whole entry only where bounds meet.</summary>
    struct Bounds
    {
        public Vector3 Min, Max;
    }

    Bounds[] bounds = new Bounds[256];
    readonly PairSet pairs = new(256);
    ContactPair[] found = new ContactPair[64];
    int foundCount;
    int step;
    int nextPairId;

    /// <summary>Overlapping pairs seen in the latest step (for tests and diagnostics).</summary>
    public int OverlapCount => pairs.CurrentCount;

    /// <summary>Colliders that took part in the latest step.</summary>
    public int LiveCount => sweepCount;

    public int NewPairId() => ++nextPairId;

    static readonly Comparison<SweepEntry> ByMinZ = static (a, b) => a.Box.Min.Z.CompareTo(b.Box.Min.Z);

    /// <summary>
    /// Gathers the colliders taking part with their world boxes, sorts, sweeps and records this
    /// step's overlapping pairs. New pairs are gathered into <see cref="found"/> for delivery.
    /// </summary>
    public void FindContacts(Collider[] registry, int registryCount)
    {
        step++;
        int kept = sweepCount;
        int stayed = Gather(registry, registryCount);
        int added = sweepCount - kept;
        if (stayed < kept) DropLeavers();
        Sort(added);
        CopyBounds();
        pairs.BeginStep(step);
        Sweep();
    }

    /// <summary>
    /// Computes the world box of every collider that takes part and writes its bounds into its
    /// place in the list; newcomers join the end. This walks the registry in the order the
    /// colliders were made, close to their order in memory, and the list by index, so a step
    /// touches each collider once. Returns how many colliders already in the list stay.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Gather(Collider[] registry, int registryCount)
    {
        int stayed = 0;
        for (int i = 0; i < registryCount; i++)
        {
            var c = registry[i];
            // A switched-off collider costs one flag test; an inactive one a walk up its parents.
            if (!c.TakesPart) continue;
            ref readonly var box = ref c.CurrentWorldBox(out bool moved);
            // A box at a position that is not a number touches nothing this step.
            if (!box.IsFinite) continue;
            // Took part in the step before with the same box and identity: its pairs with other
            // such colliders stand as they stood, and need no new test.
            bool fresh = moved || c.LiveStep != step - 1;
            c.LiveStep = step;
            if (c.InSweep) stayed++;
            else
            {
                c.InSweep = true;
                fresh = true;
                if (sweepCount == sweep.Length) Array.Resize(ref sweep, sweep.Length * 2);
                c.SweepIndex = sweepCount;
                sweep[sweepCount++] = new SweepEntry { Collider = c, Owner = c.SceneObject };
            }
            ref var e = ref sweep[c.SweepIndex];
            e.Fresh = fresh || e.PairId != c.PairId;
            if (e.Fresh) e.Box = box;
            e.PairId = c.PairId;
        }
        return stayed;
    }

    /// <summary>Removes the colliders that no longer take part, keeping the order of the rest.</summary>
    void DropLeavers()
    {
        int w = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i].Collider;
            if (c.LiveStep != step)
            {
                c.InSweep = false;
                continue;
            }
            if (w != i)
            {
                sweep[w] = sweep[i];
                c.SweepIndex = w;
            }
            w++;
        }
        Array.Clear(sweep, w, sweepCount - w);
        sweepCount = w;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Sort(int added)
    {
        if (added > BulkInsertThreshold)
        {
            sweep.AsSpan(0, sweepCount).Sort(ByMinZ);
            for (int i = 0; i < sweepCount; i++) sweep[i].Collider.SweepIndex = i;
            return;
        }
        // Insertion sort: linear when the list is nearly in order, as it is from frame to frame.
        for (int i = 1; i < sweepCount; i++)
        {
            if (sweep[i - 1].Box.Min.Z <= sweep[i].Box.Min.Z) continue;
            var e = sweep[i];
            int j = i - 1;
            while (j >= 0 && sweep[j].Box.Min.Z > e.Box.Min.Z)
            {
                sweep[j + 1] = sweep[j];
                sweep[j + 1].Collider.SweepIndex = j + 1;
                j--;
            }
            sweep[j + 1] = e;
            e.Collider.SweepIndex = j + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CopyBounds()
    {
        if (bounds.Length < sweepCount) bounds = new Bounds[sweep.Length];
        for (int i = 0; i < sweepCount; i++)
        {
            ref readonly var box = ref sweep[i].Box;
            bounds[i] = new Bounds { Min = box.Min, Max = box.Max };
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Sweep()
    {
        const float slop = WorldBox.Slop;
        for (int i = 0; i < sweepCount; i++)
        {
            var ab = bounds[i];
            float reach = ab.Max.Z - slop;
            for (int j = i + 1; j < sweepCount; j++)
            {
                ref readonly var bb = ref bounds[j];
                if (bb.Min.Z >= reach) break;
                // Bounds first; a turned box then gets the exact test.
                if (ab.Min.Z >= bb.Max.Z - slop ||
                    ab.Min.X >= bb.Max.X - slop || bb.Min.X >= ab.Max.X - slop ||
                    ab.Min.Y >= bb.Max.Y - slop || bb.Min.Y >= ab.Max.Y - slop) continue;
                ref var a = ref sweep[i];
                ref var b = ref sweep[j];
                if (ReferenceEquals(a.Owner, b.Owner)) continue;
                if (!a.Fresh && !b.Fresh)
                {
                    // Neither moved since the step before: they overlap now if they did then.
                    pairs.Renew(PairKey(a.PairId, b.PairId), step);
                    continue;
                }
                if (!(a.Box.AxisAligned && b.Box.AxisAligned) && !a.Box.ShapesOverlap(b.Box)) continue;
                if (pairs.Touch(PairKey(a.PairId, b.PairId), step)) continue;
                if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
                found[foundCount++] = new ContactPair(a.Collider, b.Collider);
            }
        }
    }

    static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Tells the scripts of both objects of every new pair, A's first. Each call first checks that
    /// both colliders still take part, since an earlier call may have switched one off.
    /// </summary>
    public void Deliver(Engine engine)
    {
        // Scripts run here may add colliders, but the gathered list is ours alone.
        for (int i = 0; i < foundCount; i++)
        {
            var (a, b) = found[i];
            if (a.TakesPart && b.TakesPart) engine.DeliverContact(a.SceneObject, b);
            if (a.TakesPart && b.TakesPart) engine.DeliverContact(b.SceneObject, a);
        }
        Array.Clear(found, 0, foundCount);
        foundCount = 0;
    }

    /// <summary>Forgets every collider and pair (after a failure, so the next step starts clean).</summary>
    public void Clear()
    {
        for (int i = 0; i < sweepCount; i++) sweep[i].Collider.InSweep = false;
        Array.Clear(sweep, 0, sweepCount);
        sweepCount = 0;
        pairs.Clear();
        Array.Clear(found, 0, foundCount);
        foundCount = 0;
    }
}
