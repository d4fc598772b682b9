/*
 * Exercises a cache that keeps entries either committed, held by a reference count, or uncommitted
 * and open to eviction when a count or weight limit is reached. Add commits with one reference
 * unless told otherwise, Decommit gives one back and frees the entry for eviction at zero, and
 * Commit takes it up again. PoolDictionaryAutoObj handles own one such reference and return it on
 * Close, on re-pointing or when finalized. A release from another thread waits for the next frame,
 * so those tests run a HeadlessHost and compare counts before and after RunFrame.
 */
using System.Runtime.CompilerServices;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.cache;

public class PoolDictionaryTests
{
    /// <summary>
    /// The default weight of 0 turns weight eviction off, so a cache made with a capacity alone
    /// tests only the count limit.
    /// </summary>
    private static PoolDictionary<string, string> Cache(int capacity, int weight = 0) => new(capacity, weight);

    private static string[] Keys(PoolDictionary<string, string> cache) => cache.Select(e => e.Key).ToArray();

    [Fact]
    public void Eviction_by_count_takes_the_oldest_uncommitted()
    {
        var cache = Cache(2);
        cache.Add("A", "a", 0);
        cache.Add("B", "b", 0);
        // Giving back its single reference makes A the one evictable entry, so adding C to the
        // full cache removes A and leaves B and C.
        Assert.True(cache.Decommit("A", false));
        cache.Add("C", "c", 0);
        Assert.False(cache.Contains("A"));
        Assert.True(cache.IsCommitted("B"));
        Assert.True(cache.IsCommitted("C"));

        var mixed = Cache(2);
        mixed.Add("A", "a", 0);
        // The last argument adds B uncommitted. It is therefore evicted for C although A is older,
        // because A is still held.
        mixed.Add("B", "b", 0, false);
        mixed.Add("C", "c", 0);
        Assert.Equal(PoolDictionary<string, string>.FLAG.Null, mixed.QueryState("B"));
        Assert.Equal(["A", "C"], Keys(mixed).Order());
    }

    [Fact]
    public void Oldest_released_goes_first()
    {
        var cache = Cache(3);
        foreach (var key in new[] { "A", "B", "C" })
            cache.Add(key, key, 0);
        cache.Decommit("B", false);
        cache.Decommit("A", false);
        cache.Decommit("C", false);
        // The most recently released entry stands at the front, so releasing B, A, C reads as C,
        // A, B. Eviction takes from the back: B goes for D, then A for E.
        Assert.Equal(["C", "A", "B"], cache.Background.Select(e => e.Key));
        cache.Add("D", "d", 0);
        Assert.False(cache.Contains("B"));
        cache.Add("E", "e", 0);
        Assert.False(cache.Contains("A"));
        Assert.True(cache.IsUncommitted("C"));
    }

    [Fact]
    public void Overflow_only_when_everything_is_committed()
    {
        var cache = Cache(2);
        cache.Add("A", "a", 0);
        cache.Add("B", "b", 0);
        // Both entries are held, so there is nothing to evict. The add fails before C is stored,
        // which leaves the count at 2.
        var e = Assert.Throws<Exception>(() => cache.Add("C", "c", 0));
        Assert.Equal("PoolDictionary Error: overflow", e.Message);
        Assert.Equal(2, cache.Count);
        Assert.False(cache.Contains("C"));

        // An empty cache never overflows, even with no room at all.
        var none = Cache(0);
        none.Add("A", "a", 0);
        Assert.True(none.IsCommitted("A"));
    }

    [Fact]
    public void With_nothing_left_to_evict_the_add_goes_over_the_weight_limit()
    {
        var cache = Cache(128, 100);
        cache.Add("A", "a", 80);
        cache.Add("B", "b", 10, false);
        // The total would be 80 + 10 + 50 = 140 against a limit of 100. Evicting B brings it to
        // 130 and A is held, so the add goes through over the limit, where a full count limit
        // would throw.
        cache.Add("C", "c", 50);
        Assert.False(cache.Contains("B"));
        Assert.Equal(130, cache.WeightCurrent);
        Assert.True(cache.IsCommitted("C"));
    }

