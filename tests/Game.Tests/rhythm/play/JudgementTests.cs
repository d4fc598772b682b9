/*
 * Checks how the score player turns touches into judgements, by playing small patterns on a
 * simulated 60-frames-per-second host. A test builds a pattern, starts the harness, steps it to a
 * chosen play time, feeds touches and then reads what the recording rules collected or what the
 * player holds. In these patterns a tick lasts 10 ms, so a note at tick 100 is due at 1000 ms. A
 * touch given between frames is seen in the next one, so a press meant for 1000 ms is made while
 * the clock stands at 983.
 */
using Kvw.Game.Tests.rhythm.score;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.play;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// score clock's start is shared by the whole process.
/// </summary>
[Collection(ScoreTimerCollection.Name)]
public class JudgementTests
{
    /// <summary>
    /// Judgement values double as row numbers of the delta table: BREAK goes with row 1, the
    /// widest, and TOP with row 12, the strictest. 0 means not judged.
    /// </summary>
    private const byte BREAK = KVBDefine.ENUM_JUDGEMENT_BREAK;
    private const byte TOP = KVBDefine.ENUM_JUDGEMENT_ORB100;

    // Three lanes: the notes under test on lane 0, one late note on lanes 1 and 2 each.
    private static PlayPattern ThreeLanes(PlayPattern p) => p.Note(1, 3000).Note(2, 3000);

    /// <summary>
    /// The reports of one note in the order they were made, so [0] is the first and [^1] the last.
    /// A tap is reported once, while a hold can be reported several times.
    /// </summary>
    private static List<RecordingProgram.Judged> Of(PlayHarness h, uint tick, int lane = 0) =>
        h.Rules.Judgements.FindAll(j => j.Note.Tick == tick && j.Note.TrackIdx == lane);

    // Rows 1..12 of a table with the given BREAK and row-12 deltas, rows between spaced evenly.
    private static int[] Table(int breakDelta, int topDelta)
    {
        // Index 0 stays unused, so that a judgement value can index its own row.
        var t = new int[13];
        t[1] = breakDelta;
        // Multiplying before the integer division keeps the last row exact: Table(250, 25) gives
        // 250 - 225 x 1 / 11 = 230 for row 2, 46 for row 11 and 25 for row 12.
        for (var j = 2; j <= 12; j++)
            t[j] = breakDelta - (breakDelta - topDelta) * (j - 1) / 11;
        return t;
    }

