namespace Kvw.Engine;

/// <summary>
/// Frame times counted in tenth-of-a-millisecond bins up to a limit, so a long run keeps no list and adds
/// nothing per frame; percentiles are read to the bin's upper edge.
/// </summary>
public sealed class FrameTimeHistogram
{
    private const double BinMs = 0.1;
    private readonly long[] bins;
    private long count;
    private double totalMs;
    private double maxMs;

    public FrameTimeHistogram(double limitMs = 250)
    {
        bins = new long[(int)Math.Ceiling(limitMs / BinMs) + 1];
    }

    public long Count => count;

    public double MeanMs => count == 0 ? 0 : totalMs / count;

    public double MaxMs => maxMs;

    public void Add(double ms)
    {
        if (!(ms >= 0))
            ms = 0;
        var bin = Math.Min((int)(ms / BinMs), bins.Length - 1);
        bins[bin]++;
        count++;
        totalMs += ms;
        if (ms > maxMs)
            maxMs = ms;
    }

    /// <summary>The time below which the given share of the frames fall (nearest rank), 0 with none counted.</summary>
    public double Percentile(double share)
    {
        if (count == 0)
            return 0;
        var rank = Math.Max(1, (long)Math.Ceiling(share * count));
        long seen = 0;
        for (var i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= rank)
                return i == bins.Length - 1 ? maxMs : Math.Min((i + 1) * BinMs, maxMs);
        }
        return maxMs;
    }

    public void Clear()
    {
        Array.Clear(bins);
        count = 0;
        totalMs = 0;
        maxMs = 0;
    }
}
