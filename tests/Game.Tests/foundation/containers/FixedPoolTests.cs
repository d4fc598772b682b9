/*
 * Pins down FixedPool, a pool of fixed capacity that keeps a live list and a stack of freed
 * objects. The tests drive it through its public calls and check three counters together: Count
 * for live objects, FreeCount for freed or reserved ones, and AllocCount for both. Object identity
 * shows whether an Alloc reused something or ran the allocator. Exact exception messages are
 * compared too, so rewording one in the pool breaks a test here.
 */
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.containers;

public class FixedPoolTests
{
    private sealed class Note
    {
        public int Serial;
    }

    /// <summary>
    /// The counter lives in the closure, so numbering starts again at 1 for each pool, and objects
    /// made for the reserve take the first serials. onAlloc runs once per allocator call, which
    /// lets a test count real creations as opposed to reuse.
    /// </summary>
    private static FixedPool<Note> Pool(int capacity, int reserve, Action? onAlloc = null)
    {
        var serial = 0;
        return new FixedPool<Note>(capacity, reserve, _ =>
        {
            onAlloc?.Invoke();
            return new Note { Serial = ++serial };
        });
    }

    [Fact]
    public void A_full_pool_refuses_and_a_freed_object_comes_back()
    {
        var made = 0;
        var pool = Pool(2, 0, () => made++);
        var a = pool.Alloc();
        var b = pool.Alloc();
        // Both slots are live, so the third request throws. The allocator is not run for it: made
        // is still 2 further down.
        var e = Assert.Throws<OverflowException>(() => pool.Alloc());
        Assert.Equal("ERROR: FixedPool.Add() failed. capacity = 2, count = 2", e.Message);
        Assert.Equal(2, pool.Count);
        pool.RemoveAt(0);
        Assert.Same(b, pool[0]);
        // RemoveAt(0) moved a to the free stack, so this Alloc hands back the same object and
        // neither made nor AllocCount grows.
        Assert.Same(a, pool.Alloc());
        Assert.Equal(2, made);
        Assert.Equal(2, pool.AllocCount);
        Assert.Equal(0, pool.FreeCount);
        // A reused object joins at the end of the live list, not in its former slot: [a, b]
        // becomes [b], then [b, a].
        Assert.Equal([b, a], pool.ToList());
    }

    [Fact]
    public void Purge_drops_the_objects_so_the_allocator_runs_again()
    {
        var made = 0;
        var pool = Pool(3, 2, () => made++);
        // The constructor fills the reserve at once, so two objects exist before any Alloc.
        Assert.Equal(2, made);
        var first = pool.Alloc();
        pool.Purge();
        Assert.Equal(0, pool.AllocCount);
        Assert.Equal(0, pool.FreeCount);
        Assert.Equal(0, pool.Count);
        // The slots themselves must be nulled, not just the counters reset, or the pool would keep
        // the purged objects reachable.
        Assert.All(pool.Cache, Assert.Null);
        var again = pool.Alloc();
        // Two calls for the reserve and one after the purge make 3. The first Alloc added none
        // because it took a reserved object.
        Assert.Equal(3, made);
        Assert.NotSame(first, again);
    }

