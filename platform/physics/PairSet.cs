using System.Runtime.CompilerServices;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// The pairs of colliders that overlap, keyed by their two pair identities, each with the step in
/// which it was last confirmed and the two sweep entries it joins. A pair stays for as long as it
/// overlaps: two colliders that have not changed since a step overlap now exactly when they did
/// then, so a pair of resting colliders is never looked at again. When one of them changes, the
/// contact pass tests its pairs anew, confirms those that still overlap and drops the rest, which
/// it finds through the entry's own list of pairs. Open addressing over plain arrays, records
/// pooled: nothing is allocated once the table has grown to the scene's number of overlaps.
/// </summary>
internal sealed class PairSet
{
    /// <summary>A pair and its place in the lists of both its entries (doubly linked, -1 ends).</summary>
    struct Record
    {
        public long Key;
        public int A, B;
        public int NextA, PrevA, NextB, PrevB;
        public int Seen;
    }

    Record[] records;
    int recordsUsed;
    int[] freeRecords;
    int freeCount;
    // Each slot holds a record's index plus one; 0 is an empty slot.
    int[] slots;
    int mask;
    // The first record of each entry's list, by entry index (-1: none).
    int[] heads;

    public PairSet(int capacity = 256)
    {
        int size = RoundUpToPowerOfTwo(Math.Max(capacity, 16) * 2);
        slots = new int[size];
        mask = size - 1;
        records = new Record[Math.Max(capacity, 16)];
        freeRecords = new int[records.Length];
        heads = new int[Math.Max(capacity, 16)];
        Array.Fill(heads, -1);
    }

    /// <summary>The pairs that overlap as of the latest step.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Records that entries <paramref name="a"/> and <paramref name="b"/> overlap in
    /// <paramref name="step"/> under <paramref name="key"/>; true if they did not overlap before
    /// (a new pair, added now).
    /// </summary>
    public bool Touch(long key, int a, int b, int step)
    {
        int i = IndexOf(key, mask);
        while (true)
        {
            int s = slots[i];
            if (s == 0) break;
            ref var r = ref records[s - 1];
            if (r.Key == key)
            {
                r.Seen = step;
                return false;
            }
            i = (i + 1) & mask;
        }
        int index = NewRecord();
        ref var rec = ref records[index];
        rec.Key = key;
        rec.A = a;
        rec.B = b;
        rec.Seen = step;
        rec.PrevA = rec.PrevB = -1;
        EnsureHead(Math.Max(a, b));
        rec.NextA = heads[a];
        if (rec.NextA >= 0) PrevOf(rec.NextA, a) = index;
        heads[a] = index;
        rec.NextB = heads[b];
        if (rec.NextB >= 0) PrevOf(rec.NextB, b) = index;
        heads[b] = index;
        slots[i] = index + 1;
        Count++;
        if (Count * 2 > slots.Length) Grow();
        return true;
    }

    /// <summary>Marks the pair under <paramref name="key"/>, if there is one, as overlapping in <paramref name="step"/> too; false when there is none.</summary>
    public bool Confirm(long key, int step)
    {
        int found = Find(key);
        if (found < 0) return false;
        records[found].Seen = step;
        return true;
    }

    /// <summary>Whether the pair under <paramref name="key"/> overlaps as of the latest step (for tests and checks).</summary>
    public bool Contains(long key) => Find(key) >= 0;

    /// <summary>How many pairs entry <paramref name="entry"/> is part of (for tests and checks).</summary>
    public int CountOf(int entry)
    {
        int n = 0;
        for (int r = Head(entry); r >= 0; r = NextOf(r, entry)) n++;
        return n;
    }

    /// <summary>Drops the pairs of <paramref name="entry"/> that were not confirmed in <paramref name="step"/>: they no longer overlap.</summary>
    public void DropUnseen(int entry, int step)
    {
        int r = Head(entry);
        while (r >= 0)
        {
            int next = NextOf(r, entry);
            if (records[r].Seen != step) Remove(r);
            r = next;
        }
    }

