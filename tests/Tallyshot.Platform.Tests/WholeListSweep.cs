using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// The contact pass as a plain sweep of the whole list, step by step, kept here to say what the
/// engine's pass must report and in which order: every collider that takes part in a list sorted
/// by the near ends (z) of the boxes, kept from step to step (leavers dropped, newcomers appended
/// in registry order, then a stable insertion sort, or the framework's sort of the whole list
/// when more than 32 join at once); every pair of the list tested, earlier one first; a pair new
/// when its two pair identities did not overlap in the step before. Slow (every pair, every step)
/// and simple.
/// </summary>
internal sealed class WholeListSweep
{
    readonly List<(Collider C, WorldBox Box)> list = new();
    HashSet<long> before = new();

    /// <summary>Overlapping pairs in the latest step.</summary>
    public int OverlapCount => before.Count;

    /// <summary>Colliders in the latest step.</summary>
    public int LiveCount => list.Count;

    /// <summary>Steps in which so many joined that the whole list was sorted afresh.</summary>
    public int FullSorts { get; private set; }

    /// <summary>One step over <paramref name="registry"/> (in registry order): the new pairs, in the order the pass tells them.</summary>
    public List<(Collider A, Collider B)> Step(IReadOnlyList<Collider> registry)
    {
        var boxes = new Dictionary<Collider, WorldBox>();
        foreach (var c in registry)
        {
            if (!c.TakesPart) continue;
            var box = c.ComputeWorldBox();
            if (box.IsFinite) boxes[c] = box;
        }
        var kept = new List<(Collider C, WorldBox Box)>();
        var inList = new HashSet<Collider>();
        foreach (var (c, _) in list)
            if (boxes.TryGetValue(c, out var box)) { kept.Add((c, box)); inList.Add(c); }
        int added = 0;
        foreach (var c in registry)
            if (boxes.TryGetValue(c, out var box) && !inList.Contains(c)) { kept.Add((c, box)); added++; }
        var sorted = kept.ToArray();
        if (added > 32)
        {
            sorted.AsSpan().Sort(static (a, b) => a.Box.Min.Z.CompareTo(b.Box.Min.Z));
            FullSorts++;
        }
        else
            for (int i = 1; i < sorted.Length; i++)
            {
                var e = sorted[i];
                int j = i - 1;
                while (j >= 0 && sorted[j].Box.Min.Z > e.Box.Min.Z) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = e;
            }
        list.Clear();
        list.AddRange(sorted);

        var now = new HashSet<long>();
        var told = new List<(Collider, Collider)>();
        for (int i = 0; i < sorted.Length; i++)
            for (int j = i + 1; j < sorted.Length; j++)
            {
                var (a, ab) = sorted[i];
                var (b, bb) = sorted[j];
                if (!Overlap(a, ab, b, bb)) continue;
                long key = Key(a.PairId, b.PairId);
                now.Add(key);
                if (!before.Contains(key)) told.Add((a, b));
            }
        before = now;
        return told;
    }

    static bool Overlap(Collider a, in WorldBox ab, Collider b, in WorldBox bb)
    {
        const float slop = WorldBox.Slop;
        if (bb.Min.Z >= ab.Max.Z - slop || ab.Min.Z >= bb.Max.Z - slop ||
            ab.Min.X >= bb.Max.X - slop || bb.Min.X >= ab.Max.X - slop ||
            ab.Min.Y >= bb.Max.Y - slop || bb.Min.Y >= ab.Max.Y - slop) return false;
        if (ReferenceEquals(a.SceneObject, b.SceneObject)) return false;
        return (ab.AxisAligned && bb.AxisAligned) || ab.ShapesOverlap(bb);
    }

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