    [Fact]
    public void A_weight_change_evicts_others_but_never_the_changed_entry()
    {
        var cache = Cache(128, 100);
        cache.Add("A", "a", 0);
        Assert.True(cache.ModifyWeight("A", 60));
        cache.Decommit("A", false);
        cache.Add("B", "b", 0);
        // A weighs 60 and is released, so raising B to 50 makes 110, over the limit of 100. A is
        // evicted and 50 remains.
        Assert.True(cache.ModifyWeight("B", 50));
        Assert.False(cache.Contains("A"));
        Assert.Equal(50, cache.WeightCurrent);

        // The changed entry is skipped even when it is the only uncommitted one.
        cache.Decommit("B", true);
        Assert.True(cache.ModifyWeight("B", 500));
        Assert.True(cache.IsUncommitted("B"));
        Assert.Equal(500, cache.WeightCurrent);
        Assert.False(cache.ModifyWeight("Z", 1));
    }

    [Fact]
    public void Weight_limit_below_one_disables_weight_eviction()
    {
        var cache = Cache(10, 0);
        cache.Add("A", "a", 1000, false);
        // A is uncommitted and could be evicted, so its survival at a total weight of 2000 shows
        // that no weight limit is applied.
        cache.Add("B", "b", 1000);
        Assert.Equal(2, cache.Count);
        Assert.Equal(2000, cache.WeightCurrent);
    }

    [Fact]
    public void Reference_counting_and_state_changes()
    {
        var cache = Cache(8);
        cache.Add("A", "a", 5);
        Assert.True(cache.Commit("A", out var value));
        Assert.Equal("a", value);
        // The add took the first reference and Commit the second, so two Decommit calls are needed
        // before the entry becomes uncommitted.
        Assert.Equal(2, cache.Foreground["A"].RefCount);
        Assert.True(cache.Decommit("A", false));
        Assert.True(cache.IsCommitted("A"));
        Assert.True(cache.Decommit("A", false));
        Assert.True(cache.IsUncommitted("A"));
        Assert.Equal(0, cache.Background.First!.Value.RefCount);
        // With no reference left to give back, Decommit returns false and the count does not go
        // below zero.
        Assert.False(cache.Decommit("A", false));
        Assert.False(cache.Commit("missing", out var none));
        Assert.Null(none);

        Assert.True(cache.Commit("A", out _));
        Assert.True(cache.IsCommitted("A"));
        Assert.Null(cache.Foreground["A"].InternalNode);
        cache.Add("B", "b", 0);
        // A and B drop to zero references in one call, however many each of them held.
        cache.DecommitForceAll();
        Assert.Equal(0, cache.CommitCount);
        Assert.Equal(2, cache.UncommitCount);
        Assert.All(cache, e => Assert.Equal(0, e.RefCount));
    }

