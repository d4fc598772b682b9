using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Host;

namespace Kvw.Game.Tests.host;

[Collection(ScoreTimerCollection.Name)]
public class KeyGuideTests
{
    // Holds on all four lanes and a tap on each while they are held: every key of every lane is down at once.
    private static PlayPattern Pattern()
    {
        var p = new PlayPattern();
        for (var lane = 0; lane < 4; lane++)
        {
            p.Note(lane, 96, attr: 12, dur: 96);
            p.Note(lane, 102);
        }
        return p;
    }

    [Fact]
    public void A_guided_play_says_every_key_and_allocates_nothing_after_its_first_frame()
    {
        Play();
        var (downs, ups, most, bytes) = Play();
        Assert.Equal((8, 8, 8), (downs, ups, most));
        Assert.Equal(0, bytes);
    }

    private static (int Downs, int Ups, int Most, long Bytes) Play()
    {
        var downs = 0;
        var ups = 0;
        var most = 0;
        using var h = new PlayHarness(Pattern());
        var guide = new KeyGuide(h.Host.Clock, line =>
        {
            if (line.StartsWith("key down ", StringComparison.Ordinal))
            {
                downs++;
                most = Math.Max(most, downs - ups);
            }
            else if (line.StartsWith("key up ", StringComparison.Ordinal))
                ups++;
        });
        h.Start();
        long bytes = 0;
        // The first frame reserves the record of the play's presses.
        h.BeforeKeys = () =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            guide.Feed(h.Player, h.NowMs, h.Frames, 1000.0 / 60);
            if (h.Frames > 1)
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        };
        Assert.True(h.RunToEnd());
        // The last keys go up in the frames after the end.
        for (var i = 0; i < 3; i++)
            guide.Feed(h.Player, h.NowMs, h.Frames + 1 + i, 1000.0 / 60);
        return (downs, ups, most, bytes);
    }
}
