/*
 * Draws small note patterns and checks the sprites the renderers put in their batches, found by
 * keys derived from a note's UniqueId. A test opens a PlayField, moves it with At or plays it
 * through the harness, and may then change judgement or fever state and call Run to redraw at the
 * same moment. NoteAt turns a lane and tick into the live score event, and Q turns a key into a
 * quad, with null read as not drawn. Hold and Held prepare a long note and hand the open field to
 * the caller, which must dispose it.
 */
using System.Numerics;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Play;
using Kvw.Uikit;
using VELMORAOSTRAFEL;
using Quad = Kvw.Uikit.Lumo2UIBatchSprite.DefaultSpriteCache;
using Strip = Kvw.Uikit.Lumo2UIBatchPolySprite.PolyCache;

namespace Kvw.Game.Tests.rhythm.renderer;

/// <summary>What each note renderer and effect draws, by key: default, press, one-point, hold and drag notes, timing and fever effects.</summary>
[Collection(ScoreTimerCollection.Name)]
public class PlayFieldNoteTests
{
    private const byte TOP = KVBDefine.ENUM_JUDGEMENT_ORB100;

    // Notes on lanes 0 and 3 far ahead make every pattern a 4-lane one.
    private static PlayPattern FourLanes() => new PlayPattern().Note(0, 740).Note(3, 760);

    /// <summary>
    /// Scans the player's events for an exact lane and tick and returns the first match. A miss
    /// throws with both numbers, so a mistake in a pattern fails here and not later as a missing
    /// sprite.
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
    /// The cast passes null through, which lets a test tell "no sprite under this key" from a wrong
    /// sprite.
    /// </summary>
    private static Quad? Q(Lumo2UIBatchSprite sprite, int key) => (Quad?)PlayField.Record(sprite, key);

    /// <summary>
    /// Corner 0 lies to the right of corner 3 on an unmirrored quad, as the lone press head below
    /// also asserts, so the opposite order means a horizontal flip.
    /// </summary>
    private static bool Mirrored(Quad q) => q.pos[0].X < q.pos[3].X;

