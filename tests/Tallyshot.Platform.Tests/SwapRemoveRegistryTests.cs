using System.Runtime.CompilerServices;
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>
/// The packed registry the engine's systems walk each frame: order of adding, removal by moving
/// the last item in, each item's own place kept right, and a walk by index that holds while items
/// come and go under it.
/// </summary>
public class SwapRemoveRegistryTests
{
    sealed class Item(string name) : IRegistrySlot
    {
        public string Name { get; } = name;
        public int RegistrySlot { get; set; } = -1;
        public override string ToString() => Name;
    }

    static (SwapRemoveRegistry<Item> Registry, Dictionary<string, Item> Items) Filled(string names, int capacity = 16)
    {
        var registry = new SwapRemoveRegistry<Item>(capacity);
        var items = new Dictionary<string, Item>();
        foreach (char c in names)
        {
            var item = new Item(c.ToString());
            items[item.Name] = item;
            registry.Add(item);
        }
        return (registry, items);
    }

    /// <summary>The items in walking order, each checked to know its own place.</summary>
    static string Order(SwapRemoveRegistry<Item> registry)
    {
        var names = "";
        for (int i = 0; i < registry.Count; i++)
        {
            Assert.Equal(i, registry[i].RegistrySlot);
            names += registry[i].Name;
        }
        return names;
    }

    [Fact]
    public void Items_are_walked_in_the_order_they_were_added_and_an_item_is_added_once()
    {
        var (registry, items) = Filled("abcd");
        registry.Add(items["b"]);
        Assert.Equal(4, registry.Count);
        Assert.Equal("abcd", Order(registry));
    }

    [Fact]
    public void Growing_past_the_first_array_keeps_the_order_and_the_places()
    {
        var (registry, _) = Filled("abcdefghij", capacity: 2);
        Assert.Equal("abcdefghij", Order(registry));
    }

    [Theory]
    [InlineData("abcde", "b", "aecd")]
    [InlineData("abcde", "a", "ebcd")]
    [InlineData("abcde", "e", "abcd")]
    [InlineData("a", "a", "")]
    [InlineData("abcde", "bd", "aec")]
    [InlineData("abcde", "edcba", "")]
    public void A_removed_item_is_replaced_by_the_last_and_has_no_place_after(string names, string removed, string after)
    {
        var (registry, items) = Filled(names);
        foreach (char c in removed)
        {
            var item = items[c.ToString()];
            registry.Remove(item);
            Assert.Equal(-1, item.RegistrySlot);
        }
        Assert.Equal(after, Order(registry));
    }

    [Fact]
    public void Removing_what_is_not_there_changes_nothing()
    {
        var (registry, items) = Filled("abc");
        var (other, elsewhere) = Filled("xyz");
        registry.Remove(items["b"]);
        registry.Remove(items["b"]);
        registry.Remove(new Item("never added"));
        // An item of another registry has a place that is a place here too; it is not this one's.
        registry.Remove(elsewhere["x"]);
        Assert.Equal("ac", Order(registry));
        Assert.Equal("xyz", Order(other));

        // An item with a place in another registry is not added here either.
        registry.Add(elsewhere["y"]);
        Assert.Equal("ac", Order(registry));
    }

    [Fact]
    public void A_removed_item_is_let_go()
    {
        var (registry, _) = Filled("ab");
        var gone = AddAndRemove(registry);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
        Assert.Equal("ab", Order(registry));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference AddAndRemove(SwapRemoveRegistry<Item> registry)
    {
        var item = new Item("z");
        registry.Add(item);
        registry.Remove(item);
        return new WeakReference(item);
    }

    /// <summary>
    /// Walks the registry by index, re-reading the count at each step as the engine does; at the
    /// visit of <paramref name="at"/> the items in <paramref name="remove"/> are taken out and
    /// those in <paramref name="add"/> put in.
    /// </summary>
    [Theory]
    [InlineData("abcde", "b", "b", "", "abcd", "aecd")]   // the item visited goes: the last takes its place, unvisited this walk
    [InlineData("abcde", "c", "a", "", "abcd", "ebcd")]   // an item already passed goes: the last moves behind the walk
    [InlineData("abcde", "b", "d", "", "abce", "abce")]   // an item still ahead goes: the last moves into its place and is visited
    [InlineData("abcde", "e", "e", "", "abcde", "abcd")]  // the last item removes itself
    [InlineData("abcde", "c", "ae", "", "abc", "dbc")]    // two go at once: the walk ends early
    [InlineData("abc", "b", "", "xy", "abcxy", "abcxy")]  // items added during the walk are visited
    [InlineData("abc", "c", "c", "x", "abc", "abx")]      // the item visited goes and one comes into its place: unvisited this walk
    public void A_walk_by_index_holds_while_items_come_and_go(string names, string at, string remove, string add, string visited, string after)
    {
        var (registry, items) = Filled(names);
        var seen = "";
        for (int i = 0; i < registry.Count; i++)
        {
            var item = registry[i];
            seen += item.Name;
            if (item.Name != at) continue;
            foreach (char c in remove) registry.Remove(items[c.ToString()]);
            foreach (char c in add)
            {
                var added = new Item(c.ToString());
                items[added.Name] = added;
                registry.Add(added);
            }
        }
        Assert.Equal(visited, seen);
        Assert.Equal(after, Order(registry));
    }

    [Fact]
    public void Clearing_takes_every_place_and_items_can_come_back_in_a_new_order()
    {
        var (registry, items) = Filled("abc");
        registry.Clear();
        Assert.Equal(0, registry.Count);
        Assert.All(items.Values, item => Assert.Equal(-1, item.RegistrySlot));
        registry.Add(items["c"]);
        registry.Add(items["a"]);
        Assert.Equal("ca", Order(registry));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(16)]
    public void Reading_a_place_outside_the_items_fails(int index)
    {
        var (registry, _) = Filled("ab");
        Assert.Throws<ArgumentOutOfRangeException>(() => registry[index]);
    }
}
