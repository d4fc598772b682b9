/*
 * Times FastArray<Note> against List<Note> over the same 256 Note objects in three categories,
 * with the List method as each category's baseline. Setup builds the notes once and puts them into
 * both containers, and the benchmarks reuse them without creating notes. Each method leaves its
 * container holding N notes, so it can be invoked again with no reset, and returns a count or sum
 * so the work has a used result.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Foundation;

namespace Kvw.Bench.foundation;

/// <summary>The note and widget lists: append, read by index and remove from the middle, against List&lt;T&gt;.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FastArrayBench
{
    private const int N = 256;

    private sealed class Note
    {
        public int Tick;
    }

    private Note[] notes = [];
    private FastArray<Note> fast = null!;
    private List<Note> list = null!;

    [GlobalSetup]
    public void Setup()
    {
        notes = new Note[N];
        for (var i = 0; i < N; i++)
            notes[i] = new Note { Tick = i };
        fast = new FastArray<Note>(N);
        list = new List<Note>(N);
        foreach (var note in notes)
        {
            fast.Add(note);
            list.Add(note);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    [BenchmarkCategory("Add")]
    public int List_Add()
    {
        var l = list;
        // Clear keeps the List's capacity, so the 256 adds refill the existing array and no growth
        // is timed.
        l.Clear();
        var src = notes;
        for (var i = 0; i < src.Length; i++)
            l.Add(src[i]);
        return l.Count;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("Add")]
    public int FastArray_Add()
    {
        var a = fast;
        a.Clear();
        var src = notes;
        for (var i = 0; i < src.Length; i++)
            a.Add(src[i]);
        return a.Count;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    [BenchmarkCategory("Index")]
    public int List_Index()
    {
        var l = list;
        var sum = 0;
        for (var i = 0; i < l.Count; i++)
            sum += l[i].Tick;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("Index")]
    public int FastArray_Index()
    {
        var a = fast;
        var sum = 0;
        for (var i = 0; i < a.Count; i++)
            sum += a[i].Tick;
        return sum;
    }

    // Removes one from the middle and appends it again, so the list stays the same size.
    [Benchmark(Baseline = true, OperationsPerInvoke = 64)]
    [BenchmarkCategory("Remove")]
    public int List_RemoveAt()
    {
        var l = list;
        // The 64 must match OperationsPerInvoke, which divides the measured time into a
        // per-removal figure.
        for (var k = 0; k < 64; k++)
        {
            // Index 128 of 256: the List shifts the 127 later items down one place per removal. 64
            // passes move the notes at 128 to 191 to the end, so a second invocation restores the
            // original order.
            var note = l[N / 2];
            l.RemoveAt(N / 2);
            l.Add(note);
        }
        return l.Count;
    }

    [Benchmark(OperationsPerInvoke = 64)]
    [BenchmarkCategory("Remove")]
    public int FastArray_RemoveAt()
    {
        var a = fast;
        for (var k = 0; k < 64; k++)
        {
            var note = a[N / 2];
            a.RemoveAt(N / 2);
            a.Add(note);
        }
        return a.Count;
    }
}