    // ---- effects ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(1, 48, 0)]
    [InlineData(1, 24, 3)]
    [InlineData(1, 0, 7)]
    [InlineData(1, -1, -1)]
    [InlineData(1, 49, -1)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, -1)]
    public void The_timing_effect_counts_down_over_its_beats_to_the_last_frame_on_the_tick(int beat, int ahead, int frame)
    {
        // One beat spans 48 ticks in these rows: 48 ahead gives frame 0, 24 ahead is half way and
        // gives 3 (7 * 0.5 cut down), and 0 ahead gives 7. One tick outside the window, at 49 or
        // -1, nothing is drawn. With zero beats the window is the tick itself, at frame 0.
        using var f = new PlayField(FourLanes().Note(1, 200), r => r.RendererNoteTimingEffect.Beat = beat, withInput: false);
        f.At((uint)(200 - ahead));
        var note = NoteAt(f.Player, 1, 200);
        var q = Q(f.Renderer.RendererNoteTimingEffect.NoteTimingEffectBatchSprite, note.UniqueId | 1);
        // A negative frame in the row means that no sprite is expected, so the checks on the quad
        // are skipped.
        if (frame < 0)
        {
            Assert.Null(q);
            return;
        }
        Assert.NotNull(q);
        Assert.Equal(frame, q.sprIdx);
        // The effect is mirrored in the other sense from its head.
        Assert.Equal(!note.IsRight, Mirrored(q));
        Assert.Equal(note.IsRight, Mirrored(Q(f.Renderer.RendererDefaultNote.DefaultNoteBatchSprite, note.UniqueId)!));
    }

    [Theory]
    [InlineData(KVWProgram.FEVER_STATE.Off, 0.5f)]
    [InlineData(KVWProgram.FEVER_STATE.Full, 0.5f)]
    [InlineData(KVWProgram.FEVER_STATE.On, 0.5f)]
    [InlineData(KVWProgram.FEVER_STATE.On, 0f)]
    public void The_fever_effect_shows_only_while_fever_is_on_with_every_head_at_one_frame(KVWProgram.FEVER_STATE state, float duration)
    {
        // The notes at 200 and 230 are on the current line and the one at 500 on the next, so the
        // shared frame is checked across both lines.
        using var f = new PlayField(FourLanes().Note(1, 200).Note(2, 230).Note(1, 500), r => r.RendererFeverCoolbombEffect.Duration = duration, withInput: false);
        f.At(100);
        // State and start time are set after At and before Step, because Step is what redraws with
        // them. A start 300 ms back is what puts CurTime, in seconds, above the 0.29 checked at
        // the end.
        f.Rules.FeverState = state;
        f.Rules.FeverStartMsTime = f.Harness.NowMs - 300;
        f.Harness.Step();
        var fever = f.Renderer.RendererFeverCoolbombEffect;
        // A set keeps distinct frames only, so comparing it with a single expected value proves
        // that the three heads agree. It stays empty when fever is not on.
        var frames = new HashSet<int>();
        foreach (var (lane, tick) in new[] { (1u, 200u), (2u, 230u), (1u, 500u) })
        {
            var q = Q(fever.FeverCoolbombEffectBatchSprite, NoteAt(f.Player, lane, tick).UniqueId | 2);
            if (state != KVWProgram.FEVER_STATE.On)
                Assert.Null(q);
            else
                frames.Add(q!.sprIdx);
        }
        if (state != KVWProgram.FEVER_STATE.On)
            return;
        // The frame loops over the duration: CurTime 0.3 with duration 0.5 gives 0.6 of a loop, 7
        // * 0.6 = 4.2, frame 4. Zero needs its own case, since the float division would give
        // infinity and its remainder NaN.
        var expected = duration == 0f ? 0 : (int)(7 * (fever.CurTime / duration % 1f));
        Assert.Equal([expected], frames);
        Assert.True(fever.CurTime > 0.29f);
    }

    // ---- default notes -------------------------------------------------------------------------

    [Theory]
    [InlineData(100u, 127)]
    [InlineData(340u, 255)]
    public void A_default_note_on_the_next_line_is_dimmed_until_the_last_fifth_of_the_current_line(uint now, int alpha)
    {
        // A line is 384 ticks, so tick 500 falls on the next line and 370 on the current one. The
        // last fifth starts at about tick 307: now = 100 is before it and 340 is inside it.
        using var f = new PlayField(FourLanes().Note(1, 500).Note(2, 370), withInput: false);
        f.At(now);
        var next = Q(f.Renderer.RendererDefaultNote.DefaultNoteBatchSprite, NoteAt(f.Player, 1, 500).UniqueId)!;
        // One step of slack either way absorbs rounding in the fade to a byte.
        Assert.InRange(next.color.a, alpha - 1, alpha + 1);
        Assert.False(Mirrored(next));
        var current = Q(f.Renderer.RendererDefaultNote.DefaultNoteBatchSprite, NoteAt(f.Player, 2, 370).UniqueId)!;
        Assert.Equal(255, current.color.a);
        Assert.True(Mirrored(current));
    }

    // ---- press chains ------------------------------------------------------------------------------

    [Fact]
    public void Press_chains_turn_toward_their_next_member_and_a_chain_of_one_is_a_single_unturned_head()
    {
        // Default notes after an open press start would join its chain: this pattern has none.
        var pattern = new PlayPattern().Note(0, 200, attr: 5).Note(3, 260, attr: 6).Note(1, 400, attr: 5);
        // The first two press notes form a chain from lane 0 to lane 3; the start at tick 400 has
        // no follower and stays a chain of one.
        using var f = new PlayField(pattern, withInput: false);
        f.At(100);
        var press = f.Renderer.RendererPressNote;
        var head = NoteAt(f.Player, 0, 200);
        var end = NoteAt(f.Player, 3, 260);
        var k = head.UniqueId;
        var d = new Vector2(end.RealPosition.x - head.RealPosition.x, end.RealPosition.y - head.RealPosition.y);
        // Y is negated because RealPosition counts it in the opposite direction to the sprite
        // corners the angle is compared with.
        var theta = MathF.Atan2(-d.Y, d.X);
        var line = Q(press.PressLineBatchSprite, k - 2)!;
        // The edge from corner 3 to corner 0 runs along the quad's width, so its angle gives the
        // turn and its length the distance bridged between the two notes.
        var top = line.pos[0] - line.pos[3];
        Assert.Equal(theta, MathF.Atan2(top.Y, top.X), 3);
        Assert.Equal(d.Length(), top.Length(), 2);
        var h = Q(press.PressNoteStartBatchSprite, k)!;
        var hTop = h.pos[0] - h.pos[3];
        Assert.Equal(theta, MathF.Atan2(hTop.Y, hTop.X), 3);
        // The member takes the head's key less 1, and the line the head's key less 2. Equal
        // heights of corners 0 and 3 mean the member is not turned, unlike the head.
        var member = Q(press.PressNoteBatchSprite, k - 1)!;
        Assert.Equal(member.pos[0].Y, member.pos[3].Y);

        var single = Q(press.PressNoteStartBatchSprite, NoteAt(f.Player, 1, 400).UniqueId)!;
        Assert.Equal(single.pos[0].Y, single.pos[3].Y);
        Assert.True(single.pos[0].X > single.pos[3].X);
        // Only the two-note chain contributes a line; the lone start adds none.
        Assert.Equal(1, press.PressLineBatchSprite.SpriteRenderCount);
    }

    // ---- one-point chains ----------------------------------------------------------------------------

    [Fact]
    public void A_one_point_chain_draws_its_head_and_line_in_its_last_members_pass_and_a_chain_of_one_draws_nothing()
    {
        // Lane 2 has a complete chain in view, lane 1 a chain whose end at tick 800 is out of
        // view, and lane 0 a single member with no end.
        var pattern = FourLanes()
            .Note(2, 200, attr: 10).Note(2, 260, attr: 10).Note(2, 320, attr: 11)
            .Note(1, 300, attr: 10).Note(1, 500, attr: 10).Note(1, 800, attr: 11)
            .Note(0, 450, attr: 10);
        using var f = new PlayField(pattern, withInput: false);
        f.At(100);
        var one = f.Renderer.RendererOnePointNote;
        var first = NoteAt(f.Player, 2, 200);
        var member = NoteAt(f.Player, 2, 260);
        var last = NoteAt(f.Player, 2, 320);
        var kf = first.UniqueId;
        Assert.NotNull(Q(one.OnePointNoteStartBatchSprite, kf));
        Assert.NotNull(Q(one.OnePointLineBatchSprite, kf - 4));
        // Members are keyed from the chain's first note, less 10 for each step in event index. For
        // lane 2 and tick 200 the base is 2000 - 2000000 + 200010000 = 198012000, so a member one
        // index on has 198011990. The int casts keep the subtraction signed.
        int Member(KVBScoreEvent n) => (int)first.TrackIdx * 1000 - (int)first.Tick * 10000 - ((int)n.EventIdx - (int)first.EventIdx) * 10 + 200010000;
        Assert.NotNull(Q(one.OnePointNoteBatchSprite, Member(member)));
        Assert.NotNull(Q(one.OnePointNoteBatchSprite, Member(last)));
        // Later members get lower keys, which follows from the 10 taken off per index.
        Assert.True(Member(last) < Member(member));

        // The chain on lane 1 ends beyond the view: its members show, its head and line do not.
        var open = NoteAt(f.Player, 1, 300);
        Assert.Null(Q(one.OnePointNoteStartBatchSprite, open.UniqueId));
        Assert.Null(Q(one.OnePointLineBatchSprite, open.UniqueId - 4));
        Assert.Null(Q(one.OnePointNoteStartBatchSprite, NoteAt(f.Player, 0, 450).UniqueId));
        Assert.Equal(1, one.OnePointNoteStartBatchSprite.SpriteRenderCount);
        // The three are ticks 260 and 320 on lane 2 and tick 500 on lane 1. First notes are not
        // counted here, as they belong to the start batch.
        Assert.Equal(3, one.OnePointNoteBatchSprite.SpriteRenderCount);
    }

    [Fact]
    public void A_started_long_one_point_note_shows_its_long_part_and_no_head_even_judged_on_its_tick()
    {
        // The chain's last note carries a duration of 100, which makes it the long kind; the field
        // is placed exactly on its tick.
        var pattern = FourLanes().Note(2, 100, attr: 10).Note(2, 200, attr: 11, dur: 100);
        using var f = new PlayField(pattern, withInput: false);
        f.At(200);
        var one = f.Renderer.RendererOnePointNote;
        var first = NoteAt(f.Player, 2, 100);
        var last = NoteAt(f.Player, 2, 200);
        var key = (int)first.TrackIdx * 1000 - (int)first.Tick * 10000 - ((int)last.EventIdx - (int)first.EventIdx) * 10 + 200010000;
        // Not yet judged, the note still shows its ordinary head at its own tick.
        Assert.NotNull(Q(one.OnePointNoteBatchSprite, key));

        // Judged on its tick: the player's start test says started, though the tick has not passed.
        last.Judgement = TOP;
        // Run redraws without advancing time, so the judgement is the only thing that differs from
        // the check above; the unchanged tick is asserted next.
        last.JudgementStartTick = 0;
        f.Renderer.Run(f.Player);
        Assert.Equal(200u, f.Player.CurTick);
        Assert.Null(Q(one.OnePointNoteBatchSprite, key));
        // The long body sits at the member's key less 3 and its end cap at less 2, in batches of
        // their own.
        Assert.NotNull(Q(one.OnePointLongBatchSprite, key - 3));
        var cap = Q(one.OnePointLongEndBatchSprite, key - 2)!;
        Assert.Equal(!last.IsRight, Mirrored(cap));
    }

    // ---- holds ---------------------------------------------------------------------------------------

    private static (PlayField F, KVBScoreEvent Hold) Hold(uint tick, uint dur, uint now, Action<KVBMarlRenderer>? setup = null)
    {
        // Input is off, so the hold stays unjudged unless the test sets a judgement itself. The
        // duration is narrowed to 16 bits, which limits dur to 65535.
        var f = new PlayField(FourLanes().Note(1, tick, attr: 12, dur: (ushort)dur), setup, withInput: false);
        f.At(now);
        return (f, NoteAt(f.Player, 1, tick));
    }

    /// <summary>A hold the auto-player has held up to a play time.</summary>
    private static (PlayField F, KVBScoreEvent Hold) Held(uint tick, uint dur, long ms)
    {
        // Input stays on here, unlike in Hold, because the auto-player has to press the note while
        // the harness steps from tick 0 to the given time.
        var f = new PlayField(FourLanes().Note(1, tick, attr: 12, dur: (ushort)dur));
        f.Harness.AutoPlay = true;
        f.At(0);
        f.Harness.StepUntil(ms);
        var hold = NoteAt(f.Player, 1, tick);
        Assert.Equal(TOP, hold.Judgement);
        // Checks that the hold is still among the notes in view. Without this, a test expecting a
        // missing sprite could pass just because the hold had already left the list.
        var listed = false;
        for (var node = f.Player.ViewNoteEvents.First; node != null; node = node.Next)
            listed |= node.Value == hold;
        Assert.True(listed);
        return (f, hold);
    }

    [Theory]
    [InlineData(KVBDefine.ENUM_JUDGEMENT_BREAK, false)]
    [InlineData(TOP, true)]
    public void A_broken_or_shielded_hold_keeps_its_normal_look_and_raises_no_coolbomb(byte judgement, bool shield)
    {
        // The hold is first really held, then its judgement and shield are overwritten and the
        // same moment is redrawn. The rows separate the two conditions: a break without a shield,
        // and a top judgement with one.
        var (f, hold) = Held(100, 200, 1500);
        using var _ = f;
        hold.Judgement = judgement;
        hold.BreakShield = shield;
        f.Renderer.Run(f.Player);
        var r = f.Renderer.RendererHoldNote;
        var k = hold.UniqueId;
        Assert.NotNull(Q(r.HoldLineBatchSprite, k - 3));
        Assert.NotNull(Q(r.HoldTailBatchSprite, k - 2));
        Assert.Equal(0, r.HoldSuccessLineBatchSprite.SpriteRenderCount);
        Assert.Equal(0, r.HoldSuccessTailBatchSprite.SpriteRenderCount);
        // No lane may keep a live coolbomb flag or a position; NullVector is the value for no
        // position.
        Assert.All(r.IsLineCoolbombAlived, Assert.False);
        Assert.All(r.AddedCoolbombPos, p => Assert.Equal(KVBMarlHoldNoteRenderer.NullVector, p));
    }

    [Theory]
    [InlineData(1500, false)]
    [InlineData(2980, true)]
    public void A_held_hold_draws_its_held_body_to_the_playing_line_and_turns_wholly_held_near_its_end(long ms, bool nearEnd)
    {
        var (f, hold) = Held(100, 200, ms);
        using var _ = f;
        var r = f.Renderer.RendererHoldNote;
        var k = hold.UniqueId;
        // Confirms that the chosen time really gives the intended case: near the end means that
        // the remaining length is below the tail's width. If tempo or tail size changes, this
        // fails before the sprite checks mislead.
        Assert.Equal(nearEnd, (hold.EndTick - f.Player.CurTick) * f.Renderer.TickPerPixel < r.HoldTailWidthScale);
        Assert.NotNull(Q(r.HoldSuccessLineBatchSprite, k - 1));
        // Near the end the normal body and tail both vanish and the success tail takes over. It
        // uses the same key, k - 2, but in another batch, so the batch tells the two looks apart.
        Assert.Equal(!nearEnd, Q(r.HoldLineBatchSprite, k - 3) != null);
        Assert.Equal(!nearEnd, Q(r.HoldTailBatchSprite, k - 2) != null);
        Assert.Equal(nearEnd, Q(r.HoldSuccessTailBatchSprite, k - 2) != null);
        // The coolbomb runs until the tick before the end.
        Assert.Equal(hold.EndTick - 1 > f.Player.CurCalibrationTick, r.IsLineCoolbombAlived[1]);
        if (nearEnd)
            return;
        // The held body ends where the coolbomb line stands at the current tick.
        var held = Q(r.HoldSuccessLineBatchSprite, k - 1)!;
        // The coolbomb line is taken one tick behind the current tick, and its pixel position is
        // converted to local space before it is compared with the body's edge.
        var line = f.Renderer.CalcLongLinePosition(f.Player, 1, f.Player.CurTick - 1);
        Assert.Equal(LumoPosition.PixelPosToLumoLocalPos(line).X, held.pos[0].X, 2);
    }

    [Fact]
    public void A_hold_whose_head_is_judged_in_tick_0_draws_as_held()
    {
        // Judgement start and current tick are both 0 here, so a start of zero must count as
        // started and not as a missing value.
        var (f, hold) = Hold(0, 96, 0);
        using var _ = f;
        Assert.Equal(0u, f.Player.CurTick);
        hold.Judgement = TOP;
        hold.JudgementStartTick = 0;
        f.Renderer.Run(f.Player);
        var r = f.Renderer.RendererHoldNote;
        Assert.NotNull(Q(r.HoldSuccessLineBatchSprite, hold.UniqueId - 1));
        Assert.True(r.IsLineCoolbombAlived[1]);
    }

    [Fact]
    public void A_long_body_draws_the_current_row_and_the_next_only()
    {
        // The body covers ticks 100 to 1100 and touches three rows of 384 ticks. Rows 0 and 1 are
        // drawn with keys k - 3 and k - 5, two lower per row; the row from tick 768 is not, and
        // neither is the tail, which lies in it.
        var (f, hold) = Hold(100, 1000, 90);
        using var _ = f;
        var r = f.Renderer.RendererHoldNote;
        var k = hold.UniqueId;
        Assert.NotNull(Q(r.HoldLineBatchSprite, k - 3));
        Assert.NotNull(Q(r.HoldLineBatchSprite, k - 5));
        Assert.Equal(2, r.HoldLineBatchSprite.SpriteRenderCount);
        Assert.Null(Q(r.HoldTailBatchSprite, k - 2));
    }

    [Theory]
    [InlineData(KVBDefine.EFFECT_TIMELINE.RL, true)]
    [InlineData(KVBDefine.EFFECT_TIMELINE.RR, false)]
    public void A_body_continues_at_the_same_edge_when_the_rows_turn_and_at_the_opposite_edge_when_they_run_alike(KVBDefine.EFFECT_TIMELINE effect, bool sameEdge)
    {
        // Ticks 300 to 500 cross the row boundary at 384. When the rows turn, row 1 starts at the
        // right edge where row 0 ended; when both run right, it starts again at the left.
        var (f, hold) = Hold(300, 200, 100, r => r.TimelineEffectId = effect);
        using var _ = f;
        var screen = f.Player.Config.SCREEN_RECT;
        var row1 = Q(f.Renderer.RendererHoldNote.HoldLineBatchSprite, hold.UniqueId - 5)!;
        // The corner order depends on mirroring, so the outermost x of all four corners is used in
        // place of a fixed corner.
        var xs = new[] { row1.pos[0].X, row1.pos[1].X, row1.pos[2].X, row1.pos[3].X };
        var edge = LumoPosition.PixelPosToLumoLocalPos(sameEdge ? screen.right : screen.left, 0f).X;
        Assert.Equal(edge, sameEdge ? xs.Max() : xs.Min(), 2);
    }

    [Fact]
    public void A_held_hold_near_the_line_end_continues_on_the_next_line_with_the_second_coolbomb()
    {
        var (f, hold) = Held(250, 250, 3600);
        using var _ = f;
        var r = f.Renderer.RendererHoldNote;
        Assert.True(f.Renderer.TimelinePlus.gob!.ActiveSelf);
        var next = Q(r.HoldSuccessLineBatchSprite, hold.UniqueId - 2 - 2)!;
        var screen = f.Player.Config.SCREEN_RECT;
        // Line 1 runs to the left: the continuation starts at the right screen edge.
        Assert.Equal(LumoPosition.PixelPosToLumoLocalPos(screen.right, 0f).X, Math.Max(next.pos[0].X, next.pos[2].X), 2);
        // The second coolbomb belongs to the hold's lane only: lane 1 has a position and a
        // leftward direction, while lane 0 keeps NullVector.
        Assert.True(r.IsAddedLineCoolbombAlived[1]);
        Assert.NotEqual(KVBMarlHoldNoteRenderer.NullVector, r.AddedCoolbombPos[1]);
        Assert.False(r.IsRightPlusLine[1]);
        Assert.Equal(KVBMarlHoldNoteRenderer.NullVector, r.AddedCoolbombPos[0]);
    }

    // ---- drags ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(100u, true)]
    [InlineData(500u, false)]
    public void A_horizontal_drag_has_its_top_corners_above_the_path_either_way(uint tick, bool right)
    {
        using var f = new PlayField(FourLanes().Note(1, tick, dur: 96), withInput: false);
        f.At(0);
        var drag = NoteAt(f.Player, 1, tick);
        Assert.Equal(right, drag.IsRight);
        var d = f.Renderer.RendererDragNote;
        var curve = d.CurveLines[(int)drag.Param];
        var pts = curve.dragNoteInfo!.dragPoints;
        // 96 ticks give 48 points, one per two ticks. They are joined by 47 quads of four corners,
        // 188 in all.
        Assert.Equal(48, pts.Count);
        Assert.Equal(4 * 47, curve.points.Count);
        // Corners 1 and 2 of the first quad stand at the second point, half the ribbon's height
        // above and below it. A leftward path must not swap them.
        var h = d.DragLineHeightScale * 0.5f;
        var y = LumoPosition.PixelPosToLumoLocalPos(pts[1].x, pts[1].y).Y;
        Assert.Equal(y + h, curve.points[1].Y, 3);
        Assert.Equal(y - h, curve.points[2].Y, 3);
    }

    [Theory]
    [InlineData(50u, 47, true)]
    [InlineData(148u, 23, true)]
    [InlineData(194u, 0, true)]
    [InlineData(196u, -1, false)]
    public void A_drag_ribbon_shrinks_as_the_timeline_passes_and_its_tail_goes_at_the_end(uint timelineTick, int quads, bool tail)
    {
        // With one point per two ticks, timeline tick 148 is 24 points into the drag and leaves 47
        // - 24 = 23 quads. At 194 no quads are left but the strip and tail still exist; at 196,
        // the end tick, both are gone.
        using var f = new PlayField(FourLanes().Note(1, 100, dur: 96), withInput: false);
        f.At(0);
        var r = f.Renderer;
        var d = r.RendererDragNote;
        var drag = NoteAt(f.Player, 1, 100);
        var k = drag.UniqueId;
        // The drag renderer is driven by hand, begin, render and end in that order, so it draws at
        // exactly the tick set here.
        r.CurTimelineTick = timelineTick;
        d.BeginRender(f.Player, r);
        d.Render(f.Player, r, drag);
        d.EndRender(f.Player, r);
        var strip = (Strip?)PlayField.Record(d.DragLineBatchPolySprite, k - 1);
        if (quads < 0)
            Assert.Null(strip);
        else
            Assert.Equal(quads, strip!.Count - strip.Start);
        // Tail and ribbon hang off the head's key at less 101 and less 1. The head is drawn in all
        // four rows, even after the tail has gone.
        Assert.Equal(tail, Q(d.DragTailBatchSprite, k - 101) != null);
        var head = Q(d.DragNoteBatchSprite, k)!;
        Assert.Equal(!drag.IsRight, Mirrored(head));
        var pos = d.CalcDragNotePos(f.Player, r, drag);
        // The midpoint of opposite corners 0 and 2 is the head's centre. Before the start tick the
        // head waits at the first drag point.
        Assert.Equal(LumoPosition.PixelPosToLumoLocalPos(pos.x, pos.y), (head.pos[0] + head.pos[2]) * 0.5f);
        if (timelineTick < 100)
            Assert.Equal(d.CurveLines[(int)drag.Param].dragNoteInfo!.dragPoints[0].x, pos.x);
    }

    [Fact]
    public void Past_its_end_a_drag_head_keeps_its_speed_in_x_at_the_last_points_height()
    {
        using var f = new PlayField(FourLanes().Note(1, 100, dur: 96), withInput: false);
        f.At(0);
        var d = f.Renderer.RendererDragNote;
        var curve = d.CurveLines[(int)NoteAt(f.Player, 1, 100).Param];
        var pts = curve.dragNoteInfo!.dragPoints;
        var first = pts[0];
        var last = pts[pts.Count - 1];
        // At 1.25 of the way x goes a quarter of the span beyond the last point, while y has no
        // further point to follow and stays at the last one.
        var p = d.CalcDragNotePos(f.Renderer, true, first, curve, 1.25f);
        Assert.Equal(first.x + ((last.x - first.x) * 1.25f), p.x, 3);
        Assert.Equal(last.y, p.y);
        // Inside the path the height comes from the points: half way reads index 24 of 0 to 47.
        var mid = d.CalcDragNotePos(f.Renderer, true, first, curve, 0.5f);
        Assert.Equal(pts[24].y, mid.y);
    }

    [Fact]
    public void A_drag_of_one_point_has_no_ribbon_and_no_tail()
    {
        using var f = new PlayField(FourLanes().Note(1, 100, dur: 96), withInput: false);
        f.At(0);
        var drag = NoteAt(f.Player, 1, 100);
        var info = f.Player.DragNoteInfos[(int)drag.Param];
        // The point is saved before Clear empties the list that holds it. The player's own drag
        // data is edited in place.
        var only = info.dragPoints[0];
        info.dragPoints.Clear();
        info.dragPoints.Add(only);
        var d = f.Renderer.RendererDragNote;
        // The curves are built when the drag lines open, so they are closed and reopened to pick
        // up the shortened list. One point gives no segments and therefore no corners, yet the
        // head must still draw.
        d.CloseDragLines(f.Player, f.Renderer);
        d.OpenDragLines(f.Player, f.Renderer);
        Assert.Equal(0, d.CurveLines[(int)drag.Param].points.Count);
        f.Renderer.Run(f.Player);
        Assert.Equal(0, d.DragLineBatchPolySprite.SpriteRenderCount);
        Assert.Equal(0, d.DragTailBatchSprite.SpriteRenderCount);
        Assert.NotNull(Q(d.DragNoteBatchSprite, drag.UniqueId));
    }

    [Fact]
    public void A_drags_fever_effect_ends_when_the_timeline_reaches_it_and_its_timing_effect_when_the_player_does()
    {
        using var f = new PlayField(FourLanes().Note(1, 100, dur: 96), withInput: false);
        // At player tick 94 the timeline tick is already past 100. The fever effect follows the
        // timeline and is gone, while the timing effect follows the player, who has not reached
        // the note.
        f.At(94);
        f.Rules.FeverState = KVWProgram.FEVER_STATE.On;
        f.Renderer.Run(f.Player);
        var k = NoteAt(f.Player, 1, 100).UniqueId;
        Assert.True(f.Renderer.CurTimelineTick > 100);
        Assert.Null(Q(f.Renderer.RendererFeverCoolbombEffect.FeverCoolbombEffectBatchSprite, k | 2));
        Assert.NotNull(Q(f.Renderer.RendererNoteTimingEffect.NoteTimingEffectBatchSprite, k | 1));
        // Moving back to 80 puts the note ahead of the timeline again, so the fever effect
        // returns. Fever is switched on after the move and before Run draws.
        f.At(80);
        f.Rules.FeverState = KVWProgram.FEVER_STATE.On;
        f.Renderer.Run(f.Player);
        Assert.NotNull(Q(f.Renderer.RendererFeverCoolbombEffect.FeverCoolbombEffectBatchSprite, k | 2));
    }
}