    /// <summary>Drops every pair of <paramref name="entry"/> (it leaves the pass).</summary>
    public void DropAll(int entry)
    {
        int r = Head(entry);
        while (r >= 0)
        {
            int next = NextOf(r, entry);
            Remove(r);
            r = next;
        }
    }

    public void Clear()
    {
        Array.Clear(slots);
        Array.Fill(heads, -1);
        recordsUsed = 0;
        freeCount = 0;
        Count = 0;
    }

    int Head(int entry) => entry < heads.Length ? heads[entry] : -1;

    /// <summary>The first of the pairs of <paramref name="entry"/> (-1: none), for walking them with <see cref="NextPair"/>.</summary>
    public int FirstPair(int entry) => Head(entry);

    /// <summary>The pair after <paramref name="pair"/> among those of <paramref name="entry"/> (-1: the last).</summary>
    public int NextPair(int pair, int entry) => NextOf(pair, entry);

    /// <summary>The other entry of <paramref name="pair"/>, one of whose entries is <paramref name="entry"/>.</summary>
    public int Partner(int pair, int entry) => records[pair].A == entry ? records[pair].B : records[pair].A;

    /// <summary>Marks <paramref name="pair"/> as overlapping in <paramref name="step"/> too.</summary>
    public void Keep(int pair, int step) => records[pair].Seen = step;

    ref int NextOf(int r, int entry) => ref records[r].A == entry ? ref records[r].NextA : ref records[r].NextB;
    ref int PrevOf(int r, int entry) => ref records[r].A == entry ? ref records[r].PrevA : ref records[r].PrevB;

    int Find(long key)
    {
        int i = IndexOf(key, mask);
        while (true)
        {
            int s = slots[i];
            if (s == 0) return -1;
            if (records[s - 1].Key == key) return s - 1;
            i = (i + 1) & mask;
        }
    }

    void Remove(int r)
    {
        ref var rec = ref records[r];
        Unlink(r, rec.A);
        Unlink(r, rec.B);
        RemoveSlot(rec.Key);
        rec = default;
        freeRecords[freeCount++] = r;
        Count--;
    }

    void Unlink(int r, int entry)
    {
        int prev = PrevOf(r, entry), next = NextOf(r, entry);
        if (prev >= 0) NextOf(prev, entry) = next;
        else heads[entry] = next;
        if (next >= 0) PrevOf(next, entry) = prev;
    }

    /// <summary>Empties the key's slot and moves later keys of its run back, so every key stays reachable from its home slot.</summary>
    void RemoveSlot(long key)
    {
        int i = IndexOf(key, mask);
        while (records[slots[i] - 1].Key != key) i = (i + 1) & mask;
        int hole = i;
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            int s = slots[j];
            if (s == 0) break;
            int home = IndexOf(records[s - 1].Key, mask);
            // The key at j may fill the hole if its home does not lie in the stretch (hole, j].
            bool homeBetween = hole <= j ? hole < home && home <= j : hole < home || home <= j;
            if (homeBetween) continue;
            slots[hole] = s;
            hole = j;
        }
        slots[hole] = 0;
    }

    int NewRecord()
    {
        if (freeCount > 0) return freeRecords[--freeCount];
        if (recordsUsed == records.Length)
        {
            Array.Resize(ref records, records.Length * 2);
            Array.Resize(ref freeRecords, records.Length);
        }
        return recordsUsed++;
    }

    void EnsureHead(int entry)
    {
        if (entry < heads.Length) return;
        int old = heads.Length;
        Array.Resize(ref heads, Math.Max(entry + 1, Math.Max(64, old * 2)));
        Array.Fill(heads, -1, old, heads.Length - old);
    }

    void Grow()
    {
        slots = new int[slots.Length * 2];
        mask = slots.Length - 1;
        for (int r = 0; r < recordsUsed; r++)
        {
            if (records[r].Key == 0) continue;
            int i = IndexOf(records[r].Key, mask);
            while (slots[i] != 0) i = (i + 1) & mask;
            slots[i] = r + 1;
        }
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
