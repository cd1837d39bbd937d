using System.Numerics;
using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.Physics;

/// <summary>
/// The colliders that did not change in the latest step, in cells along the track: each sits in
/// the cell of its near end (z), and a cell keeps its colliders sorted by that end, with a copy
/// of their bounds, and knows the longest of them, so that a look for what could touch a box reads
/// only the few cells about it and, in each, only the colliders whose reach can get there. The
/// rows laid far ahead of the token wait in their cells and cost nothing from one step to the
/// next. The rare collider longer than a cell (the ground under the whole track ahead) sits in a
/// short list of its own that every look reads. Cells are found by their place in one array that
/// spans the places in use (places too far from the others, at absurd distances, go to a
/// dictionary instead); cells are pooled and keep their room, so nothing is allocated once they
/// have grown to the scene's size and the track's length.
/// </summary>
internal sealed class RestingCells
{
    /// <summary>The length of a cell along z: a few rows of blocks at most.</summary>
    public const float Size = 8f;

    /// <summary>The most places the array of cells spans (a track of eight million units).</summary>
    const int MostPlaces = 1 << 20;

    /// <summary>A resting collider as a look reads it: its bounds, its entry, and what the bounds test needs beside them.</summary>
    public struct Item
    {
        public Vector3 Min, Max;
        public int Index;
        public int PairId;
        public SceneObject Owner;
        public bool AxisAligned;
    }

    /// <summary>Where a resting collider a look found sits: its cell (<see cref="LongList"/> for the long list) and its place there, valid until the next change.</summary>
    public readonly record struct Spot(int Cell, int Slot);

    struct Cell
    {
        public Item[] Items;
        public int Count;
        public float Longest;
        /// <summary>The farthest far end (z) of the colliders the cell has held since it was last empty: none reaches past it.</summary>
        public float Reach;
    }

    Cell[] cells = new Cell[64];
    int cellsUsed;
    int[] freeCells = new int[64];
    int freeCount;
    // Cell index plus one by place, from `firstPlace` on (0: no cell).
    int[] byPlace = new int[256];
    int firstPlace;
    bool placed;
    readonly Dictionary<int, int> farPlaces = new();
    int cellsInUse;
    Item[] longOnes = new Item[8];
    int longCount;

    public RestingCells()
    {
        // Lists for the first cells, made with the pass, so a small scene's first steps make none.
        for (int c = 0; c < cells.Length; c++) cells[c].Items = new Item[SmallList];
    }

    /// <summary>Colliders resting, in cells and in the long list.</summary>
    public int Count { get; private set; }

    /// <summary>The cell along z that a near end at <paramref name="z"/> falls in.</summary>
    static int PlaceOf(double z) => (int)Math.Clamp(Math.Floor(z * (1.0 / Size)), -1e9, 1e9);

    static bool IsLong(in WorldBox box) => box.Max.Z - box.Min.Z > Size;

    /// <summary>Puts entry <paramref name="index"/> at rest; its box, identity and owner must not change until it is taken out.</summary>
    public void Add(SweepEntry[] entries, int index)
    {
        ref var e = ref entries[index];
        Count++;
        var item = new Item
        {
            Min = e.Box.Min, Max = e.Box.Max, Index = index, PairId = e.PairId, Owner = e.Owner, AxisAligned = e.Box.AxisAligned,
        };
        if (IsLong(e.Box))
        {
            if (longCount == longOnes.Length) Array.Resize(ref longOnes, longCount * 2);
            e.Cell = LongList;
            longOnes[longCount++] = item;
            return;
        }
        int place = PlaceOf(e.Box.Min.Z);
        int c = CellAt(place);
        if (c < 0)
        {
            c = NewCell();
            SetCell(place, c);
            cellsInUse++;
        }
        e.Cell = c;
        e.Place = place;
        ref var cell = ref cells[c];
        if (cell.Count == cell.Items.Length)
        {
            var bigger = TakeList(cell.Items.Length * 2);
            Array.Copy(cell.Items, bigger, cell.Count);
            GiveList(cell.Items);
            cell.Items = bigger;
        }
        // Sorted by the near end: from the end, since colliders mostly come to rest ahead of the others.
        float z = item.Min.Z;
        int at = cell.Count;
        while (at > 0 && cell.Items[at - 1].Min.Z > z)
        {
            cell.Items[at] = cell.Items[at - 1];
            at--;
        }
        cell.Items[at] = item;
        cell.Reach = cell.Count == 0 ? item.Max.Z : MathF.Max(cell.Reach, item.Max.Z);
        cell.Count++;
        cell.Longest = MathF.Max(cell.Longest, item.Max.Z - item.Min.Z);
    }

