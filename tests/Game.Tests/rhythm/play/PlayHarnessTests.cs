/*
 * Checks the play harness itself, by playing whole patterns with the auto-player, with scripted
 * fingers or with no touch, and comparing the recorded judgements with what the touches should
 * earn. Scripts are added before the start and replayed by the harness frame by frame. Two tests
 * compare each report or the number of reports, while others look at the final judgement of each
 * note.
 */
using Kvw.Game.Tests.rhythm.score;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.play;

[Collection(ScoreTimerCollection.Name)]
public class PlayHarnessTests
{
    /// <summary>
    /// Runs the full path from touch to mixed sound, on the loopback device.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_auto_player_gets_the_top_judgement_on_every_note(int lanes)
    {
        var pattern = PlayPattern.Taps(lanes, 40, step: 10);
        // Kept in a variable so that its output can be read; the harness disposes it.
        var sounds = new LoopbackSounds();
        using var h = new PlayHarness(pattern, sounds: sounds) { AutoPlay = true };
        h.Start();
        // The key sounds are heard: nothing before the first note, a tone once it is hit.
        var loudest = 0f;
        var silentBefore = true;
        // Stepped by hand instead of with RunToEnd, as the output holds one frame and is
        // overwritten by the next.
        while (!h.Player.End && h.Player.State == ScorePlayer.Base.ScorePlayerBase.STATE.Playing)
        {
            h.Step();
            var peak = 0f;
            foreach (var v in sounds.LastOutput)
                peak = Math.Max(peak, Math.Abs(v));
            // The 20 ms margin leaves out the frame next to the first note, where a press may
            // already sound.
            if (h.NowMs < h.MsOf(pattern.Notes[0].Tick) - 20 && peak > 0.25f)
                silentBefore = false;
            loudest = Math.Max(loudest, peak);
        }
        Assert.True(h.Player.End);
        Assert.True(silentBefore, "a key sound before the first note");
        Assert.True(loudest > 0.25f, $"no key sound heard, loudest {loudest}");

        Assert.Equal((uint)lanes, h.Player.PlayTrackCnt);
        var finals = h.Rules.FinalByNote(h.Player.NoteEvents.Count);
        Assert.Equal(40, finals.Length);
        Assert.All(finals, j => Assert.Equal(KVBDefine.ENUM_JUDGEMENT_ORB100, j));
        // As many reports as taps: no note is judged twice.
        Assert.Equal(40, h.Rules.Judgements.Count);
    }

    [Fact]
    public void Pressing_two_frames_late_gets_the_best_judgement_whose_late_window_holds_the_offset()
    {
        // Notes every 50 ms (three frames): each is on a frame, and two frames later is 33 ms later.
        var pattern = PlayPattern.Taps(3, 30, firstTick: 100, step: 15);
        using var h = new PlayHarness(pattern);
        foreach (var n in pattern.Notes)
        {
            var ms = (long)n.Tick * PlayPattern.MsPerTick;
            // For a note at 1000 ms the finger goes down at 1033, which is a frame's time, and is
            // lifted by 1100 so that the next note gets a fresh press.
            h.Script((uint)n.Lane, ms + 33, ms + 100);
        }
        h.Start();
        Assert.True(h.RunToEnd());

        var delta = h.Config.JUDGEMENT_MSTIME_DELTA;
        Assert.Equal(30, h.Rules.Judgements.Count);
        foreach (var j in h.Rules.Judgements)
        {
            var d = j.CalibratedMs - h.MsOf(j.Note.Tick);
            Assert.Equal(33, d);
            byte expected = 0;
            // Goes from the strictest row down and stops at the first that holds the offset, so
            // the best judgement wins.
            for (byte row = 12; row >= 1 && expected == 0; row--)
            {
                // The product is truncated to whole milliseconds before comparing: a delta of 55
                // allows exactly 33 ms, one of 54 only 32.
                if (d <= (long)(delta[row] * 0.6))
                    expected = row;
            }
            Assert.Equal(expected, j.Judgement);
        }
    }

    [Fact]
    public void A_script_that_skips_every_third_note_gets_exactly_those_as_break()
    {
        var pattern = PlayPattern.Taps(4, 30, step: 15);
        using var h = new PlayHarness(pattern);
        for (var i = 0; i < pattern.Notes.Count; i++)
        {
            // Skips indices 2, 5, 8 and so on up to 29, which is 10 of the 30 notes.
            if (i % 3 == 2)
                continue;
            var n = pattern.Notes[i];
            var ms = (long)n.Tick * PlayPattern.MsPerTick;
            h.Script((uint)n.Lane, ms, ms + 40);
        }
        h.Start();
        Assert.True(h.RunToEnd());

        var finals = h.Rules.FinalByNote(h.Player.NoteEvents.Count);
        for (var i = 0; i < finals.Length; i++)
        {
            if (i % 3 == 2)
                Assert.Equal(KVBDefine.ENUM_JUDGEMENT_BREAK, finals[i]);
            else
                Assert.True(finals[i] >= KVBDefine.ENUM_JUDGEMENT_ORB1, $"note {i} got {finals[i]}");
        }
    }

    [Fact]
    public void Without_any_touch_every_note_ends_as_break()
    {
        // The hold checks that a long note, too, ends as BREAK when its head is never touched.
        var pattern = PlayPattern.Taps(4, 24).Note(1, 600, attr: 12, dur: 96);
        using var h = new PlayHarness(pattern);
        h.Start();
        Assert.True(h.RunToEnd());
        Assert.All(h.Rules.FinalByNote(h.Player.NoteEvents.Count), j => Assert.Equal(KVBDefine.ENUM_JUDGEMENT_BREAK, j));
    }

    [Fact]
    public void The_largest_pattern_auto_played_twice_gets_the_top_judgement_on_all_its_notes()
    {
        using var h = new PlayHarness(PlayPattern.Maximum()) { AutoPlay = true };
        h.Start();
        for (var run = 0; run < 2; run++)
        {
            // The second run reuses the same player, so anything left over from the first would
            // show in its judgements.
            if (run > 0)
                h.Restart();
            Assert.True(h.RunToEnd());
            Assert.Equal(2048, h.Player.NoteEvents.Count);
            Assert.All(h.Rules.FinalByNote(2048), j => Assert.Equal(KVBDefine.ENUM_JUDGEMENT_ORB100, j));
            // The play list is used up at the end of a run, so the restart has to fill it again
            // for the second one.
            Assert.Equal(0, h.Player.PlayNoteEvents.Count);
        }
    }
}
