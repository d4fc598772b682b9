/*
 * Draws one looping sprite over each note head passed to Render while the fever state is On.
 * BeginRender has to run first in a pass, because it stores the rules and the fever's age in
 * seconds, from which Render works out the frame. EndRender closes the batch that BeginRender
 * opened.
 */
using Kvw.Engine;
using Kvw.Play;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>While fever is on, a looping animation on every head, all in one phase timed from the fever's start.</summary>
public class KVBMarlFeverCoolbombEffect : Behaviour
{
    public Lumo2UIBatchSprite FeverCoolbombEffectBatchSprite = null!;

    /// <summary>Seconds of one loop.</summary>
    public float Duration;

    public int Width;
    public int Height;
    public float CurTime;
    public float WidthScale;
    public float HeightScale;

    private KVWProgram? rules;

    public void SetNoteSkinAtlas(Lumo2UIAtlas? atlas) => KVBMarlQuad.ChangeAtlas(FeverCoolbombEffectBatchSprite, atlas);

    public void SetResolutionScale(KVBScorePlayer scorePlayer)
    {
        var s = KVBMarlRenderer.CalcNoteScale(scorePlayer);
        WidthScale = s * Width;
        HeightScale = s * Height;
    }

    public void BeginRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr)
    {
        rules = KVBMarlRenderer.RulesOf(scorePlayer);
        // Both times become floats before the subtraction, so a fever start later than now gives a
        // negative age, which Render wraps.
        CurTime = ((float)scorePlayer.CurMsTime - (float)rules.FeverStartMsTime) * 0.001f;
        KVBMarlQuad.BeginUpdate(FeverCoolbombEffectBatchSprite);
    }

    public void Render(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr, KVBScoreEvent noteEvent, int depth)
    {
        // The stored rules serve while they are still the player's program; otherwise they are
        // looked up again.
        var program = scorePlayer.Program == rules && rules != null ? rules : KVBMarlRenderer.RulesOf(scorePlayer);
        if (program.FeverState != KVWProgram.FEVER_STATE.On)
            return;
        var n = FeverCoolbombEffectBatchSprite.SpriteNames.Length;
        // A zero Duration would divide by zero, so it holds frame 0. The remainder keeps its sign:
        // age -0.5 with Duration 2 gives -0.25, wrapped below to 0.75.
        var phase = Duration == 0f ? 0f : (CurTime / Duration) % 1f;
        // A fever that starts after this frame's time (a clock reset) still loops forward from frame 0.
        if (phase < 0f)
            phase += 1f;
        var frame = (int)((n - 1) * phase);
        KVBMarlQuad.Head(FeverCoolbombEffectBatchSprite, depth, KVBMarlRenderer.ToVector(noteEvent.RealPosition), WidthScale, HeightScale,
            !noteEvent.IsRight, frame, renderMgr.CalcNoteColor(scorePlayer, noteEvent.Tick));
    }

    public void EndRender(KVBScorePlayer scorePlayer, KVBMarlRenderer renderMgr) => KVBMarlQuad.EndUpdate(FeverCoolbombEffectBatchSprite, renderMgr);
}
