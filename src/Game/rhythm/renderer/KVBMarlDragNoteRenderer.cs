/*
 * Draws drag notes in two stages. After SetResolutionScale, OpenDragLines turns each path into a
 * ribbon of corners stored in CurveLines, where a note later finds its own by Param. In each
 * frame, between BeginRender and EndRender, Render works out the progress through the drag, draws
 * the remaining ribbon with its tail and then places the head. CloseDragLines empties the pool,
 * which must happen before another pattern is opened or the indices no longer match.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;

namespace VELMORAOSTRAFEL;

/// <summary>
/// Drag notes: each path becomes a ribbon of quads and a tail cap once per play; a frame draws the part
/// of the ribbon the head has not yet passed, the tail, and the head moving along the path.
/// </summary>
public class KVBMarlDragNoteRenderer : Behaviour
{
    public const int CurveLineCapacity = 128;
    public const int CurveLineReserve = 32;
    /// <summary>
    /// At four corners a segment this is 256 segments, or a path of 257 points.
    /// </summary>
    public const int CornerCapacity = 1024;
    public const int CornerReserve = 256;

    /// <summary>The ribbon of one drag note, in the sorter's local space.</summary>
    public class CurveLine
    {
        public KVBScorePlayer.DragNoteInfo? dragNoteInfo;

        /// <summary>Four corners per segment: previous top, top, bottom, previous bottom.</summary>
        public FixedValueArray<Vector2> points = new(CornerCapacity, CornerReserve);

        public Vector2[] tailPoints = new Vector2[4];
    }

    public Lumo2UIBatchSprite DragNoteBatchSprite = null!;
    public float DragNoteWidth = 64f;
    public float DragNoteHeight = 64f;
    public Lumo2UIBatchPolySprite DragLineBatchPolySprite = null!;
    public Lumo2UIBatchSprite DragTailBatchSprite = null!;
    public float DragLineWidth = 64f;
    public float DragLineHeight = 64f;
    public float DragNoteWidthScale;
    public float DragNoteHeightScale;
    public float DragLineWidthScale;
    public float DragLineHeightScale;

    public FixedPool<CurveLine> CurveLines { get; set; } = new(CurveLineCapacity, CurveLineReserve, _ => new CurveLine());

    public void SetNoteSkinAtlas(Lumo2UIAtlas? atlas)
    {
        KVBMarlQuad.ChangeAtlas(DragNoteBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(DragLineBatchPolySprite, atlas);
        KVBMarlQuad.ChangeAtlas(DragTailBatchSprite, atlas);
    }

    /// <summary>
    /// The line sizes go into the ribbon corners when they are built, so a change of scale reaches
    /// existing ribbons only after they are built again. The head sizes are read each frame.
    /// </summary>
    public void SetResolutionScale(KVBScorePlayer scorePlayer)
    {
        var s = KVBMarlRenderer.CalcNoteScale(scorePlayer);
        DragNoteWidthScale = s * DragNoteWidth;
        DragNoteHeightScale = s * DragNoteHeight;
        DragLineWidthScale = s * DragLineWidth;
        DragLineHeightScale = s * DragLineHeight;
    }

    /// <summary>Builds one ribbon per drag note of the pattern, in the player's order, so a note's Param names its curve.</summary>
    public void OpenDragLines(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        var infos = scorePlayer.DragNoteInfos;
        for (var i = 0; i < infos.Count; i++)
            OnMakeDragLine(scorePlayer, renderMgr, infos[i]);
    }

    public void CloseDragLines(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr) => CurveLines.Clear();

    public void OnMakeDragLine(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScorePlayer.DragNoteInfo info)
    {
        // The slot is taken before the path is checked, so a drag without points still occupies
        // its index and later notes keep theirs.
        var curve = CurveLines.Alloc();
        curve.dragNoteInfo = info;
        // A pooled curve can still hold the ribbon of an earlier use.
        curve.points.Clear();
        var events = scorePlayer.Score.TrackEvents[(int)info.trackIdx];
        // Falls back to tick 0 when the track has no events or the index lies past its end, so the
        // direction lookup still gets a tick.
        var tick = events != null && info.eventIdx < events.Count ? events[(int)info.eventIdx].Tick : 0u;
        // The whole ribbon is built for the direction of the drag's first row.
        var right = scorePlayer.IsRightDirection(tick);
        // Half the ribbon's height, measured from the path to either side.
        var h = DragLineHeightScale * 0.5f;
        var drag = info.dragPoints;
        var n = drag.Count;
        if (n == 0)
            return;
        var prev = Local(drag[0]);
        var top = new Vector2(prev.X, prev.Y + h);
        var bottom = new Vector2(prev.X, prev.Y - h);
        // n points make n - 1 segments; a single point leaves the ribbon empty.
        curve.points.Resize((4 * n) - 4);
        var corners = curve.points.ToArray();
        for (var i = 1; i < n; i++)
        {
            var c = Local(drag[i]);
            var delta = c - prev;
            // Normalizing a zero vector gives NaN. A repeated point therefore gets no direction,
            // and the ribbon narrows to that point instead.
            var v = delta == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(delta);
            var m = v * h;
            var prevTop = top;
            var prevBottom = bottom;
            // Turns the direction by a quarter so that top stays above the path either way. With h
            // = 10, a step to the right gives m = (10, 0) and top at c.Y + 10; a step to the left
            // gives m = (-10, 0), and the other branch again yields c.Y + 10.
            if (right)
            {
                top = new Vector2(c.X - m.Y, c.Y + m.X);
                bottom = new Vector2(c.X + m.Y, c.Y - m.X);
            }
            else
            {
                top = new Vector2(c.X + m.Y, c.Y - m.X);
                bottom = new Vector2(c.X - m.Y, c.Y + m.X);
            }
            var k = 4 * (i - 1);
            // A segment starts on the edge where the one before it ended, so the ribbon has no
            // gaps at bends.
            corners[k] = prevTop;
            corners[k + 1] = top;
            corners[k + 2] = bottom;
            corners[k + 3] = prevBottom;
            if (i == n - 1)
            {
                // The tail continues the last segment in its direction by one scaled line width.
                var e = v * DragLineWidthScale;
                curve.tailPoints[0] = top;
                curve.tailPoints[1] = top + e;
                curve.tailPoints[2] = bottom + e;
                curve.tailPoints[3] = bottom;
            }
            prev = c;
        }
    }

    private static Vector2 Local(KVBPoint p) => LumoPosition.PixelPosToLumoLocalPos(p.x, p.y);

    public void BeginRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        KVBMarlQuad.BeginUpdate(DragLineBatchPolySprite);
        KVBMarlQuad.BeginUpdate(DragTailBatchSprite);
        KVBMarlQuad.BeginUpdate(DragNoteBatchSprite);
    }

    public void EndRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        KVBMarlQuad.EndUpdate(DragLineBatchPolySprite, renderMgr);
        KVBMarlQuad.EndUpdate(DragTailBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(DragNoteBatchSprite, renderMgr);
    }

    public void Render(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent)
    {
        // A Param that names no curve leaves the note undrawn, ribbon and head alike.
        if (noteEvent.Param >= (uint)CurveLines.Count)
            return;
        var curve = CurveLines[(int)noteEvent.Param];
        var info = curve.dragNoteInfo;
        if (info == null || info.dragPoints.Count == 0)
            return;
        var tickPos = Progress(renderMgr, noteEvent);
        var color = renderMgr.CalcNoteColor(scorePlayer, noteEvent.Tick);
        var key = noteEvent.UniqueId;
        RenderLine(scorePlayer, renderMgr, noteEvent, curve, key, tickPos, color);

        var p = CalcDragNotePos(renderMgr, noteEvent.IsRight, info.dragPoints[0], curve, tickPos);
        KVBMarlQuad.Head(DragNoteBatchSprite, key, new Vector2(p.x, p.y), DragNoteWidthScale, DragNoteHeightScale, !noteEvent.IsRight,
            KVBMarlQuad.Frame(scorePlayer, renderMgr, DragNoteBatchSprite), color);
        renderMgr.RendererNoteTimingEffect.Render(scorePlayer, renderMgr, noteEvent, DragNoteWidthScale, DragNoteHeightScale, key | 1);
        // The fever effect stops once the timeline has passed the note's tick, while the head goes
        // on along the path.
        if (noteEvent.Tick >= renderMgr.CurTimelineTick)
            renderMgr.RendererFeverCoolbombEffect.Render(scorePlayer, renderMgr, noteEvent, key | 2);
    }

    // The ribbon from the first segment not yet passed to the end, then the tail; nothing once the timeline is past the end.
    private void RenderLine(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, CurveLine curve, int key, float tickPos, Color color)
    {
        var n = curve.dragNoteInfo!.dragPoints.Count;
        // One drag point makes no ribbon and no tail.
        if (tickPos >= 1f || n < 2)
            return;
        // The number of segments already passed, by the same rounding that gives the head its y,
        // so the visible ribbon starts at the point whose height the head has.
        var k = (int)(n * tickPos);
        // With progress just below 1 the float product can round up to n, which would make the
        // corner count below negative. At k = n - 1 no segment is left, but the tail is still
        // drawn.
        if (k >= n)
            return;
        var c32 = KVBMarlQuad.ToColor32(color);
        var strip = (Lumo2UIBatchPolySprite.PolyCache)DragLineBatchPolySprite.RenderSprite(unchecked(key - 1));
        var v = strip.UpdatePoly();
        var corners = curve.points.ToArray();
        var c = curve.points.Count;
        var used = Math.Min(c - (4 * k), v.Length);
        // Copies the corners from the end backwards, so passed segments drop off the end of the
        // copy and the start index stays 0. With n = 5 and progress 0.5, k is 2 and c is 16:
        // corners 15 down to 8 are copied, which is two segments.
        for (var j = 0; j < used; j++)
            v[j] = corners[c - 1 - j];
        var frame = KVBMarlQuad.Frame(scorePlayer, renderMgr, DragLineBatchPolySprite);
        if (DragLineBatchPolySprite.TryGetSpriteUV(frame, 1, -1, 0, 0, out var r))
        {
            // Because of the reversed copy a quad runs previous bottom, bottom, top, previous top,
            // and these four follow that order.
            strip.uv[0] = new Vector2(r.XMin, r.YMin);
            strip.uv[1] = new Vector2(r.XMax, r.YMin);
            strip.uv[2] = new Vector2(r.XMax, r.YMax);
            strip.uv[3] = new Vector2(r.XMin, r.YMax);
        }
        // A strip longer than a record holds is reported and left undrawn by the record itself.
        strip.UpdateStartAndCount(0, (c - (4 * k)) / 4);
        strip.UpdateColor(c32);

        // The offset keeps the tail's key apart from the head's and the strip's; unchecked lets a
        // very low key wrap around rather than throw.
        var tail = (Lumo2UIBatchSprite.DefaultSpriteCache)DragTailBatchSprite.RenderSprite(unchecked(key - 101));
        tail.pos[0] = curve.tailPoints[0];
        tail.pos[1] = curve.tailPoints[1];
        tail.pos[2] = curve.tailPoints[2];
        tail.pos[3] = curve.tailPoints[3];
        var tailFrame = KVBMarlQuad.Frame(scorePlayer, renderMgr, DragTailBatchSprite);
        if (DragTailBatchSprite.TryGetSpriteUV(tailFrame, 1, -1, 0, 0, out r))
        {
            // The tail corners are not reversed and begin at the top, so the vertical values are
            // swapped compared with the strip. In both, the top edge gets YMax.
            tail.uv[0] = new Vector2(r.XMin, r.YMax);
            tail.uv[1] = new Vector2(r.XMax, r.YMax);
            tail.uv[2] = new Vector2(r.XMax, r.YMin);
            tail.uv[3] = new Vector2(r.XMin, r.YMin);
        }
        tail.UpdateColor(c32);
    }

    /// <summary>How far the timeline is through the drag: 0 before its tick, past 1 after its end.</summary>
    public static float Progress(KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent)
    {
        var t = renderMgr.CurTimelineTick;
        // Returning here first keeps the subtraction below from going under zero.
        if (noteEvent.Tick >= t)
            return 0f;
        var duration = noteEvent.Duration;
        // A drag without length counts as finished as soon as its tick has passed. Otherwise tick
        // 960 with duration 480 gives 0.5 at 1200, and the value goes on past 1 without a clamp.
        return duration == 0 ? 1f : (float)(t - noteEvent.Tick) / duration;
    }

    /// <summary>The head's pixel position: constant speed in x from the first to the last point, stepping from sample to sample in y.</summary>
    public KVBPoint CalcDragNotePos(KVBMarlRenderer renderMgr, bool isRight, KVBPoint startPos, CurveLine curve, float tickPos)
    {
        var points = curve.dragNoteInfo!.dragPoints;
        var n = points.Count;
        var last = points[n - 1];
        // From 100 to 500 a progress of 0.25 gives 200. Past 1 the x runs on beyond the last
        // point, while y stays at that point.
        var x = startPos.x + ((last.x - startPos.x) * tickPos);
        float y;
        if (tickPos == 0f)
            y = startPos.y;
        else if (tickPos >= 1f)
            y = last.y;
        else
            y = points[Math.Min((int)(n * tickPos), n - 1)].y;
        return new KVBPoint(x, y);
    }

    /// <summary>
    /// Gives the head position for a note rather than a curve, and falls back to the note's own
    /// RealPosition when it has no usable path.
    /// </summary>
    public KVBPoint CalcDragNotePos(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent)
    {
        if (noteEvent.Param >= (uint)CurveLines.Count)
            return noteEvent.RealPosition;
        var curve = CurveLines[(int)noteEvent.Param];
        if (curve.dragNoteInfo == null || curve.dragNoteInfo.dragPoints.Count == 0)
            return noteEvent.RealPosition;
        return CalcDragNotePos(renderMgr, noteEvent.IsRight, curve.dragNoteInfo.dragPoints[0], curve, Progress(renderMgr, noteEvent));
    }
}
