using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Finds the pairs of bodies whose grown bounds overlap, by sort and sweep along x: the bodies
/// are kept in order of the near end of their bounds (an insertion sort, nearly linear because
/// bodies move little between sub-steps; ties go by index so the order never depends on chance),
/// and each body is paired with the ones that start before its far end. Pairs of two sleeping
/// bodies are left out. The sort and the sweep read a compact copy of the bounds, not the
/// bodies' whole records. Nothing allocates once the arrays have grown.
/// </summary>
internal sealed class BodyBroadPhase
{
    struct Bounds
    {
        internal Vector3 Min, Max;
        /// <summary>0: takes no part; 1: asleep; 2: awake.</summary>
        internal int Kind;
    }

    Bounds[] bounds = new Bounds[64];
    Bounds[] inOrder = new Bounds[64];
    int[] order = new int[64];
    int orderCount = -1;
    int[] pairs = new int[256];
    int pairCount;

    public int PairCount => pairCount;
    public int PairA(int k) => pairs[2 * k];
    public int PairB(int k) => pairs[2 * k + 1];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FindPairs(BodyState[] bodies, int count)
    {
        if (bounds.Length < count) bounds = new Bounds[Math.Max(count, bounds.Length * 2)];
        var box = bounds.AsSpan(0, count);
        for (int i = 0; i < box.Length; i++)
        {
            ref var b = ref bodies[i];
            box[i] = new Bounds { Min = b.Min, Max = b.Max, Kind = !b.Live ? 0 : b.Awake ? 2 : 1 };
        }
        if (orderCount != count)
        {
            if (order.Length < count) order = new int[Math.Max(count, order.Length * 2)];
            for (int i = 0; i < count; i++) order[i] = i;
            orderCount = count;
        }
        var sorted = order.AsSpan(0, count);
        for (int i = 1; i < sorted.Length; i++)
        {
            int item = sorted[i];
            float key = box[item].Min.X;
            int j = i - 1;
            while (j >= 0 && Before(key, item, box[sorted[j]].Min.X, sorted[j]))
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = item;
        }

        // The sweep reads the bounds in sorted order, laid side by side, so it runs through memory
        // in order and stops at the first body that starts past the current one's far end.
        if (inOrder.Length < count) inOrder = new Bounds[Math.Max(count, inOrder.Length * 2)];
        var swept = inOrder.AsSpan(0, count);
        for (int i = 0; i < sorted.Length; i++) swept[i] = box[sorted[i]];
        pairCount = 0;
        for (int i = 0; i < swept.Length; i++)
        {
            ref var sa = ref swept[i];
            if (sa.Kind == 0) continue;
            int a = sorted[i];
            float farX = sa.Max.X;
            for (int k = i + 1; k < swept.Length; k++)
            {
                ref var sb = ref swept[k];
                if (sb.Min.X > farX) break;
                if (sb.Kind == 0 || sa.Kind + sb.Kind == 2) continue;
                if (sb.Min.Y > sa.Max.Y || sa.Min.Y > sb.Max.Y || sb.Min.Z > sa.Max.Z || sa.Min.Z > sb.Max.Z) continue;
                int b = sorted[k];
                Add(Math.Min(a, b), Math.Max(a, b));
            }
        }
    }

    static bool Before(float key, int item, float other, int otherIndex) => key < other || (key == other && item < otherIndex);

    void Add(int a, int b)
    {
        if (2 * pairCount + 2 > pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[2 * pairCount] = a;
        pairs[2 * pairCount + 1] = b;
        pairCount++;
    }
}
