/*
 * Pins down the reuse rules of two pools: TClassPool, which hands back recycled objects, and the
 * array pool behind BetterList. Both keep static state per element type, so tests would disturb
 * one another if they shared a type carelessly; the first class empties its pool before relying on
 * order, and the list tests that look at reuse use private item types. The list tests also fix the
 * edge behaviour that callers depend on, such as ignored indexes, thrown exceptions and the gap
 * between size and buffer length.
 */
using Framework.Base;
using Framework.Pool;
using Velmora.Engine;

namespace Velmora.Tests;

public sealed class TClassPoolTests
{
    private sealed class Record : IClear
    {
        public int Value { get; set; }

        /// <summary>
        /// Counts the calls of Clear, so a test can tell one clearing from none or two.
        /// </summary>
        public int Clears { get; private set; }

        public void Clear()
        {
            Value = 0;
            Clears++;
        }
    }

    [Fact]
    public void Recycled_objects_come_back_oldest_first_after_their_clear()
    {
        // Both tests of this class use the same static pool, and a leftover object would come out
        // ahead of a.
        TClassPool<Record>.ClearPool();
        var a = TClassPool<Record>.AutoCreate();
        var b = new Record { Value = 2 };
        a.Value = 1;

        TClassPool<Record>.Recycle(a);
        // The null must not take a place in the queue: a and b come out below with nothing between
        // them.
        TClassPool<Record>.Recycle(null);
        TClassPool<Record>.Recycle(b);

        Assert.Same(a, TClassPool<Record>.AutoCreate());
        Assert.Same(b, TClassPool<Record>.AutoCreate());
        // One clear for the whole round trip: the object is reset between being handed in and
        // handed out, not at both ends.
        Assert.Equal((0, 1), (a.Value, a.Clears));
        Assert.Equal((0, 1), (b.Value, b.Clears));
        // Both recycled objects are out again, so the pool has to create a new one.
        Assert.NotSame(a, TClassPool<Record>.AutoCreate());
    }

    [Fact]
    public void The_manager_empties_every_registered_pool()
    {
        var kept = new Record();
        TClassPool<Record>.Recycle(kept);
        // The manager is not told about this pool; using TClassPool<Record> must have been enough
        // to register it.
        TClassPoolManager.Clear();
        Assert.NotSame(kept, TClassPool<Record>.AutoCreate());
    }
}

/// <summary>
/// Every list of one element type shares one array pool, so each test that looks at array lengths
/// or reuse works with an element type of its own.
/// </summary>
public sealed class BetterListTests
{
    private sealed record GrowItem(int V);

    private sealed record ReserveItem(int V);

    private sealed record ReleasedItem(string V);

    private sealed record AgedItem(int V);

    private readonly struct ShareValue(int v)
    {
        public int V { get; } = v;
    }

    /// <summary>
    /// Fills the list with single adds, so the buffer gets its length from normal growth: three
    /// items sit in an array of 32.
    /// </summary>
    private static BetterList<T> ListOf<T>(params T[] items)
    {
        var list = new BetterList<T>();
        foreach (var item in items)
        {
            list.Add(item);
        }
        return list;
    }

    [Fact]
    public void Adds_grow_the_buffer_to_32_then_64_and_reserve_rounds_up()
    {
        var list = ListOf(new GrowItem(0));
        Assert.Equal(32, list.buffer!.Length);
        // The loop brings the list to 33 items, and the last one no longer fits into 32 slots.
        for (int i = 1; i < 33; i++)
        {
            list.Add(new GrowItem(i));
        }
        Assert.Equal(64, list.buffer.Length);
        Assert.Equal(33, list.size);
        Assert.Equal(Enumerable.Range(0, 33), list.Select(item => item.V));

        var reserved = new BetterList<ReserveItem>();
        reserved.Reserve(100);
        // A request for 100 gives 192 slots, neither the exact number nor the next power of two,
        // 128.
        Assert.Equal(192, reserved.buffer!.Length);
    }

    [Fact]
    public void ToArray_gives_an_exact_copy_that_later_reuse_of_the_pool_does_not_touch()
    {
        // A list without items gives null, not an empty array, so callers must check for it.
        Assert.Null(new BetterList<ShareValue>().ToArray());

        var list = ListOf(new ShareValue(1), new ShareValue(2), new ShareValue(3));
        var array = list.ToArray();
        Assert.NotNull(array);
        Assert.Equal([1, 2, 3], array.Select(v => v.V));
        Assert.NotSame(list.buffer, array);

        // Growing hands the trimmed buffer back to the pool; trimming another list to the same
        // length takes it out again and writes into it.
        list.Add(new ShareValue(4));
        ListOf(new ShareValue(7), new ShareValue(8), new ShareValue(9)).ToArray();

        Assert.Equal([1, 2, 3], array.Select(v => v.V));
    }

    [Fact]
    public void A_released_array_is_reused_by_another_list_with_its_old_items_cleared()
    {
        var first = ListOf(new ReleasedItem("x"), new ReleasedItem("z"));
        var released = first.buffer;
        first.Release();
        Assert.Null(first.buffer);
        Assert.Equal(0, first.size);

        var second = ListOf(new ReleasedItem("y"));
        Assert.Same(released, second.buffer);
        // "x" was in slot 0, which "y" now overwrites. The old "z" in slot 1 is what would remain
        // if the array were not cleared.
        Assert.All(second.buffer![1..], Assert.Null);
    }

