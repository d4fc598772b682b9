namespace Kvw.Host;

/// <summary>Per-frame CPU time and managed allocation of the played frames, kept in arrays made up front.</summary>
public sealed class FrameStats
{
    private double[] cpu;
    private long[] allocated;

    public FrameStats(int capacity = 60 * 60 * 5)
    {
        cpu = new double[capacity];
        allocated = new long[capacity];
    }

    public int Count { get; private set; }

    public int Late { get; set; }

    public void Add(double cpuSeconds, long bytes)
    {
        if (Count == cpu.Length)
        {
            Array.Resize(ref cpu, cpu.Length * 2);
            Array.Resize(ref allocated, allocated.Length * 2);
        }
        cpu[Count] = cpuSeconds;
        allocated[Count] = bytes;
        Count++;
    }

    public double MeanMs => Count == 0 ? 0 : Sum(cpu) / Count * 1000;

    /// <summary>The 99th percentile by nearest rank.</summary>
    public double P99Ms
    {
        get
        {
            if (Count == 0)
                return 0;
            var rank = Math.Clamp((int)Math.Ceiling(0.99 * Count) - 1, 0, Count - 1);
            return LargestAt(Count - rank) * 1000;
        }
    }

    // The n-th largest time, from the n largest kept in order: the value a sort would put at that rank,
    // without a sort of every frame (whose code for doubles the precompiled host leaves to be compiled).
    private double LargestAt(int n)
    {
        var top = new double[n];
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            var value = cpu[i];
            if (kept == n && !(value > top[n - 1]))
                continue;
            var at = kept < n ? kept++ : n - 1;
            while (at > 0 && value > top[at - 1])
            {
                top[at] = top[at - 1];
                at--;
            }
            top[at] = value;
        }
        return top[n - 1];
    }

    public double BytesPerFrame
    {
        get
        {
            if (Count == 0)
                return 0;
            long total = 0;
            for (var i = 0; i < Count; i++)
                total += allocated[i];
            return (double)total / Count;
        }
    }

    /// <summary>The bytes allocated by the frames from the given one on, in the order they were added.</summary>
    public long BytesFrom(int first)
    {
        long total = 0;
        for (var i = Math.Max(first, 0); i < Count; i++)
            total += allocated[i];
        return total;
    }

    /// <summary>How many of the frames from the given one on allocated anything.</summary>
    public int FramesAllocatingFrom(int first)
    {
        var n = 0;
        for (var i = Math.Max(first, 0); i < Count; i++)
        {
            if (allocated[i] != 0)
                n++;
        }
        return n;
    }

    private double Sum(double[] a)
    {
        double s = 0;
        for (var i = 0; i < Count; i++)
            s += a[i];
        return s;
    }
}
