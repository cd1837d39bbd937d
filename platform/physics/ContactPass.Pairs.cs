using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tallyshot.Platform.Physics;

// The pairs: each step tests every pair with a changed entry, the changed ones among themselves by
// a sweep along their sorted list, then each against the resting ones near it.
internal sealed partial class ContactPass
{
    ListPlace[] places = new ListPlace[256];
    // The changed entries' bounds in the order of the list, one array for each side, for the
    // sweep to read four at a time; the far sides already less the slop, as the test reads them.
    // Past the last entry, near ends at infinity stop the sweep.
    float[] minX = new float[260], minY = new float[260], minZ = new float[260];
    float[] reachX = new float[260], reachY = new float[260], reachZ = new float[260];

    /// <summary>
    /// Tests every pair with a changed entry: the changed ones among themselves by a sweep along
    /// their sorted list, then each against the resting ones near it. Pairs of a changed entry not
    /// met again have come apart; the new ones are put in the order of the list.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FindPairs(ref int visits)
    {
        SortFresh();
        newPairCount = 0;
        int n = freshCount;
        for (int i = 0; i < n; i++)
        {
            // The bounds test (with the slop on every side) against every later entry whose near
            // end comes before this one's far end, four entries at a time; the near ends are in order.
            var reach = Vector128.Create(reachZ[i]);
            var aMinX = Vector128.Create(minX[i]);
            var aMinY = Vector128.Create(minY[i]);
            var aMinZ = Vector128.Create(minZ[i]);
            var aReachX = Vector128.Create(reachX[i]);
            var aReachY = Vector128.Create(reachY[i]);
            int j = i + 1;
            while (true)
            {
                var bMinZ = Vector128.Create<float>(minZ.AsSpan(j));
                var bMinX = Vector128.Create<float>(minX.AsSpan(j));
                var bMinY = Vector128.Create<float>(minY.AsSpan(j));
                var bReachX = Vector128.Create<float>(reachX.AsSpan(j));
                var bReachY = Vector128.Create<float>(reachY.AsSpan(j));
                var bReachZ = Vector128.Create<float>(reachZ.AsSpan(j));
                uint past = Vector128.GreaterThanOrEqual(bMinZ, reach).ExtractMostSignificantBits();
                uint hit = ~past & Vector128.LessThan(aMinZ, bReachZ).ExtractMostSignificantBits()
                    & Vector128.LessThan(aMinX, bReachX).ExtractMostSignificantBits()
                    & Vector128.LessThan(bMinX, aReachX).ExtractMostSignificantBits()
                    & Vector128.LessThan(aMinY, bReachY).ExtractMostSignificantBits()
                    & Vector128.LessThan(bMinY, aReachY).ExtractMostSignificantBits();
                // Nothing from the first entry past the reach on: the list's end lies there too.
                if (past != 0) hit &= (1u << BitOperations.TrailingZeroCount(past)) - 1;
                // Entries past this one's reach form the tail of the four (the near ends are in order).
                if (past != 0) hit &= (1u << BitOperations.TrailingZeroCount(past)) - 1;
                while (hit != 0)
                {
                    int k = j + BitOperations.TrailingZeroCount(hit);
                    hit &= hit - 1;
                    TestPair(fresh[i], fresh[k]);
                }
                if (past != 0)
                {
                    int stop = j + BitOperations.TrailingZeroCount(past);
                    // The entries read, the one that stopped the sweep among them when it is a real one.
                    visits += stop < n ? stop - i : n - 1 - i;
                    break;
                }
                j += 4;
            }
        }
        for (int i = 0; i < freshCount; i++)
        {
            int f = fresh[i];
            ref readonly var box = ref entries[f].Box;
            int count;
            if (SlidAlongZ(f, out float from, out float to))
            {
                // A box that only slid along z (the ground following the token): its pairs with
                // the resting boxes deep inside its span stand, and only those about its ends are
                // looked for and tested.
                KeepSlidPairs(f, from, to);
                count = resting.Overlapping(box.Min, box.Max, from, to, ref near, ref visits);
            }
            else count = resting.Overlapping(box.Min, box.Max, ref near, ref visits);
            for (int j = 0; j < count; j++) TestResting(f, resting.At(near[j]));
        }
        for (int i = 0; i < freshCount; i++) pairs.DropUnseen(fresh[i], step);

        if (newPairCount > 1) new Span<(int, int)>(newPairs, 0, newPairCount).Sort(byPairPlace);
        if (found.Length < newPairCount) found = new ContactPair[Math.Max(newPairCount, found.Length * 2)];
        for (int i = 0; i < newPairCount; i++)
            found[i] = new ContactPair(entries[newPairs[i].A].Collider, entries[newPairs[i].B].Collider);
        foundCount = newPairCount;
    }

