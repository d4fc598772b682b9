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

    /// <summary>
    /// Every key is said, a lead ahead of the frame the auto-player presses its note, due a lead after the frame
    /// that says it; nothing is allocated after the first frame.
    /// </summary>
    [Fact]
    public void A_guided_play_says_every_key_ahead_and_allocates_nothing_after_its_first_frame()
    {
        Play();
        var (downs, ups, most, bytes, firstSaidMs, firstNoteMs) = Play();
        Assert.Equal((8, 8, 8), (downs, ups, most));
        Assert.Equal(0, bytes);
        Assert.InRange(firstNoteMs - firstSaidMs, KeyGuide.LeadMs - 17, KeyGuide.LeadMs + 9);
    }

    private static (int Downs, int Ups, int Most, long Bytes, long FirstSaidMs, long FirstNoteMs) Play()
    {
        var downs = 0;
        var ups = 0;
        var most = 0;
        var firstSaid = -1L;
        var dueOff = 0.0;
        using var h = new PlayHarness(Pattern());
        var guide = new KeyGuide(h.Host.Clock, (line, due) =>
        {
            dueOff = Math.Max(dueOff, Math.Abs(due - h.Host.Clock.RealElapsed - (KeyGuide.LeadMs / 1000)));
            if (line.StartsWith("key down ", StringComparison.Ordinal))
            {
                if (downs++ == 0)
                    firstSaid = h.NowMs;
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
            guide.Feed(h.Player, h.NowMs, h.Host.Clock.RealElapsed, h.Frames, 1000.0 / 60);
            if (h.Frames > 1)
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        };
        Assert.True(h.RunToEnd());
        // The last keys go up in the frames after the end.
        for (var i = 0; i < 3; i++)
            guide.Feed(h.Player, h.NowMs, h.Host.Clock.RealElapsed, h.Frames + 1 + i, 1000.0 / 60);
        Assert.True(dueOff < 1e-9, "a key due " + dueOff + " s off a lead after the frame that said it");
        return (downs, ups, most, bytes, firstSaid, h.MsOf(96));
    }
}
