/*
 * Plays a generated twelve-note pattern with music through the harness and checks the timing
 * figures PlaySyncWatch gathers from it. A callback feeds the key events, while the loop steps a
 * frame, hands its state to the watch and once moves the music 40 ms ahead. The drift, delays,
 * judged notes and presses are read after the loop, when the play has ended.
 */
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Host;
using Kvw.Media;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.host;

[Collection(ScoreTimerCollection.Name)]
public class PlaySyncWatchTests
{
    [Fact]
    public void A_music_moved_ahead_in_mid_play_shows_as_drift_at_the_end_and_judged_presses_as_their_delay()
    {
        using var sounds = new LoopbackSounds();
        // The song must outlast the play.
        sounds.Rig.WavTone(PlayPattern.SongName, 220, 5.0, 0.2);
        using var h = new PlayHarness(PlayPattern.Taps(2, 12, firstTick: 96, step: 20).Music(), sounds: sounds);
        h.Start();
        var watch = new PlaySyncWatch();
        var notes = h.Player.NoteEvents;
        var next = 0;
        var held = new List<KeyCode>();
        // Two notes of every three are pressed, each key event arriving 4 ms before the frame that reads it; the rest break.
        h.BeforeKeys = () =>
        {
            // Keys pressed by the previous call go up first, so a later note on the same lane gets
            // a fresh press instead of a key still held.
            foreach (var k in held)
                h.Keys.KeyUp(k, h.Host.Clock.RealElapsed);
            held.Clear();
            // A note is pressed in the first frame that finds it less than 1000 / 120 = 8.33 ms
            // ahead, half of a 16.7 ms frame. The judging frame thus falls within about 8.3 ms of
            // the note on either side, which the check for -9 to 9 below relies on.
            while (next < notes.Count && (h.MsOf(notes[next].Tick) - h.NowMs) * 120 < 1000)
            {
                var note = notes[next++];
                // The index has already moved on, so notes 2, 5, 8 and 11 are skipped: eight
                // presses and four breaks out of twelve.
                if (next % 3 == 0)
                    continue;
                var key = note.TrackIdx == 0 ? KeyCode.D : KeyCode.F;
                h.Keys.KeyDown(key, h.Host.Clock.RealElapsed - 0.004);
                held.Add(key);
            }
        };
        var moved = false;
        while (!h.Player.End && h.Player.State == ScorePlayer.Base.ScorePlayerBase.STATE.Playing)
        {
            h.Step();
            watch.AfterFrame(h.Player, h.Touches, h.Host.Clock.UnscaledElapsed, h.Host.Clock.RealElapsed);
            // The flag keeps this to a single step; repeated each frame, the 40 ms would add up.
            if (!moved && h.NowMs > 2400)
            {
                var music = (KVBMarlSound)h.Player.Score.Sounds[1]!;
                Assert.True(LLAudio.SetSecTime(music.PlayId, LLAudio.GetSecTime(music.PlayId) + 0.040f));
                moved = true;
            }
        }
        Assert.True(moved);
        Assert.True(h.NowMs > 2400 + (PlaySyncWatch.Stretch * 1000), "the play is too short for the end's stretch");
        // Taking the start's drift away removes any offset the play began with and leaves the 40
        // ms step, with 2 ms of room each way.
        Assert.InRange(watch.EndDriftMs - watch.StartDriftMs, 38, 42);
        Assert.InRange(Math.Abs(watch.StartDriftMs), 0, 17);
        Assert.Equal(8, watch.Judged);
        Assert.Equal(4, Enumerable.Range(0, notes.Count).Count(i => notes[i].Judgement == KVBDefine.ENUM_JUDGEMENT_BREAK));
        var (median, max) = watch.DelayMs;
        Assert.Equal((4.0, 4.0), (Math.Round(median, 3), Math.Round(max, 3)));
        Assert.Contains("touch to judgement 4.0 ms median", watch.Report(16.7));
        Assert.Contains("touch to the judging frame's clock 4.0 ms median, 4.0 ms at most", watch.Report(16.7));
        // Each press is matched with its note, its arrival 4 ms before the frame that judged it, which that early still judges the same.
        Assert.All(watch.JudgedNotes.ToArray(), n =>
        {
            Assert.Equal(n.JudgedMs - 4.0, n.PressMs, 3);
            Assert.Equal(n.Judgement, n.AtPress);
            Assert.InRange(n.JudgedMs - n.NoteMs, -9, 9);
        });
        // The lanes alternate by note index, so with every third note left out the expected order
        // is 0, 1, 1, 0, 0, 1, 1, 0.
        Assert.Equal(Enumerable.Range(0, 12).Where(i => i % 3 != 2).Select(i => (uint)(i % 2)), watch.JudgedNotes.ToArray().Select(n => n.Lane));
        // Every press is told, each with the note it judged.
        Assert.Equal(watch.JudgedNotes.ToArray().Select(n => (n.Lane, n.PressMs, (long?)n.NoteMs)), watch.Presses.ToArray().Select(p => (p.Lane, p.PressMs, p.NoteMs)));
        Assert.Equal(watch.JudgedNotes.ToArray().Select(n => n.JudgedMs), watch.Presses.ToArray().Select(p => p.TakenMs));
        var lines = watch.NoteLines().ToList();
        Assert.StartsWith("press: lane 0, pressed ", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("pressed note: lane 0 at ", StringComparison.Ordinal));
    }
}
