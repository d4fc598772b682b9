/*
 * Checks the renderer's values frame by frame: play area measures, line directions, note fades,
 * the timeline bars and the flags that switch parts off. Most tests build a PlayField, adjust the
 * renderer in its setup callback or the config straight after, and only then call At, which opens
 * the play and draws that tick. They then read the renderer's public state, or spoil a value by
 * hand and run another frame to see whether it is rewritten. The numbers rest on 384 ticks a line
 * and 48 a beat.
 */
using System.Numerics;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Uikit;
using ScorePlayer.Base;
using VELMORAOSTRAFEL;
using Fade = VELMORAOSTRAFEL.KVBDefine.EFFECT_FADE;
using Line = VELMORAOSTRAFEL.KVBDefine.EFFECT_TIMELINE;

namespace Kvw.Game.Tests.rhythm.renderer;

/// <summary>The renderer's frame values, directions, fades, timeline bars, flags and bad input.</summary>
[Collection(ScoreTimerCollection.Name)]
public class PlayFieldCoreTests
{
    private static PlayPattern Taps() => PlayPattern.Taps(4, 24, firstTick: 96, step: 40);

    /// <summary>
    /// Searches the player's live events and hands back the event itself, so a change made to it
    /// reaches the next drawn frame. A missing note throws instead of returning null, which makes a
    /// changed pattern show up at once.
    /// </summary>
    private static KVBScoreEvent NoteAt(KVBScorePlayer p, uint lane, uint tick)
    {
        for (var i = 0; i < p.NoteEvents.Count; i++)
        {
            var n = p.NoteEvents[i];
            if (n.TrackIdx == lane && n.Tick == tick)
                return n;
        }
        throw new InvalidOperationException($"no note at lane {lane}, tick {tick}");
    }

    /// <summary>
    /// The play area is set 1000 pixels wide, so a tick is 1000 / 384 pixels and a beat of 48 ticks
    /// is 125. A sync of 0.5 beat gives 62.5 pixels and 24 ticks: tick 10 becomes 34 and, with
    /// -0.5, tick 100 becomes 76. Ticks are unsigned, so tick 10 with -24 must stop at 0 and not
    /// wrap.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10u, 34u)]
    [InlineData(-0.5f, 10u, 0u)]
    [InlineData(-0.5f, 24u, 0u)]
    [InlineData(-0.5f, 100u, 76u)]
    public void Frame_values_follow_the_play_area_width_and_the_sync_beat(float syncBeat, uint tick, uint timelineTick)
    {
        using var f = new PlayField(Taps(), r => r.TIMELINE_SYNC_BEAT = syncBeat, withInput: false);
        f.Harness.Config.Info.GAME_RECT_LEFT = 100f / PlayHarness.ScreenWidth;
        f.Harness.Config.Info.GAME_RECT_RIGHT = 1100f / PlayHarness.ScreenWidth;
        f.At(tick);
        var r = f.Renderer;
        Assert.Equal(4, r.PlayTrackCnt);
        Assert.Equal(1000f / 384f, r.TickPerPixel, 3);
        Assert.Equal(syncBeat * 125f, r.TimelineSyncPixel, 2);
        Assert.Equal((int)(syncBeat * 48), r.TimelineRenderSyncTick);
        Assert.Equal(timelineTick, r.CurTimelineTick);
        // The timeline point stands the sync ahead of each lane's judgement point, in the line's direction.
        Assert.Equal(r.JudgementPos[2].X + r.TimelineSyncPixel, r.TimelinePos[2].X, 3);
        Assert.Equal(r.JudgementPos[2].Y, r.TimelinePos[2].Y);
    }

    [Theory]
    [InlineData(Line.RL, false, true, false)]
    [InlineData(Line.RR, false, true, true)]
    [InlineData(Line.LL, false, false, false)]
    [InlineData(Line.LR, false, false, true)]
    [InlineData((Line)7, false, false, false)]
    [InlineData(Line.LL, true, true, false)]
    public void Line_directions_follow_the_timeline_effect_unless_cancelled(Line effect, bool anti, bool line0, bool line1)
    {
        var r = new KVBMarlRenderer { TimelineEffectId = effect, AntiEffector = anti };
        Assert.Equal(line0, r.IsRightDirectionFromLine(null!, 0));
        Assert.Equal(line1, r.IsRightDirectionFromLine(null!, 1));
        Assert.False(r.IsRightDirectionFromLine(null!, 2));
    }

