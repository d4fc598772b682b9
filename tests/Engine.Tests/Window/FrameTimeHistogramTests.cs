/*
 * Checks a frame-time histogram with one run of 100 samples, from empty to a sample past its
 * limit.
 */
namespace Kvw.Engine.Tests.Window;

public sealed class FrameTimeHistogramTests
{
    [Fact]
    public void Percentiles_are_read_to_the_bin_of_the_nearest_rank_and_a_time_past_the_limit_counts_as_its_own()
    {
        var h = new FrameTimeHistogram(limitMs: 50);
        Assert.Equal(0, h.Percentile(0.99));
        for (var i = 0; i < 98; i++)
            h.Add(16.64);
        h.Add(20.02);
        h.Add(400);
        // Rank 50 is a 16.64, read as its 0.1 ms bin's upper edge.
        Assert.Equal(16.7, h.Percentile(0.5), 6);
        Assert.Equal(20.1, h.Percentile(0.99), 6);
        Assert.Equal(400, h.Percentile(1));
        Assert.Equal(400, h.MaxMs);
        Assert.Equal(100, h.Count);
    }
}
