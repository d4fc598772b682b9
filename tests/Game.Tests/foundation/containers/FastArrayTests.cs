/*
 * Covers growable arrays for references (FastArray) and values (FastValueArray), along with the
 * Fixed variants that refuse to grow. Many tests run the same steps on both kinds, because they
 * differ in index checks, in comparison and in what stays behind after a removal. Pool is the
 * backing array itself, and reading it shows the slots beyond Count that the indexer may hide.
 * Items creates numbered objects and Filled adds them one by one, so Count and Capacity can be set
 * apart on purpose.
 */
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.containers;

public class FastArrayTests
{
    /// <summary>
    /// Equals is not overridden, so two items with the same Id are still different objects. The
    /// identity tests depend on that.
    /// </summary>
    private sealed class Item(int id)
    {
        public int Id { get; } = id;

        public override string ToString() => "item" + Id;
    }

    private static Item[] Items(int n) => Enumerable.Range(0, n).Select(i => new Item(i)).ToArray();

    private static FastArray<Item> Filled(Item[] items, int capacity = 0)
    {
        var array = new FastArray<Item>(capacity);
        foreach (var item in items)
            array.Add(item);
        return array;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void Requested_capacity_below_one_becomes_one(int requested, int capacity)
    {
        Assert.Equal(capacity, new FastArray<Item>(requested).Capacity);
        Assert.Equal(capacity, new FastValueArray<int>(requested).Capacity);
        Assert.Equal(capacity, new FixedValueArray<byte>(requested).Capacity);
    }

    [Fact]
    public void Growth_goes_to_32_then_twice_the_count()
    {
        var array = new FastArray<Item>(0);
        var items = Items(81);
        array.Add(items[0]);
        Assert.Equal(1, array.Capacity);
        // The single slot is full, so the array grows to the larger of 32 and twice the count:
        // max(32, 2) = 32.
        array.Add(items[1]);
        Assert.Equal(32, array.Capacity);
        for (var i = 2; i < 40; i++)
            array.Add(items[i]);
        // The 33rd add found 32 slots full and doubled them to 64.
        Assert.Equal(64, array.Capacity);
        array.Reserve(40);
        var full = new FastArray<Item>(40);
        for (var i = 0; i < 40; i++)
            full.Add(items[i]);
        // Growth depends on the count and does not follow powers of two: 40 full slots become
        // max(32, 80) = 80.
        full.Add(items[40]);
        Assert.Equal(80, full.Capacity);
        Assert.Equal(41, full.Count);
        for (var i = 0; i < 41; i++)
            Assert.Same(items[i], full[i]);
    }

    [Fact]
    public void A_growth_step_never_shrinks_a_larger_array()
    {
        var array = new FastValueArray<int>(100);
        // Resize raises the count to 100 and fills the array, so the Add below has to grow it to 2
        // * 100 = 200. Reserve(50) in between asks for less than there is and changes nothing.
        array.Resize(100);
        array.Reserve(50);
        Assert.Equal(100, array.Capacity);
        array.Add(1);
        Assert.Equal(200, array.Capacity);
        Assert.Equal(101, array.Count);
    }

    [Fact]
    public void Indexer_checks_count_on_references_and_only_capacity_on_values()
    {
        var refs = Filled(Items(5), 8);
        // Index 5 lies inside the capacity of 8, but reads of references are limited by the count.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => refs[5]);
        Assert.Equal("ERROR: FastArray[idx] failed. idx = 5, count = 5", e.Message);
        e = Assert.Throws<ArgumentOutOfRangeException>(() => refs[-1]);
        Assert.Equal("ERROR: FastArray[idx] failed. idx = -1, count = 5", e.Message);

        var values = new FastValueArray<int>(8);
        for (var i = 0; i < 6; i++)
            values.Add(i * 10);
        // Removing the last value only lowers the count, so slot 5 keeps its 50.
        values.RemoveAt(5);
        Assert.Equal(5, values.Count);
        Assert.Equal(50, values[5]); // stale, but within the capacity
        Assert.Throws<IndexOutOfRangeException>(() => values[8]);

        // Writes test the capacity only and leave the count alone.
        refs[7] = new Item(99);
        Assert.Equal(5, refs.Count);
        Assert.Equal(99, refs.Pool[7].Id);
        Assert.Throws<IndexOutOfRangeException>(() => refs[8] = new Item(1));
    }

    [Fact]
    public void Fixed_arrays_refuse_to_grow_and_keep_their_contents()
    {
        var items = Items(5);
        var fixedRefs = new FixedArray<Item>(4);
        for (var i = 0; i < 4; i++)
            fixedRefs.Add(items[i]);
        // The exception comes before anything is written, so the count and the four stored items
        // stay as they were.
        var e = Assert.Throws<OverflowException>(() => fixedRefs.Add(items[4]));
        Assert.Equal("ERROR: FastArray.AllocateMore() failed. capacity = 4, count = 4", e.Message);
        Assert.Equal(4, fixedRefs.Count);
        Assert.Equal(4, fixedRefs.Capacity);
        Assert.Equal(items[..4], fixedRefs.Pool);
        Assert.Throws<OverflowException>(() => fixedRefs.AddAt(items[4], 0));
        // One item is taken from source index 4. Even a single element does not fit into the full
        // array.
        Assert.Throws<OverflowException>(() => fixedRefs.AddRange(items, 4, 1));
        Assert.Equal(items[..4], fixedRefs.Pool);

        var fixedValues = new FixedValueArray<int>(4);
        for (var i = 0; i < 4; i++)
            fixedValues.Add(i);
        e = Assert.Throws<OverflowException>(() => fixedValues.Add(9));
        Assert.Equal("ERROR: FastValueArray.AllocateMore() failed. capacity = 4, count = 4", e.Message);
        Assert.Equal([0, 1, 2, 3], fixedValues.Pool);
    }

    [Fact]
    public void Fixed_value_array_resizes_within_its_capacity_only()
    {
        var history = new FixedValueArray<byte>(600);
        // The request is one slot over the capacity of 600. The message still says count = 0
        // because the count is not raised until the room is there.
        var e = Assert.Throws<OverflowException>(() => history.Resize(601));
        Assert.Equal("ERROR: FastValueArray.AllocateMore() failed. capacity = 600, count = 0", e.Message);
        Assert.Equal(0, history.Count);
        history.Resize(241);
        Assert.Equal(600, history.Capacity);
        Assert.Equal(241, history.Count);

        // The second argument is the starting count, so three slots count as used without any Add.
        var counted = new FixedValueArray<float>(16, 3);
        Assert.Equal(3, counted.Count);
        Assert.Equal(16, counted.Capacity);
        Assert.True(counted.Fix);
    }

    [Fact]
    public void A_fixed_constructor_whose_count_exceeds_the_capacity_grows_once_first()
    {
        // A count of 10 does not fit into 4 slots, so one growth step to max(32, 2 * 4) = 32 is
        // made. The array still ends up fixed, so the ban on growing cannot apply to this step.
        var array = new FixedArray<Item>(4, 10);
        Assert.Equal(32, array.Capacity);
        Assert.Equal(10, array.Count);
        Assert.True(array.Fix);
    }

    [Fact]
    public void Resize_beyond_one_growth_step_still_keeps_count_within_capacity()
    {
        // A single growth step from here would reach only 32 slots, too few for a count of 100.
        var array = new FastValueArray<int>(4);
        array.Resize(100);
        Assert.Equal(100, array.Count);
        Assert.True(array.Capacity >= 100);
    }

    [Fact]
    public void Failed_fill_leaves_count_raised_and_writes_only_inside_the_capacity()
    {
        var array = new FastValueArray<int>(4);
        var calls = new List<int>();
        // The fill covers indexes 2 to 5, but only 4 slots exist. The count goes up to 6 first,
        // the callback runs for 2 and 3, and the fill then stops at index 4 without calling it
        // again.
        var e = Assert.Throws<IndexOutOfRangeException>(() => array.Fill(2, 4, i =>
        {
            calls.Add(i);
            return i * 100;
        }));
        Assert.StartsWith("ERROR: FastValueArray.Fill() failed.", e.Message);
        Assert.Equal(6, array.Count);
        Assert.Equal(4, array.Capacity);
        Assert.Equal([2, 3], calls);
        Assert.Equal([0, 0, 200, 300], array.Pool);

        var refs = new FastArray<Item>(8);
        refs.Fill(0, 3, i => new Item(i));
        Assert.Equal(3, refs.Count);
        Assert.Equal(2, refs[2].Id);

        // Below the raised count but past the capacity, a checked read is still refused.
        var cut = new FastArray<Item>(4);
        Assert.Throws<IndexOutOfRangeException>(() => cut.Fill(2, 4, i => new Item(i)));
        Assert.Equal(6, cut.Count);
        Assert.Equal(3, cut[3].Id);
        // Index 4 passes the check against the raised count of 6 and fails at the backing array.
        // Index 6 already fails the count check, hence the different exception type.
        Assert.Throws<IndexOutOfRangeException>(() => cut[4]);
        Assert.Equal("ERROR: FastArray[idx] failed. idx = 6, count = 6", Assert.Throws<ArgumentOutOfRangeException>(() => cut[6]).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => cut.RemoveAt(0));
        // Eight slots make the backing array cover the raised count again. Slot 5 was never
        // written, so it reads as null, and removal works from here on.
        cut.Reserve(8);
        Assert.Null(cut[5]);
        // Slots 3 to 5 move down by one, which brings item 3 to index 2.
        cut.RemoveAt(2);
        Assert.Equal(5, cut.Count);
        Assert.Equal(3, cut[2].Id);
        Assert.Throws<ArgumentOutOfRangeException>(() => cut[5]);
    }

    /// <summary>
    /// A negative count and one that runs past the end both remove everything from the start index:
    /// (2, -1) leaves 0 and 1, and (3, 9) leaves 0, 1 and 2. A start equal to the count is accepted
    /// and removes nothing.
    /// </summary>
    [Theory]
    [InlineData(2, -1, new[] { 0, 1 })]
    [InlineData(1, 2, new[] { 0, 3, 4 })]
    [InlineData(3, 9, new[] { 0, 1, 2 })]
    [InlineData(5, 3, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(0, 0, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(0, 5, new int[0])]
    public void RemoveRange_cases(int start, int count, int[] remaining)
    {
        var items = Items(5);
        var refs = Filled(items, 8);
        refs.RemoveRange(start, count);
        Assert.Equal(remaining, Enumerable.Range(0, refs.Count).Select(i => refs[i].Id));
        // Removed elements are not held by the backing array any more.
        foreach (var item in items)
        {
            if (!remaining.Contains(item.Id))
                Assert.DoesNotContain(item, refs.Pool);
        }

        // For values only the used slots are compared, since removed values may remain behind the
        // count.
        var values = new FastValueArray<int>(8, new[] { 0, 1, 2, 3, 4 });
        values.RemoveRange(start, count);
        Assert.Equal(remaining, values.Pool.Take(values.Count));
    }

    /// <summary>
    /// Start 6 is beyond the count of 5 and -1 lies before the array. Start 5 is still valid, as
    /// the cases above show.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(-1, 1)]
    public void RemoveRange_with_a_bad_start_fails_and_changes_nothing(int start, int count)
    {
        var refs = Filled(Items(5), 8);
        // Pool is the live array, so a copy is needed to detect a change to it.
        var before = refs.Pool.ToArray();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => refs.RemoveRange(start, count));
        Assert.Equal($"ERROR: FastArray.RemoveRange() failed. start idx = {start}, count = 5", e.Message);
        Assert.Equal(before, refs.Pool);
        Assert.Equal(5, refs.Count);

        var values = new FastValueArray<int>(8, new[] { 0, 1, 2, 3, 4 });
        e = Assert.Throws<ArgumentOutOfRangeException>(() => values.RemoveRange(start, count));
        Assert.Equal($"ERROR: FastValueArray.RemoveRange() failed. start idx = {start}, count = 5", e.Message);
        Assert.Equal(5, values.Count);
    }

    [Fact]
    public void RemoveAt_keeps_order_and_releases_the_removed_reference()
    {
        var items = Items(4);
        var refs = Filled(items, 4);
        // Items 2 and 3 move down by one, so the slots hold 0, 2, 3, 3 with a count of 3.
        refs.RemoveAt(1);
        Assert.Equal(new[] { 0, 2, 3 }, new[] { refs[0].Id, refs[1].Id, refs[2].Id });
        Assert.DoesNotContain(items[1], refs.Pool);
        // The vacated end slot keeps a duplicate of a present element, as documented.
        Assert.Same(items[3], refs.Pool[3]);
        Assert.True(refs.Remove(items[3]));
        // The search has to stop at the count. A copy of the item left in a slot behind it must
        // not be found.
        Assert.False(refs.Remove(items[3]));
        Assert.Equal(2, refs.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => refs.RemoveAt(2));
        Assert.Equal(2, refs.Count);

        var values = new FastValueArray<int>(4, new[] { 7, 8, 9 });
        values.RemoveAt(0);
        // The values 8 and 9 moved down, and the last 9 is the stale copy behind the count of 2.
        Assert.Equal([8, 9, 9], values.Pool.Take(3));
    }

    [Fact]
    public void Clear_releases_references_but_value_slots_stay()
    {
        var items = Items(3);
        var refs = Filled(items, 4);
        refs.Clear();
        Assert.Equal(0, refs.Count);
        Assert.Equal(4, refs.Capacity);
        Assert.All(refs.Pool, Assert.Null);

        var values = new FastValueArray<int>(4, new[] { 1, 2, 3 });
        values.Clear();
        Assert.Equal(0, values.Count);
        Assert.Equal([1, 2, 3, 0], values.Pool);
    }

    [Fact]
    public void AddAt_and_AddAtRange_insert_in_place()
    {
        var items = Items(6);
        // The array is exactly full, so the insertion below has to grow it as well as shift items
        // 1 and 2.
        var refs = Filled(items[..3], 3);
        refs.AddAt(items[3], 1);
        Assert.Equal(new[] { 0, 3, 1, 2 }, Enumerable.Range(0, refs.Count).Select(i => refs[i].Id));
        // Position 4 equals the count, so this insertion amounts to appending items 4 and 5.
        refs.AddAtRange(items, 4, 4, 2);
        Assert.Equal(new[] { 0, 3, 1, 2, 4, 5 }, Enumerable.Range(0, refs.Count).Select(i => refs[i].Id));
        refs.AddAtRange(items, 0, 0, 1);
        Assert.Equal(0, refs[0].Id);
        Assert.Equal(7, refs.Count);
        // With a count of 7, index 7 would append, but 8 would leave a gap and is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => refs.AddAt(items[0], 8));
        Assert.Equal(7, refs.Count);

        var values = new FastValueArray<int>(2);
        // Three values are taken from source index 1, which gives 2, 3, 4. They do not fit into
        // two slots, so the capacity grows to 32.
        values.AddRange([1, 2, 3, 4, 5], 1, 3);
        Assert.Equal(32, values.Capacity);
        Assert.Equal([2, 3, 4], values.Pool.Take(values.Count));
        values.AddRange([9], 0, 0);
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void IndexOf_is_identity_for_references_and_equality_for_values()
    {
        var a = new Item(1);
        var x = new Item(2);
        var b = new Item(3);
        var refs = Filled([a, x, b, x], 4);
        // Starting at index 2 skips the first x at index 1 and finds the one at 3.
        Assert.Equal(3, refs.IndexOf(x, 2));
        Assert.Equal(1, refs.IndexOf(x));
        Assert.Equal(3, refs.LastIndexOf(x));
        // The range covers indexes 0 to 2, so the x at 3 is out of reach and the one at 1 is the
        // last match.
        Assert.Equal(1, refs.LastIndexOf(x, 0, 3));
        // The Id matches but the object is a new one, and references are compared by identity.
        Assert.Equal(-1, refs.IndexOf(new Item(2)));
        Assert.False(refs.Contains(new Item(1)));
        Assert.True(refs.Contains(b));

        var values = new FastValueArray<(int, string)>(4, new[] { (1, "a"), (2, "x"), (3, "b"), (2, "x") });
        Assert.Equal(3, values.IndexOf((2, "x"), 2));
        Assert.Equal(3, values.LastIndexOf((2, "x")));
        Assert.True(values.Contains((3, "b")));
        // Only the first two slots are searched, and the match sits in the third.
        Assert.Equal(-1, values.IndexOf((3, "b"), 0, 2));
    }

    [Fact]
    public void ToArray_hands_out_the_backing_array_and_Trim_copies()
    {
        var refs = new FastArray<Item>(32);
        refs.AddRange(Items(3), 0, 3);
        // No copy is made: writing to the result changes the array, and its length is the capacity
        // of 32 although only 3 slots are used.
        Assert.Same(refs.Pool, refs.ToArray());
        Assert.Equal(32, refs.ToArray().Length);

        var values = new FastValueArray<int>(4, new[] { 1, 2, 3, 4 });
        var trimmed = values.Trim(1, 3);
        Assert.Equal([2, 3, 4], trimmed);
        Assert.NotSame(values.Pool, trimmed);
        // Five values from index 1 would need a count of 6, and only 4 are there.
        var e = Assert.Throws<InvalidOperationException>(() => values.Trim(1, 5));
        Assert.Equal("ERROR: FastValueArray.Trim() failed. count is = 4, s = 1, c = 5, max = 6", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => refs.Trim(1, 5));
        Assert.Equal("ERROR: FastArray.Trim() failed. count is = 3, s = 1, c = 5, max = 6", e.Message);
        Assert.Equal(3, refs.Count);
    }

    [Fact]
    public void CopyTo_checks_the_destination()
    {
        var values = new FastValueArray<int>(4, new[] { 1, 2, 3 });
        var destination = new int[4];
        // Two values from index 1 go to destination index 2, leaving its first two slots
        // untouched.
        values.CopyTo(1, destination, 2, 2);
        Assert.Equal([0, 0, 2, 3], destination);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => values.CopyTo(0, destination, 3, 2));
        Assert.Equal("ERROR: FastValueArray.CopyTo() failed. out of range(dst len = 4, end idx = 5)", e.Message);
        var refs = Filled(Items(2), 2);
        e = Assert.Throws<ArgumentOutOfRangeException>(() => refs.CopyTo(0, new Item[1], 0, 2));
        Assert.Equal("ERROR: FastArray.CopyTo() failed. out of range(dst len = 1, end idx = 2)", e.Message);
        // The destination has room, but the read would run past the two slots of the source. That
        // surfaces as an index error instead of the destination check's exception.
        Assert.Throws<IndexOutOfRangeException>(() => refs.CopyTo(1, new Item[4], 0, 3));
    }

    [Fact]
    public void Purge_replaces_the_backing_array()
    {
        var refs = Filled(Items(5), 8);
        // Purge refuses a capacity of 0, whereas the constructors raise it to one. The refusal
        // comes before the old contents are dropped, so the count is still 5.
        var e = Assert.Throws<InvalidOperationException>(() => refs.Purge(0));
        Assert.Equal("ERROR: FastArray.Purge() failed. capacity is = 0", e.Message);
        Assert.Equal(5, refs.Count);
        refs.Purge(3);
        Assert.Equal(3, refs.Capacity);
        Assert.Equal(0, refs.Count);
        // The second argument sets the count for the new backing array.
        refs.Purge(6, 2);
        Assert.Equal(6, refs.Capacity);
        Assert.Equal(2, refs.Count);
    }

    [Fact]
    public void Reverse_and_sort_work_on_the_given_range()
    {
        var values = new FastValueArray<int>(8, new[] { 5, 1, 4, 2, 3 });
        values.Sort((a, b) => a.CompareTo(b));
        Assert.Equal([1, 2, 3, 4, 5], values.Pool.Take(5));
        // The arguments are a start and a length, so indexes 1 to 3 are turned round: 2, 3, 4
        // becomes 4, 3, 2.
        values.Reverse(1, 3);
        Assert.Equal([1, 4, 3, 2, 5], values.Pool.Take(5));
        values.Reverse();
        Assert.Equal([5, 2, 3, 4, 1], values.Pool.Take(5));
        // Only the first three values, 5, 2, 3, are sorted, in falling order. The 4 and 1 behind
        // them keep their places.
        values.Sort(0, 3, (a, b) => b.CompareTo(a));
        Assert.Equal([5, 3, 2, 4, 1], values.Pool.Take(5));

        var items = Items(4).Reverse().ToArray();
        var refs = Filled(items, 4);
        refs.Sort((a, b) => a.Id.CompareTo(b.Id));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Enumerable.Range(0, 4).Select(i => refs[i].Id));
    }

    /// <summary>
    /// The missing keys lie below the first item, between two items and above the last one, so the
    /// search runs off each side once.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(40, 3)]
    [InlineData(70, 6)]
    [InlineData(5, -1)]
    [InlineData(45, -1)]
    [InlineData(75, -1)]
    public void BinarySearch_with_a_key_of_another_type(int key, int found)
    {
        var items = new FastArray<Item>(16);
        for (var i = 1; i <= 7; i++)
            items.Add(new Item(i * 10));
        // A stale entry beyond the count must never be seen.
        items.Pool[7] = new Item(75);
        // The comparer gets the item first and the key second, and returns a positive number when
        // the key is larger. Swapping the comparison would send the search the wrong way.
        Assert.Equal(found, items.BinarySearch(key, (item, k) => k.CompareTo(item.Id)));
        // The range covers indexes 2 to 6, so key 10 at index 0 is not found. A hit is given as an
        // index into the whole array: key 40 yields 3, not 1.
        Assert.Equal(found >= 2 || found == -1 ? found : -1, items.BinarySearch(2, 5, key, (item, k) => k.CompareTo(item.Id)));
    }

    [Fact]
    public void BinarySearch_on_an_empty_array_is_minus_one()
    {
        // The capacity is raised to one, so a slot exists, but the count of 0 must keep the search
        // from looking at it.
        var values = new FastValueArray<int>(0);
        Assert.Equal(-1, values.BinarySearch(3, (v, k) => k.CompareTo(v)));
    }

    [Fact]
    public void Copy_and_clone_give_an_equal_growable_array()
    {
        var items = Items(3);
        var source = new FixedArray<Item>(5);
        source.AddRange(items, 0, 3);
        // The clone keeps the capacity and count but may grow. It has its own backing array, yet
        // the items in it are the same objects.
        var copy = source.Clone();
        Assert.Equal(5, copy.Capacity);
        Assert.Equal(3, copy.Count);
        Assert.False(copy.Fix);
        Assert.NotSame(source.Pool, copy.Pool);
        Assert.Same(items[2], copy[2]);
        var values = FastValueArray<int>.Copy(new FastValueArray<int>(2, new[] { 4, 5 }));
        Assert.Equal([4, 5], values.Pool);
        Assert.IsType<FastValueArray<int>>(((ICloneable)values).Clone());
    }

    [Fact]
    public void Enumeration_walks_the_used_slots()
    {
        var values = new FastValueArray<int>(8, new[] { 3, 4, 5 });
        // The 5 stays in slot 2 as a stale value, so the loop has to stop at the count to miss it.
        values.RemoveAt(2);
        var seen = new List<int>();
        foreach (var v in values)
            seen.Add(v);
        Assert.Equal([3, 4], seen);
    }
}
