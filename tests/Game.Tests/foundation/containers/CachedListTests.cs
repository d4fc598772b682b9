/*
 * Checks linked lists that recycle their nodes: a removed or cleared node goes onto a free list,
 * and the next insertion takes the one on top. Capacity counts the free nodes, AllocCount the free
 * and used ones together, and Pool gives the live values in order. CachedList is handed its
 * values, while CachedPool gets them from an allocator and returns recycled nodes with their old
 * value.
 */
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.containers;

public class CachedListTests
{
    [Fact]
    public void Reserves_16_then_the_larger_of_16_and_twice_the_count()
    {
        var list = new CachedList<int>();
        Assert.Equal(0, list.Capacity);
        list.AddLast(1);
        Assert.Equal(15, list.Capacity);
        Assert.Equal(16, list.AllocCount);
        for (var i = 2; i <= 16; i++)
            list.AddLast(i);
        Assert.Equal(0, list.Capacity);
        // All 16 nodes are in use, so this add reserves max(16, 2 * 16) = 32 more. One is taken at
        // once, which leaves 31 free of 48.
        list.AddLast(17);
        Assert.Equal(31, list.Capacity);
        Assert.Equal(48, list.AllocCount);
        Assert.Equal(Enumerable.Range(1, 17), list.Pool);
    }

    [Fact]
    public void A_removed_node_is_the_next_one_taken_with_its_old_value()
    {
        var pool = new CachedPool<string>(2, p => "made" + p.AllocCount);
        Assert.Equal(2, pool.Capacity);
        var first = pool.AllocLast();
        Assert.Equal("made1", first.Value);
        first.Value = "used";
        pool.Remove(first);
        var again = pool.AllocLast();
        // Recycling does not run the allocator again, so whoever takes a node must reset a value
        // that matters.
        Assert.Same(first, again);
        Assert.Equal("used", again.Value);
    }

    [Fact]
    public void Clear_returns_nodes_last_first_and_keeps_them()
    {
        var list = new CachedList<string>(4);
        var a = list.AddLast("a");
        var b = list.AddLast("b");
        var c = list.AddFirst("c");
        Assert.Equal(["c", "a", "b"], list.Pool);
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Equal(4, list.Capacity);
        // Cleared last first, so the first live node is on top of the free list.
        Assert.Same(c, list.AllocLast());
        Assert.Same(a, list.AllocLast());
        Assert.Same(b, list.AllocLast());
        // Purge drops nodes in use as well as free ones: three are live here and one is free.
        list.Purge();
        Assert.Equal(0, list.AllocCount);
    }

    [Fact]
    public void Insertion_removal_and_search()
    {
        var list = new CachedList<int>();
        var two = list.AddLast(2);
        list.AddBefore(two, 1);
        var four = list.AddAfter(two, 4);
        list.AddBefore(four, 3);
        list.AddLast(2);
        Assert.Equal([1, 2, 3, 4, 2], list.Pool);
        // Find searches from the front and FindLast from the back, which matters because 2 occurs
        // at both the second and the last place.
        Assert.Same(two, list.Find(2));
        Assert.Same(list.Last, list.FindLast(2));
        Assert.Same(four, list.Find(v => v > 3));
        Assert.Same(list.Last, list.FindLast(v => v % 2 == 0));
        Assert.Null(list.Find(9));
        Assert.True(list.Contains(3));
        // Removal by value takes out the first match only, so the 2 at the end stays.
        Assert.True(list.Remove(2));
        Assert.Equal([1, 3, 4, 2], list.Pool);
        Assert.False(list.Remove(7));
        list.RemoveFirst();
        list.RemoveLast();
        Assert.Equal([3, 4], list.Pool);
        var sum = 0;
        foreach (var v in list)
            sum += v;
        Assert.Equal(7, sum);
    }

    [Fact]
    public void Copy_and_CopyTo()
    {
        var list = new CachedList<int>(2);
        list.AddLast(5);
        list.AddLast(6);
        list.Remove(list.First!);
        var copy = list.Clone();
        Assert.Equal([6], copy.Pool);
        // The source has one live and one free node. The copy starts with as many nodes as the
        // source has free and spends one on the copied value, leaving none.
        Assert.Equal(list.Capacity - 1, copy.Capacity);

        var target = new int[3];
        list.AddLast(7);
        list.CopyTo(target, 1);
        Assert.Equal([0, 6, 7], target);
        // Two values from index 2 would end at 4, past the target's length of 3.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(target, 2));
        Assert.Equal("ERROR: CachedPool.CopyTo() failed. out of range(dst len = 3, end idx = 4)", e.Message);
    }

    [Fact]
    public void A_pool_without_allocator_fails_to_refill()
    {
        var pool = new CachedPool<object>();
        // With no allocator there is nothing to call for a new value. The failed attempt must not
        // be counted as an allocated node.
        Assert.Throws<NullReferenceException>(() => pool.AllocFirst());
        Assert.Equal(0, pool.AllocCount);
    }
}