    /// <summary>
    /// The whole part of a position is its line. From 3.5 a note at 4.2 is too early, but from
    /// 3.85, near the line's end, the next line is allowed while 5.0 is still refused. Notes on the
    /// current or an earlier line are valid. The data gives the current position first, the method
    /// takes it second.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 4.2f, true)]
    [InlineData(3.85f, 4.2f, false)]
    [InlineData(3.85f, 5.0f, true)]
    [InlineData(3.5f, 3.9f, false)]
    [InlineData(3.5f, 2.1f, false)]
    public void Notes_of_a_line_not_yet_due_are_invalid(float current, float note, bool invalid) =>
        Assert.Equal(invalid, KVBMarlRenderer.IsInvalidLine(note, current));

    /// <summary>
    /// With 8 names a beat position of 0.999 gives 6, as 0.999 × 7 = 6.993 cut down, so index 7 is
    /// not reached. A single name must give 0. BeatPos is set by hand, with no frame run before the
    /// reads.
    /// </summary>
    [Fact]
    public void The_sprite_frame_follows_the_beat_and_never_reaches_the_last_name()
    {
        using var f = new PlayField(Taps(), withInput: false);
        f.At(0);
        f.Player.BeatPos = 0.999f;
        Assert.Equal(6, f.Renderer.CalcNoteSprIdx(f.Player, 8));
        Assert.Equal(0, f.Renderer.CalcNoteSprIdx(f.Player, 1));
        f.Player.BeatPos = 0f;
        Assert.Equal(0, f.Renderer.CalcNoteSprIdx(f.Player, 8));
    }

    /// <summary>
    /// The fade is 96 ticks long. Fade-out is full beyond 96 ticks, then follows (ahead - 48) / 96:
    /// 96 gives 0.5, 72 gives 0.25 and 47 is held at 0. Fade-in follows 1 - ahead / 96, so 48 gives
    /// 0.5 and a note already passed stays at 1. Playing from tick 300 keeps the unsigned note tick
    /// valid for -1.
    /// </summary>
    [Theory]
    [InlineData(Fade.FadeOut, 97, 1f)]
    [InlineData(Fade.FadeOut, 96, 0.5f)]
    [InlineData(Fade.FadeOut, 72, 0.25f)]
    [InlineData(Fade.FadeOut, 47, 0f)]
    [InlineData(Fade.FadeIn, 97, 0f)]
    [InlineData(Fade.FadeIn, 48, 0.5f)]
    [InlineData(Fade.FadeIn, -1, 1f)]
    [InlineData(Fade.None, 200, 1f)]
    public void Fades_of_a_note_by_its_distance_ahead(Fade fade, int ahead, float alpha)
    {
        using var f = new PlayField(Taps(), r => r.FadeEffectId = fade, withInput: false);
        f.At(300);
        Assert.Equal(96u, fade == Fade.None ? 96u : f.Renderer.NoteFadeTick);
        var c = f.Renderer.CalcNoteColor(f.Player, (uint)(300 + ahead));
        Assert.Equal(alpha, c.a, 4);
        Assert.Equal(1f, c.r);
    }

    /// <summary>
    /// Ticks are unsigned, so taking the 96 fade ticks from note tick 10 would wrap round. The
    /// expected alpha of about 0.896 catches that.
    /// </summary>
    [Fact]
    public void The_first_notes_of_a_pattern_fade_in_like_the_rest()
    {
        using var f = new PlayField(Taps(), r => r.FadeEffectId = Fade.FadeIn, withInput: false);
        f.At(0);
        // Tick 10 lies below the fade's length: 86 of its 96 ticks have already faded in.
        Assert.Equal(1f - (10f / 96f), f.Renderer.CalcNoteColor(f.Player, 10).a, 4);
        Assert.Equal(0f, f.Renderer.CalcNoteColor(f.Player, 97).a);
    }

    [Fact]
    public void Flipping_moves_a_point_to_the_same_height_above_the_other_band_and_the_bottom_edge_is_outside()
    {
        using var f = new PlayField(Taps(), withInput: false);
        f.At(0);
        var bands = f.Player.PatternRect;
        var inside = f.Renderer.FlipPos(f.Player, new Vector2(50f, bands[0].bottom - 10f));
        Assert.Equal(new Vector2(50f, bands[1].bottom - 10f), inside);
        var back = f.Renderer.FlipPos(f.Player, inside);
        Assert.Equal(new Vector2(50f, bands[0].bottom - 10f), back);
        var edge = new Vector2(50f, bands[0].bottom);
        // The edge lies in the gap above the second band, so it belongs to neither band and must
        // come back unchanged.
        Assert.True(edge.Y < bands[1].top);
        Assert.Equal(edge, f.Renderer.FlipPos(f.Player, edge));
    }

