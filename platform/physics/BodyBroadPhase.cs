using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Finds the pairs of bodies whose grown bounds overlap, by sort and sweep along x: the bodies
/// are kept in order of the near end of their bounds (an insertion sort, nearly linear because
/// bodies move little between sub-steps; ties go by index so the order never depends on chance),
/// and each body is paired with the ones that start before its far end. Pairs of two sleeping
/// bodies are left out. Nothing allocates once the arrays have grown.
/// </summary>
internal sealed class BodyBroadPhase
{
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
        if (orderCount != count)
        {
            if (order.Length < count) order = new int[Math.Max(count, order.Length * 2)];
            for (int i = 0; i < count; i++) order[i] = i;
            orderCount = count;
        }
        for (int i = 1; i < count; i++)
        {
            int item = order[i];
            float key = bodies[item].Min.X;
            int j = i - 1;
            while (j >= 0 && Before(bodies, item, key, order[j]))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }

        pairCount = 0;
        for (int i = 0; i < count; i++)
        {
            int a = order[i];
            ref var sa = ref bodies[a];
            if (!sa.Live) continue;
            for (int k = i + 1; k < count; k++)
            {
                int b = order[k];
                ref var sb = ref bodies[b];
                if (sb.Min.X > sa.Max.X) break;
                if (!sb.Live || (!sa.Awake && !sb.Awake)) continue;
                if (sb.Min.Y > sa.Max.Y || sa.Min.Y > sb.Max.Y || sb.Min.Z > sa.Max.Z || sa.Min.Z > sb.Max.Z) continue;
                Add(Math.Min(a, b), Math.Max(a, b));
            }
        }
    }

    static bool Before(BodyState[] bodies, int item, float key, int other)
    {
        float o = bodies[other].Min.X;
        return key < o || (key == o && item < other);
    }

    void Add(int a, int b)
    {
        if (2 * pairCount + 2 > pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[2 * pairCount] = a;
        pairs[2 * pairCount + 1] = b;
        pairCount++;
    }
}
