/*
 * Draws hold notes into five sprite batches and records, per lane, whether a coolbomb is alive and
 * where a second one stands. BeginRender opens the batches and clears the lane flags, Render then
 * runs once per note, and EndRender closes the batches. A note that is not held gets a plain body,
 * tail and head; a held one gets a success body up to the current tick, laid with the plain body
 * until the end is near. SetResolutionScale must have filled the scale fields before drawing,
 * since the drawn sizes come from them.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>
/// Hold notes: a head, a body that runs row by row to the end tick with its tail, the held body over the
/// part already held, the held body's continuation on the next line, and the per-lane coolbomb flags.
/// </summary>
public class KVBMarlHoldNoteRenderer : Behaviour
{
    /// <summary>
    /// Sizes the flag arrays, while AddedCoolbombPos spells out its four entries, so a change here
    /// needs the same change there.
    /// </summary>
    public const int LaneMax = 4;

    /// <summary>No position: the most negative float in both coordinates.</summary>
    public static readonly Vector2 NullVector = new(-3.4028235e38f, -3.4028235e38f);

    public Lumo2UIBatchSprite HoldNoteBatchSprite = null!;
    public float HoldNoteWidth = 64f;
    public float HoldNoteHeight = 64f;
    public Lumo2UIBatchSprite HoldLineBatchSprite = null!;
    public Lumo2UIBatchSprite HoldSuccessLineBatchSprite = null!;
    public Lumo2UIBatchSprite HoldTailBatchSprite = null!;
    public Lumo2UIBatchSprite HoldSuccessTailBatchSprite = null!;
    public float HoldLineHeight = 64f;
    public float HoldTailWidth = 64f;
    public float HoldTailHeight = 64f;
    /// <summary>
    /// Indexed by lane. An entry holds a position only while IsAddedLineCoolbombAlived is true for
    /// that lane; BeginRender puts NullVector back.
    /// </summary>
    public Vector2[] AddedCoolbombPos = [NullVector, NullVector, NullVector, NullVector];
    /// <summary>
    /// BeginRender leaves this array alone, so read a lane's value only while its
    /// IsAddedLineCoolbombAlived flag is true.
    /// </summary>
    public bool[] IsRightPlusLine = new bool[LaneMax];
    public bool[] IsLineCoolbombAlived = new bool[LaneMax];
    public bool[] IsAddedLineCoolbombAlived = new bool[LaneMax];
    public float HoldNoteWidthScale;
    public float HoldNoteHeightScale;
    public float HoldLineHeightScale;
    public float HoldTailWidthScale;
    public float HoldTailHeightScale;

    public void SetNoteSkinAtlas(Lumo2UIAtlas? atlas)
    {
        KVBMarlQuad.ChangeAtlas(HoldNoteBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(HoldLineBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(HoldSuccessLineBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(HoldTailBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(HoldSuccessTailBatchSprite, atlas);
    }

    public void SetResolutionScale(KVBScorePlayer scorePlayer)
    {
        var s = KVBMarlRenderer.CalcNoteScale(scorePlayer);
        HoldNoteWidthScale = s * HoldNoteWidth;
        HoldNoteHeightScale = s * HoldNoteHeight;
        HoldLineHeightScale = s * HoldLineHeight;
        HoldTailWidthScale = s * HoldTailWidth;
        HoldTailHeightScale = s * HoldTailHeight;
    }

    public void BeginRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        KVBMarlQuad.BeginUpdate(HoldLineBatchSprite);
        KVBMarlQuad.BeginUpdate(HoldSuccessLineBatchSprite);
        KVBMarlQuad.BeginUpdate(HoldTailBatchSprite);
        KVBMarlQuad.BeginUpdate(HoldSuccessTailBatchSprite);
        KVBMarlQuad.BeginUpdate(HoldNoteBatchSprite);
        // Render sets these only for held notes, so without this reset a lane would keep its
        // coolbomb after its hold has ended.
        for (var i = 0; i < AddedCoolbombPos.Length; i++)
        {
            AddedCoolbombPos[i] = NullVector;
            IsAddedLineCoolbombAlived[i] = false;
            IsLineCoolbombAlived[i] = false;
        }
    }

    public void Render(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent)
    {
        var color = renderMgr.CalcNoteColor(scorePlayer, noteEvent.Tick);
        // Only the body and tail take the invalid flag into account; the head is drawn with the
        // undimmed color.
        var bodyColor = KVBMarlQuad.Dimmed(color, renderMgr.IsInvalid(scorePlayer, noteEvent.Tick));
        var end = noteEvent.EndTick;
        var cur = scorePlayer.CurTick;
        if (!IsHeld(scorePlayer, noteEvent))
        {
            RenderLine(scorePlayer, renderMgr, noteEvent, end, false, false, bodyColor);
            RenderStartNote(scorePlayer, renderMgr, noteEvent, color);
            return;
        }
        // The held part stops at the note's end, which also keeps the unsigned end - d from
        // wrapping. For a hold from 100 to 200, d is 150 at tick 150 and 200 at tick 230.
        var d = Math.Min(cur, end);
        // Once the rest is shorter than one tail, the success body runs to the end with its own
        // tail and replaces the plain body. With 20 ticks left at 2 pixels each, 40 is below a
        // tail width of 64, so this branch is taken.
        if (MathF.Abs((end - d) * renderMgr.TickPerPixel) < HoldTailWidthScale)
        {
            RenderLine(scorePlayer, renderMgr, noteEvent, end, true, true, bodyColor);
        }
        else
        {
            // The plain body and tail span the whole note, and the success body covers it from the
            // head to d without a tail.
            RenderLine(scorePlayer, renderMgr, noteEvent, end, false, false, bodyColor);
            RenderLine(scorePlayer, renderMgr, noteEvent, d, true, false, bodyColor);
        }
        var lane = noteEvent.TrackIdx;
        // A lane outside the arrays gets no coolbomb flags, but its note is still drawn. This
        // check also guards the lane index used in RenderReadyToPlusCoolbomb.
        if (lane < IsLineCoolbombAlived.Length)
        {
            var curLine = scorePlayer.CurLineNumber;
            // The comparison is strict on EndTick - 1: a hold ending at 200 is alive at calibrated
            // tick 198 and no longer at 199.
            var alive = noteEvent.LineNumber <= curLine && curLine <= noteEvent.LineNumberEnd && unchecked(noteEvent.EndTick - 1) > scorePlayer.CurCalibrationTick;
            IsLineCoolbombAlived[lane] = alive;
            if (alive)
                IsAddedLineCoolbombAlived[lane] = RenderReadyToPlusCoolbomb(scorePlayer, renderMgr, noteEvent);
        }
        RenderStartNote(scorePlayer, renderMgr, noteEvent, color);
    }

    // Held: judged with an ORB level, not shielded, and started by the player's own test on or after its
    // tick (a head judged in tick 0 has started too).
    private static bool IsHeld(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent) =>
        noteEvent.Judgement >= KVBDefine.ENUM_JUDGEMENT_ORB1 && !noteEvent.BreakShield && noteEvent.Tick <= scorePlayer.CurTick
        && KVBScorePlayer.IsStarted(noteEvent);

    /// <summary>The body from the head to endTick, row by row: only the current row and the next are drawn.</summary>
    public void RenderLine(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, uint endTick, bool isSuccess, bool isSucceedTail, Color color)
    {
        var tick = noteEvent.Tick;
        // A body that ends on its head (a zero-length hold, or a hold held since this very tick) is one row.
        var rows = endTick > tick ? scorePlayer.GetDurLineCnt(tick, endTick) : 1u;
        // endTick is exclusive, so a body from 100 to 200 is measured at 199. When both ticks are
        // equal the head's own tick is used, so nothing is taken from a tick of 0.
        var lastTick = endTick > tick ? endTick - 1 : tick;
        var first = noteEvent.LineNumber;
        var cur = (uint)scorePlayer.GetLineNumber(scorePlayer.CurTick);
        var start = KVBMarlRenderer.ToVector(noteEvent.RealPosition);
        var screen = scorePlayer.Config.SCREEN_RECT;
        var depthOffset = isSuccess ? 2 : 0;
        for (var i = 0u; i < rows; i++)
        {
            var row = first + i;
            if (row >= cur + 2)
                break;
            // Rows alternate between two display lines, so the lowest bit of the row number picks
            // the line and its direction.
            var right = renderMgr.IsRightDirectionFromLine(scorePlayer, row & 1u);
            var nextRight = renderMgr.IsRightDirectionFromLine(scorePlayer, 1u - (row & 1u));
            Vector2 end;
            if (i == rows - 1)
            {
                // The last row has two outcomes. A plain body, or a success body with its tail,
                // ends at the tick position and gets a cap; a success body without a tail ends at
                // the long-line position and gets none.
                end = renderMgr.CalcTickPosition(scorePlayer, noteEvent.TrackIdx, lastTick);
                if (isSuccess && !isSucceedTail)
                    end = renderMgr.CalcLongLinePosition(scorePlayer, noteEvent.TrackIdx, lastTick);
                else if (isSuccess == isSucceedTail)
                    RenderTail(scorePlayer, renderMgr, noteEvent, end, isSuccess, right, color);
            }
            else
            {
                // A row that continues runs out to the screen edge, beyond any margin around the
                // game area.
                end = new Vector2(right ? screen.right : screen.left, start.Y);
            }
            RenderLine(scorePlayer, renderMgr, noteEvent, start, end, isSuccess, depthOffset, color, i);
            // If the direction turns, the next row starts at the x where this one ended. If both
            // rows run the same way it starts at the opposite edge, so two rightward rows restart
            // at screen.left.
            var x = right != nextRight ? end.X : (nextRight ? screen.left : screen.right);
            start = renderMgr.FlipPos(scorePlayer, new Vector2(x, start.Y));
        }
        // The continuation is needed only while the note is running and its end lies on a later
        // line than the current one.
        if (isSuccess && scorePlayer.CurTick < noteEvent.EndTick && cur < (uint)scorePlayer.GetLineNumber(noteEvent.EndTick))
            RenderReadyToNextLine(scorePlayer, renderMgr, noteEvent, cur, color);
    }

    /// <summary>One straight body segment.</summary>
    public void RenderLine(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, Vector2 start, Vector2 end, bool isSuccess, int depthOffset, Color color, uint rowIdx)
    {
        var sprite = isSuccess ? HoldSuccessLineBatchSprite : HoldLineBatchSprite;
        // Rows step by 2, leaving odd offsets free for the next-line continuation in the success
        // batch. For UniqueId 100, success rows get 99, 97, 95 and so on, while the continuation
        // gets 98 or 96, so they cannot collide.
        var key = unchecked(noteEvent.UniqueId - 3 + depthOffset - (2 * (int)rowIdx));
        KVBMarlQuad.Line(sprite, key, start, end, HoldLineHeightScale, KVBMarlQuad.Frame(scorePlayer, renderMgr, sprite), color);
    }

    public void RenderTail(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, Vector2 end, bool isSuccess, bool isRight, Color color)
    {
        var sprite = isSuccess ? HoldSuccessTailBatchSprite : HoldTailBatchSprite;
        KVBMarlQuad.Cap(sprite, unchecked(noteEvent.UniqueId - 2), end, HoldTailWidthScale, HoldTailHeightScale, !isRight,
            KVBMarlQuad.Frame(scorePlayer, renderMgr, sprite), color);
    }

    public void RenderStartNote(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, Color color)
    {
        var key = noteEvent.UniqueId;
        KVBMarlQuad.Head(HoldNoteBatchSprite, key, KVBMarlRenderer.ToVector(noteEvent.RealPosition), HoldNoteWidthScale, HoldNoteHeightScale,
            noteEvent.IsRight, KVBMarlQuad.Frame(scorePlayer, renderMgr, HoldNoteBatchSprite), color);
        // The effects get their own keys by setting low bits: UniqueId 100 gives 101 and 102. This
        // separates them from the head only where those bits are clear in UniqueId.
        renderMgr.RendererNoteTimingEffect.Render(scorePlayer, renderMgr, noteEvent, HoldNoteWidthScale, HoldNoteHeightScale, key | 1);
        renderMgr.RendererFeverCoolbombEffect.Render(scorePlayer, renderMgr, noteEvent, key | 2);
    }

    /// <summary>The held body on the next line while the timeline is still finishing the current row; it grows with the timeline.</summary>
    public void RenderReadyToNextLine(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, uint curLineNum, Color color)
    {
        var config = scorePlayer.Config;
        var next = 1u - (curLineNum & 1u);
        var curRight = renderMgr.IsRightDirectionFromLine(scorePlayer, curLineNum & 1u);
        var nextRight = renderMgr.IsRightDirectionFromLine(scorePlayer, next);
        var g = config.GAME_RECT;
        var screen = config.SCREEN_RECT;
        var w = g.right - g.left;
        // s is the distance from the next line's starting edge to where its timeline starts. e is
        // placed so that the distance d computed below equals s just when the timeline reaches the
        // end of the current line.
        var s = nextRight ? w * config.TIMELINE_LR_START : w * (1f - config.TIMELINE_RL_START);
        var e = curRight ? (w * config.TIMELINE_LR_END) - s : s + (w * config.TIMELINE_RL_END);
        var timelineTick = renderMgr.CurTimelineTick;
        var p = w * scorePlayer.TickToPosition(timelineTick, scorePlayer.IsRightDirection(timelineTick));
        // Nothing is drawn until the timeline is close enough to the line's end. With both lines
        // rightward, w 1000, LR_START 0.1, LR_END 0.9 and a right margin of 50, s is 100 and e is
        // 800, so drawing starts once p passes 750.
        if (curRight ? !(p > e - (screen.right - g.right)) : !(p < (g.left - screen.left) + e))
            return;
        // d grows as the timeline advances. In the example above it is -50 at p 750, 0 at 800 and
        // 100 at 900, where the body's end, before TimelineAddPixel, has reached the next line's
        // start.
        var d = curRight ? p - e : e - p;
        var y = LaneCentre(scorePlayer, noteEvent, next);
        Vector2 start, end;
        if (nextRight)
        {
            start = new Vector2(screen.left, y);
            end = new Vector2(g.left + d + renderMgr.TimelineAddPixel, y);
        }
        else
        {
            start = new Vector2(screen.right, y);
            end = new Vector2(g.right - d - renderMgr.TimelineAddPixel, y);
        }
        RenderLine(scorePlayer, renderMgr, noteEvent, start, end, true, 1, color, next);
    }

    /// <summary>Where the second hold coolbomb stands while the second timeline bar is shown on a line this note covers.</summary>
    public bool RenderReadyToPlusCoolbomb(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent)
    {
        var plus = renderMgr.TimelinePlus;
        var plusLine = renderMgr.TimelinePlusLineNum;
        if (plus.gob == null || !plus.gob.ActiveSelf || plus.transform == null || renderMgr.Timeline.transform == null
            || noteEvent.LineNumber > plusLine || plusLine > noteEvent.LineNumberEnd)
            return false;
        var tp = renderMgr.Timeline.transform.LocalPosition;
        var up = plus.transform.LocalPosition;
        var t = LumoPosition.LumoLocalPosToPixelPos(tp.X, tp.Y);
        var u = LumoPosition.LumoLocalPosToPixelPos(up.X, up.Y);
        var line = t.Y <= u.Y ? 1u : 0u;
        var right = renderMgr.IsRightDirectionFromLine(scorePlayer, line);
        // The offset is measured for a rightward line and mirrored for a leftward one.
        var o = renderMgr.CoolbombLineSyncPixel - renderMgr.TimelineCenterOffsetX;
        if (!right)
            o = -o;
        var lane = noteEvent.TrackIdx;
        AddedCoolbombPos[lane] = new Vector2(u.X + o, LaneCentre(scorePlayer, noteEvent, line));
        IsRightPlusLine[lane] = right;
        return true;
    }

    /// <summary>
    /// Splits the line's rectangle into equal lanes and returns the middle of the note's lane. With
    /// top 100, bottom 500 and 4 tracks, track 2 gives 100 + 200 + 50 = 350. PlayTrackCnt must not
    /// be zero.
    /// </summary>
    private static float LaneCentre(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent, uint line)
    {
        var r = scorePlayer.PatternRect[line];
        var h = (r.bottom - r.top) / scorePlayer.PlayTrackCnt;
        return r.top + (h * noteEvent.TrackIdx) + (h * 0.5f);
    }

    /// <summary>
    /// Closes the same five batches that BeginRender opens, so a batch added to one method belongs
    /// in the other too.
    /// </summary>
    public void EndRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        KVBMarlQuad.EndUpdate(HoldLineBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(HoldSuccessLineBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(HoldTailBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(HoldSuccessTailBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(HoldNoteBatchSprite, renderMgr);
    }
}