    /// <summary>
    /// Open disables the panel, and neither Reset nor the OpenLock wait may enable it again; the
    /// ResetLock wait does. Both waits return false, meaning there is nothing left to wait for.
    /// </summary>
    [Fact]
    public void The_panel_stays_disabled_from_the_open_until_the_reset_wait_and_the_same_skin_changes_nothing()
    {
        using var f = new PlayField(Taps(), withInput: false);
        f.At(0);
        var r = f.Renderer;
        var panel = r.Panel!;
        Assert.True(panel.Enabled);
        r.Open(f.Player);
        Assert.False(panel.Enabled);
        r.Reset(f.Player);
        Assert.False(r.Waiting(f.Player, ScorePlayerBase.WAIT_STATE.OpenLock));
        Assert.False(panel.Enabled);
        Assert.False(r.Waiting(f.Player, ScorePlayerBase.WAIT_STATE.ResetLock));
        Assert.True(panel.Enabled);
        Assert.Same(f.Skin, f.Renderer.NoteSkinAtlas);
        Assert.Same(f.Skin, f.Renderer.RenderNotesSorter.Atlas);
        Assert.Equal(KVBNoteSkin.TimelineSprite, f.Renderer.Timeline.sprite!.spriteName);

        // A name written by hand acts as a marker: setting the skin already in use must return
        // without rewriting the sprite.
        f.Renderer.Timeline.sprite.spriteName = "note_default_0";
        f.Renderer.SetNoteSkin(f.Skin);
        Assert.Equal("note_default_0", f.Renderer.Timeline.sprite.spriteName);
    }

    [Fact]
    public void Paused_frames_draw_no_notes_and_leave_the_bar()
    {
        using var f = new PlayField(Taps(), withInput: false);
        f.At(100);
        f.Harness.Step();
        Assert.NotEmpty(f.Drawn());
        f.Player.Pause();
        var marker = new Vector3(-7f, 3f, 1f);
        f.Renderer.Timeline.transform!.LocalPosition = marker;
        // Emptying the list and moving the bar by hand means that anything found afterwards was
        // written by the paused frames.
        f.Renderer.RenderNotesSorter.SpriteRenderOrder!.Clear();
        for (var i = 0; i < 3; i++)
        {
            f.Harness.Host.RunFrame();
            f.Player.Update(true);
        }
        Assert.Empty(f.Drawn());
        Assert.Equal(marker, f.Renderer.Timeline.transform.LocalPosition);
    }

    /// <summary>
    /// The event is changed after the opening and before one more step. Finding the later note's
    /// key shows that the pass skipped one note and did not stop there.
    /// </summary>
    [Fact]
    public void A_note_of_no_known_type_is_skipped_and_the_pass_goes_on()
    {
        using var f = new PlayField(Taps(), withInput: false);
        f.At(0);
        var odd = NoteAt(f.Player, 0, 96);
        var next = NoteAt(f.Player, 1, 136);
        odd.NoteType = KVBDefine.ENUM_NOTETYPE_NONE;
        f.Harness.Step();
        var keys = f.Drawn().Select(d => d.Key).ToList();
        Assert.DoesNotContain(odd.UniqueId, keys);
        Assert.Contains(next.UniqueId, keys);
    }

    /// <summary>
    /// No rules are passed, so the harness falls back on its own. The callback keeps the renderer,
    /// which lets Close and BeginRender be tried after Start has failed.
    /// </summary>
    [Fact]
    public void Rules_that_are_not_the_games_fail_reset_close_and_the_fever_effect_clearly()
    {
        var pattern = Taps();
        KVBMarlRenderer? renderer = null;
        using var h = new PlayHarness(pattern, withInput: false, renderer: () => renderer = KVBMarlPlayField.Create(null));
        var e = Assert.Throws<InvalidOperationException>(() => h.Start());
        Assert.StartsWith("ERROR: ", e.Message);
        Assert.Contains("KVWProgram", e.Message);
        Assert.Throws<InvalidOperationException>(() => renderer!.Close(h.Player));
        Assert.Throws<InvalidOperationException>(() => renderer!.RendererFeverCoolbombEffect.BeginRender(h.Player, renderer));
    }

    /// <summary>
    /// The timeline's base goes inactive only when notes and effects are both disabled; the note
    /// base follows DisableNote alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public void Disabling_notes_keeps_the_timeline_unless_effects_go_too(bool noNotes, bool noEffects, bool timeline)
    {
        using var f = new PlayField(Taps(), r =>
        {
            r.DisableNote = noNotes;
            r.DisableEffect = noEffects;
        }, withInput: false);
        f.At(0);
        var bar = f.Renderer.Timeline.transform!;
        // A far-off position serves as a marker: if it is still there after the step, the bar was
        // not updated.
        bar.LocalPosition = new Vector3(-9999f, 0f, 0f);
        f.Harness.Step();
        Assert.Equal(!noNotes, f.Renderer.NoteBase!.ActiveSelf);
        Assert.Equal(timeline, f.Renderer.TimelineBase!.ActiveSelf);
        Assert.Equal(timeline, bar.LocalPosition.X != -9999f);
        Assert.Equal(!noNotes, f.Drawn().Count > 0);
    }