    /// <summary>
    /// Puts this step's changed entries in the order of the list and lays their bounds out in that
    /// order. Those that changed in the step before too go in first, in the order they were sorted
    /// into then, so that the sort has little left to do.
    /// </summary>
    void SortFresh()
    {
        if (places.Length < freshCount) places = new ListPlace[Math.Max(freshCount, places.Length * 2)];
        if (minZ.Length < freshCount + 4)
        {
            int size = Math.Max(freshCount, 2 * (minZ.Length - 4)) + 4;
            minX = new float[size];
            minY = new float[size];
            minZ = new float[size];
            reachX = new float[size];
            reachY = new float[size];
            reachZ = new float[size];
        }
        int n = 0;
        for (int i = 0; i < wasFreshCount; i++)
        {
            int k = wasFresh[i];
            ref readonly var e = ref entries[k];
            if (e.InUse && e.FreshStep == step && e.FreshBefore) places[n++] = new ListPlace(e.Box.Min.Z, e.Seq, k);
        }
        for (int i = 0; i < freshCount; i++)
        {
            int k = fresh[i];
            ref readonly var e = ref entries[k];
            if (!e.FreshBefore) places[n++] = new ListPlace(e.Box.Min.Z, e.Seq, k);
        }
        if (n != freshCount) throw new InvalidOperationException($"{n} of {freshCount} changed entries put in order");
        ListPlace.Sort(places, n);
        const float slop = WorldBox.Slop;
        for (int i = 0; i < n; i++)
        {
            int k = places[i].Index;
            fresh[i] = k;
            ref readonly var box = ref entries[k].Box;
            minX[i] = box.Min.X;
            minY[i] = box.Min.Y;
            minZ[i] = box.Min.Z;
            reachX[i] = box.Max.X - slop;
            reachY[i] = box.Max.Y - slop;
            reachZ[i] = box.Max.Z - slop;
        }
        // The sweep reads up to three entries past the end: there it stops.
        for (int i = n; i < n + 4; i++) minZ[i] = float.PositiveInfinity;
    }

    /// <summary>Tests the pair of <paramref name="a"/> (earlier in the list) and <paramref name="b"/> (later), whose bounds overlap, and records it if the boxes do.</summary>
    void TestPair(int a, int b)
    {
        ref readonly var ea = ref entries[a];
        ref readonly var eb = ref entries[b];
        if (ReferenceEquals(ea.Owner, eb.Owner)) return;
        // A turned box gets the exact test.
        if (!(ea.Box.AxisAligned && eb.Box.AxisAligned) && !ea.Box.ShapesOverlap(eb.Box)) return;
        if (!pairs.Touch(PairKey(ea.PairId, eb.PairId), a, b, step)) return;
        if (newPairCount == newPairs.Length) Array.Resize(ref newPairs, newPairCount * 2);
        newPairs[newPairCount++] = (a, b);
    }

