namespace Tallyshot.Platform;

/// <summary>
/// Finds the pairs of colliders that overlap in this step and reports the ones that did not
/// overlap in the previous step. The broad phase sorts the colliders along z (the track is long
/// and thin) and sweeps the list; since things move little between frames the list stays
/// almost sorted and an insertion sort keeps it so in linear time. Nothing here allocates once
/// its arrays and sets have grown to the scene's size.
/// </summary>
internal sealed class ContactPass
{
    /// <summary>More newcomers than this in one step (a scene load) are sorted in with a full sort.</summary>
    const int BulkInsertThreshold = 32;

    SweepEntry[] sweep = new SweepEntry[256];
    int sweepCount;
    HashSet<long> previousPairs = new(256);
    HashSet<long> currentPairs = new(256);
    ContactPair[] found = new ContactPair[64];
    int foundCount;
    int step;
    int nextPairId;

    /// <summary>Overlapping pairs seen in the latest step (for tests and diagnostics).</summary>
    public int OverlapCount => previousPairs.Count;

    /// <summary>Colliders that took part in the latest step.</summary>
    public int LiveCount => sweepCount;

    public int NewPairId() => ++nextPairId;

    static readonly Comparison<SweepEntry> ByMinZ = static (a, b) => a.MinZ.CompareTo(b.MinZ);

    /// <summary>
    /// Gathers the colliders taking part, refreshes their world boxes, sorts, sweeps and records
    /// this step's overlapping pairs. New pairs are gathered into <see cref="found"/> for delivery.
    /// </summary>
    public void FindContacts(Collider[] registry, int registryCount)
    {
        step++;
        int added = Gather(registry, registryCount);
        Refresh();
        Sort(added);
        Sweep();
        // This step's pairs become the ones the next step compares against.
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        currentPairs.Clear();
    }

    /// <summary>Marks every collider that takes part this step; newcomers join the end of the list.</summary>
    int Gather(Collider[] registry, int registryCount)
    {
        int added = 0;
        for (int i = 0; i < registryCount; i++)
        {
            var c = registry[i];
            // A switched-off collider costs one flag test; an inactive one a walk up its parents.
            if (!c.TakesPart) continue;
            c.LiveStep = step;
            if (c.InSweep) continue;
            c.InSweep = true;
            if (sweepCount == sweep.Length) Array.Resize(ref sweep, sweep.Length * 2);
            sweep[sweepCount++] = new SweepEntry { Collider = c, Owner = c.SceneObject };
            added++;
        }
        return added;
    }

    /// <summary>Drops colliders that no longer take part (keeping the order) and computes the world boxes of the rest.</summary>
    void Refresh()
    {
        int w = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            var e = sweep[i];
            var c = e.Collider;
            if (c.LiveStep == step)
            {
                c.GetLocalBox(out var center, out var half);
                var box = WorldBox.From(PhysicsMath.WorldMatrix(c.Transform), center, half);
                if (box.IsFinite)
                {
                    c.WorldBox = box;
                    e.MinZ = box.Min.Z;
                    e.MaxZ = box.Max.Z;
                    sweep[w++] = e;
                    continue;
                }
                // A box at a position that is not a number touches nothing this step.
                c.LiveStep = 0;
            }
            c.InSweep = false;
        }
        Array.Clear(sweep, w, sweepCount - w);
        sweepCount = w;
    }

    void Sort(int added)
    {
        if (added > BulkInsertThreshold)
        {
            sweep.AsSpan(0, sweepCount).Sort(ByMinZ);
            return;
        }
        // Insertion sort: linear when the list is nearly in order, as it is from frame to frame.
        for (int i = 1; i < sweepCount; i++)
        {
            var e = sweep[i];
            int j = i - 1;
            if (sweep[j].MinZ <= e.MinZ) continue;
            while (j >= 0 && sweep[j].MinZ > e.MinZ)
            {
                sweep[j + 1] = sweep[j];
                j--;
            }
            sweep[j + 1] = e;
        }
    }

    void Sweep()
    {
        for (int i = 0; i < sweepCount; i++)
        {
            ref var a = ref sweep[i];
            float reach = a.MaxZ - WorldBox.Slop;
            for (int j = i + 1; j < sweepCount; j++)
            {
                ref var b = ref sweep[j];
                if (b.MinZ >= reach) break;
                if (ReferenceEquals(a.Owner, b.Owner)) continue;
                if (!a.Collider.WorldBox.Overlaps(b.Collider.WorldBox)) continue;
                long key = PairKey(a.Collider.PairId, b.Collider.PairId);
                currentPairs.Add(key);
                if (previousPairs.Contains(key)) continue;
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

    /// <summary>Forgets every collider and pair (the world is being reset).</summary>
    public void Clear()
    {
        for (int i = 0; i < sweepCount; i++) sweep[i].Collider.InSweep = false;
        Array.Clear(sweep, 0, sweepCount);
        sweepCount = 0;
        previousPairs.Clear();
        currentPairs.Clear();
        Array.Clear(found, 0, foundCount);
        foundCount = 0;
    }
}