    [Fact]
    public void Remove_RemoveUnusedAll_and_Purge_keep_the_weight_right()
    {
        var cache = Cache(8);
        cache.Add("A", "a", 30, false);
        cache.Add("B", "b", 20);
        cache.Add("C", "c", 7, false);
        Assert.Equal(57, cache.WeightCurrent);
        Assert.True(cache.Remove("A"));
        Assert.Equal(27, cache.WeightCurrent);
        Assert.False(cache.Remove("A"));
        cache.RemoveUnusedAll();
        Assert.Equal(20, cache.WeightCurrent);
        Assert.Equal(1, cache.Count);
        // The total is set below B's own weight of 20. Removing B must end at 0, not at 5 - 20 =
        // -15.
        cache.WeightCurrent = 5;
        Assert.True(cache.Remove("B"));
        Assert.Equal(0, cache.WeightCurrent);
        cache.Add("D", "d", 9);
        cache.Purge();
        Assert.Equal(0, cache.WeightCurrent);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Enumeration_gives_committed_then_uncommitted_from_the_front()
    {
        var cache = Cache(8);
        cache.Add("A", "a", 0);
        cache.Add("B", "b", 0, false);
        cache.Add("C", "c", 0, false);
        // B and C were both added uncommitted, and the later one stands in front, hence C before
        // B.
        Assert.Equal(["A", "C", "B"], Keys(cache));
    }

    [Fact]
    public void Handles_hold_one_reference_and_give_it_back()
    {
        var cache = Cache(8);
        var first = new PoolDictionaryAutoObj<string, string>("A", "a", 3, cache);
        Assert.Same(cache, first.Dictionary);
        Assert.Equal(1, cache.Foreground["A"].RefCount);
        // Without a value the constructor looks up the existing entry and commits it, which raises
        // the count to 2.
        var second = new PoolDictionaryAutoObj<string, string>("A", cache);
        Assert.Equal("a", second.Value);
        Assert.Equal(2, cache.Foreground["A"].RefCount);
        // The entry's weight changes from 3 to 8 in the cache itself, so it is shared by both
        // handles.
        Assert.True(second.ModifyWeight(8));
        Assert.Equal(8, cache.WeightCurrent);

        // Re-pointing a handle gives back the reference it held first.
        cache.Add("B", "b", 0);
        Assert.True(second.Commit("B", cache));
        Assert.Equal(1, cache.Foreground["A"].RefCount);
        first.Close();
        Assert.True(cache.IsUncommitted("A"));
        Assert.Null(first.Dictionary);
        Assert.Null(first.Key);
        // The first Close detached the handle, so closing again finds no dictionary and releases
        // nothing twice.
        first.Close();
        Assert.True(cache.IsUncommitted("A"));

        var missing = new PoolDictionaryAutoObj<string, string>("Z", cache);
        Assert.Null(missing.Dictionary);
        Assert.Null(missing.Value);
        Assert.False(missing.ModifyWeight(5));

        var loose = new PoolDictionaryAutoObj<string, string>("K", "v");
        Assert.Null(loose.Dictionary);
        Assert.Equal("v", loose.Value);
        // With a null dictionary the handle only carries the key and value, and no cache is
        // involved.
        loose.Add("K2", "v2", 1, null);
        Assert.Equal("K2", loose.Key);
        Assert.False(cache.Contains("K2"));
    }

    [Fact]
    public void A_handle_whose_add_fails_holds_nothing()
    {
        var cache = Cache(1);
        cache.Add("A", "a", 0);
        var handle = new PoolDictionaryAutoObj<string, string>();
        // The only slot is taken by a held entry, so the add overflows. The handle must stay
        // empty, or closing it later would give back a reference it never got.
        Assert.Throws<Exception>(() => handle.Add("B", "b", 0, cache));
        Assert.Null(handle.Dictionary);
        Assert.Null(handle.Value);
        Assert.Equal(1, cache.Count);
    }

    /// <summary>
    /// Kept out of line so that the handle lives only in this method's frame. Inlined into the
    /// test, it might stay reachable there and survive the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropHandle(PoolDictionary<string, string> cache, string key) =>
        _ = new PoolDictionaryAutoObj<string, string>(key, cache);

    [Fact]
    public void A_dropped_handle_releases_its_entry_once_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        host.RunFrame();
        var cache = Cache(8);
        cache.Add("A", "a", 0);
        DropHandle(cache, "A");
        Assert.Equal(2, cache.Foreground["A"].RefCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizer thread never touches the cache itself.
        Assert.Equal(2, cache.Foreground["A"].RefCount);
        // The release happens here, on the thread that runs the frame, and takes the count from 2
        // to 1.
        host.RunFrame();
        Assert.Equal(1, cache.Foreground["A"].RefCount);
        // A second collection and several more frames give a repeated release the chance to show
        // up. The count must stay at 1, the reference taken by Add.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        host.RunFrames(3);
        Assert.Equal(1, cache.Foreground["A"].RefCount);
    }

    [Fact]
    public void A_handle_closed_on_a_worker_releases_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        host.RunFrame();
        var cache = Cache(8);
        cache.Add("A", "a", 0);
        var handle = new PoolDictionaryAutoObj<string, string>("A", cache);
        var worker = new Thread(handle.Close);
        worker.Start();
        worker.Join();
        // Close detaches the handle at once, even on a worker. Only the release of the reference
        // waits for the frame.
        Assert.Null(handle.Dictionary);
        Assert.Equal(2, cache.Foreground["A"].RefCount);
        host.RunFrame();
        Assert.Equal(1, cache.Foreground["A"].RefCount);
    }

    [Fact]
    public void A_late_release_never_hits_a_newer_entry_of_the_same_key()
    {
        using var host = new HeadlessHost();
        host.RunFrame();
        var cache = Cache(8);
        cache.Add("A", "old", 0);
        var handle = new PoolDictionaryAutoObj<string, string>("A", cache);
        var worker = new Thread(handle.Close);
        worker.Start();
        worker.Join();
        // The entry is replaced while the old handle's release is still pending. A release that
        // went by key alone would take the new entry from 1 to 0.
        cache.Remove("A");
        cache.Add("A", "new", 0);
        host.RunFrame();
        Assert.Equal(1, cache.Foreground["A"].RefCount);
        Assert.Equal("new", cache.Foreground["A"].Value);
    }
}