    /// <summary>
    /// Tests the pair of changed entry <paramref name="f"/> and a resting collider whose bounds are
    /// known to overlap its own, as <see cref="TestPair"/> would with the earlier of the two first,
    /// reading the resting one's entry only for the exact test of a turned box.
    /// </summary>
    void TestResting(int f, in RestingCells.Item r)
    {
        ref readonly var ef = ref entries[f];
        if (ReferenceEquals(ef.Owner, r.Owner)) return;
        float zf = ef.Box.Min.Z;
        bool fFirst = zf < r.Min.Z || (zf == r.Min.Z && ef.Seq < entries[r.Index].Seq);
        if (!(ef.Box.AxisAligned && r.AxisAligned))
        {
            // The changed box only slid, and the resting one lies well inside its span, before and
            // now, along each axis it slid on: the pair overlaps exactly as it did in the step
            // before, when this same test was made with the box where it was.
            if (ef.Shifted && InsideShift(ef, r))
            {
                KeptBySlide++;
                pairs.Confirm(PairKey(ef.PairId, r.PairId), step);
                return;
            }
            ref readonly var rb = ref entries[r.Index].Box;
            if (!(fFirst ? ef.Box.ShapesOverlap(rb) : rb.ShapesOverlap(ef.Box))) return;
        }
        int a = fFirst ? f : r.Index, b = fFirst ? r.Index : f;
        if (!pairs.Touch(PairKey(ef.PairId, r.PairId), a, b, step)) return;
        if (newPairCount == newPairs.Length) Array.Resize(ref newPairs, newPairCount * 2);
        newPairs[newPairCount++] = (a, b);
    }

    /// <summary>
    /// Whether a resting box lies inside an upright box that slid this step, along every axis the
    /// centre moved on, both where the box was and where it is, by the slop and a margin for
    /// rounding. Seen from inside that span, the upright box reaches as far as if it went on for
    /// ever along those axes: where it sits along them does not matter to the overlap. The
    /// separating-axis test then gives what it gave before: its axes across the slide read the
    /// same numbers, and those along it fail to part the boxes by at least the margin.
    /// </summary>
    static bool InsideShift(in SweepEntry f, in RestingCells.Item r)
    {
        ref readonly var box = ref f.Box;
        var half = Vector3.Abs(box.E0 + box.E1 + box.E2);
        var before = f.ShiftedFrom;
        return Inside(before.X, box.Center.X, half.X, r.Min.X, r.Max.X)
            && Inside(before.Y, box.Center.Y, half.Y, r.Min.Y, r.Max.Y)
            && Inside(before.Z, box.Center.Z, half.Z, r.Min.Z, r.Max.Z);
    }

    static bool Inside(float before, float now, float half, float min, float max)
    {
        if (before == now) return true;
        Span(before, now, half, out float lo, out float hi);
        return min >= lo && max <= hi;
    }

    /// <summary>The stretch along one axis within which a box must lie to be inside an upright box of half size <paramref name="half"/> both where it was and where it is.</summary>
    static void Span(float before, float now, float half, out float lo, out float hi)
    {
        float margin = WorldBox.Slop + 0.01f + 1e-5f * (MathF.Abs(before) + MathF.Abs(now) + half);
        lo = MathF.Max(before, now) - half + margin;
        hi = MathF.Min(before, now) + half - margin;
    }

    /// <summary>
    /// Whether entry <paramref name="f"/> is an upright box that only slid along z this step, and
    /// if so the stretch along z within which a resting box lies inside it, as <see cref="InsideShift"/> reads it.
    /// </summary>
    bool SlidAlongZ(int f, out float from, out float to)
    {
        ref readonly var e = ref entries[f];
        from = to = 0f;
        if (!e.Shifted) return false;
        var before = e.ShiftedFrom;
        var now = e.Box.Center;
        if (before.X != now.X || before.Y != now.Y || before.Z == now.Z) return false;
        var half = Vector3.Abs(e.Box.E0 + e.Box.E1 + e.Box.E2);
        Span(before.Z, now.Z, half.Z, out from, out to);
        return true;
    }

    /// <summary>
    /// Keeps the pairs of entry <paramref name="f"/>, which slid along z, with the resting boxes
    /// that lie within <paramref name="from"/>–<paramref name="to"/> along z: they overlap exactly
    /// as they did in the step before (<see cref="InsideShift"/>). Its pairs with changed boxes
    /// are the sweep's to test.
    /// </summary>
    void KeepSlidPairs(int f, float from, float to)
    {
        for (int p = pairs.FirstPair(f); p >= 0; p = pairs.NextPair(p, f))
        {
            ref readonly var other = ref entries[pairs.Partner(p, f)];
            if (other.FreshStep == step || !(other.Box.Min.Z >= from && other.Box.Max.Z <= to)) continue;
            KeptBySlide++;
            pairs.Keep(p, step);
        }
    }
}