    [Fact]
    public void Removal_and_pop_ignore_bad_indexes_and_clear_the_freed_slot()
    {
        var list = ListOf("a", "b", "c");
        // Index 3 equals the count and is the first one past the items; it is ignored without an
        // exception, like -1.
        list.RemoveAt(3);
        list.RemoveAt(-1);
        Assert.Equal(["a", "b", "c"], list);

        list.RemoveAt(0);
        Assert.Equal(["b", "c"], list);
        // Index 2 is past the two remaining items but still inside the buffer, so the indexer can
        // show that the slot was emptied.
        Assert.Null(list[2]);

        Assert.True(list.Remove("c"));
        Assert.False(list.Remove("c"));
        Assert.Equal("b", list.Pop());
        Assert.Null(list.Pop());
        Assert.Null(new BetterList<string>().Pop());
        Assert.False(new BetterList<string>().Contains("a"));
        Assert.Equal(-1, new BetterList<string>().IndexOf("a"));
    }

    [Fact]
    public void The_indexer_reaches_the_whole_buffer_and_no_further()
    {
        var list = ListOf(1);
        // Writing past the items works but does not change the size, so enumeration would not
        // reach this value.
        list[31] = 5;
        Assert.Equal(5, list[31]);
        Assert.Equal(1, list.size);
        Assert.Throws<IndexOutOfRangeException>(() => list[32]);
        // A list that was never filled has no buffer, yet it throws the same exception type as an
        // index past the end.
        Assert.Throws<IndexOutOfRangeException>(() => new BetterList<int>()[0]);
    }

    [Fact]
    public void Inserts_shift_the_later_items_and_append_outside_the_items()
    {
        var list = ListOf(1, 4);
        // The list goes from 1,4 to 1,2,4. Index 9 is out of range, so 5 is appended. The range
        // insert takes only the 3, as its count is 1, and the last call asks for five items but
        // adds the two that exist.
        list.Insert(1, 2);
        list.Insert(9, 5);
        list.InsertRange(2, [3, 30], 1);
        list.AddRange([6, 7], 5);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], list);
        Assert.True(list.Contains(6));
        Assert.Equal(3, list.IndexOf(4));
    }

    [Fact]
    public void InsertRange_checks_the_list_index_and_the_range_against_the_collection()
    {
        var list = new BetterList<int>();
        // The start may lie beyond the list's items as long as it lies in the collection.
        list.InsertRange(0, 2, [1, 2, 3, 4], 2);
        // The arguments are list index, start in the collection, collection and count, so two
        // items from position 2 are 3 and 4.
        Assert.Equal([3, 4], list);

        // A null collection or a count of zero changes nothing and does not throw.
        list.InsertRange(0, 0, null, 3);
        list.InsertRange(0, 0, [9], 0);
        Assert.Equal([3, 4], list);

        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(3, 0, [1], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(-1, 0, [1], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(0, 5, [1, 2], 1));
        // Start 1 is valid, but 1 + 2 runs past the two items. Assert.Throws wants the exact type,
        // so the derived ArgumentOutOfRangeException would not pass here.
        Assert.Throws<ArgumentException>(() => list.InsertRange(0, 1, [1, 2], 2));
        Assert.Equal([3, 4], list);
    }

    [Fact]
    public void Sort_orders_by_the_comparer_and_keeps_equal_items_in_order()
    {
        var numbers = ListOf(3, 1, 2);
        numbers.Sort((left, right) => left - right);
        Assert.Equal([1, 2, 3], numbers);

        var pairs = ListOf((2, "a"), (1, "b"), (2, "c"), (1, "d"));
        pairs.Sort((left, right) => left.Item1 - right.Item1);
        Assert.Equal(["b", "d", "a", "c"], pairs.Select(p => p.Item2));
    }

    [Fact]
    public void Enumeration_reads_the_size_anew_at_each_step()
    {
        var list = ListOf(1, 2, 3);
        var seen = new List<int>();
        foreach (int item in list)
        {
            seen.Add(item);
            if (item == 1)
            {
                // The size drops to 2 while the first item is being handled, so the loop ends
                // after the second. Unlike List<T>, changing the list during enumeration does not
                // throw.
                list.RemoveAt(2);
            }
        }
        Assert.Equal([1, 2], seen);
    }

    [Fact]
    public void Unused_arrays_of_odd_lengths_are_dropped_after_12000_frames_and_powers_of_two_kept()
    {
        using var host = new HeadlessHost();
        host.Start();
        host.Step(1);

        var list = ListOf(new AgedItem(1), new AgedItem(2), new AgedItem(3));
        var array32 = list.buffer;
        // Trimming moves the items into an array of length 3 and gives the one of 32 back, so
        // after the release both lie unused in the pool.
        list.Trim();
        var array3 = list.buffer;
        Assert.Equal(3, array3!.Length);
        list.Release();

        host.Step(12000);
        for (int frame = 0; frame < 3; frame++)
        {
            // One pool look-up per frame lets the cleaning visit every node; it only touches the 32 node.
            var probe = ListOf(new AgedItem(0));
            // The array of 32 has waited just as long as the one of 3, but its length is a power
            // of two, so it must still be there.
            Assert.Same(array32, probe.buffer);
            probe.Release();
            host.Step(1);
        }

        var again = ListOf(new AgedItem(1), new AgedItem(2), new AgedItem(3));
        again.Trim();
        // A new array of the same length shows that the old one was dropped, not merely passed
        // over for another size.
        Assert.NotSame(array3, again.buffer);
        Assert.Equal(3, again.buffer!.Length);
    }
}
