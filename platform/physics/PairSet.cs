using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// The overlapping pairs of colliders, keyed by their two pair identities, each with the last
/// step in which it was seen. One look-up per overlapping pair per step tells whether the pair
/// is new (not seen in the previous step); pairs not seen for a step are dropped when the table
/// is rebuilt. Open addressing over plain arrays: no allocation once the table has grown to the
/// scene's number of overlaps.
/// </summary>
internal sealed class PairSet
{
    /// <summary>A key and the step it was last seen in, side by side so a look-up reads one cache line.</summary>
    struct Slot
    {
        public long Key;
        public int Seen;
    }

    Slot[] slots;
    Slot[] spare;
    int mask;
    int used;

    public PairSet(int capacity = 256)
    {
        int size = RoundUpToPowerOfTwo(Math.Max(capacity, 16));
        slots = new Slot[size];
        spare = new Slot[size];
        mask = size - 1;
    }

    /// <summary>Pairs seen in the step passed to the latest <see cref="Touch"/> calls.</summary>
    public int CurrentCount { get; private set; }

    int currentStep;

    /// <summary>Records that the pair overlaps in <paramref name="step"/>; true if it also overlapped in the step before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Touch(long key, int step)
    {
        if (step != currentStep) { currentStep = step; CurrentCount = 0; }
        int i = IndexOf(key, mask);
        while (true)
        {
            ref var slot = ref slots[i];
            if (slot.Key == key)
            {
                bool wasThere = slot.Seen == step - 1;
                if (slot.Seen != step) CurrentCount++;
                slot.Seen = step;
                return wasThere;
            }
            if (slot.Key == 0)
            {
                slot.Key = key;
                slot.Seen = step;
                CurrentCount++;
                // Keep the table at most half full, counting pairs no longer seen until a rebuild drops them.
                if (++used * 2 > slots.Length) Rebuild(step);
                return false;
            }
            i = (i + 1) & mask;
        }
    }

    /// <summary>Records that the pair still overlaps in <paramref name="step"/> if it overlapped in the step before; a pair not seen then stays apart.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Renew(long key, int step)
    {
        if (step != currentStep) { currentStep = step; CurrentCount = 0; }
        int i = IndexOf(key, mask);
        while (true)
        {
            ref var slot = ref slots[i];
            if (slot.Key == key)
            {
                if (slot.Seen == step - 1)
                {
                    slot.Seen = step;
                    CurrentCount++;
                }
                return;
            }
            if (slot.Key == 0) return;
            i = (i + 1) & mask;
        }
    }

    /// <summary>Starts a step in which nothing has been seen yet (so the count reads zero even without any touch).</summary>
    public void BeginStep(int step)
    {
        currentStep = step;
        CurrentCount = 0;
    }

    public void Clear()
    {
        Array.Clear(slots);
        used = 0;
        CurrentCount = 0;
    }

    /// <summary>Moves the pairs seen in this step or the one before into a fresh table, growing it if they fill more than a quarter.</summary>
    void Rebuild(int step)
    {
        int live = 0;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Key != 0 && slots[i].Seen >= step - 1) live++;
        int size = slots.Length;
        while (live * 4 > size) size *= 2;
        if (size != spare.Length) spare = new Slot[size];
        else Array.Clear(spare);
        int newMask = size - 1;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.Key == 0 || s.Seen < step - 1) continue;
            int j = IndexOf(s.Key, newMask);
            while (spare[j].Key != 0) j = (j + 1) & newMask;
            spare[j] = s;
        }
        (slots, spare) = (spare, slots);
        // After growing, the old smaller table is no use as the spare.
        if (spare.Length != slots.Length) spare = new Slot[slots.Length];
        mask = newMask;
        used = live;
    }

    /// <summary>Fibonacci hashing: the high bits of the key times the golden ratio spread neighbouring ids well.</summary>
    static int IndexOf(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;

    static int RoundUpToPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }
}
