using Kvw.Engine;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>A count-down on each head over the last beats before its tick, reaching its last frame on the tick.</summary>
public class KVBMarlNoteTimingEffect : Behaviour
{
    public Lumo2UIBatchSprite NoteTimingEffectBatchSprite = null!;

    /// <summary>Beats before its tick that a note's count-down starts.</summary>
    public int Beat;

    public int TimingEffectTick;

    public void SetNoteSkinAtlas(Lumo2UIAtlas? atlas) => KVBMarlQuad.ChangeAtlas(NoteTimingEffectBatchSprite, atlas);

    // The effect is as large as the head that calls it.
    public void SetResolutionScale(KVBScorePlayer scorePlayer)
    {
    }

    public void BeginRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        TimingEffectTick = (int)scorePlayer.Score.TPB * Beat;
        KVBMarlQuad.BeginUpdate(NoteTimingEffectBatchSprite);
    }

    public void Render(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, float w, float h, int depth)
    {
        var cur = scorePlayer.CurTick;
        if (noteEvent.Tick < cur)
            return;
        long r = noteEvent.Tick - cur;
        var total = TimingEffectTick;
        if (total < 0 || r > total)
            return;
        var n = NoteTimingEffectBatchSprite.SpriteNames.Length;
        var frame = total == 0 ? 0 : (int)((1f - ((float)r / total)) * (n - 1));
        KVBMarlQuad.Head(NoteTimingEffectBatchSprite, depth, KVBMarlRenderer.ToVector(noteEvent.RealPosition), w, h, !noteEvent.IsRight, frame,
            renderMgr.CalcNoteColor(scorePlayer, noteEvent.Tick));
    }

    public void EndRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr) => KVBMarlQuad.EndUpdate(NoteTimingEffectBatchSprite, renderMgr);
}
