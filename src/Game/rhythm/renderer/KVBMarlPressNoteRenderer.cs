/*
 * Draws press-note chains through three batch sprites: chain heads, later members and the lines
 * between them. In a frame, BeginRender opens the batches, Render adds one note's quad plus the
 * line to its successor, and EndRender closes the batches with orders taken from the shared
 * sorter. SetResolutionScale has to run before Render, because the scaled sizes that Render reads
 * start at zero.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>Press notes: chains of quads joined by lines, each turned toward the next member.</summary>
public class KVBMarlPressNoteRenderer : Behaviour
{
    public Lumo2UIBatchSprite PressNoteStartBatchSprite = null!;
    public Lumo2UIBatchSprite PressNoteBatchSprite = null!;
    public Lumo2UIBatchSprite PressLineBatchSprite = null!;
    public float PressNoteStartWidth = 64f;
    public float PressNoteStartHeight = 64f;
    public float PressNoteWidth = 64f;
    public float PressNoteHeight = 64f;
    public float PressLineHeight = 64f;
    public float PressNoteStartWidthScale;
    public float PressNoteStartHeightScale;
    public float PressNoteWidthScale;
    public float PressNoteHeightScale;
    public float PressLineHeightScale;

    public void SetNoteSkinAtlas(Lumo2UIAtlas? atlas)
    {
        KVBMarlQuad.ChangeAtlas(PressNoteStartBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(PressNoteBatchSprite, atlas);
        KVBMarlQuad.ChangeAtlas(PressLineBatchSprite, atlas);
    }

    /// <summary>
    /// Multiplies the base sizes by one common factor, so a changed base size shows no effect until
    /// this runs again.
    /// </summary>
    public void SetResolutionScale(KVBScorePlayer scorePlayer)
    {
        var s = KVBMarlRenderer.CalcNoteScale(scorePlayer);
        PressNoteStartWidthScale = s * PressNoteStartWidth;
        PressNoteStartHeightScale = s * PressNoteStartHeight;
        PressNoteWidthScale = s * PressNoteWidth;
        PressNoteHeightScale = s * PressNoteHeight;
        PressLineHeightScale = s * PressLineHeight;
    }

    public void BeginRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        KVBMarlQuad.BeginUpdate(PressNoteStartBatchSprite);
        KVBMarlQuad.BeginUpdate(PressNoteBatchSprite);
        KVBMarlQuad.BeginUpdate(PressLineBatchSprite);
    }

    public void Render(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent)
    {
        var first = noteEvent.FirstNote ?? noteEvent;
        var keyF = first.UniqueId;
        var p = KVBMarlRenderer.ToVector(noteEvent.RealPosition);
        var color = renderMgr.CalcNoteColor(scorePlayer, noteEvent.Tick);
        // The last member of a chain has no successor, so it keeps this upright rotation and gets
        // no line.
        var rotation = Quaternion.Identity;
        var next = noteEvent.NextNote;
        if (next != null)
        {
            var r = KVBMarlRenderer.ToVector(next.RealPosition);
            var delta = r - p;
            // The turn about Z has the opposite sign of the pixel angle: a successor straight
            // below, delta (0, 100), gives Degree 90 and theta -90.
            var theta = -Degree(delta.X, delta.Y);
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, theta * (MathF.PI / 180f));
            var lineColor = KVBMarlQuad.Dimmed(color, renderMgr.IsInvalid(scorePlayer, noteEvent.Tick));
            KVBMarlQuad.Line(PressLineBatchSprite, unchecked(keyF - 2 - (int)noteEvent.Param), p, r, PressLineHeightScale, rotation,
                KVBMarlQuad.Frame(scorePlayer, renderMgr, PressLineBatchSprite), lineColor);
        }
        var isHead = noteEvent.Param == 0;
        var sprite = isHead ? PressNoteStartBatchSprite : PressNoteBatchSprite;
        var w = isHead ? PressNoteStartWidthScale : PressNoteWidthScale;
        var h = isHead ? PressNoteStartHeightScale : PressNoteHeightScale;
        KVBMarlQuad.Turned(sprite, unchecked(keyF - (int)noteEvent.Param), p, w, h, rotation, KVBMarlQuad.Frame(scorePlayer, renderMgr, sprite), color);
        if (isHead)
        {
            // The effects belong to the head alone and take the keys just above it, 101 and 102
            // for id 100, clear of the downward run used by the chain.
            renderMgr.RendererNoteTimingEffect.Render(scorePlayer, renderMgr, noteEvent, PressNoteStartWidthScale, PressNoteStartHeightScale, keyF + 1);
            renderMgr.RendererFeverCoolbombEffect.Render(scorePlayer, renderMgr, noteEvent, keyF + 2);
        }
    }

    public void EndRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        // Each call draws a fresh order from the sorter, so the sequence head, note, line decides
        // which batch gets which order.
        KVBMarlQuad.EndUpdate(PressNoteStartBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(PressNoteBatchSprite, renderMgr);
        KVBMarlQuad.EndUpdate(PressLineBatchSprite, renderMgr);
    }

    /// <summary>The direction of (x, y) in screen pixels, negated: atan2(−y, x) × (−57.29578) degrees.</summary>
    public static float Degree(float x, float y) => MathF.Atan2(-y, x) * -57.29578f;
}
