/*
 * Compares two queues kept at a steady 32 entries. Each invocation does 256 pairs of append and
 * remove, and the reported time is for one pair; the count is the same after each pair, so
 * invocations can follow one another without a reset.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Foundation;

namespace Kvw.Bench.foundation;

/// <summary>Touch presses queued and retired each frame: append at the end, drop the oldest, against LinkedList&lt;T&gt;.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class CachedListBench
{
    private const int Live = 32;
    private const int N = 256;

    private CachedList<int> cached = null!;
    private LinkedList<int> linked = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The append comes before the removal, so the list briefly holds 33 entries; the extra
        // slot covers that.
        cached = new CachedList<int>(Live + 1);
        linked = new LinkedList<int>();
        for (var i = 0; i < Live; i++)
        {
            cached.AddLast(i);
            linked.AddLast(i);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public int LinkedList_AddRemove()
    {
        var l = linked;
        for (var i = 0; i < N; i++)
        {
            l.AddLast(i);
            l.RemoveFirst();
        }
        return l.Count;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int CachedList_AddRemove()
    {
        var l = cached;
        for (var i = 0; i < N; i++)
        {
            l.AddLast(i);
            l.RemoveFirst();
        }
        return l.Count;
    }
}
