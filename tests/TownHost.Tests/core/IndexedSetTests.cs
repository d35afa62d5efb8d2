/*
 * Checks IndexedSet, a collection that keeps unique items in numbered slots and can also find the
 * slot of a given item. The tests build a small set, change it once or twice and compare the whole
 * slot order, since a removal fills the gap with the last item instead of shifting the rest.
 * AssertConsistent then compares the slots with the answers of IndexOf, so a change that updates
 * only one of the two is caught even when the order looks right.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Brindor.Collections.Sets;

namespace TownHost.Tests.Core;

public sealed class IndexedSetTests
{
    /// <summary>
    /// The array length becomes the starting capacity. The items must differ from each other,
    /// because Add leaves out a repeated one and the slots would no longer match the argument
    /// positions.
    /// </summary>
    private static IndexedSet<string> Of(params string[] items)
    {
        var set = new IndexedSet<string>(items.Length);
        foreach (var item in items)
            set.Add(item);
        return set;
    }

    // Every slot maps back to itself, and nothing else is mapped.
    private static void AssertConsistent<T>(IndexedSet<T> set)
        where T : notnull
    {
        for (var i = 0; i < set.Count; i++)
            Assert.Equal(i, set.IndexOf(set[i]));
        // Walks the slots by enumeration, so an item sitting in two slots makes the distinct count
        // smaller than Count.
        Assert.Equal(set.Count, set.Distinct().Count());
    }

    [Fact]
    public void Removing_an_item_moves_the_last_item_into_its_slot()
    {
        var set = Of("a", "b", "c", "d");

        Assert.True(set.Remove("b"));

        // "b" frees slot 1, "d" leaves slot 3 to fill it, and "c" stays in slot 2.
        Assert.Equal(new[] { "a", "d", "c" }, set);
        Assert.Equal(1, set.IndexOf("d"));
        Assert.Equal(-1, set.IndexOf("b"));
        var stillThere = set.Contains("b");
        Assert.False(stillThere);
        Assert.False(set.Remove("b"));
        AssertConsistent(set);
    }

    [Fact]
    public void Removing_the_last_slot_leaves_the_others_in_place()
    {
        var set = Of("a", "b", "c");

        // Slot 2 is the last one, so there is no other item to move into it.
        set.RemoveAt(2);

        Assert.Equal(new[] { "a", "b" }, set);
        AssertConsistent(set);
    }

    [Fact]
    public void An_item_already_present_is_not_added_again()
    {
        var set = Of("a", "b");

        // Add passes over a present item without an error, while AddUnique reports the same case
        // by returning false.
        set.Add("a");
        var added = set.AddUnique("b");

        Assert.False(added);
        Assert.Equal(new[] { "a", "b" }, set);
        Assert.True(set.AddUnique("c"));
        Assert.Equal(2, set.IndexOf("c"));
    }

    /// <summary>
    /// In the first case 2 leaves slot 1 and 6 moves in; 6 is tested there and leaves too, so 5
    /// moves in and stays. Then 3 stays and 4 goes from the end, giving 1, 5, 3. Advancing after
    /// each removal would skip the 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, 2, new[] { 1, 5, 3 })]
    [InlineData(new[] { 1, 2, 3, 4 }, 1, new int[0])]
    [InlineData(new[] { 1, 3, 4, 6 }, 2, new[] { 1, 3 })]
    [InlineData(new[] { 1, 3, 5 }, 2, new[] { 1, 3, 5 })]
    public void RemoveAll_tests_the_item_moved_into_a_freed_slot(int[] items, int divisor, int[] left)
    {
        var set = new IndexedSet<int>();
        foreach (var item in items)
            set.Add(item);

        var removed = set.RemoveAll(x => x % divisor == 0);

        Assert.Equal(left, set);
        Assert.Equal(items.Length - left.Length, removed);
        AssertConsistent(set);
    }

    [Fact]
    public void Setting_a_slot_replaces_the_item_and_refuses_one_held_elsewhere()
    {
        var set = Of("a", "b", "c");

        set[1] = "x";
        // Writing the item a slot already holds is accepted; only an item held by another slot is
        // refused.
        set[1] = "x";

        Assert.Equal(new[] { "a", "x", "c" }, set);
        var replacedThere = set.Contains("b");
        Assert.False(replacedThere);
        AssertConsistent(set);

        Assert.Throws<ArgumentException>(() => set[0] = "c");
        // The refused write must leave both the slots and the lookup as they were.
        Assert.Equal(new[] { "a", "x", "c" }, set);
        AssertConsistent(set);
    }

    [Fact]
    public void Sort_orders_the_slots_and_remaps_every_item()
    {
        var set = Of("d", "b", "a", "c");

        // Sorting moves items between slots, so IndexOf would give stale positions if the lookup
        // were not rebuilt with it.
        set.Sort(string.CompareOrdinal);

        Assert.Equal(new[] { "a", "b", "c", "d" }, set);
        AssertConsistent(set);
    }

    [Fact]
    public void Insert_at_a_position_is_refused()
    {
        var set = Of("a");

        var error = Assert.Throws<NotSupportedException>(() => set.Insert(0, "b"));

        Assert.Equal("Random Insertion is semantically invalid, since this structure does not guarantee ordering.", error.Message);
        Assert.Equal(new[] { "a" }, set);
    }

    [Fact]
    public void The_typed_walk_cannot_be_reset_and_the_untyped_one_can()
    {
        var set = Of("a", "b");
        // The casts choose between the generic and the non-generic GetEnumerator, whose walkers
        // treat Reset differently.
        IEnumerator<string> typed = ((IEnumerable<string>)set).GetEnumerator();
        IEnumerator untyped = ((IEnumerable)set).GetEnumerator();

        Assert.True(typed.MoveNext());
        Assert.Throws<NotSupportedException>(() => typed.Reset());
        Assert.True(untyped.MoveNext());
        Assert.True(untyped.MoveNext());
        Assert.False(untyped.MoveNext());
        untyped.Reset();
        Assert.True(untyped.MoveNext());
        Assert.Equal("a", untyped.Current);
    }

    [Fact]
    public void A_walk_reads_each_slot_afresh_so_removing_the_current_item_is_allowed()
    {
        var set = Of("a", "b", "c", "d");
        var seen = new List<string>();

        // At "b" the walk stands on slot 1. The removal puts "d" there and shortens the set to
        // three, so the walk goes on to "c" in slot 2 and ends.
        foreach (var item in set)
        {
            seen.Add(item);
            if (item == "b")
                set.Remove(item);
        }

        // "d" moved into the slot of "b", which the walk had already passed.
        Assert.Equal(new[] { "a", "b", "c" }, seen);
        Assert.Equal(new[] { "a", "d", "c" }, set);
    }

    [Fact]
    public void Clear_CopyTo_and_Capacity_act_on_the_item_list()
    {
        var set = new IndexedSet<string>(16);
        set.Add("a");
        set.Add("b");
        var target = new string[3];

        set.CopyTo(target, 1);
        Assert.Equal(new[] { null, "a", "b" }, target);
        Assert.Equal(16, set.Capacity);
        set.Capacity = 32;
        Assert.Equal(32, set.Capacity);
        Assert.False(set.IsReadOnly);

        set.Clear();
        Assert.Empty(set);
        // The lookup has to be emptied along with the slots, or "a" would still be found and the
        // next AddUnique would refuse it.
        Assert.Equal(-1, set.IndexOf("a"));
        Assert.True(set.AddUnique("a"));
    }
}
