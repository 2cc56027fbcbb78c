/*
 * Pins down how ClassIterator stores its entries: growth by doubling, removal by swapping with the
 * last entry, and duplicates and null left out. Length is the size of the storage, while length is
 * the number of entries held.
 */
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class ClassIteratorTests
{
    sealed class Item(string name)
    {
        public override string ToString() => name;
    }

    static Item[] Items(int n) => Enumerable.Range(0, n).Select(i => new Item($"i{i}")).ToArray();

    [Fact]
    public void The_seventeenth_entry_doubles_the_storage_and_keeps_the_order()
    {
        var it = new ClassIterator<Item>();
        var items = Items(17);
        foreach (var i in items.Take(16)) it.Add(i);
        Assert.Equal(16, it.Length);
        it.Add(items[16]);
        Assert.Equal(32, it.Length);
        // Next() yields the 17 entries held and not the 32 slots, so the unused half of the
        // storage stays hidden.
        Assert.Equal(items, it.Next());
    }

    [Fact]
    public void A_removal_moves_the_last_entry_into_the_freed_slot()
    {
        var it = new ClassIterator<Item>();
        var items = Items(5);
        foreach (var i in items) it.Add(i);
        it.Remove(items[1]);
        Assert.Equal(new[] { items[0], items[4], items[2], items[3] }, it.Next());
        it.Remove(items[3]);
        Assert.Equal(new[] { items[0], items[4], items[2] }, it.Next());
        Assert.Equal(3, it.length);
    }

    [Fact]
    public void Adding_twice_stores_once_and_null_is_ignored()
    {
        var it = new ClassIterator<Item>();
        var a = new Item("a");
        it.Add(a);
        it.Add(a);
        it.Add(null);
        it.Remove(null);
        Assert.Equal(1, it.length);
        Assert.Equal(-1, it.IndexOf(null));
    }

    [Fact]
    public void An_entry_removed_during_a_pass_after_the_cursor_is_replaced_by_the_last_one()
    {
        var it = new ClassIterator<Item>();
        var items = Items(4);
        foreach (var i in items) it.Add(i);
        var seen = new List<Item>();
        foreach (var e in it.Next())
        {
            seen.Add(e);
            // The cursor stands at slot 0 here. Removing slot 1 moves items[3] into it, so the
            // running pass still meets items[3] next and ends after items[2], with nothing skipped
            // or repeated.
            if (e == items[0]) it.Remove(items[1]);
        }
        Assert.Equal(new[] { items[0], items[3], items[2] }, seen);
    }
}
