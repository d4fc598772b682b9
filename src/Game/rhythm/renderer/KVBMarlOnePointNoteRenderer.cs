/*
 * Draws chains of notes, linked through FirstNote and NextNote, into five sprite batches. Between
 * BeginRender and EndRender, Render skips a chain's first note, draws the long part and head of a
 * later one, and on the note without a NextNote also draws the first note and the connecting line.
 * A chain therefore shows its first note and line only if its last note is passed to Render. The
 * parts of a note share one base key with small fixed offsets, and their sizes come from the
 * fields SetResolutionScale fills.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>
/// One-point notes: chains on a lane whose members are quads with an optional long part; the chain's
/// first note and the line to its last note are drawn in the pass of the last note.
/// </summary>
public class KVBMarlOnePointNoteRenderer : Behaviour
{
    public Lumo2UIBatchSprite OnePointNoteStartBatchSprite = null!;
    public float OnePointNoteStartWidth = 64f;
    public float OnePointNoteStartHeight = 64f;
    public Lumo2UIBatchSprite OnePointNoteBatchSprite = null!;
    public float OnePointNoteWidth = 64f;
    public float OnePointNoteHeight = 64f;
    public Lumo2UIBatchSprite OnePointLineBatchSprite = null!;
    public float OnePointLineHeight = 64f;
    public Lumo2UIBatchSprite OnePointLongBatchSprite = null!;
    public Lumo2UIBatchSprite OnePointLongEndBatchSprite = null!;
    public float OnePointLongHeight = 64f;
    public float OnePointLongEndWidth = 64f;
    public float OnePointLongEndHeight = 64f;
    public float OnePointNoteStartWidthScale;
    public float OnePointNoteStartHeightScale;
    public float OnePointNoteWidthScale;
    public float OnePointNoteHeightScale;
    public float OnePointLineHeightScale;
    public float OnePointLongHeightScale;
    public float OnePointLongEndWidthScale;
    public float OnePointLongEndHeightScale;

    public void SetNoteSkinAtlas(Lumo2UIAtlas? atlas)
    {
        KVBMarlQuad.ChangeAtlas(OnePointNoteStartBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(OnePointNoteBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(OnePointLineBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(OnePointLongBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(OnePointLongEndBatchSprite, atlas);
    }

    public void SetResolutionScale(KVBScorePlayer scorePlayer)
    {
        var s = KVBMarlRenderer.CalcNoteScale(scorePlayer);
        OnePointNoteStartWidthScale = s * OnePointNoteStartWidth;
        OnePointNoteStartHeightScale = s * OnePointNoteStartHeight;
        OnePointNoteWidthScale = s * OnePointNoteWidth;
        OnePointNoteHeightScale = s * OnePointNoteHeight;
        OnePointLineHeightScale = s * OnePointLineHeight;
        OnePointLongHeightScale = s * OnePointLongHeight;
        OnePointLongEndWidthScale = s * OnePointLongEndWidth;
        OnePointLongEndHeightScale = s * OnePointLongEndHeight;
    }

    public void BeginRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        KVBMarlQuad.BeginUpdate(OnePointNoteStartBatchSprite);
        KVBMarlQuad.BeginUpdate(OnePointNoteBatchSprite);
        KVBMarlQuad.BeginUpdate(OnePointLineBatchSprite);
        KVBMarlQuad.BeginUpdate(OnePointLongBatchSprite);
        KVBMarlQuad.BeginUpdate(OnePointLongEndBatchSprite);
    }

    public void Render(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent)
    {
        // A note without a first note belongs to no chain, and the first note itself waits for the
        // last note's pass. A chain of one note thus draws nothing.
        var first = noteEvent.FirstNote;
        if (first == null || first == noteEvent)
            return;
        var color = KVBMarlQuad.Dimmed(renderMgr.CalcNoteColor(scorePlayer, noteEvent.Tick), renderMgr.IsInvalid(scorePlayer, noteEvent.Tick));
        // Members of a chain sit 10 apart, which leaves room for the offsets RenderLong subtracts.
        // First note on lane 2 at tick 480, member 3 events later: 2000 - 4800000 - 30 + 200010000
        // = 195211970. Later members and later chains get lower keys.
        var memberKey = unchecked((int)first.TrackIdx * 1000 - (int)first.Tick * 10000 - ((int)noteEvent.EventIdx - (int)first.EventIdx) * 10 + 200010000);
        RenderLong(scorePlayer, renderMgr, noteEvent, memberKey, noteEvent.IsRight, color);
        // Once a long member has started, only its body and end cap remain; a member without a
        // long part keeps its head.
        if (!IsStartedLong(scorePlayer, noteEvent))
            RenderNote(scorePlayer, renderMgr, noteEvent, memberKey, false, color);
        if (noteEvent.NextNote != null)
            return;

        // The first note takes its color and invalid flag from its own tick, not from the last
        // note's. Its long part and the line are dimmed by that flag, but its head is not.
        var colorF = renderMgr.CalcNoteColor(scorePlayer, first.Tick);
        var invalidF = renderMgr.IsInvalid(scorePlayer, first.Tick);
        var keyF = first.UniqueId;
        RenderLong(scorePlayer, renderMgr, first, keyF, noteEvent.IsRight, KVBMarlQuad.Dimmed(colorF, invalidF));
        RenderNote(scorePlayer, renderMgr, first, keyF, true, colorF);

        var lineColor = KVBMarlQuad.Dimmed(renderMgr.CalcLineColor(scorePlayer, first.Tick, noteEvent.Tick), invalidF);
        var start = KVBMarlRenderer.ToVector(first.RealPosition);
        // The line runs to the end of a long last note, or stops one tick before a plain one: tick
        // 480 gives 479. Tick 0 stays 0, as the unsigned subtraction would wrap.
        var endTick = noteEvent.IsLongNote ? noteEvent.EndTick : (noteEvent.Tick > 0 ? noteEvent.Tick - 1 : 0);
        var end = renderMgr.CalcTickPosition(scorePlayer, noteEvent.TrackIdx, endTick);
        // Pulls the line's end back against the note's direction by a quarter of the cap width: 16
        // pixels for a width of 64.
        if (noteEvent.IsLongNote)
            end.X += noteEvent.IsRight ? -OnePointLongEndWidth * 0.25f : OnePointLongEndWidth * 0.25f;
        // The offset of 4 puts the line's key below those of the first note's body (3) and end cap
        // (2).
        KVBMarlQuad.Line(OnePointLineBatchSprite, unchecked(keyF - 4), start, end, OnePointLineHeightScale,
            KVBMarlQuad.Frame(scorePlayer, renderMgr, OnePointLineBatchSprite), lineColor);
    }

    // A long member past its tick, or one whose head the player has judged (in tick 0 too), shows no head.
    private static bool IsStartedLong(KVBScorePlayer scorePlayer, KVBScoreEvent noteEvent) =>
        noteEvent.IsLongNote && (scorePlayer.CurTick > noteEvent.Tick || KVBScorePlayer.IsStarted(noteEvent));

    /// <summary>The body and end cap of a long note still running; the body shrinks from the playing line once its tick is reached.</summary>
    public void RenderLong(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, int key, bool isRight, Color color)
    {
        // For a long note from 100 to 200, the body starts at the head through tick 99, at the
        // playing line from 100 to 199, and is gone at 200.
        if (!noteEvent.IsLongNote || noteEvent.EndTick <= scorePlayer.CurTick)
            return;
        var start = scorePlayer.CurTick < noteEvent.Tick
            ? KVBMarlRenderer.ToVector(noteEvent.RealPosition)
            : renderMgr.CalcLongLinePosition(scorePlayer, noteEvent.TrackIdx, scorePlayer.CurTick);
        var end = renderMgr.CalcTickPosition(scorePlayer, noteEvent.TrackIdx, noteEvent.EndTick, noteEvent.IsRightEnd);
        // The end is drawn in by half the cap width, against the direction passed in. With end.X
        // 500 and width 64, a rightward note gives 468.
        var ex = isRight ? end.X - (OnePointLongEndWidth * 0.5f) : end.X + (OnePointLongEndWidth * 0.5f);
        // Both ends go to whole pixels, and the cap reuses the rounded ex, so the body and cap
        // meet at exactly the same x.
        var sx = Snap(start.X);
        ex = Snap(ex);
        KVBMarlQuad.Line(OnePointLongBatchSprite, unchecked(key - 3), new Vector2(sx, start.Y), new Vector2(ex, end.Y), OnePointLongHeightScale,
            KVBMarlQuad.Frame(scorePlayer, renderMgr, OnePointLongBatchSprite), color);
        KVBMarlQuad.Cap(OnePointLongEndBatchSprite, unchecked(key - 2), new Vector2(ex, end.Y), OnePointLongEndWidthScale, OnePointLongEndHeightScale,
            !noteEvent.IsRight, KVBMarlQuad.Frame(scorePlayer, renderMgr, OnePointLongEndBatchSprite), color);
    }

    /// <summary>A member's quad; the chain's first note also carries the timing and fever effects.</summary>
    public void RenderNote(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, int key, bool isFirst, Color color)
    {
        var sprite = isFirst ? OnePointNoteStartBatchSprite : OnePointNoteBatchSprite;
        var w = isFirst ? OnePointNoteStartWidthScale : OnePointNoteWidthScale;
        var h = isFirst ? OnePointNoteStartHeightScale : OnePointNoteHeightScale;
        KVBMarlQuad.Head(sprite, key, KVBMarlRenderer.ToVector(noteEvent.RealPosition), w, h, noteEvent.IsRight, KVBMarlQuad.Frame(scorePlayer, renderMgr, sprite), color);
        if (!isFirst)
            return;
        // The timing effect is drawn at the size of this head, while the fever effect uses the
        // size from its own SetResolutionScale.
        renderMgr.RendererNoteTimingEffect.Render(scorePlayer, renderMgr, noteEvent, w, h, key + 1);
        renderMgr.RendererFeverCoolbombEffect.Render(scorePlayer, renderMgr, noteEvent, key + 2);
    }

    /// <summary>
    /// Closes the five batches opened in BeginRender; the two lists have to stay in step.
    /// </summary>
    public void EndRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        KVBMarlQuad.EndUpdate(OnePointNoteStartBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(OnePointNoteBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(OnePointLineBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(OnePointLongBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(OnePointLongEndBatchSprite, renderMgr);
    }

    /// <summary>
    /// Adds a half and cuts off the fraction, which rounds a non-negative x to the nearest whole
    /// pixel: 10.4 gives 10 and 10.5 gives 11.
    /// </summary>
    private static float Snap(float x) => (int)(x + 0.5f);
}
