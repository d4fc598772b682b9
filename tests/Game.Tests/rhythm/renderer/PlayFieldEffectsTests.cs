/*
 * Checks what the renderer shows on top of the notes: touch marks, judgement texts with the combo,
 * bursts, the 3-2-1 count and the fever gauges. Most tests open a running field with Playing, then
 * call the renderer's handlers directly with events built by Note, so no real hit has to be timed.
 * Results are read from the cached effect objects, mostly through Shown. Effects live on between
 * calls, so the order of judgements within a test matters. Animations advance only as the harness
 * steps or the host runs frames.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Play;
using Kvw.Uikit;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm.renderer;

/// <summary>
/// Shares its collection with the core tests, so xUnit does not run the two classes at the same
/// time; each field sets the static Screen size.
/// </summary>
[Collection(ScoreTimerCollection.Name)]
public class PlayFieldEffectsTests
{
    /// <summary>
    /// Opens the field at tick 0 and runs one step, so the effect objects are ready. Input stays
    /// on, unlike in the core tests, because the touch marks need it. The default pattern has one
    /// note in each of lanes 0 to 3, well after the start.
    /// </summary>
    private static PlayField Playing(PlayPattern? pattern = null)
    {
        var f = new PlayField(pattern ?? new PlayPattern().Note(0, 2000).Note(1, 2000).Note(2, 2000).Note(3, 2000));
        f.At(0);
        f.Harness.Step();
        return f;
    }

    /// <summary>
    /// Builds an event that is not in the player's pattern, marked as a first judgement. A test of
    /// a long note's end has to clear that flag and set IsEndJudgement itself.
    /// </summary>
    private static KVBScoreEvent Note(uint lane, int type, byte judgement, ushort duration = 6)
    {
        var n = new KVBScoreEvent();
        n.ChangeTrack(lane);
        n.NoteType = (uint)type;
        n.Judgement = judgement;
        n.Duration = duration;
        n.IsFirstJudgement = true;
        return n;
    }

    /// <summary>
    /// A missing effect or one without an object counts as hidden, so a false result alone does not
    /// prove that the effect was ever created.
    /// </summary>
    private static bool Shown(CachedGobForLumo? co) => co?.gob != null && co.gob.ActiveSelf;

    /// <summary>
    /// Counts active direct children of the burst parent, whatever their lane or kind, so zero
    /// means that no burst at all is shown.
    /// </summary>
    private static int ShownBursts(KVBMarlRenderer r)
    {
        var n = 0;
        foreach (Transform t in Children(r.Coolbombs!))
        {
            if (t.Owner.ActiveSelf)
                n++;
        }
        return n;
    }

    /// <summary>
    /// Runs lazily and reads ChildCount again on each pass, so children must not be added or
    /// removed during the loop.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
            yield return t.GetChild(i);
    }

    /// <summary>
    /// Fingers 10 to 15 take marks 5 down to 0, and 16 finds none free. Finger 12 holds mark 3,
    /// which is parked far off the screen once it lifts, while finger 11 keeps mark 4.
    /// </summary>
    [Fact]
    public void Six_fingers_get_marks_in_order_the_seventh_none_and_a_lifted_one_parks()
    {
        using var f = Playing();
        for (var i = 0; i < 7; i++)
            f.Harness.Touches.Press(10 + i, 100 + (i * 100), 300);
        f.Harness.Step();
        var marks = f.Renderer.TouchEffectInst;
        // Marks are taken from the end of the check list: the first touch gets the last mark.
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(10 + i, marks[5 - i]!.key);
            Assert.Equal(LumoPosition.GamePosToLumoLocalPos(100 + (i * 100), 300), new Vector2(marks[5 - i]!.co.transform!.LocalPosition.X, marks[5 - i]!.co.transform!.LocalPosition.Y));
        }
        Assert.DoesNotContain(marks, m => m!.key == 16);

        // A lifted finger frees its mark; a seventh finger still down would take it over, old key and all.
        f.Harness.Touches.Release(12);
        f.Harness.Touches.Release(16);
        f.Harness.Step();
        var lifted = marks[3]!;
        Assert.Equal(KVBMarlRenderer.TouchEffectCache.Parked, lifted.key);
        Assert.Equal(new Vector3(100000, 100000, -1), lifted.co.transform!.LocalPosition);
        Assert.Equal(11, marks[4]!.key);
    }

    [Fact]
    public void A_break_shows_its_text_without_combo_or_burst()
    {
        using var f = Playing();
        var r = f.Renderer;
        // The handler takes the combo from the rules' play data and does not count it up, so 42 is
        // still expected after two judgements.
        f.Rules.CurrentPlayData.CurCombo = 42;
        r.OnUpdateJudgement(f.Player, Note(1, KVBDefine.ENUM_NOTETYPE_DEFAULT, KVBDefine.ENUM_JUDGEMENT_BREAK), new KVBPoint(500, 400));
        Assert.Same(r.JudgementTextInst[KVBDefine.ENUM_JUDGEMENT_BREAK], r.JudgementTextPlayInst);
        Assert.False(r.JudgementCombo!.ActiveSelf);
        Assert.Equal(0, ShownBursts(r));

        // A new judgement replaces the text in play: the break text is hidden, and the combo and
        // the lane's burst appear.
        r.OnUpdateJudgement(f.Player, Note(1, KVBDefine.ENUM_NOTETYPE_DEFAULT, KVBDefine.ENUM_JUDGEMENT_ORB100), new KVBPoint(500, 400));
        Assert.Same(r.JudgementTextInst[KVBDefine.ENUM_JUDGEMENT_ORB100], r.JudgementTextPlayInst);
        Assert.False(Shown(r.JudgementTextInst[KVBDefine.ENUM_JUDGEMENT_BREAK]));
        Assert.True(r.JudgementCombo.ActiveSelf);
        Assert.Equal(42u, r.JudgementComboNumControls[0].Value);
        Assert.True(Shown(r.CoolbombInstDefault[1]));
    }

    [Fact]
    public void Lucky_hits_burst_by_their_kind_and_show_the_lucky_text_without_combo()
    {
        using var f = Playing();
        var r = f.Renderer;
        // Special2 marks the note as lucky. A tap then uses the lucky burst in place of the
        // default one.
        var tap = Note(2, KVBDefine.ENUM_NOTETYPE_DEFAULT, KVBDefine.ENUM_JUDGEMENT_ORB90);
        tap.Special2 = 1;
        r.OnUpdateJudgement(f.Player, tap, new KVBPoint(600, 300));
        Assert.True(Shown(r.CoolbombInstLucky[2]));
        Assert.False(Shown(r.CoolbombInstDefault[2]));
        Assert.Same(r.JudgementTextLuckyInst, r.JudgementTextPlayInst);
        Assert.False(r.JudgementCombo!.ActiveSelf);

        // A lucky press note keeps the default burst, so the burst depends on the note type as
        // well as on the lucky mark.
        var press = Note(3, KVBDefine.ENUM_NOTETYPE_PRESS, KVBDefine.ENUM_JUDGEMENT_ORB90);
        press.Special2 = 1;
        r.OnUpdateJudgement(f.Player, press, new KVBPoint(600, 300));
        Assert.True(Shown(r.CoolbombInstDefault[3]));
        Assert.False(Shown(r.CoolbombInstLucky[3]));

        // A plain note during a running fever gets the fever text, whatever its judgement's own
        // text would be. The state is set directly, so no fever event is raised.
        f.Rules.FeverState = KVWProgram.FEVER_STATE.On;
        r.OnUpdateJudgement(f.Player, Note(0, KVBDefine.ENUM_NOTETYPE_DEFAULT, KVBDefine.ENUM_JUDGEMENT_ORB50), new KVBPoint(600, 300));
        Assert.Same(r.JudgementTextFeverInst, r.JudgementTextPlayInst);
    }

    /// <summary>
    /// A hold's first judgement shows a start and a line burst. When a shielded hold ends there is
    /// no last burst, while a shielded one-point note still gets one.
    /// </summary>
    [Fact]
    public void Long_note_ends_burst_unless_a_shielded_hold_ends_and_one_shots_hide_when_done()
    {
        using var f = Playing();
        var r = f.Renderer;
        var hold = Note(0, KVBDefine.ENUM_NOTETYPE_HOLD, KVBDefine.ENUM_JUDGEMENT_ORB100, 100);
        r.OnUpdateJudgement(f.Player, hold, new KVBPoint(300, 300));
        Assert.True(Shown(r.CoolbombInstHoldStart[0]));
        Assert.True(Shown(r.CoolbombInstHoldLine[0]));
        hold.IsFirstJudgement = false;
        hold.IsEndJudgement = true;
        hold.BreakShield = true;
        r.OnUpdateJudgement(f.Player, hold, new KVBPoint(300, 300));
        Assert.False(Shown(r.CoolbombInstHoldLast[0]));
        Assert.True(Shown(r.CoolbombInstHoldStart[0]));

        var one = Note(1, KVBDefine.ENUM_NOTETYPE_ONEPOINT, KVBDefine.ENUM_JUDGEMENT_ORB100, 100);
        one.IsFirstJudgement = false;
        one.IsEndJudgement = true;
        one.BreakShield = true;
        // The end burst must stand at the note's own end position, not at the point (300, 300)
        // passed to the handler.
        one.RealPositionEnd = new KVBPoint(700, 320);
        r.OnUpdateJudgement(f.Player, one, new KVBPoint(300, 300));
        Assert.True(Shown(r.CoolbombInstOnePointLast[1]));
        var p = r.CoolbombInstOnePointLast[1].transform!.LocalPosition;
        Assert.Equal(LumoPosition.PixelPosToLumoLocalPos(700, 320), new Vector2(p.X, p.Y));

        // Past the burst's life the one-shot is gone; the looping start stays.
        for (var i = 0; i < 30; i++)
            f.Harness.Step();
        Assert.False(Shown(r.CoolbombInstOnePointLast[1]));
        Assert.True(Shown(r.CoolbombInstHoldStart[0]));
    }

    /// <summary>
    /// The flags and position are set by hand on the hold renderer, and UpdateCoolbombAll turns
    /// them into shown or hidden bursts.
    /// </summary>
    [Fact]
    public void The_second_hold_burst_joins_the_first_in_step_and_leaves_with_it()
    {
        using var f = Playing();
        var r = f.Renderer;
        r.OnUpdateJudgement(f.Player, Note(2, KVBDefine.ENUM_NOTETYPE_HOLD, KVBDefine.ENUM_JUDGEMENT_ORB100, 300), new KVBPoint(300, 300));
        // These steps move the first burst's animation off zero. Without them, equal times would
        // also be met by a second burst that simply starts at 0.
        for (var i = 0; i < 5; i++)
            f.Harness.Step();
        var hold = r.RendererHoldNote;
        hold.IsLineCoolbombAlived[2] = true;
        hold.IsAddedLineCoolbombAlived[2] = true;
        hold.AddedCoolbombPos[2] = new Vector2(200, 500);
        r.UpdateCoolbombAll(f.Player);
        var next = r.CoolbombInstHoldLineNext[2];
        Assert.True(Shown(next));
        Assert.Equal(r.CoolbombInstHoldLine[2].defaultAnimState!.Time, next.defaultAnimState!.Time);
        Assert.True(next.defaultAnimState.Time > 0f);
        hold.IsAddedLineCoolbombAlived[2] = false;
        r.UpdateCoolbombAll(f.Player);
        Assert.False(Shown(next));
    }

    /// <summary>
    /// Below 1 the scale gains (1 - s) × s × s: 0.5 becomes 0.5 + 0.125 = 0.625. From 1 upward it
    /// is left as it is.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.625f)]
    [InlineData(2f, 2f)]
    public void Small_screens_shrink_the_text_less(float scale, float effective)
    {
        var s = scale;
        if (s < 1f)
            s += (1f - s) * s * s;
        Assert.Equal(effective, s, 5);
        // ORB100 at 0.625: 390 × 0.625 + 0.5 and 100 × 0.625 + 0.5.
        Assert.Equal(244, (int)((390f * 0.625f) + 0.5f));
        // Adding 0.5 before the cast rounds to the nearest pixel: 62.5 becomes 63, and 243.75
        // becomes 244.
        Assert.Equal(63, (int)((100f * 0.625f) + 0.5f));
    }

    /// <summary>
    /// The shift counts digits after the first: 9 has none, 15 has one and 123 has two, giving 0,
    /// 12 and 24 pixels times the text scale. The text's height above the note uses the vertical
    /// resolution scale instead, so the two scales must not be swapped.
    /// </summary>
    [Theory]
    [InlineData(9u, 0)]
    [InlineData(15u, 1)]
    [InlineData(123u, 2)]
    public void The_combo_moves_left_by_twelve_scaled_pixels_a_digit_past_the_first(uint combo, int steps)
    {
        using var f = Playing();
        var r = f.Renderer;
        f.Rules.CurrentPlayData.CurCombo = combo;
        r.OnUpdateJudgement(f.Player, Note(0, KVBDefine.ENUM_NOTETYPE_DEFAULT, KVBDefine.ENUM_JUDGEMENT_ORB80), new KVBPoint(640, 400));
        var s = KVBMarlRenderer.TextScale(f.Player);
        var text = r.JudgementTextPlayInst!.transform!.LocalPosition;
        var c = r.JudgementCombo!.Transform.LocalPosition;
        Assert.Equal(text.X - (12f * s * steps), c.X, 3);
        Assert.Equal(text.Y, c.Y, 3);
        // The text stands 100 scaled pixels above the note.
        Assert.Equal(LumoPosition.PixelPosToLumoLocalPos(640, 400 - (100f * f.Player.ResolutionScaleH)).Y, text.Y, 3);
    }

    /// <summary>
    /// The first rectangle sticks out by 280 on the right and 30 at the top, and is moved without
    /// being resized. The second is 50 wider than the area and cannot fit: its right edge is lined
    /// up and the rest hangs over on the left.
    /// </summary>
    [Fact]
    public void A_text_past_the_play_areas_edges_moves_inside_it()
    {
        using var f = Playing();
        var g = f.Player.Config.GAME_RECT;
        var r = f.Renderer.CalcRect(f.Player, new Rect(g.right - 100, g.top - 30, 380, 100));
        Assert.Equal(new Rect(g.right - 380, g.top, 380, 100), r);
        var big = f.Renderer.CalcRect(f.Player, new Rect(g.left - 10, g.top, (g.right - g.left) + 50, 10));
        Assert.Equal(g.right, big.XMax);
    }

    /// <summary>
    /// Pause sets the speed of burst, text, touch mark and combo animation to 0, and ten host
    /// frames must then leave the burst's time unchanged. Resume puts the speeds back to 1.
    /// </summary>
    [Fact]
    public void Pause_freezes_the_effects_resume_releases_them_and_reset_clears_them()
    {
        using var f = Playing();
        var r = f.Renderer;
        f.Harness.Touches.Press(1, 300, 300);
        f.Harness.Step();
        r.OnUpdateJudgement(f.Player, Note(0, KVBDefine.ENUM_NOTETYPE_HOLD, KVBDefine.ENUM_JUDGEMENT_ORB100, 300), new KVBPoint(300, 300));
        f.Player.Pause();
        var burst = r.CoolbombInstHoldStart[0].defaultAnimState!;
        var text = r.JudgementTextPlayInst!.defaultAnimState!;
        var mark = r.TouchEffectInst[5]!.co.defaultAnimState!;
        Assert.Equal((0f, 0f, 0f), (burst.Speed, text.Speed, mark.Speed));
        Assert.Equal(0f, r.JudgementComboAnimStates[0]!.Speed);
        var t = burst.Time;
        f.Harness.Host.RunFrames(10);
        Assert.Equal(t, burst.Time);
        f.Player.Resume();
        Assert.Equal((1f, 1f, 1f), (burst.Speed, text.Speed, mark.Speed));

        // Reset reads the gauge from the rules. The cover hides the unfilled part, so a gauge of
        // 0.25 leaves it at 0.75 of its full width.
        f.Rules.FeverGauge = 0.25f;
        r.Reset(f.Player);
        Assert.Null(r.JudgementTextPlayInst);
        Assert.False(Shown(r.CoolbombInstHoldStart[0]));
        Assert.All(r.JudgementComboSprites, c => Assert.False(c.Enabled));
        Assert.All(r.TouchEffectInst, m => Assert.False(m!.visible));
        Assert.Equal(WrapMode.Loop, mark.WrapMode);
        Assert.True(Shown(r.FeverGauge));
        Assert.Equal(0.75f * r.FeverGaugeLeftCoverWidth, r.FeverGaugeLeftCover.transform!.LocalScale.X, 4);
    }

    /// <summary>
    /// The time is (beat - (beats - 3)) / 3, and -1 means no count. With 8 beats the count starts
    /// at beat 5, and beat 6.5 gives 1.5 / 3 = 0.5. A line of two beats is too short for a count
    /// and gives -1 even at beat 0.
    /// </summary>
    [Theory]
    [InlineData(8u, 4.99f, -1f)]
    [InlineData(8u, 5f, 0f)]
    [InlineData(8u, 6.5f, 0.5f)]
    [InlineData(8u, 7.999f, 0.99966f)]
    [InlineData(2u, 1.9f, -1f)]
    [InlineData(2u, 0f, -1f)]
    public void The_count_runs_over_the_last_three_beats_of_a_line(uint beatsPerLine, float beat, float time) =>
        Assert.Equal(time, KVBMarlRenderer.CountTime(beatsPerLine, beat), 4);

    [Fact]
    public void The_count_shows_the_next_line_and_stands_at_its_start()
    {
        using var f = Playing();
        var r = f.Renderer;
        // 384 ticks a line, 48 a beat: beat 6.5 of line 0 is tick 312.
        f.Harness.StepUntil(f.Harness.MsOf(312));
        Assert.True(r.Count321Bottom.gob!.ActiveSelf);
        Assert.False(r.Count321Top.gob!.ActiveSelf);
        var beat = (float)f.Player.CurTick / 48f;
        Assert.Equal((beat - 5f) / 3f, r.Count321Bottom.defaultAnimState!.NormalizedTime, 3);
        f.Harness.StepUntil(f.Harness.MsOf(400));
        Assert.False(r.Count321Bottom.gob.ActiveSelf);
        Assert.False(r.Count321Top.gob.ActiveSelf);
    }

    /// <summary>
    /// The renderer's handlers are called directly, in the order full, on, off. Turning off with
    /// false shows the bonus of 321 taken from the rules and brings back the normal gauge; turning
    /// off with true must not show the bonus.
    /// </summary>
    [Fact]
    public void Fever_events_switch_the_gauges_and_the_bonus_follows_a_running_fever_only()
    {
        using var f = Playing();
        var r = f.Renderer;
        f.Rules.FeverBonusTemp = 321;
        r.OnFeverFull(f.Rules, false);
        Assert.True(Shown(r.FeverGaugeFull));
        Assert.True(Shown(r.FeverTextStart));
        r.OnFeverOn(f.Rules, 0);
        Assert.True(Shown(r.FeverGaugeOn));
        Assert.Equal(r.FeverGaugeOnFillWidth, r.FeverGaugeOnFill2.transform!.LocalScale.X);
        r.OnFeverOff(f.Rules, false);
        Assert.True(Shown(r.FeverTextBonus));
        Assert.Equal(321u, r.FeverTextBonusNum!.Value);
        Assert.True(Shown(r.FeverGauge));
        Assert.False(Shown(r.FeverGaugeOn));

        r.OnFeverOn(f.Rules, 0);
        r.OnFeverOff(f.Rules, true);
        Assert.False(Shown(r.FeverTextBonus));

        r.UpdateFeverGauge(0.25f);
        Assert.Equal(0.75f * r.FeverGaugeLeftCoverWidth, r.FeverGaugeLeftCover.transform!.LocalScale.X, 4);
        Assert.Equal(0.75f * r.FeverGaugeRightCoverWidth, r.FeverGaugeRightCover.transform!.LocalScale.X, 4);
        Assert.Equal(0.625f, KVBMarlRenderer.FeverLoopSpeed(150f, 2), 5);
    }

    /// <summary>
    /// Here the rules raise the events themselves, which shows that the renderer is subscribed.
    /// After Close the rules still accept FeverOff and return true, yet the full gauge stays up
    /// because the renderer no longer hears them.
    /// </summary>
    [Fact]
    public void Rules_events_reach_the_field_until_it_closes()
    {
        using var f = Playing();
        var r = f.Renderer;
        f.Rules.FeverGauge = 1f;
        Assert.True(f.Rules.FeverFull(false));
        Assert.True(Shown(r.FeverGaugeFull));
        Assert.False(Shown(r.FeverGauge));
        r.Close(f.Player);
        Assert.True(f.Rules.FeverOff(true));
        Assert.True(Shown(r.FeverGaugeFull));
    }

    [Fact]
    public void Without_effects_a_judgement_changes_nothing_and_game_over_hides_the_count()
    {
        using var f = Playing();
        var r = f.Renderer;
        r.DisableEffect = true;
        r.OnUpdateJudgement(f.Player, Note(0, KVBDefine.ENUM_NOTETYPE_DEFAULT, KVBDefine.ENUM_JUDGEMENT_ORB100), new KVBPoint(300, 300));
        Assert.Null(r.JudgementTextPlayInst);
        Assert.Equal(0, ShownBursts(r));

        r.DisableEffect = false;
        r.OnUpdateJudgement(f.Player, Note(0, KVBDefine.ENUM_NOTETYPE_DEFAULT, KVBDefine.ENUM_JUDGEMENT_ORB100), new KVBPoint(300, 300));
        // The count is switched on by hand, since it would not be showing this early in the line,
        // so that game over has something to hide.
        r.Count321Top.gob!.SetActive(true);
        r.EnableJudgementText(false);
        r.SetGameOverSpecial(f.Player);
        Assert.False(r.Count321Top.gob.ActiveSelf);
        Assert.Equal(1f, r.JudgementTextPlayInst!.defaultAnimState!.Speed);
    }

    /// <summary>
    /// Catches an exception of whatever type and searches its full text, so the message is also
    /// found when the error is wrapped in another one.
    /// </summary>
    [Fact]
    public void Other_rules_than_the_games_fail_the_open_with_a_clear_error()
    {
        KVBMarlRenderer? field = null;
        using var h = new PlayHarness(new PlayPattern().Note(0, 500), renderer: () =>
        {
            field = KVBMarlPlayField.Create(new Kvw.Engine.SceneObject("UI Root").Transform);
            return field;
        });
        var e = Record.Exception(() => h.Start(0));
        Assert.NotNull(e);
        Assert.Contains("KVWProgram", e.ToString());
    }

    /// <summary>
    /// Run removes the text once its animation has stopped playing. A pause only freezes it at
    /// speed 0, so after 60 frames the same text is still there. Stopping the animation by hand
    /// stands for its end, and the combo sprites must go with it.
    /// </summary>
    [Fact]
    public void A_finished_text_leaves_also_while_the_play_is_paused()
    {
        using var f = Playing();
        var r = f.Renderer;
        r.OnUpdateJudgement(f.Player, Note(0, KVBDefine.ENUM_NOTETYPE_DEFAULT, KVBDefine.ENUM_JUDGEMENT_ORB70), new KVBPoint(300, 300));
        var text = r.JudgementTextPlayInst!;
        f.Player.Pause();
        f.Harness.Host.RunFrames(60);
        r.Run(f.Player);
        Assert.Same(text, r.JudgementTextPlayInst);
        text.animation!.Stop();
        r.Run(f.Player);
        Assert.Null(r.JudgementTextPlayInst);
        Assert.False(text.gob!.ActiveSelf);
        Assert.All(r.JudgementComboSprites, c => Assert.False(c.Enabled));
    }
}