    [Theory]
    [InlineData(25, 15, TOP)] // 15 <= trunc(25 x 0.6)
    [InlineData(25, 16, 11)]
    [InlineData(25, -35, TOP)] // 35 <= 25 x 1.4
    [InlineData(25, -36, 11)]
    [InlineData(45, -62, TOP)] // 45 x 1.4 is just below 63 in double precision
    [InlineData(45, -63, 11)]
    [InlineData(0, 0, TOP)]
    [InlineData(25, 150, BREAK)] // 250 x 0.6: the last late ms that still counts
    [InlineData(25, -350, BREAK)]
    [InlineData(25, -351, 0)] // too early: ignored
    public void Windows_are_asymmetric_and_truncated(int topDelta, long offset, byte expected)
    {
        // The note under test is due at 3000 ms, well after the clock stops, so the player's own
        // judging does not interfere with the direct calls below.
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 300)));
        h.Start();
        // After the open, which picks the shipped table of the pattern's difficulty.
        h.Config.JUDGEMENT_MSTIME_DELTA = Table(250, topDelta);
        h.StepUntil(500);
        // The note time is put relative to the clock: a positive offset is a late press, a
        // negative one an early press.
        var noteMs = h.NowMs - offset;
        Assert.Equal(expected, h.Player.CalcJudgement(0, noteMs, true));
        // With false as the last argument no press is graded: the result stays 0 up to 150 ms late
        // and becomes BREAK at 151, as the next assertion shows.
        if (offset <= 150)
            Assert.Equal(0, h.Player.CalcJudgement(0, noteMs, false));
        Assert.Equal(BREAK, h.Player.CalcJudgement(0, h.NowMs - 151, false));
    }

    [Fact]
    public void An_untouched_note_breaks_in_the_first_frame_past_the_break_share_and_notes_of_a_lane_wait_a_frame()
    {
        // Two notes 10 ms apart on one lane fall due in the same frame.
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100).Note(0, 101).Note(0, 200)));
        h.Start();
        Assert.True(h.RunToEnd());
        // Read after the start, since opening the player replaces the table.
        var window = (long)(h.Config.JUDGEMENT_MSTIME_DELTA[1] * 0.6);
        var a = Assert.Single(Of(h, 100));
        var b = Assert.Single(Of(h, 101));
        var c = Assert.Single(Of(h, 200));
        // The second note is left out, because its wait of one frame may take it past the upper
        // bound checked here.
        foreach (var j in new[] { a, c })
        {
            Assert.Equal(BREAK, j.Judgement);
            Assert.True(j.CalibratedMs > h.MsOf(j.Note.Tick) + window);
            // Frames are 16 or 17 ms apart in whole milliseconds, so going back 17 must land
            // inside the window again.
            Assert.True(j.CalibratedMs - 17 <= h.MsOf(j.Note.Tick) + window, "broken a frame too late");
        }
        Assert.Equal(BREAK, b.Judgement);
        Assert.True(b.CurTick > a.CurTick, "the second note of a lane was judged in the same frame");
    }

    [Fact]
    public void Only_a_finger_entering_the_lane_hits_a_head()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100).Note(0, 200)));
        h.Start();
        // Down long before the first note and held over it: never a PressIn near the note.
        h.Press(1, h.LanePosAt(0, 200));
        h.StepUntil(1000);
        // The finger follows the timeline and is right on the head when the note is due, yet it
        // went down long before, so the note still breaks.
        h.Move(1, h.LanePosAt(0, 1000));
        h.StepUntil(1400);
        Assert.Equal(BREAK, Assert.Single(Of(h, 100)).Judgement);

        // Slid out to lane 1 and back in on the second note's frame: that entry hits it.
        h.StepUntil(1966);
        // The frames here fall at 1966, 1983 and 2000 ms. The finger is seen in lane 1 at 1983 and
        // back in lane 0 at 2000, exactly when the note is due.
        h.Move(1, h.LanePosAt(1, 1983));
        h.Step();
        h.Move(1, h.LanePosAt(0, 2000));
        h.Step();
        Assert.Equal(2000, h.NowMs);
        Assert.Equal(TOP, Assert.Single(Of(h, 200)).Judgement);
    }

    [Fact]
    public void One_press_judges_one_note_of_its_lane_per_frame()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100).Note(0, 101)));
        h.Start();
        h.StepUntil(983);
        h.Press(1, h.LanePosAt(0, 1000));
        // Two fingers enter the lane in the frame at 1000 ms. The note at 1010 ms is only 10 ms
        // away, but the frame judges one note of the lane, and in the next frame both fingers are
        // already down and no longer count as entering.
        h.Press(2, h.LanePosAt(0, 1000));
        Assert.True(h.RunToEnd());
        Assert.Equal(TOP, Assert.Single(Of(h, 100)).Judgement);
        Assert.Equal(BREAK, Assert.Single(Of(h, 101)).Judgement);
    }

    [Fact]
    public void A_press_in_a_neighbouring_lane_never_counts()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100)));
        h.Start();
        h.StepUntil(983);
        // Lane 1 has no note before 30 s, so this press finds nothing to hit there either.
        h.Press(1, h.LanePosAt(1, 1000));
        Assert.True(h.RunToEnd());
        Assert.Equal(BREAK, Assert.Single(Of(h, 100)).Judgement);
    }

    [Fact]
    public void A_held_note_earns_a_step_per_combo_beat_counts_its_end_once_and_blocks_its_lane()
    {
        // A hold of 96 ticks with a tap inside it on the same lane.
        var pattern = ThreeLanes(new PlayPattern().Note(0, 100, attr: 12, dur: 96).Note(0, 150));
        using var h = new PlayHarness(pattern) { AutoPlay = true };
        h.Start();
        Assert.True(h.RunToEnd());

        var hold = Of(h, 100);
        Assert.True(hold[0].IsFirst);
        // The head's own report brings no combo step yet.
        Assert.Equal(0u, hold[0].AddCombo);
        Assert.Equal(TOP, hold[0].Judgement);
        Assert.Single(hold, j => j.IsEnd);
        Assert.True(hold[^1].IsEnd);
        Assert.All(hold, j => Assert.Equal(TOP, j.Judgement));
        // TPB 48 over 2 combo beats: a step every 24 ticks, 96 / 24 = 4 steps.
        Assert.Equal(4u, hold[0].Note.Combo);
        // The hold's last tick is 195, and its closing report comes only after the clock has moved
        // beyond 196.
        Assert.True(hold[^1].CurTick > 100 + 96);

        var tap = Assert.Single(Of(h, 150));
        // The subtraction lets the tap share the tick of the hold's last report. The tap was due
        // at 1500 ms and the hold runs to about 1960, so even the auto-player's tap comes to a
        // BREAK.
        Assert.True(tap.CurTick > hold[^1].CurTick - 1, "the tap was judged while the hold ran");
        Assert.Equal(BREAK, tap.Judgement);
    }

    [Theory]
    [InlineData(96, 1800, 180u, TOP)] // 15 of 96 ticks left to the end tick 195: fewer than a fifth
    [InlineData(96, 1500, 150u, BREAK)]
    [InlineData(95, 1750, 175u, BREAK)] // 19 of 95 left to the end tick 194: exactly a fifth is not fewer
    [InlineData(95, 1760, 176u, TOP)] // 18 left
    public void A_released_hold_completes_only_in_its_last_fifth(ushort duration, long releaseMs, uint judgedTick, byte expected)
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100, attr: 12, dur: duration)));
        // The finger goes down exactly on the head, so the outcome depends on the release alone.
        h.Script(0, 1000, releaseMs);
        h.Start();
        Assert.True(h.RunToEnd());
        var end = Of(h, 100)[^1];
        Assert.True(end.IsEnd);
        Assert.Equal(judgedTick, end.CurTick);
        Assert.Equal(expected, end.Judgement);
        // A release is seen in the first frame at or after it: 1760 ms is seen at 1766, which is
        // still tick 176.
        Assert.InRange(end.CalibratedMs, releaseMs, releaseMs + 16);
    }

    [Theory]
    [InlineData(0u, false)]
    [InlineData(0u, true)]
    [InlineData(2u, false)]
    [InlineData(2u, true)]
    public void The_view_window_reaches_into_the_next_line_only_from_a_tenth_of_the_line_on(uint lineNumber, bool pastATenth)
    {
        // A tap every 8 ticks on lane 0, so every stretch of a line holds notes.
        var pattern = new PlayPattern();
        for (uint t = 8; t < 2400; t += 8)
            pattern.Note(0, t);
        using var h = new PlayHarness(ThreeLanes(pattern));
        h.Start();
        var line = h.Player.Score.TPM * h.Player.OneLineMeasure;
        // Rounds up: for a line of 192 ticks this gives 20, as 20 / 192 is 0.104 while 19 / 192 is
        // 0.099.
        var firstTenth = (line + 9) / 10; // the first offset whose share of the line is not below 0.1
        var tick = lineNumber * line + (pastATenth ? firstTenth : firstTenth - 1);
        // A frame covers about 1.67 ticks, so stepping could jump over the boundary; starting on
        // the tick hits it exactly.
        h.Restart(tick);
        Assert.Equal(tick, h.Player.CurTick);

        // The window ends on the last tick of the current line, or of the next line once a tenth
        // has passed.
        var end = (lineNumber + (pastATenth ? 2u : 1u)) * line - 1;
        Assert.Equal(end, h.Player.GetViewNoteEndTick());
        // The view list is filled by this call, so it has to come before the list is read.
        h.Player.PrepareViewNoteEvents();
        var expected = new List<uint>();
        // The walk stops at the first note beyond the end, which relies on the play list being in
        // tick order.
        for (var node = h.Player.PlayNoteEvents.First; node != null && node.Value.Tick <= end; node = node.Next)
            expected.Add(node.Value.Tick);
        var viewed = new List<uint>();
        for (var node = h.Player.ViewNoteEvents.First; node != null; node = node.Next)
            viewed.Add(node.Value.Tick);
        Assert.Equal(expected, viewed);
        // These are the 8 last ticks of the line, and with a note every 8 ticks one must lie among
        // them. It shows that the window really reaches the line's end.
        Assert.Contains(viewed, t => t > (lineNumber + 1) * line - 9 && t <= (lineNumber + 1) * line - 1);
        Assert.Equal(pastATenth, viewed.Exists(t => t >= (lineNumber + 1) * line));
    }

    [Fact]
    public void A_hold_pressed_away_from_its_head_breaks_at_once()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100, attr: 12, dur: 96)));
        h.Start();
        h.StepUntil(983);
        h.Press(1, h.LanePosAt(0, 1000));
        h.StepUntil(1300);
        // The same lane, far along the timeline.
        h.Move(1, h.LanePosAt(0, 1900));
        // The frame at 1316 ms sees the move. About 64 of the 96 ticks are still to come, far more
        // than the last fifth, so the hold cannot complete.
        h.Step();
        var end = Of(h, 100)[^1];
        Assert.True(end.IsEnd);
        Assert.Equal(BREAK, end.Judgement);
        Assert.Equal(h.NowMs, end.CalibratedMs);
    }

    [Fact]
    public void A_shielded_miss_sounds_and_a_shielded_hold_completes_without_input()
    {
        var rules = new RecordingProgram
        {
            OnJudged = (player, note) =>
            {
                // A note is shielded once: a later report of it finds BreakShield set and is left
                // as it is.
                if (note.Judgement != BREAK || note.BreakShield)
                    return;
                note.Judgement = KVBDefine.ENUM_JUDGEMENT_ORB50;
                note.BreakShield = true;
                note.BreakShieldTick = player.CurTick;
                // Clearing the end flag keeps the hold running after its missed head; otherwise
                // the miss would be its final report.
                if (note.IsLongNote)
                    note.IsEndJudgement = false;
            },
        };
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100).Note(0, 300, attr: 12, dur: 96)), rules);
        h.Start();
        Assert.True(h.RunToEnd());

        var tap = Assert.Single(Of(h, 100));
        Assert.True(tap.IsEnd);
        var hold = Of(h, 300);
        // One report for the shielded miss at the head and one for the completion.
        Assert.Equal(2, hold.Count);
        Assert.False(hold[0].IsEnd);
        Assert.True(hold[1].IsEnd);
        Assert.Equal(KVBDefine.ENUM_JUDGEMENT_ORB50, hold[1].Judgement);
        // The hold's length counts from the miss, not from the head: a hold ending near tick 396
        // would close less than 96 ticks after a miss that comes later than tick 300.
        Assert.True(hold[1].CurTick - hold[0].CurTick > 96);
        // Every note's miss was shielded on its first report, so each sounded: lane 0's two and lanes 1 and 2.
        Assert.Equal(4, h.Plays);
    }

    [Fact]
    public void A_tick_that_goes_back_behind_the_last_report_is_a_bad_long_event()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100)));
        h.Start();
        h.StepUntil(500);
        // The last argument is the tick of the last report. At 500 ms the clock is at tick 50, so
        // 50 + 48 = 98 lies ahead of it and no span of combo steps can be counted.
        var e = Assert.Throws<InvalidOperationException>(() => h.Player.CalcLongCombo(10, 96, 10, h.Player.CurTick + 48));
        Assert.StartsWith("ERROR: BAD_LONG_EVENT_TIMING:EVENT_TICK:10, DUR_TICK:96, START_TICK:10, LAST_TICK:", e.Message);
    }

    [Fact]
    public void One_key_sound_per_lane_and_frame_and_touches_between_notes_sound()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 200)));
        h.Start();
        h.StepUntil(300);
        h.Press(1, h.LanePosAt(0, 300));
        h.Press(2, h.LanePosAt(0, 300));
        // Two fingers on lane 0 and one on lane 1 make two sounds, one for each lane. The nearest
        // note is 1700 ms away, so the sounds come from the touches and not from a hit.
        h.Press(3, h.LanePosAt(1, 300));
        h.Step();
        Assert.Equal(2, h.Plays);
        // The fingers are still down, and a held finger does not sound again.
        h.Step();
        Assert.Equal(2, h.Plays);
    }

    [Fact]
    public void Play_ends_at_the_end_tick_and_a_start_in_mid_pattern_drops_passed_notes_silently()
    {
        var pattern = ThreeLanes(PlayPattern.Taps(3, 30, firstTick: 100, step: 20));
        using var h = new PlayHarness(pattern) { AutoPlay = true };
        // Tick 395 is 3950 ms, between the taps at ticks 380 and 400.
        h.Start(395);
        Assert.True(h.RunToEnd());
        Assert.True(h.Player.CurTick >= h.Player.Score.EndTick);
        var window = (long)(h.Config.JUDGEMENT_MSTIME_DELTA[1] * 0.6);
        var dropped = 0;
        for (var i = 0; i < h.Player.NoteEvents.Count; i++)
        {
            var note = h.Player.NoteEvents[i];
            var judged = h.Rules.Judgements.FindAll(j => j.Note == note);
            // Dropped: the note's end is past the BREAK window when play starts.
            if (h.MsOf(note.EndTick) + window < 3950)
            {
                Assert.Empty(judged);
                Assert.Equal(0, note.Judgement);
                dropped++;
            }
            else
            {
                // A note already due at the start but still within the BREAK window is kept and
                // reported, yet the auto-player does not hit it.
                var expected = h.MsOf(note.Tick) >= 3950 ? TOP : BREAK;
                Assert.Equal(expected, Assert.Single(judged).Judgement);
            }
        }
        // Guards against an empty check: the taps at ticks 100 to 300 alone make 11 dropped notes.
        Assert.True(dropped > 10);
    }

    [Fact]
    public void Without_an_input_every_note_breaks_and_nothing_throws()
    {
        var pattern = ThreeLanes(PlayPattern.Taps(3, 12).Note(1, 500, attr: 12, dur: 96));
        using var h = new PlayHarness(pattern, withInput: false);
        h.Start();
        Assert.True(h.RunToEnd());
        // Equal counts mean that the hold, too, makes a single report when its head is missed, not
        // one for each combo step.
        Assert.Equal(h.Player.NoteEvents.Count, h.Rules.Judgements.Count);
        Assert.All(h.Rules.Judgements, j => Assert.Equal(BREAK, j.Judgement));
    }

    [Fact]
    public void Semi_automatic_sounds_start_for_late_notes_stop_after_a_break_and_absorb_the_touch_they_stand_for()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100).Note(0, 200).Note(0, 300)));
        // At -50 the calibrated clock runs 50 ms behind the play time, so the note at 1000 ms is
        // hit exactly at 1050.
        h.Player.Calibration = -50;
        h.Start();
        Assert.True(h.Player.IsUsingSemiAuto);

        // Nobody touches the first note: its sound starts once the clock passes it, then it breaks.
        h.StepUntil(1020);
        Assert.Equal(1, h.Plays);
        Assert.True(h.Player.NoteEvents[0].SemiAutoPlaying);
        h.StepUntil(1500);
        Assert.Equal(BREAK, h.Player.NoteEvents[0].Judgement);
        Assert.False(h.Player.SemiAuto);

        // After the break nothing starts by itself; a hit sounds from the touch and turns it on again.
        h.StepUntil(2033);
        Assert.Equal(1, h.Plays);
        h.Press(1, h.LanePosAt(0, 2050));
        h.Step();
        Assert.Equal(2, h.Plays);
        Assert.Equal(TOP, h.Player.NoteEvents[1].Judgement);
        Assert.True(h.Player.SemiAuto);

        // The third note's automatic sound stands for the touch that hits it.
        h.StepUntil(3033);
        Assert.Equal(3, h.Plays);
        // A second finger is needed, since the first is still down from the last hit and would not
        // count as a new touch.
        h.Press(2, h.LanePosAt(0, 3050));
        h.Step();
        Assert.Equal(3, h.Plays);
        Assert.True(h.Player.NoteEvents[2].SemiAutoOverTouch);
        Assert.Equal(TOP, h.Player.NoteEvents[2].Judgement);
    }

    /// <summary>
    /// The bound itself still counts as calibrated: 20 and -20 leave the automatic sounds off, 21
    /// turns them on.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(-20, false)]
    [InlineData(21, true)]
    public void Semi_automatic_sounds_are_used_only_outside_20_ms_of_calibration(int calibration, bool used)
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100)));
        h.Player.Calibration = calibration;
        h.Start();
        Assert.Equal(used, h.Player.IsUsingSemiAuto);
    }

    [Fact]
    public void An_automatic_sound_fades_out_within_20_frames_after_its_note_breaks()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100).Note(0, 200)), sounds: new LoopbackSounds());
        h.Player.Calibration = -50;
        h.Start();
        h.StepUntil(1020);
        var record = Assert.Single(h.Player.SemiAutoPlayings.Pool);
        // The id is kept apart from its record, because the pool is empty once the fade ends and
        // the sound is still checked after that.
        var id = record.AudioPlayId;
        Assert.True(Kvw.Media.LLAudio.IsValid(id));
        // 50 ms of calibration: the calibrated clock passes the BREAK window 50 ms later.
        h.StepUntil(1190);
        Assert.Equal(BREAK, h.Player.NoteEvents[0].Judgement);

        // Fading: the volume falls every frame until the sound is stopped, within 20 frames.
        var last = float.MaxValue;
        var frames = 0;
        while (h.Player.SemiAutoPlayings.Count > 0)
        {
            var v = Kvw.Media.LLAudio.GetVolume(id);
            Assert.True(v < last, $"volume {v} after {last}");
            last = v;
            h.Step();
            Assert.True(++frames <= 20, "still fading after 20 frames");
        }
        // Either outcome counts as stopped: the id is no longer valid, or it is valid but not
        // playing. Validity is tested first so that the state is read only for a valid id.
        Assert.False(Kvw.Media.LLAudio.IsValid(id) && Kvw.Media.LLAudio.GetState(id) == Qorv.SourceState.Playing);

        // The next hit turns them on again.
        h.StepUntil(2000);
        // Seen at 2016 ms, which is 1966 calibrated: 34 ms early for the note at 2000, near enough
        // for a hit.
        h.Press(1, h.LanePosAt(0, 2050));
        h.Step();
        Assert.True(h.Player.SemiAuto);
    }

    [Fact]
    public void A_pause_holds_the_notes_and_the_rules_hear_pause_resume_and_the_end_stop()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100))) { AutoPlay = true };
        h.Start();
        h.StepUntil(950);
        var runs = h.Rules.Runs;
        // A second of pause right before the note: no frame of it judges or runs the rules.
        h.PauseFor(60);
        Assert.Empty(h.Rules.Judgements);
        Assert.Equal(runs, h.Rules.Runs);
        Assert.Equal((1, 1), (h.Rules.Pauses, h.Rules.Resumes));
        Assert.True(h.RunToEnd());
        // Had the clock run on through the pause, the note at 1000 ms would be a second late by
        // now. TOP shows that play went on from where it stood.
        Assert.Equal(TOP, Assert.Single(Of(h, 100)).Judgement);
        Assert.Equal(1, h.Rules.Stops);
    }

    [Fact]
    public void Once_a_lane_is_done_its_touches_sound_its_last_note()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 100).Note(0, 150)));
        h.Start();
        Assert.True(h.Player.Internal.NextTouchNoteEvents[0] == h.Player.NoteEvents[0]);
        h.StepUntil(2000);
        var last = h.Player.NoteEvents[1];
        Assert.Equal(BREAK, last.Judgement);
        // With no note left to wait for, the lane keeps its last one as the note that touches
        // sound, although it is already judged.
        Assert.Same(last, h.Player.Internal.NextTouchNoteEvents[0]);
        var plays = h.Plays;
        h.Press(1, h.LanePosAt(0, 2000));
        h.Step();
        Assert.Equal(plays + 1, h.Plays);
        Assert.Same(last, h.Player.TrackInfo[0].LastEvent);
    }

    [Fact]
    public void A_hold_whose_head_is_hit_in_tick_0_is_started_once()
    {
        using var h = new PlayHarness(ThreeLanes(new PlayPattern().Note(0, 2, attr: 12, dur: 96)));
        // Down before the play starts: the start's own frame (tick 0) sees it, 20 ms early.
        h.Start(beforePlay: () => h.Press(1, h.LanePosAt(0, 20)));
        Assert.True(h.RunToEnd());
        var hold = Of(h, 2);
        // The head is judged at tick 0, before its own tick 2, so the hold's start could be met
        // again when the clock reaches it. The next assertion rules that out.
        Assert.Equal(0u, hold[0].CurTick);
        Assert.Single(hold, j => j.IsFirst);
        Assert.Single(hold, j => j.IsEnd);
        // The finger neither moves nor lifts, so resting at the head's position is enough to carry
        // the hold to its end.
        Assert.All(hold, j => Assert.Equal(TOP, j.Judgement));
        Assert.Equal(4u, hold[0].Note.Combo);
    }
}
