/*
 * Draws each default note as a quad in a sprite batch and passes the note on to the timing and
 * fever effect renderers. SetResolutionScale has to run before the first Render, because the
 * scaled sizes start at 0 and both the head and the timing effect use them. In a frame,
 * BeginRender opens the batch, Render adds one note per call and EndRender closes it.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>Default notes: one quad each, with the head's timing and fever effects.</summary>
public class KVBMarlDefaultNoteRenderer : Behaviour
{
    public Lumo2UIBatchSprite DefaultNoteBatchSprite = null!;
    public float DefaultNoteWidth = 64f;
    public float DefaultNoteHeight = 64f;
    public float DefaultNoteWidthScale;
    public float DefaultNoteHeightScale;

    public void SetNoteSkinAtlas(Lumo2UIAtlas? atlas) => KVBMarlQuad.ChangeAtlas(DefaultNoteBatchSprite, atlas);

    public void SetResolutionScale(KVBScorePlayer scorePlayer)
    {
        var s = KVBMarlRenderer.CalcNoteScale(scorePlayer);
        DefaultNoteWidthScale = s * DefaultNoteWidth;
        DefaultNoteHeightScale = s * DefaultNoteHeight;
    }

    public void BeginRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr) => KVBMarlQuad.BeginUpdate(DefaultNoteBatchSprite);

    public void Render(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent)
    {
        // A note whose tick the renderer reports as invalid keeps its colour but goes through
        // Dimmed.
        var color = KVBMarlQuad.Dimmed(renderMgr.CalcNoteColor(scorePlayer, noteEvent.Tick), renderMgr.IsInvalid(scorePlayer, noteEvent.Tick));
        var key = noteEvent.UniqueId;
        var frame = KVBMarlQuad.Frame(scorePlayer, renderMgr, DefaultNoteBatchSprite);
        KVBMarlQuad.Head(DefaultNoteBatchSprite, key, KVBMarlRenderer.ToVector(noteEvent.RealPosition), DefaultNoteWidthScale, DefaultNoteHeightScale,
            noteEvent.IsRight, frame, color);
        // The effects take keys derived from the note's own. They are distinct from it only while
        // the two lowest bits of UniqueId are clear: 8 gives 9 here and 10 below.
        renderMgr.RendererNoteTimingEffect.Render(scorePlayer, renderMgr, noteEvent, DefaultNoteWidthScale, DefaultNoteHeightScale, key | 1);
        renderMgr.RendererFeverCoolbombEffect.Render(scorePlayer, renderMgr, noteEvent, key | 2);
    }

    public void EndRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr) => KVBMarlQuad.EndUpdate(DefaultNoteBatchSprite, renderMgr);
}
