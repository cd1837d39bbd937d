using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// Where each pair's entry starts in the previous sub-step's list (the body solver's kept
/// manifolds, one per pair of boxes), by the pair's key.
/// Open addressing over plain arrays, emptied by moving to the next generation rather than by
/// clearing, so a sub-step's look-ups cost a few reads each and nothing is allocated once the
/// table has grown to the scene's number of touching pairs.
/// </summary>
internal sealed class ContactRuns
{
    struct Slot
    {
        public long Key;
        public int Start;
        public int Generation;
    }

    Slot[] slots = new Slot[256];
    int mask = 255;
    int used;
    int generation = 1;

    /// <summary>Forgets every run (in constant time) and makes room for <paramref name="expected"/> of them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reset(int expected)
    {
        generation++;
        used = 0;
        if (expected * 2 > slots.Length)
        {
            int size = slots.Length;
            while (expected * 2 > size) size *= 2;
            slots = new Slot[size];
            mask = size - 1;
            generation = 1;
        }
    }

    /// <summary>Records where the run of <paramref name="key"/> starts, unless it is known already (the first start stays).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(long key, int start)
    {
        if ((used + 1) * 2 > slots.Length) Grow();
        int i = IndexOf(key, mask);
        while (true)
        {
            ref var slot = ref slots[i];
            if (slot.Generation != generation)
            {
                slot.Key = key;
                slot.Start = start;
                slot.Generation = generation;
                used++;
                return;
            }
            if (slot.Key == key) return;
            i = (i + 1) & mask;
        }
    }

    /// <summary>Where the run of <paramref name="key"/> starts; false if the pair had no contact.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryGet(long key, out int start)
    {
        int i = IndexOf(key, mask);
        while (true)
        {
            ref var slot = ref slots[i];
            if (slot.Generation != generation) { start = 0; return false; }
            if (slot.Key == key) { start = slot.Start; return true; }
            i = (i + 1) & mask;
        }
    }

    void Grow()
    {
        var old = slots;
        int oldGeneration = generation;
        slots = new Slot[old.Length * 2];
        mask = slots.Length - 1;
        generation = 1;
        used = 0;
        foreach (var s in old)
            if (s.Generation == oldGeneration) Add(s.Key, s.Start);
    }

    static int IndexOf(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;
}