    /// <summary>Takes entry <paramref name="index"/> out (it changed, or leaves).</summary>
    public void Remove(SweepEntry[] entries, int index)
    {
        ref var e = ref entries[index];
        Count--;
        if (e.Cell == LongList)
        {
            int k = Find(longOnes, longCount, index);
            Array.Copy(longOnes, k + 1, longOnes, k, longCount - k - 1);
            longOnes[--longCount] = default;
            e.Cell = NotResting;
            return;
        }
        ref var cell = ref cells[e.Cell];
        int i = Find(cell.Items, cell.Count, index);
        Array.Copy(cell.Items, i + 1, cell.Items, i, cell.Count - i - 1);
        cell.Items[--cell.Count] = default;
        if (cell.Count == 0)
        {
            cell.Longest = 0f;
            // A list grown for a crowd (a pile of pieces) goes back for the next crowd, wherever it lands.
            if (cell.Items.Length > SmallList)
            {
                GiveList(cell.Items);
                cell.Items = TakeList(SmallList);
            }
            SetCell(e.Place, -1);
            cellsInUse--;
            freeCells[freeCount++] = e.Cell;
        }
        e.Cell = NotResting;
    }

    static int Find(Item[] items, int count, int index)
    {
        for (int i = 0; i < count; i++)
            if (items[i].Index == index) return i;
        throw new InvalidOperationException($"entry {index} is not where it rests");
    }

    /// <summary>The resting collider at <paramref name="spot"/>, as a look gave it (the cells must not have changed since).</summary>
    public ref readonly Item At(Spot spot) => ref spot.Cell == LongList ? ref longOnes[spot.Slot] : ref cells[spot.Cell].Items[spot.Slot];

    /// <summary>
    /// Writes into <paramref name="into"/> (from its start, growing it when needed) where every
    /// resting collider sits whose bounds overlap <paramref name="min"/>–<paramref name="max"/> by
    /// more than the slop on every axis, as the contact pass tests them; returns how many.
    /// <paramref name="looked"/> counts the places and colliders read.
    /// </summary>
    public int Overlapping(Vector3 min, Vector3 max, ref Spot[] into, ref int looked) =>
        Overlapping(min, max, float.PositiveInfinity, float.NegativeInfinity, ref into, ref looked);

    /// <summary>
    /// <see cref="Overlapping(Vector3, Vector3, ref Spot[], ref int)"/>, less the colliders that lie
    /// along z within <paramref name="from"/>–<paramref name="to"/>: for a box that slid along z, the
    /// colliders deep inside its span, whose overlap with it the slide cannot have changed. Only
    /// the cells about its two ends are read then.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Overlapping(Vector3 min, Vector3 max, float from, float to, ref Spot[] into, ref int looked)
    {
        int n = 0;
        for (int i = 0; i < longCount; i++)
            if (Overlaps(longOnes[i], min, max) && Outside(longOnes[i], from, to)) n = Put(ref into, n, new Spot(LongList, i));
        looked += longCount;
        // A resting collider shorter than a cell that reaches min.Z has its near end less than a
        // cell before it; the margins keep float rounding far down the track on the safe side.
        int first = PlaceOf((double)min.Z - Size - 1.0), last = PlaceOf(max.Z);
        // Outside the stretch it starts before `from` or, shorter than a cell, ends past `to`:
        // the places up to that of `from` and those from a cell before `to` on.
        int nearEnd = last, farEnd = last + 1;
        if (from <= to)
        {
            nearEnd = PlaceOf(from);
            farEnd = PlaceOf((double)to - Size - 1.0);
            if (nearEnd + 1 >= farEnd) (nearEnd, farEnd) = (last, last + 1);
        }
        nearEnd = Math.Min(nearEnd, last);
        farEnd = Math.Max(farEnd, nearEnd + 1);
        long places = Math.Max(0L, (long)nearEnd - first + 1) + Math.Max(0L, (long)last - farEnd + 1);
        if (places > 2L * cellsInUse + 8)
        {
            // Far fewer cells in use than places in reach (a very long box): read every cell.
            for (int c = 0; c < cellsUsed; c++)
                if (cells[c].Count > 0 && Reaches(c, min.Z)) n = Scan(c, min, max, from, to, ref into, n, ref looked);
            return n;
        }
        for (int place = first; place <= last; place++)
        {
            if (place > nearEnd && place < farEnd) place = farEnd;
            if (place > last) break;
            looked++;
            int c = CellAt(place);
            if (c >= 0 && Reaches(c, min.Z)) n = Scan(c, min, max, from, to, ref into, n, ref looked);
        }
        return n;
    }

    /// <summary>Whether some collider of cell <paramref name="c"/> may reach <paramref name="z"/> by more than the slop (else none passes the bounds test).</summary>
    bool Reaches(int c, float z) => z < cells[c].Reach - WorldBox.Slop;

