/*
 * Compares taking and returning 128 DragNote objects through FixedPool with doing the same by a
 * Stack of free objects and a List of live ones. Each benchmark takes N objects, writes Lane on
 * each, then gives them all back, so the next invocation starts from the same supply.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Foundation;

namespace Kvw.Bench.foundation;

/// <summary>Drag-note data recycled each frame: take objects and give them back, against a Stack&lt;T&gt; of free ones and a List&lt;T&gt; of live ones.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class FixedPoolBench
{
    private const int N = 128;

    private sealed class DragNote
    {
        public int Lane;
    }

    private FixedPool<DragNote> pool = null!;
    private Stack<DragNote> free = null!;
    private List<DragNote> live = null!;

    [GlobalSetup]
    public void Setup()
    {
        pool = new FixedPool<DragNote>(N, N, _ => new DragNote());
        free = new Stack<DragNote>(N);
        live = new List<DragNote>(N);
        for (var i = 0; i < N; i++)
            free.Push(new DragNote());
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public int StackAndList_AllocFree()
    {
        var f = free;
        var l = live;
        for (var i = 0; i < N; i++)
        {
            var note = f.Pop();
            note.Lane = i;
            l.Add(note);
        }
        // Going backwards, RemoveAt takes the last item each time and shifts nothing. The stack
        // must get all N back, or Pop would throw on empty in the next invocation.
        for (var i = N - 1; i >= 0; i--)
        {
            f.Push(l[i]);
            l.RemoveAt(i);
        }
        return f.Count;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int FixedPool_AllocFree()
    {
        var p = pool;
        for (var i = 0; i < N; i++)
            p.Alloc().Lane = i;
        for (var i = N - 1; i >= 0; i--)
            p.RemoveAt(i);
        return p.FreeCount;
    }
}
