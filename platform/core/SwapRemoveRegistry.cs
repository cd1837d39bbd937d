namespace Tallyshot.Platform.Core;

/// <summary>
/// An item of a <see cref="SwapRemoveRegistry{T}"/>: it keeps its own place there, -1 when it is
/// in none, so taking it out needs no search.
/// </summary>
internal interface IRegistrySlot
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// The items an engine system runs over each frame (its animators, say), in a packed array. An
/// item is added at the end; a removed one is replaced by the last, so removal is one move and the
/// order is otherwise the order of adding. Walk it by index up to <see cref="Count"/>, read afresh
/// at each step: an item removed during the walk then takes the last one into its place, and that
/// one is skipped for this walk if the place was already passed. Nothing is allocated but the
/// array's growth.
/// </summary>
internal sealed class SwapRemoveRegistry<T> where T : class, IRegistrySlot
{
    T?[] items;
    int count;

    public SwapRemoveRegistry(int capacity = 16) => items = new T?[Math.Max(1, capacity)];

    public int Count => count;

    /// <summary>The packed array itself, for a loop that reads it by index below <see cref="Count"/> (past it: empty places or nothing).</summary>
    public T[] Items => items!;

    /// <summary>The item at a place below <see cref="Count"/>.</summary>
    public T this[int index] => (uint)index < (uint)count ? items[index]! : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Adds the item at the end; one that already has a place (here or in another registry) stays where it is.</summary>
    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        item.RegistrySlot = count;
        items[count++] = item;
    }

    /// <summary>Takes the item out, the last one moving into its place; nothing when the item is not here.</summary>
    public void Remove(T item)
    {
        int i = item.RegistrySlot;
        if (i < 0 || i >= count || !ReferenceEquals(items[i], item)) return;
        var last = items[--count]!;
        items[i] = last;
        last.RegistrySlot = i;
        items[count] = null;
        item.RegistrySlot = -1;
    }

    /// <summary>Takes every item out, each told it has no place.</summary>
    public void Clear()
    {
        for (int i = 0; i < count; i++) { items[i]!.RegistrySlot = -1; items[i] = null; }
        count = 0;
    }
}