    int Scan(int c, Vector3 min, Vector3 max, float from, float to, ref Spot[] into, int n, ref int looked)
    {
        ref var cell = ref cells[c];
        var items = cell.Items;
        // The first collider whose near end is close enough to reach min.Z, by halving.
        double reachFrom = (double)min.Z - cell.Longest * (1.0 + 1e-6) - 1e-3;
        int lo = 0, hi = cell.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid].Min.Z < reachFrom) lo = mid + 1;
            else hi = mid;
        }
        int i = lo;
        for (; i < cell.Count; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Min.Z >= max.Z) break;
            if (Overlaps(item, min, max) && Outside(item, from, to)) n = Put(ref into, n, new Spot(c, i));
        }
        // Every collider read, the one that ended the look among them.
        looked += i < cell.Count ? i - lo + 1 : i - lo;
        return n;
    }

    /// <summary>The item does not lie along z within <paramref name="from"/>–<paramref name="to"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Outside(in Item item, float from, float to) => !(item.Min.Z >= from && item.Max.Z <= to);

    /// <summary>Whether the item's bounds overlap the box's by more than the slop on every axis (the test is the same either way round).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Overlaps(in Item item, Vector3 min, Vector3 max)
    {
        const float slop = WorldBox.Slop;
        return !(item.Min.Z >= max.Z - slop || min.Z >= item.Max.Z - slop ||
            item.Min.X >= max.X - slop || min.X >= item.Max.X - slop ||
            item.Min.Y >= max.Y - slop || min.Y >= item.Max.Y - slop);
    }

    static int Put(ref Spot[] into, int n, Spot spot)
    {
        if (n == into.Length) Array.Resize(ref into, Math.Max(16, n * 2));
        into[n] = spot;
        return n + 1;
    }

    int CellAt(int place)
    {
        long i = (long)place - firstPlace;
        if (placed && (ulong)i < (ulong)byPlace.Length) return byPlace[i] - 1;
        return farPlaces.TryGetValue(place, out int c) ? c : -1;
    }

    void SetCell(int place, int c)
    {
        if (!placed)
        {
            placed = true;
            firstPlace = place - byPlace.Length / 2;
        }
        long i = (long)place - firstPlace;
        if ((ulong)i >= (ulong)byPlace.Length && c >= 0) i = Spread(place);
        if ((ulong)i < (ulong)byPlace.Length)
        {
            byPlace[i] = c + 1;
            return;
        }
        if (c >= 0) farPlaces[place] = c;
        else farPlaces.Remove(place);
    }

    /// <summary>Widens the array of places to take in <paramref name="place"/> if the span stays within bounds; returns its index there (outside the array: it goes to the dictionary).</summary>
    long Spread(int place)
    {
        long low = Math.Min(firstPlace, (long)place), high = Math.Max((long)firstPlace + byPlace.Length, (long)place + 1);
        if (high - low > MostPlaces) return -1;
        // Room on the side it grew, so the track running on does not widen it step by step.
        long size = Math.Max(high - low, 2L * byPlace.Length);
        size = Math.Min(size, MostPlaces);
        long newFirst = place < firstPlace ? high - size : low;
        var wider = new int[size];
        Array.Copy(byPlace, 0, wider, firstPlace - newFirst, byPlace.Length);
        byPlace = wider;
        firstPlace = (int)newFirst;
        // Far places the array now spans move into it.
        if (farPlaces.Count > 0)
        {
            var moving = new List<int>();
            foreach (var (far, c) in farPlaces)
            {
                long at = (long)far - firstPlace;
                if ((ulong)at >= (ulong)byPlace.Length) continue;
                byPlace[at] = c + 1;
                moving.Add(far);
            }
            foreach (int far in moving) farPlaces.Remove(far);
        }
        return place - newFirst;
    }

    int NewCell()
    {
        if (freeCount > 0) return freeCells[--freeCount];
        if (cellsUsed == cells.Length)
        {
            Array.Resize(ref cells, cells.Length * 2);
            Array.Resize(ref freeCells, cells.Length);
        }
        cells[cellsUsed].Items ??= TakeList(SmallList);
        return cellsUsed++;
    }

    /// <summary>The room of a cell's list to begin with: a few rows of blocks.</summary>
    const int SmallList = 4;

    // Lists given back, by size (SmallList times a power of two), to be taken again.
    readonly List<Item[]>?[] spareLists = new List<Item[]>?[26];

    Item[] TakeList(int size)
    {
        var spare = spareLists[SizeClass(size)];
        if (spare is { Count: > 0 })
        {
            var list = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            return list;
        }
        return new Item[size];
    }

    void GiveList(Item[] list)
    {
        Array.Clear(list);
        (spareLists[SizeClass(list.Length)] ??= new List<Item[]>()).Add(list);
    }

    static int SizeClass(int size) => System.Numerics.BitOperations.Log2((uint)(size / SmallList));

    public void Clear()
    {
        for (int c = 0; c < cellsUsed; c++)
        {
            Array.Clear(cells[c].Items, 0, cells[c].Count);
            cells[c].Count = 0;
            cells[c].Longest = 0f;
        }
        freeCount = 0;
        for (int c = cellsUsed - 1; c >= 0; c--) freeCells[freeCount++] = c;
        Array.Clear(byPlace);
        placed = false;
        farPlaces.Clear();
        cellsInUse = 0;
        Array.Clear(longOnes, 0, longCount);
        longCount = 0;
        Count = 0;
    }

    /// <summary>The <see cref="SweepEntry.Cell"/> of an entry that is not at rest.</summary>
    public const int NotResting = -1;
    /// <summary>The <see cref="SweepEntry.Cell"/> of a resting entry in the long list.</summary>
    public const int LongList = -2;
}