    /// <summary>
    /// Sets the sync to zero, so the timeline point falls on the judgement point; the given setup
    /// runs after that and may override it. Rightward lines run from 0.1 to 0.9 and leftward ones
    /// back. The caller still has to call At.
    /// </summary>
    private static PlayField TimelineField(Action<KVBMarlRenderer>? setup = null)
    {
        var f = new PlayField(Taps(), r =>
        {
            r.TIMELINE_SYNC_BEAT = 0f;
            setup?.Invoke(r);
        }, withInput: false);
        var info = f.Harness.Config.Info;
        info.TIMELINE_LR_START = 0.1f;
        info.TIMELINE_LR_END = 0.9f;
        info.TIMELINE_RL_START = 0.9f;
        info.TIMELINE_RL_END = 0.1f;
        return f;
    }

    [Fact]
    public void The_second_bar_stands_on_the_next_line_near_a_line_end_and_never_behind_the_pattern_start()
    {
        using var f = TimelineField();
        f.At(0);
        var r = f.Renderer;
        Assert.True(r.GetPlusTimeline(f.Player, 0.85f, 0, true, out var pos, out var num, out var line, out var right));
        Assert.Equal(0.95f, pos, 5);
        Assert.Equal(1u, num);
        Assert.Equal(1u, line);
        Assert.False(right);
        Assert.False(r.GetPlusTimeline(f.Player, 0.75f, 0, true, out _, out _, out _, out _));
        Assert.False(r.GetPlusTimeline(f.Player, 0.12f, 0, true, out _, out _, out _, out _));
        Assert.False(r.GetPlusTimelineForSyncPos(f.Player, 0.85f, 0, true, out _, out _, out _, out _));

        // Just past the start of line 1 the second bar stays behind, on line 0 beyond its end.
        f.At(384 + 19);
        Assert.True(f.Renderer.TimelinePlus.gob!.ActiveSelf);
        Assert.Equal(0u, f.Renderer.TimelinePlusLineNum);
        f.At(200);
        Assert.False(f.Renderer.TimelinePlus.gob.ActiveSelf);
    }

    [Fact]
    public void A_bar_on_a_leftward_line_is_mirrored_and_drawn_back_by_the_offset()
    {
        using var f = new PlayField(Taps(), r => r.TIMELINE_CENTER_OFFSET_X = 10, withInput: false);
        f.At(384 + 200);
        var r = f.Renderer;
        Assert.False(f.Player.IsRightCurTick);
        var rect = f.Player.LineRect[1];
        var p = f.Player.TickToPosition(f.Player.CurTick, false);
        var expected = LumoPosition.PixelPosToLumoLocalPos(((rect.right - rect.left) * p) + rect.left - r.TimelineAddPixel, 0f);
        var bar = r.Timeline.transform!;
        Assert.Equal(expected.X, bar.LocalPosition.X, 3);
        Assert.True(r.TimelineAddPixel > r.TimelineSyncPixel);
        Assert.Equal(new Quaternion(0f, 1f, 0f, 0f), bar.LocalRotation);
        Assert.Equal(rect.bottom - rect.top, bar.LocalScale.Y);
    }

    /// <summary>
    /// The period is 48 ticks, one beat. The four alphas fit 0.5 + 0.5 × sin(2π × tick / 48),
    /// starting half lit, full at 12 and dark at 36.
    /// </summary>
    [Theory]
    [InlineData(0u, 0.5f)]
    [InlineData(12u, 1f)]
    [InlineData(24u, 0.5f)]
    [InlineData(36u, 0f)]
    public void A_one_beat_blink_pulses_once_a_beat(uint tick, float alpha)
    {
        using var f = new PlayField(Taps(), r => r.BlinkEffectId = KVBDefine.EFFECT_BLINK.Blink, withInput: false);
        f.At(tick);
        Assert.Equal(48f, f.Renderer.TimelineBlinkTick);
        Assert.Equal(alpha, f.Renderer.Timeline.sprite!.color.a, 4);
    }

    [Fact]
    public void The_blind_hides_the_bars_while_they_move()
    {
        using var f = new PlayField(Taps(), r => r.BlinkEffectId = KVBDefine.EFFECT_BLINK.Blind, withInput: false);
        f.At(100);
        var before = f.Renderer.Timeline.transform!.LocalPosition;
        f.Harness.Step();
        f.Harness.Step();
        Assert.Equal(0f, f.Renderer.Timeline.sprite!.color.a);
        Assert.True(f.Renderer.Timeline.transform.LocalPosition.X > before.X);
    }
}