    [Theory]
    [InlineData(0, 0, "ERROR: new FixedPool create failed. invalid param. capacity = 0, reserveCount = 0")]
    [InlineData(3, -1, "ERROR: new FixedPool create failed. invalid param. capacity = 3, reserveCount = -1")]
    [InlineData(2, 3, "ERROR: new FixedPool create failed. capacity < reserveCount. capacity = 2, reserveCount = 3")]
    public void Bad_constructor_arguments(int capacity, int reserve, string message)
    {
        // The allocator given here is valid, so the numbers alone cause the failure. A capacity of
        // 0 is refused as well as a negative reserve.
        var e = Assert.Throws<InvalidOperationException>(() => new FixedPool<Note>(capacity, reserve, _ => new Note()));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Missing_allocator_and_over_reservation_fail_without_changes()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new FixedPool<Note>(-2));
        Assert.Equal("ERROR: new FixedPool create failed. invalid param. capacity = -2, reserveCount = 0", e.Message);
        // A pool may be built without an allocator. The lack of one shows up at the first Alloc
        // that has to make an object, and Count stays 0.
        var pool = new FixedPool<Note>(2);
        e = Assert.Throws<InvalidOperationException>(() => pool.Alloc());
        Assert.Equal("ERROR: FixedPool.ReserveAdd() failed. the allocator is null", e.Message);
        Assert.Equal(0, pool.Count);
        pool.Allocator = _ => new Note();
        pool.ReserveAdd(1);
        // One object exists already, so 1 + 2 = 3 exceeds the capacity of 2 and the whole request
        // is refused.
        var o = Assert.Throws<OverflowException>(() => pool.ReserveAdd(2));
        Assert.Equal("ERROR: FixedPool.ReserveAdd() failed. capacity = 2, alloc count = 1, add count = 2, alloc count + add count = 3", o.Message);
        // The safe form cuts the request to the room left: of the 5 asked for, 1 is made, which
        // brings AllocCount to 2. Nothing was handed out, so both are free.
        pool.ReserveAddSafe(5);
        Assert.Equal(2, pool.AllocCount);
        Assert.Equal(2, pool.FreeCount);
    }

    [Fact]
    public void A_failing_allocator_leaves_the_counters_unchanged()
    {
        var calls = 0;
        // The allocator throws on its second call and on no other. The batch of 3 therefore breaks
        // after one object was made, and that object must not be counted. The later batch of 2
        // succeeds.
        var pool = new FixedPool<Note>(4, 0, _ => ++calls == 2 ? throw new InvalidDataException("boom") : new Note());
        Assert.Throws<InvalidDataException>(() => pool.ReserveAdd(3));
        Assert.Equal(0, pool.AllocCount);
        Assert.Equal(0, pool.FreeCount);
        pool.ReserveAdd(2);
        Assert.Equal(2, pool.FreeCount);
    }

    [Fact]
    public void AllocAt_inserts_into_the_live_list()
    {
        var pool = Pool(4, 0);
        var a = pool.Alloc();
        var b = pool.Alloc();
        // Inserting at 1 shifts b up to index 2.
        var c = pool.AllocAt(1);
        Assert.Equal([a, c, b], pool.ToList());
        // With 3 live objects index 4 would leave a gap, so it is refused. Index 3, equal to the
        // count, is accepted below and appends.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => pool.AllocAt(4));
        Assert.Equal("ERROR: FixedPool.AddAt() failed. idx = 4, count = 3", e.Message);
        pool.AllocAt(3);
        // Index 0 is valid here, so the exception comes from the pool being full.
        var o = Assert.Throws<OverflowException>(() => pool.AllocAt(0));
        Assert.Equal("ERROR: FixedPool.AddAt() failed. capacity = 4, count = 4", o.Message);
    }

    [Fact]
    public void Removal_pushes_objects_onto_the_free_stack_in_order()
    {
        var pool = Pool(5, 0);
        var live = Enumerable.Range(0, 5).Select(_ => pool.Alloc()).ToArray();
        // The arguments are a start and a count, so the objects at 1 and 2 leave and the ones
        // behind them close up.
        pool.RemoveRange(1, 2);
        Assert.Equal([live[0], live[3], live[4]], pool.ToList());
        Assert.Equal(2, pool.FreeCount);
        // The last pushed is on top, so it is the next one handed out.
        Assert.Same(live[2], pool.Alloc());
        Assert.Same(live[1], pool.Alloc());

        // The end is start plus count: 3 + 3 = 6, past the 5 live objects. A failed call removes
        // nothing, as the count of 5 below confirms.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => pool.RemoveRange(3, 3));
        Assert.Equal("ERROR: FixedPool.RemoveRange() failed. start idx = 3, end idx = 6, count = 5", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.RemoveRange(5, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.RemoveRange(1, -1));
        // A count of zero returns before the start is checked, so even 9 does not throw.
        pool.RemoveRange(9, 0);
        Assert.Equal(5, pool.Count);

        e = Assert.Throws<ArgumentOutOfRangeException>(() => pool.RemoveAt(5));
        Assert.Equal("ERROR: FixedPool.RemoveAt() failed. idx = 5, count = 5", e.Message);

        // The order is copied first because Clear empties the live list. Clear pushes from front
        // to back, which leaves the former last object on top for the next Alloc.
        var order = pool.ToList();
        pool.Clear();
        Assert.Equal(0, pool.Count);
        Assert.Equal(5, pool.FreeCount);
        Assert.Same(order[4], pool.Alloc());
        Assert.True(pool.Remove(order[4]));
        // The object is still in the pool, but on the free stack. Remove looks at live objects, so
        // a second removal reports false and does not push it twice.
        Assert.False(pool.Remove(order[4]));
    }

    [Fact]
    public void Searches_work_over_the_live_list()
    {
        var pool = Pool(6, 0);
        for (var i = 0; i < 4; i++)
            pool.Alloc();
        var x = pool[1];
        Assert.Equal(1, pool.IndexOf(x));
        Assert.Equal(-1, pool.IndexOf(x, 2));
        // List.LastIndexOf with a start of 0 would look at slot 0 alone. Here the object at index
        // 1 is still found, so the start does not mean the same thing.
        Assert.Equal(1, pool.LastIndexOf(x, 0));
        Assert.True(pool.Contains(x));
        var e = Assert.Throws<IndexOutOfRangeException>(() => pool.IndexOf(x, 5));
        Assert.Equal("ERROR: FixedPool.IndexOf(startIdx) failed. start idx = 5, count = 4", e.Message);
        e = Assert.Throws<IndexOutOfRangeException>(() => pool.LastIndexOf(x, 5));
        Assert.Equal("ERROR: FixedPool.LastIndexOf(startIdx) failed. start idx = 5, count = 4", e.Message);

        pool.Reverse();
        Assert.Equal(new[] { 4, 3, 2, 1 }, pool.Select(n => n.Serial));
        pool.Sort((a, b) => a.Serial.CompareTo(b.Serial));
        Assert.Equal(new[] { 1, 2, 3, 4 }, pool.Select(n => n.Serial));
        // The callback receives the element first and the key second, and returns the key compared
        // with the element. The list must already be sorted to match.
        Assert.Equal(2, pool.BinarySearch(3, (n, k) => k.CompareTo(n.Serial)));
        // A miss gives plain -1, not the complement of an insertion point that List.BinarySearch
        // returns.
        Assert.Equal(-1, pool.BinarySearch(9, (n, k) => k.CompareTo(n.Serial)));

        var seen = new List<int>();
        pool.ForEach(n => seen.Add(n.Serial));
        Assert.Equal([1, 2, 3, 4], seen);
        // ToArray has the length of the capacity, unused slots included, while Trim has the length
        // of the live list.
        Assert.Equal(6, pool.ToArray().Length);
        Assert.Equal(4, pool.Trim().Length);
    }
}
