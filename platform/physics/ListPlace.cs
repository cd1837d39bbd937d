using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// An entry's place in the contact pass's list, by the near end (z) of its box and its tie-break,
/// for sorting the few entries a step changes. No two entries share a tie-break, so no two places
/// are equal and every way of sorting them gives the one same order.
/// </summary>
internal struct ListPlace
{
    public float Z;
    public long Seq;
    public int Index;

    public ListPlace(float z, long seq, int index)
    {
        Z = z;
        Seq = seq;
        Index = index;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Before(in ListPlace o) => Z < o.Z || (Z == o.Z && Seq < o.Seq);

    static readonly Comparison<ListPlace> Order = static (a, b) => a.Before(b) ? -1 : b.Before(a) ? 1 : 0;

    /// <summary>
    /// Sorts the first <paramref name="count"/> places. They mostly come nearly in order (the
    /// entries that changed in the step before too, in the order they were sorted into then, as
    /// a pile of pieces keeps it from one step to the next), so an insertion sort puts them right
    /// in a few moves; should it take many more than that, the framework's sort finishes the job.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sort(ListPlace[] places, int count)
    {
        int budget = 4 * count + 32;
        for (int i = 1; i < count; i++)
        {
            var p = places[i];
            int j = i - 1;
            while (j >= 0 && p.Before(places[j]))
            {
                places[j + 1] = places[j];
                j--;
                if (--budget < 0)
                {
                    places[j + 1] = p;
                    new Span<ListPlace>(places, 0, count).Sort(Order);
                    return;
                }
            }
            places[j + 1] = p;
        }
    }

    /// <summary>
    /// Sorts a few places out of order both ways, so that the code of both (the framework's sort
    /// of these places among it) is compiled before a burst's pieces first need it.
    /// </summary>
    internal static void WarmUp()
    {
        var places = new ListPlace[48];
        for (int i = 0; i < places.Length; i++) places[i] = new ListPlace(places.Length - i, i, i);
        Sort(places, places.Length);
        Sort(places, places.Length);
    }
}
