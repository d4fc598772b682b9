using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Host;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.host;

[Collection(ScoreTimerCollection.Name)]
public class KeyFingersTests
{
    private static readonly KeyCode[] NumberRow = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4];
    private static readonly KeyCode[] HomeRow = [KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K];

    // Taps on every lane in turn and a hold on each lane, so both rows of keys and both bands are played.
    private static PlayPattern Pattern(int lanes)
    {
        var p = new PlayPattern();
        uint tick = 96;
        for (var i = 0; i < lanes * 6; i++, tick += 18)
            p.Note(i % lanes, tick, attr: i / lanes == 2 ? (byte)12 : (byte)0, dur: i / lanes == 2 ? (ushort)30 : (ushort)6);
        return p;
    }

    private static List<(uint Tick, uint Lane, byte Judgement, bool IsEnd)> Judged(PlayHarness h) =>
        h.Rules.Judgements.Select(j => (j.Note.Tick, j.Note.TrackIdx, j.Judgement, j.IsEnd)).ToList();

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Keys_pressed_on_the_auto_players_frames_get_its_judgements(int lanes)
    {
        using var auto = new PlayHarness(Pattern(lanes)) { AutoPlay = true };
        auto.Start();
        Assert.True(auto.RunToEnd());

        using var h = new PlayHarness(Pattern(lanes));
        h.Start();
        // The keys go down in the frame the auto-player pressed in, and up when its finger went up.
        var notes = h.Player.NoteEvents;
        var next = 0;
        var down = new List<(KeyCode Key, long UpMs)>();
        h.BeforeKeys = () =>
        {
            for (var i = down.Count - 1; i >= 0; i--)
            {
                if (down[i].UpMs <= h.NowMs)
                {
                    Assert.True(h.Keys.KeyUp(down[i].Key, h.Host.Clock.RealElapsed));
                    down.RemoveAt(i);
                }
            }
            while (next < notes.Count && (h.MsOf(notes[next].Tick) - h.NowMs) * 120 < 1000)
            {
                var note = notes[next++];
                // Alternate rows, so both keys of a lane are tried.
                var key = (next % 2 == 0 ? NumberRow : HomeRow)[note.TrackIdx];
                Assert.True(h.Keys.KeyDown(key, h.Host.Clock.RealElapsed));
                down.Add((key, note.IsLongNote ? h.MsOf(note.EndTick) + 50 : h.NowMs + 40));
            }
        };
        Assert.True(h.RunToEnd());
        Assert.Equal(Judged(auto), Judged(h));
        Assert.DoesNotContain(Judged(h), j => j.Judgement == KVBDefine.ENUM_JUDGEMENT_BREAK);
    }

    [Fact]
    public void A_held_key_is_one_finger_from_its_event_time_and_keys_off_the_pattern_or_outside_a_play_press_nothing()
    {
        using var h = new PlayHarness(Pattern(2));
        // Before the play: a key down then has no finger, and its release is nothing either.
        h.Keys.KeyDown(KeyCode.F, 0);
        h.Keys.Feed(null, 0);
        h.Start();
        h.Keys.KeyUp(KeyCode.F, 0);
        h.Step();
        Assert.Equal(0, h.Touches.TouchCount);
        Assert.False(h.Keys.KeyDown(KeyCode.Space, 0));

        h.StepUntil(500);
        var arrived = h.Host.Clock.RealElapsed - 0.004;
        h.Keys.KeyDown(KeyCode.Alpha1, arrived);
        h.Keys.KeyDown(KeyCode.F, arrived + 0.001);
        // Lanes 3 and 4 are not on a two-lane pattern.
        h.Keys.KeyDown(KeyCode.J, arrived);
        h.Keys.KeyDown(KeyCode.Alpha4, arrived);
        h.Step();
        Assert.Equal(2, h.Touches.TouchCount);
        var first = h.Touches.GetTouch(0);
        var second = h.Touches.GetTouch(1);
        Assert.Equal((TouchPhase.Began, arrived), (first.Phase, first.Time));
        Assert.Equal((TouchPhase.Began, arrived + 0.001), (second.Phase, second.Time));
        Assert.NotEqual(first.FingerId, second.FingerId);
        Assert.True(first.FingerId >= KeyFingers.FirstFinger);
        Assert.Equal(2, h.Keys.Held);

        // The keyboard repeats a held key: still the same finger, standing still.
        for (var i = 0; i < 5; i++)
        {
            h.Keys.KeyDown(KeyCode.Alpha1, h.Host.Clock.RealElapsed);
            h.Step();
            Assert.Equal(2, h.Touches.TouchCount);
            var held = h.Touches.GetTouch(0);
            Assert.Equal((first.FingerId, TouchPhase.Stationary, first.Position), (held.FingerId, held.Phase, held.Position));
        }

        var lifted = h.Host.Clock.RealElapsed - 0.002;
        h.Keys.KeyUp(KeyCode.Alpha1, lifted);
        h.Keys.KeyUp(KeyCode.J, lifted);
        h.Step();
        var up = h.Touches.GetTouch(0);
        Assert.Equal((first.FingerId, TouchPhase.Ended, lifted), (up.FingerId, up.Phase, up.Time));
        h.Keys.ReleaseAll(lifted);
        h.Step();
        h.Step();
        Assert.Equal((0, 0), (h.Touches.TouchCount, h.Keys.Held));
    }

    [Fact]
    public void A_key_pressed_early_for_the_first_note_of_the_other_band_hits_it()
    {
        // The first tick of the second row, which the lower band shows.
        using var probe = new PlayHarness(new PlayPattern().Note(0, 96).Note(1, 96));
        probe.Start();
        uint row = 1;
        while (probe.Player.GetLine(row) == 0)
            row++;

        var pattern = new PlayPattern().Note(0, row).Note(1, row + 96);
        using var h = new PlayHarness(pattern);
        h.Start();
        var noteMs = h.MsOf(row);
        h.StepUntil(noteMs - 40);
        // Where the timeline stands now is on the upper band: a finger there would miss the note.
        var note = h.Player.NoteEvents[0];
        var timeline = LanePoint.AtTime(h.Player, 0, h.NowMs);
        Assert.True((timeline - note.RealPosition).Length > h.Player.TouchDistance);
        h.Keys.KeyDown(KeyCode.D, h.Host.Clock.RealElapsed);
        h.Step();
        h.Keys.KeyUp(KeyCode.D, h.Host.Clock.RealElapsed);
        Assert.True(h.RunToEnd());
        var judged = h.Rules.Judgements.Find(j => j.Note.Tick == row).Judgement;
        Assert.True(judged > KVBDefine.ENUM_JUDGEMENT_BREAK, "judged " + judged);
    }
}
