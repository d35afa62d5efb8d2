/*
 * Checks a double-ended queue held in a circular buffer, where position 0 is the front item
 * wherever it lies in the array. Many tests push at the front or pop first, so that the items wrap
 * around the end of the buffer, the case in which growing, trimming, copying and clearing can go
 * wrong. Push, Drop and Collected work together to show whether the queue still holds a removed
 * item: the item is created and removed in separate frames, then looked for after a garbage
 * collection. Other tests fix the exception types, messages and parameter names.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using Brindor.Collections.Queues;

namespace TownHost.Tests.Core;

public sealed class IndexedDeQueTests
{
    // In a frame of its own, so that no local of the test keeps the item alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Push(IndexedDeQue<object> q, bool front)
    {
        var item = new object();
        if (front)
            q.PushFront(item);
        else
            q.PushBack(item);
        // Once this returns, the queue has the only strong reference; the weak one merely tells
        // whether the item still exists.
        return new WeakReference(item);
    }

    /// <summary>
    /// Runs the removal in its own frame, so a popped item does not linger in a local or temporary
    /// of the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Drop(IndexedDeQue<object> q, Action<IndexedDeQue<object>> remove) => remove(q);

    private static bool Collected(WeakReference item)
    {
        // The second collection takes what the finalizers of the first had still kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return !item.IsAlive;
    }

    /// <summary>
    /// The buffer doubles only when a push finds it full: the fourth item still fits in 4, the
    /// fifth makes it 8, the ninth 16 and the seventeenth 32.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 16)]
    [InlineData(17, 32)]
    public void Capacity_grows_from_nothing_to_four_then_doubles(int pushes, int capacity)
    {
        var q = new IndexedDeQue<int>();
        for (var i = 0; i < pushes; i++)
        {
            // Pushing at alternate ends leaves the items wrapped, so each growth has to put them
            // back in order.
            if (i % 2 == 0)
                q.PushBack(i);
            else
                q.PushFront(i);
        }

        Assert.Equal(capacity, q.Capacity);
        Assert.Equal(pushes, q.Count);
    }

    [Fact]
    public void A_queue_built_from_a_sequence_starts_at_four_and_keeps_its_order()
    {
        // Two items still get the minimum of four slots; five items need one doubling to 8.
        var small = new IndexedDeQue<int>(new[] { 1, 2 });
        var large = new IndexedDeQue<int>(Enumerable.Range(1, 5));

        Assert.Equal(4, small.Capacity);
        Assert.Equal(new[] { 1, 2 }, small.ToArray());
        Assert.Equal(8, large.Capacity);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, large.ToArray());
    }

    [Fact]
    public void PushFront_on_an_empty_queue_wraps_to_the_end_of_the_buffer_and_is_still_position_zero()
    {
        var q = new IndexedDeQue<string>(4);

        q.PushFront("a");
        q.PushBack("b");
        q.PushBack("c");
        q.PushBack("d");

        // Four items in four slots: the front item took the last slot, so nothing had to grow.
        Assert.Equal(4, q.Capacity);
        Assert.Equal(new[] { "a", "b", "c", "d" }, q);
        q.PopBack();
        q.PopBack();
        q.PopBack();
        // The one item left lies in the last slot, yet it must be found by index, as the front and
        // as the back.
        Assert.Equal("a", q[0]);
        Assert.Equal("a", q.PeekFront());
        Assert.Equal("a", q.PeekBack());
    }

    [Fact]
    public void Items_pushed_at_the_front_come_out_in_reverse_at_the_back()
    {
        var q = new IndexedDeQue<string>();
        q.PushFront("a");
        q.PushFront("b");

        Assert.Equal("a", q.PopBack());
        Assert.Equal("b", q.PopFront());
        Assert.Empty(q);
    }

    [Fact]
    public void Random_pushes_and_pops_at_both_ends_match_a_linked_list()
    {
        // A fixed seed makes a failing run repeatable. The step number is the value pushed, so no
        // two items are alike and any mix-up of order is visible.
        var random = new System.Random(1234);
        var q = new IndexedDeQue<int>();
        var model = new LinkedList<int>();
        for (var step = 0; step < 2000; step++)
        {
            // With an empty model only the two pushes can be drawn, so the pops and the indexed
            // read always have an item to work on.
            switch (random.Next(model.Count == 0 ? 2 : 5))
            {
                case 0:
                    q.PushBack(step);
                    model.AddLast(step);
                    break;
                case 1:
                    q.PushFront(step);
                    model.AddFirst(step);
                    break;
                case 2:
                    Assert.Equal(model.First!.Value, q.PopFront());
                    model.RemoveFirst();
                    break;
                case 3:
                    Assert.Equal(model.Last!.Value, q.PopBack());
                    model.RemoveLast();
                    break;
                default:
                    var position = random.Next(model.Count);
                    Assert.Equal(model.ElementAt(position), q[position]);
                    break;
            }
            // The full contents are compared after every step, so a mismatch is reported at the
            // operation that caused it.
            Assert.Equal(model, q);
        }
    }

    [Theory]
    [InlineData("PopFront")]
    [InlineData("PopBack")]
    [InlineData("PeekFront")]
    [InlineData("PeekBack")]
    public void Taking_from_an_empty_queue_fails_with_EmptyDeQueue(string operation)
    {
        var q = new IndexedDeQue<int>();
        // The queue is filled and emptied first, so a buffer exists and the failure has to come
        // from the count, not from a missing array.
        q.PushBack(1);
        q.PopFront();
        // These are only references to the methods; the call happens inside the assertion below.
        Func<int> take = operation switch
        {
            "PopFront" => q.PopFront,
            "PopBack" => q.PopBack,
            "PeekFront" => q.PeekFront,
            _ => q.PeekBack,
        };

        var error = Assert.Throws<InvalidOperationException>(() => take());
        Assert.Equal("EmptyDeQueue", error.Message);
    }

    [Fact]
    public void Popped_items_are_let_go_so_the_queue_does_not_keep_them_alive()
    {
        var q = new IndexedDeQue<object>(4);
        var kept = Push(q, front: false);
        var back = Push(q, front: false);
        var front = Push(q, front: true);

        // The order is now front, kept, back, so one pop at each end leaves only the middle item.
        // A slot not cleared by its pop would keep the item alive through the array.
        Drop(q, d => d.PopFront());
        Drop(q, d => d.PopBack());

        Assert.True(Collected(front), "the popped front item is still held");
        Assert.True(Collected(back), "the popped back item is still held");
        // The item still queued must survive the same collection, which shows that the check can
        // tell the two cases apart.
        Assert.False(Collected(kept));
        Assert.Single(q);
    }

    /// <summary>
    /// With a capacity of 10 the limit is 9 items: 9 is not below it and nothing changes, 8 shrinks
    /// the buffer to 8, and an empty queue gives up its buffer entirely.
    /// </summary>
    [Theory]
    [InlineData(9, 10)]
    [InlineData(8, 8)]
    [InlineData(0, 0)]
    public void TrimExcess_shrinks_only_below_ninety_per_cent(int items, int capacityAfter)
    {
        var q = new IndexedDeQue<int>(10);
        // Start in the middle of the buffer so that the items wrap around its end.
        for (var i = 0; i < 5; i++)
            q.PushBack(-1);
        for (var i = 0; i < 5; i++)
            q.PopFront();
        // The front now stands at slot 5. Of nine items five fill slots 5 to 9 and four go on from
        // slot 0.
        for (var i = 0; i < items; i++)
            q.PushBack(i);

        q.TrimExcess();

        Assert.Equal(capacityAfter, q.Capacity);
        Assert.Equal(Enumerable.Range(0, items), q);
        // A push after trimming shows that the end position is still right; in the empty case it
        // must also grow the buffer again from 0.
        q.PushBack(99);
        Assert.Equal(99, q.PeekBack());
        Assert.Equal(items + 1, q.Count);
    }

    [Fact]
    public void SetCapacity_moves_wrapped_items_to_the_start_and_refuses_to_drop_items()
    {
        var q = new IndexedDeQue<string>(4);
        // Here b and c take slots 0 and 1, and a goes to slot 3. A buffer of three has no slot 3,
        // so the items must be moved into order and not copied slot by slot.
        q.PushBack("b");
        q.PushBack("c");
        q.PushFront("a");

        q.SetCapacity(3);

        Assert.Equal(3, q.Capacity);
        Assert.Equal(new[] { "a", "b", "c" }, Enumerable.Range(0, 3).Select(q.GetElement));
        // The queue is full at 3, so this push makes it grow. With four items inside, a capacity
        // of 3 is then refused.
        q.PushBack("d");
        Assert.Equal(new[] { "a", "b", "c", "d" }, q);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => q.SetCapacity(3));
        Assert.Equal("capacity", error.ParamName);
    }

    [Theory]
    [InlineData("PushBack")]
    [InlineData("PushFront")]
    [InlineData("PopFront")]
    [InlineData("PopBack")]
    [InlineData("set by index")]
    [InlineData("Clear")]
    [InlineData("SetCapacity")]
    public void A_change_during_enumeration_fails_the_next_step(string change)
    {
        var q = new IndexedDeQue<int>(new[] { 1, 2, 3 });
        var walk = q.GetEnumerator();
        Assert.True(walk.MoveNext());

        switch (change)
        {
            case "PushBack": q.PushBack(9); break;
            case "PushFront": q.PushFront(9); break;
            case "PopFront": q.PopFront(); break;
            case "PopBack": q.PopBack(); break;
            // Replacing an item changes neither the count nor the order, but it still invalidates
            // the enumerator; so does SetCapacity, which keeps the items as they are.
            case "set by index": q[1] = 9; break;
            case "Clear": q.Clear(); break;
            default: q.SetCapacity(10); break;
        }

        Assert.Equal("EnumFailedVersion", Assert.Throws<InvalidOperationException>(() => walk.MoveNext()).Message);
        Assert.Equal("EnumFailedVersion", Assert.Throws<InvalidOperationException>(() => walk.Reset()).Message);
    }

    [Fact]
    public void Reading_the_current_item_outside_the_walk_names_the_reason()
    {
        var q = new IndexedDeQue<int>(new[] { 7 });
        // Read through the untyped interface, where Current reports whether the walk has not begun
        // or is already over.
        IEnumerator walk = ((IEnumerable)q).GetEnumerator();

        Assert.Equal("EnumNotStarted", Assert.Throws<InvalidOperationException>(() => walk.Current).Message);
        Assert.True(walk.MoveNext());
        Assert.Equal(7, walk.Current);
        Assert.False(walk.MoveNext());
        // Stepping again after the end stays false and does not start over; only Reset does that.
        Assert.False(walk.MoveNext());
        Assert.Equal("EnumEnded", Assert.Throws<InvalidOperationException>(() => walk.Current).Message);
        walk.Reset();
        Assert.True(walk.MoveNext());
        Assert.Equal(7, walk.Current);
    }

    /// <summary>
    /// Position 3 equals Count, the first one past the last item. The check must go by the count,
    /// since the buffer may have more slots than items.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Positions_outside_the_items_fail_naming_index(int position)
    {
        var q = new IndexedDeQue<int>(new[] { 1, 2, 3 });

        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => q[position]).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => q[position] = 0).ParamName);
    }

    [Fact]
    public void Constructors_refuse_a_negative_capacity_and_a_missing_sequence()
    {
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new IndexedDeQue<int>(-1)).ParamName);
        Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new IndexedDeQue<int>(null!)).ParamName);
    }

    [Fact]
    public void CopyTo_writes_front_to_back_and_checks_its_arguments()
    {
        var q = new IndexedDeQue<int>(4);
        q.PushBack(2);
        q.PushBack(3);
        // The front item wraps to the last slot, so the copy has to join two pieces of the buffer.
        q.PushFront(1);
        var target = new int[5];

        q.CopyTo(target, 1);

        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, target);
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => q.CopyTo(null!, 0)).ParamName);
        Assert.Equal("arrayIndex", Assert.Throws<ArgumentOutOfRangeException>(() => q.CopyTo(target, -1)).ParamName);
        // Index 6 lies beyond the array of five and is blamed on arrayIndex. Index 3 is valid but
        // leaves two places for three items, so there the array is blamed.
        Assert.Equal("arrayIndex", Assert.Throws<ArgumentOutOfRangeException>(() => q.CopyTo(target, 6)).ParamName);
        Assert.Equal("array", Assert.Throws<ArgumentException>(() => q.CopyTo(target, 3)).ParamName);
        // An empty queue may be copied into an empty array; index 0, equal to the length, is
        // accepted.
        new IndexedDeQue<int>().CopyTo(Array.Empty<int>(), 0);
    }

    [Fact]
    public void The_untyped_collection_view_copies_and_offers_one_sync_root()
    {
        var q = new IndexedDeQue<string>(2);
        q.PushBack("b");
        q.PushFront("a");
        ICollection untyped = q;
        var target = new object[3];

        untyped.CopyTo(target, 1);

        Assert.Equal(new object?[] { null, "a", "b" }, target);
        Assert.False(untyped.IsSynchronized);
        Assert.Same(untyped.SyncRoot, untyped.SyncRoot);
        // The untyped copy accepts any Array at compile time, so a wrong element type and a second
        // dimension have to be refused at run time.
        Assert.Equal("array", Assert.Throws<ArgumentException>(() => untyped.CopyTo(new int[2], 0)).ParamName);
        Assert.Equal("array", Assert.Throws<ArgumentException>(() => untyped.CopyTo(new object[2, 2], 0)).ParamName);
    }

    [Fact]
    public void Contains_scans_by_value_and_a_missing_item_matches_only_a_missing_item()
    {
        var q = new IndexedDeQue<string?>();
        q.PushBack("a");

        // Builds a separate string object with the same text, so a match means comparison by value
        // and not by reference.
        Assert.True(q.Contains(new string('a', 1)));
        Assert.False(q.Contains(null));
        q.PushFront(null);
        Assert.True(q.Contains(null));
        Assert.False(q.Contains("b"));
    }

    [Fact]
    public void Clear_empties_a_wrapped_queue_lets_its_items_go_and_keeps_the_capacity()
    {
        var q = new IndexedDeQue<object>(4);
        // One item lies at each end of the buffer, with free slots between, so Clear has to wipe
        // both parts to let them go.
        var back = Push(q, front: false);
        var front = Push(q, front: true);

        Drop(q, d => d.Clear());

        Assert.Empty(q);
        Assert.Equal(4, q.Capacity);
        Assert.True(Collected(back) && Collected(front), "a cleared item is still held");
        // The kept buffer must be usable again, with the new item at position 0.
        q.PushBack("c");
        Assert.Equal(new[] { "c" }, q);
    }
}
