/*
 * Drives one pattern's play field through an engine-style life cycle: awake, open, reset, wait,
 * run, pause, resume, stop and close. Opening sizes the per-lane arrays, turns beat settings into
 * ticks and lays everything out for the resolution; resetting applies the note skin and leaves the
 * panel off until waiting switches it on. Each playing frame then computes the pixel and tick
 * offsets first, places the timeline bars from them, and passes the visible notes to the renderer
 * for their type inside one sorter update. Those renderers call back here for positions,
 * directions, frames and fade colours, so they depend on the frame's values being current.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Play;
using Kvw.Uikit;
using ScorePlayer.Base;

namespace VELMORAOSTRAFEL;

/// <summary>
/// Draws the play field of a running pattern: the judgement points of the lanes, the timeline bars and
/// every note of the view window through the note renderers, all quads into one sorter and so one mesh.
/// Also the shared calculations the note renderers use: positions, directions, frames and fades.
/// </summary>
public partial class KVBMarlRenderer : Behaviour, IKVBRenderer
{
    // 2π as the float the blink is computed with.
    private const float TwoPi = 6.2831855f;

    /// <summary>
    /// Fraction of the current line that must be exceeded before IsInvalidLine lets notes of the
    /// next line through.
    /// </summary>
    private const float NextLineValidFrom = 0.8f;

    public Lumo2UIPanel? Panel;
    public SceneObject? NoteBase;
    public SceneObject? TimelineBase;
    public SceneObject? EffectBase;
    public SceneObject? FeverBase;
    public SceneObject? HudBase;

    public KVBMarlDefaultNoteRenderer RendererDefaultNote = null!;
    public KVBMarlPressNoteRenderer RendererPressNote = null!;
    public KVBMarlOnePointNoteRenderer RendererOnePointNote = null!;
    public KVBMarlHoldNoteRenderer RendererHoldNote = null!;
    public KVBMarlDragNoteRenderer RendererDragNote = null!;
    public KVBMarlNoteTimingEffect RendererNoteTimingEffect = null!;
    public KVBMarlFeverCoolbombEffect RendererFeverCoolbombEffect = null!;
    public Lumo2UIBatchSpriteSorter RenderNotesSorter = null!;

    public SceneObject? Timeline_;
    public SceneObject? TimelinePlus_;
    /// <summary>
    /// Both wrappers are empty until OnAwake builds them from the scene objects, so transform and
    /// sprite are checked for null wherever they are used.
    /// </summary>
    public CachedGobForLumo Timeline = new();
    public CachedGobForLumo TimelinePlus = new();

    /// <summary>
    /// In beats, not pixels: UpdateFrameValues multiplies it by the ticks per beat and the pixels
    /// per tick. A negative value shifts against the sweep direction.
    /// </summary>
    public float CoolbombLineSyncPos = -0.0177f;

    /// <summary>
    /// One entry per lane, sized by Open and rewritten by UpdateFrameValues on each playing frame;
    /// the values are local positions, already converted from pixels.
    /// </summary>
    public Vector2[] JudgementPos = [];
    public Vector2[] TimelinePos = [];
    public Vector2[] CoolbombLinePos = [];

    /// <summary>
    /// In pixels before scaling; SetResolution multiplies it by the line's width scale, while the
    /// sync below is in beats and is converted every playing frame.
    /// </summary>
    public int TIMELINE_CENTER_OFFSET_X;
    public float TIMELINE_SYNC_BEAT;

    public Lumo2UITexture? BackgroundVideoRenderer;
    public Lumo2UITexture? Bg;

    public KVBDefine.EFFECT_FADE FadeEffectId;
    public KVBDefine.EFFECT_TIMELINE TimelineEffectId;
    public KVBDefine.EFFECT_BLINK BlinkEffectId;

    public float EFFECT_FADE_FADEIN_BEAT;
    public float EFFECT_FADE_FADEIN2_BEAT;
    public float EFFECT_FADE_FADEOUT_BEAT;
    public float EFFECT_FADE_FADEOUT2_BEAT;
    /// <summary>
    /// A share of NoteFadeTick, not a number of beats like the fields above it.
    /// </summary>
    public float EFFECT_FADE_FADEOUT_DEFAULT;
    public float EFFECT_BLINK_BLINK_BEAT;
    public float EFFECT_BLINK_BLINK2_BEAT;

    // The bar's width as the scene object was made: each open scales this, never an already scaled width.
    private float timelineBaseWidth = 1f;

    public int PlayTrackCnt { get; set; }

    public Lumo2UIAtlas? NoteSkinAtlas { get; set; }

    public uint TimelinePlusLineNum { get; set; }

    public float TimelineScaleWidth { get; set; }

    public float TimelineCenterOffsetX { get; set; }

    public float TimelineSyncPixel { get; set; }

    /// <summary>
    /// Centre offset plus sync offset; RenderTimeline adds it on rightward lines and subtracts it
    /// on leftward ones.
    /// </summary>
    public float TimelineAddPixel { get; set; }

    /// <summary>
    /// The sync in whole ticks, truncated toward zero; it can be negative, which is why it is
    /// signed while ticks are not.
    /// </summary>
    public int TimelineRenderSyncTick { get; set; }

    /// <summary>
    /// Distance from a lane's judgement point to its playing-line point, counted along the sweep
    /// direction.
    /// </summary>
    public float TickPixelToCoolbombPixel { get; set; }

    public float CoolbombLineSyncPixel { get; set; }

    public uint CurTimelineTick { get; set; }

    /// <summary>
    /// Holds pixels per tick, whatever the name suggests: the play area's width divided by the
    /// ticks of one line. A width of 1000 and 4000 ticks give 0.25, so multiply ticks by it to get
    /// pixels.
    /// </summary>
    public float TickPerPixel { get; set; }

    public string BgaPath { get; set; } = string.Empty;

    public uint NoteFadeTick { get; set; }

    /// <summary>
    /// Length of one blink in ticks and the divisor in CalcTimelineColor. It is 0 under the blind,
    /// where that method returns before dividing.
    /// </summary>
    public float TimelineBlinkTick { get; set; }

    public uint NoteFadeOutDefaultTick { get; set; }

    public bool VideoMode { get; set; }

    /// <summary>
    /// OnAwake clears this and the four switches below, so a value set earlier is lost; Open reads
    /// them to hide the scene parts and Run to skip the work.
    /// </summary>
    public bool DisableAll { get; set; }

    public bool DisableNote { get; set; }

    public bool DisableEffect { get; set; }

    public bool DisableBga { get; set; }

    public bool DisableHUD { get; set; }

    public bool AntiEffector { get; set; }

    public void SetupBgaPath(string bgaPath) => BgaPath = bgaPath ?? string.Empty;

    public void SetupStatus(bool antiEffector) => AntiEffector = antiEffector;

    protected override void OnAwake()
    {
        Timeline = new CachedGobForLumo(Timeline_);
        TimelinePlus = new CachedGobForLumo(TimelinePlus_);
        // Without a transform the base width stays 1, and SetResolution then uses the line scale
        // alone.
        if (Timeline.transform != null)
            timelineBaseWidth = Timeline.transform.LocalScale.X;
        DisableAll = false;
        DisableNote = false;
        DisableEffect = false;
        DisableBga = false;
        DisableHUD = false;
        CreateEffects();
        CreateFeverParts();
    }

    // ---- the game player's calls ----------------------------------------------------------------

    public virtual void Open(KVBScorePlayer scorePlayer)
    {
        var n = (int)scorePlayer.PlayTrackCnt;
        PlayTrackCnt = n;
        // A reopen with the same lane count keeps the arrays and zeroes them, so no position of
        // the previous pattern survives and nothing is allocated.
        if (JudgementPos.Length != n)
        {
            JudgementPos = new Vector2[n];
            TimelinePos = new Vector2[n];
            CoolbombLinePos = new Vector2[n];
        }
        else
        {
            Array.Clear(JudgementPos);
            Array.Clear(TimelinePos);
            Array.Clear(CoolbombLinePos);
        }
        BuildCoolbombs();
        // Leaves before the fade, blink and resolution values are set; Run, Reset and Close test
        // the same switch and return too.
        if (DisableAll)
        {
            NoteBase?.SetActive(false);
            TimelineBase?.SetActive(false);
            EffectBase?.SetActive(false);
            FeverBase?.SetActive(false);
            HudBase?.SetActive(false);
            return;
        }
        if (DisableNote)
            NoteBase?.SetActive(false);
        if (DisableEffect)
        {
            EffectBase?.SetActive(false);
            FeverBase?.SetActive(false);
        }
        // The bars serve both notes and effects, so they go away only when both are off, the same
        // condition under which Run skips UpdateTimeline.
        if (DisableNote && DisableEffect)
            TimelineBase?.SetActive(false);
        if (DisableHUD)
            HudBase?.SetActive(false);
        // The panel stays off from here until Waiting finds the play field ready.
        if (Panel != null)
            Panel.Enabled = false;

        var tpb = (float)scorePlayer.Score.TPB;
        if (AntiEffector || FadeEffectId == KVBDefine.EFFECT_FADE.None)
        {
            // One tick stands for no fade, which also makes the value derived from it below well
            // defined.
            NoteFadeTick = 1;
        }
        else
        {
            // Beats times ticks per beat, with the fraction cut off: 2 beats at 480 ticks per beat
            // give 960. An effect outside these four leaves the value of the previous open.
            switch (FadeEffectId)
            {
                case KVBDefine.EFFECT_FADE.FadeIn:
                    NoteFadeTick = (uint)(EFFECT_FADE_FADEIN_BEAT * tpb);
                    break;
                case KVBDefine.EFFECT_FADE.FadeIn2:
                    NoteFadeTick = (uint)(EFFECT_FADE_FADEIN2_BEAT * tpb);
                    break;
                case KVBDefine.EFFECT_FADE.FadeOut:
                    NoteFadeTick = (uint)(EFFECT_FADE_FADEOUT_BEAT * tpb);
                    break;
                case KVBDefine.EFFECT_FADE.FadeOut2:
                    NoteFadeTick = (uint)(EFFECT_FADE_FADEOUT2_BEAT * tpb);
                    break;
            }
        }
        // Must follow the choice above, since it is a share of it: 0.25 of 960 ticks gives 240.
        NoteFadeOutDefaultTick = (uint)(EFFECT_FADE_FADEOUT_DEFAULT * NoteFadeTick);
        TimelineBlinkTick = AntiEffector ? 1f : BlinkEffectId switch
        {
            KVBDefine.EFFECT_BLINK.Blink => EFFECT_BLINK_BLINK_BEAT * tpb,
            KVBDefine.EFFECT_BLINK.Blink2 => EFFECT_BLINK_BLINK2_BEAT * tpb,
            KVBDefine.EFFECT_BLINK.Blind => 0f,
            _ => 1f,
        };
        // Runs after the switches and fade values are settled, because it reopens the drag lines
        // with this renderer as their argument.
        SetResolution(scorePlayer);
        if (!DisableEffect)
        {
            Init321Count(scorePlayer, 0, Count321Top);
            Init321Count(scorePlayer, 1, Count321Bottom);
            InitProgram(scorePlayer);
        }
    }

    private void SetResolution(KVBScorePlayer scorePlayer)
    {
        var lW = scorePlayer.ResolutionLineScaleW;
        TimelineScaleWidth = lW * timelineBaseWidth;
        TimelineCenterOffsetX = lW * TIMELINE_CENTER_OFFSET_X;
        // The HUD scale has to be set before LayoutFeverCenter, which reads it back to divide it
        // out.
        if (HudBase != null)
            HudBase.Transform.LocalScale = new Vector3(scorePlayer.ResolutionScaleW, scorePlayer.ResolutionScaleH, 1f);
        LayoutFeverCenter(scorePlayer);
        LayoutBackground(scorePlayer.Config);
        RendererDefaultNote.SetResolutionScale(scorePlayer);
        RendererPressNote.SetResolutionScale(scorePlayer);
        RendererOnePointNote.SetResolutionScale(scorePlayer);
        RendererHoldNote.SetResolutionScale(scorePlayer);
        RendererDragNote.SetResolutionScale(scorePlayer);
        // Drag lines from an earlier open are closed before new ones are opened, and both calls
        // come after the drag renderer has received its new scale.
        RendererDragNote.CloseDragLines(scorePlayer, this);
        RendererDragNote.OpenDragLines(scorePlayer, this);
        RendererFeverCoolbombEffect.SetResolutionScale(scorePlayer);
        LayoutEffects(scorePlayer);
    }

    // The fever centre stands in the play area's middle, as wide as the background band (1136 reference pixels).
    private void LayoutFeverCenter(KVBScorePlayer scorePlayer)
    {
        var t = FeverCenter.transform;
        if (t == null)
            return;
        var g = scorePlayer.Config.GAME_RECT;
        var b = scorePlayer.Config.BG_RECT;
        var cy = (g.top + g.bottom) * 0.5f;
        var c = LumoPosition.PixelPosToLumoLocalPos((b.left + b.right) * 0.5f, cy);
        var h = HudBase != null ? HudBase.Transform.LocalScale : Vector3.One;
        // Dividing by the HUD scale cancels the scaling that HudBase applies, so the centre lands
        // on the intended point at every resolution.
        t.LocalPosition = new Vector3(c.X / h.X, c.Y / h.Y, 0f);
        var w = LumoPosition.PixelPosToLumoLocalPos(b.right, cy).X - LumoPosition.PixelPosToLumoLocalPos(b.left, cy).X;
        var s = t.LocalScale;
        // The width is computed afresh rather than multiplied into the old one, so repeated opens
        // do not compound. A band 1704 wide under a HUD scale of 1.5 gives 1704 / 1.5 / 1136 = 1.
        // Height and depth scale are kept.
        t.LocalScale = new Vector3(w / h.X / 1136f, s.Y, s.Z);
    }

    private void LayoutBackground(IKVBConfig config)
    {
        if (BackgroundVideoRenderer == null && Bg == null)
            return;
        var r = config.SCREEN_RECT;
        var w = r.right - r.left;
        var h = r.bottom - r.top;
        Vector2 size;
        Vector2 corner;
        // The full setting stretches the picture over the screen whatever its shape; otherwise it
        // takes the largest 16:9 area that fits, centred.
        if (config.FULLBGA)
        {
            size = new Vector2(w, h);
            corner = LumoPosition.PixelPosToLumoLocalPos(r.left, r.top);
        }
        else
        {
            const float wide = 1.7777778f;
            // A screen wider than 16:9 is limited by its height: 2000 × 1000 gives about 1778 ×
            // 1000. Otherwise the width limits: 1000 × 1000 gives 1000 × 562.5. Testing the height
            // first avoids dividing by zero.
            size = h > 0f && w / h > wide ? new Vector2(h * wide, h) : new Vector2(w, w / wide);
            corner = LumoPosition.PixelPosToLumoLocalPos(r.left + (w * 0.5f) - (size.X * 0.5f), r.top + (h * 0.5f) - (size.Y * 0.5f));
        }
        if (BackgroundVideoRenderer != null)
        {
            var t = BackgroundVideoRenderer.cachedTransform;
            // The video is placed by its middle and the still picture below by its top left
            // corner. Half the height is subtracted because local Y runs upward while pixel Y runs
            // downward. The depth is kept.
            t.LocalPosition = new Vector3(corner.X + (size.X * 0.5f), corner.Y - (size.Y * 0.5f), t.LocalPosition.Z);
            t.LocalScale = new Vector3(size.X, size.Y, 0f);
        }
        if (Bg != null)
        {
            var t = Bg.cachedTransform;
            t.LocalPosition = new Vector3(corner.X, corner.Y, t.LocalPosition.Z);
            t.LocalScale = new Vector3(size.X, size.Y, 0f);
        }
    }

    public virtual void Reset(KVBScorePlayer scorePlayer)
    {
        if (DisableAll)
            return;
        // Switched off again for the restart, so Waiting must be called with ResetLock before the
        // panel is enabled.
        if (Panel != null)
            Panel.Enabled = false;
        StopJudgementTextAll();
        StopCoolbombAll();
        StopAllHudBaseEffect();
        EnableTouch(true);
        EnableCoolbombAll(true);
        EnableJudgementText(true);
        EnableAllHudBaseEffect(true);
        ResetTouch();
        StopMovie(scorePlayer);
        // Throws when the program is not the game's rules, before the skin and the fever gauge are
        // touched.
        var rules = RulesOf(scorePlayer);
        SetNoteSkin(rules.NoteSkinAtlas);
        InitMovie();
        PlayAs(FeverGauge, WrapMode.Loop);
        UpdateFeverGauge(rules.FeverGauge);
        if (Panel != null)
        {
            Panel.cachedTransform.LocalPosition = Vector3.Zero;
            Panel.Refresh();
        }
    }

    public virtual void Close(KVBScorePlayer scorePlayer)
    {
        if (DisableAll)
            return;
        StopMovie(scorePlayer);
        CloseMovie(scorePlayer);
        RendererDragNote.CloseDragLines(scorePlayer, this);
        // Called for its check alone: with a wrong program it throws before UnsubscribeProgram is
        // reached.
        RulesOf(scorePlayer);
        UnsubscribeProgram();
    }

    public virtual bool Waiting(KVBScorePlayer scorePlayer, ScorePlayerBase.WAIT_STATE waitState)
    {
        if (waitState != ScorePlayerBase.WAIT_STATE.ResetLock)
            return false;
        // Answers true for as long as a video-mode background is still preparing; the first call
        // that finds it ready falls through, enables the panel and answers false.
        if (VideoMode && BackgroundVideo != null && !BackgroundVideo.IsPrepared)
            return true;
        if (Panel != null)
            Panel.Enabled = true;
        return false;
    }

    public virtual void Run(KVBScorePlayer scorePlayer)
    {
        if (DisableAll)
            return;
        // Outside play the bars and notes keep their last state, while judgement texts go on
        // updating so that those already shown can finish.
        if (scorePlayer.State != ScorePlayerBase.STATE.Playing)
        {
            if (!DisableEffect)
                UpdateJudgementTextInst();
            return;
        }
        // Has to come first: the bars read TimelineAddPixel, and the note renderers read the
        // offsets and lane points written here.
        UpdateFrameValues(scorePlayer);
        if (!(DisableNote && DisableEffect))
            UpdateTimeline(scorePlayer);
        if (!DisableNote)
            RenderNotes(scorePlayer);
        if (DisableEffect)
            return;
        UpdateTouch(scorePlayer);
        Update321Count(scorePlayer);
        UpdateCoolbombAll(scorePlayer);
        UpdateFeverAnimation(scorePlayer);
        UpdateJudgementTextInst();
    }

    /// <summary>The per-frame values and the lanes' judgement, timeline and playing-line points.</summary>
    public void UpdateFrameValues(KVBScorePlayer scorePlayer)
    {
        var g = scorePlayer.Config.GAME_RECT;
        var w = g.right - g.left;
        // Ticks in one line: ticks per measure times measures per line.
        var t = (float)(scorePlayer.Score.TPM * scorePlayer.OneLineMeasure);
        var b = (float)scorePlayer.Score.TPB;
        TickPerPixel = w / t;
        TimelineSyncPixel = TickPerPixel * (TIMELINE_SYNC_BEAT * b);
        TimelineAddPixel = TimelineCenterOffsetX + TimelineSyncPixel;
        CoolbombLineSyncPixel = TickPerPixel * (CoolbombLineSyncPos * b);
        TickPixelToCoolbombPixel = TimelineSyncPixel + CoolbombLineSyncPixel;
        TimelineRenderSyncTick = (int)(TIMELINE_SYNC_BEAT * b);
        // Depends on TimelineRenderSyncTick from the line above, so the two must stay in this
        // order.
        CurTimelineTick = ApplyTimelineSyncPosTick(scorePlayer.CurTick);

        var isRight = scorePlayer.IsRightCurTick;
        var d = isRight ? 1f : -1f;
        // PlayTrackCnt can be set from outside, so the smaller count keeps the loop inside the
        // arrays.
        var n = Math.Min(JudgementPos.Length, PlayTrackCnt);
        for (var lane = 0; lane < n; lane++)
        {
            var p = scorePlayer.TickToRealPosition((uint)lane, scorePlayer.CurTick, isRight);
            var j = LumoPosition.PixelPosToLumoLocalPos(p.x, p.y);
            JudgementPos[lane] = j;
            // The offsets are added after the conversion to local space, with the sign of the
            // sweep, so a positive sync moves the point ahead on lines of either direction.
            TimelinePos[lane] = j + new Vector2(d * TimelineSyncPixel, 0f);
            CoolbombLinePos[lane] = j + new Vector2(d * TickPixelToCoolbombPixel, 0f);
        }
    }

    private void RenderNotes(KVBScorePlayer scorePlayer)
    {
        // The sorter's update encloses all renderers, and each renderer's begin and end enclose
        // the whole note loop, so notes of different types may come in any order.
        RenderNotesSorter.BeginUpdate();
        RendererDefaultNote.BeginRender(scorePlayer, this);
        RendererPressNote.BeginRender(scorePlayer, this);
        RendererHoldNote.BeginRender(scorePlayer, this);
        RendererDragNote.BeginRender(scorePlayer, this);
        RendererOnePointNote.BeginRender(scorePlayer, this);
        RendererNoteTimingEffect.BeginRender(scorePlayer, this);
        RendererFeverCoolbombEffect.BeginRender(scorePlayer, this);
        for (var node = scorePlayer.ViewNoteEvents.First; node != null; node = node.Next)
        {
            var note = node.Value;
            // A note whose type has no case here is passed to no renderer; a new type needs its
            // own case.
            switch ((int)note.NoteType)
            {
                case KVBDefine.ENUM_NOTETYPE_DEFAULT:
                    RendererDefaultNote.Render(scorePlayer, this, note);
                    break;
                case KVBDefine.ENUM_NOTETYPE_PRESS:
                    RendererPressNote.Render(scorePlayer, this, note);
                    break;
                case KVBDefine.ENUM_NOTETYPE_ONEPOINT:
                case KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_ONEPOINT:
                case KVBDefine.ENUM_NOTETYPE_FORCED_REAR_ONEPOINT:
                    RendererOnePointNote.Render(scorePlayer, this, note);
                    break;
                case KVBDefine.ENUM_NOTETYPE_HOLD:
                case KVBDefine.ENUM_NOTETYPE_FORCED_FRONT_HOLD:
                case KVBDefine.ENUM_NOTETYPE_FORCED_REAR_HOLD:
                    RendererHoldNote.Render(scorePlayer, this, note);
                    break;
                case KVBDefine.ENUM_NOTETYPE_DRAG:
                    RendererDragNote.Render(scorePlayer, this, note);
                    break;
            }
        }
        RendererDefaultNote.EndRender(scorePlayer, this);
        RendererPressNote.EndRender(scorePlayer, this);
        RendererHoldNote.EndRender(scorePlayer, this);
        RendererDragNote.EndRender(scorePlayer, this);
        RendererOnePointNote.EndRender(scorePlayer, this);
        RendererNoteTimingEffect.EndRender(scorePlayer, this);
        RendererFeverCoolbombEffect.EndRender(scorePlayer, this);
        // Comes last, after the renderers have ended, so that quads they add in EndRender still
        // belong to this update.
        RenderNotesSorter.EndUpdate();
    }

    /// <summary>
    /// Switches effects off without clearing them; Resume switches the same four groups back on, so
    /// a group added to one method belongs in the other as well.
    /// </summary>
    public virtual void Pause(KVBScorePlayer scorePlayer)
    {
        if (DisableAll)
            return;
        PauseMovie(scorePlayer);
        EnableTouch(false);
        EnableJudgementText(false);
        EnableCoolbombAll(false);
        EnableAllHudBaseEffect(false);
    }

    public virtual void Resume(KVBScorePlayer scorePlayer)
    {
        if (DisableAll)
            return;
        ResumeMovie(scorePlayer);
        EnableTouch(true);
        EnableJudgementText(true);
        EnableCoolbombAll(true);
        EnableAllHudBaseEffect(true);
    }

    public virtual void Stop(KVBScorePlayer scorePlayer)
    {
        if (DisableAll)
            return;
        // Stops the movie but does not close it or drop the program's subscriptions; Close does
        // that.
        StopMovie(scorePlayer);
    }

    public virtual bool IsRightDirectionFromLine(KVBScorePlayer scorePlayer, uint lineIdx)
    {
        // Takes the line's parity, 0 or 1, not its running number; callers mask with 1 first, as a
        // larger value is always reported as leftward.
        if (lineIdx > 1)
            return false;
        if (AntiEffector)
            return lineIdx == 0;
        return TimelineEffectId switch
        {
            KVBDefine.EFFECT_TIMELINE.RL => lineIdx == 0,
            KVBDefine.EFFECT_TIMELINE.RR => true,
            KVBDefine.EFFECT_TIMELINE.LR => lineIdx == 1,
            _ => false,
        };
    }

    /// <summary>Takes another note skin for the sorter, every batch sprite and both timeline bars.</summary>
    public void SetNoteSkin(Lumo2UIAtlas? atlas)
    {
        // Reset calls this on every restart, so an unchanged skin costs nothing.
        if (atlas == NoteSkinAtlas)
            return;
        NoteSkinAtlas = atlas;
        RenderNotesSorter.SetAtlas(atlas);
        RendererDefaultNote.SetNoteSkinAtlas(atlas);
        RendererPressNote.SetNoteSkinAtlas(atlas);
        RendererOnePointNote.SetNoteSkinAtlas(atlas);
        RendererHoldNote.SetNoteSkinAtlas(atlas);
        RendererDragNote.SetNoteSkinAtlas(atlas);
        RendererNoteTimingEffect.SetNoteSkinAtlas(atlas);
        RendererFeverCoolbombEffect.SetNoteSkinAtlas(atlas);
        SetTimelineSprite(Timeline, atlas);
        SetTimelineSprite(TimelinePlus, atlas);
    }

    private static void SetTimelineSprite(CachedGobForLumo bar, Lumo2UIAtlas? atlas)
    {
        var sprite = bar.sprite;
        if (sprite == null)
            return;
        sprite.atlas = atlas;
        sprite.spriteName = KVBNoteSkin.TimelineSprite;
    }

    /// <summary>The game's rules; the play field reads its fever state and note skin.</summary>
    public static KVWProgram RulesOf(KVBScorePlayer scorePlayer) =>
        scorePlayer.Program as KVWProgram
        ?? throw new InvalidOperationException("ERROR: the play field needs the game's rules program (KVWProgram), not "
            + (scorePlayer.Program?.GetType().Name ?? "none") + ".");

    // ---- services for the note renderers ------------------------------------------------------------

    /// <summary>The beat animation's frame: (count − 1) × the position within the beat, truncated.</summary>
    public int CalcNoteSprIdx(KVBScorePlayer scorePlayer, int sprCount) => (int)((sprCount - 1) * scorePlayer.BeatPos);

    /// <summary>White with the fade's alpha for a note at tick.</summary>
    public Color CalcNoteColor(KVBScorePlayer scorePlayer, uint tick)
    {
        if (AntiEffector || FadeEffectId < KVBDefine.EFFECT_FADE.FadeIn || FadeEffectId > KVBDefine.EFFECT_FADE.FadeOut2)
            return Color.White;
        // Signed differences: the first notes of a pattern (ticks below the fade) fade like the rest.
        long f = NoteFadeTick;
        long d = NoteFadeOutDefaultTick;
        long cur = scorePlayer.CurTick;
        long t = tick;
        float a;
        switch (FadeEffectId)
        {
            case KVBDefine.EFFECT_FADE.FadeIn:
            case KVBDefine.EFFECT_FADE.FadeIn2:
                // With a fade of 960 and a note at 2000, alpha is 0 before tick 1040, 0.5 at 1520
                // and 1 from 2000 on.
                if (t - f > cur)
                    a = 0f;
                else if (cur > t)
                    a = 1f;
                else
                    a = 1f - ((float)(t - cur) / f);
                break;
            default:
                // The note is gone d ticks before it is due. With a fade of 960, d of 240 and a
                // note at 2000, alpha is 1 up to tick 1039, 0.75 at 1040, 0.375 at 1400 and 0 from
                // 1760 on.
                if (t - f > cur)
                    a = 1f;
                else if (t - d < cur)
                    a = 0f;
                else
                    a = (float)(t - cur - d) / f;
                break;
        }
        return new Color(1f, 1f, 1f, a);
    }

    /// <summary>White with the fade's alpha for the line that joins two notes.</summary>
    public Color CalcLineColor(KVBScorePlayer scorePlayer, uint startTick, uint endTick)
    {
        if (AntiEffector)
            return Color.White;
        // FadeIn2 ties the line to its end note, so it shows no earlier than that note; the
        // fade-outs tie it to its start note, so both vanish together.
        switch (FadeEffectId)
        {
            case KVBDefine.EFFECT_FADE.FadeIn2:
                return CalcNoteColor(scorePlayer, endTick);
            case KVBDefine.EFFECT_FADE.FadeOut:
            case KVBDefine.EFFECT_FADE.FadeOut2:
                return CalcNoteColor(scorePlayer, startTick);
            case KVBDefine.EFFECT_FADE.FadeIn:
                // The line fades in from one fade length before the start note to a quarter of it
                // before the end note. With a fade of 960 and notes at 2000 and 2480 that is 1040
                // to 2240, so alpha is 0.5 at 1640. Signed arithmetic keeps early notes from
                // wrapping around.
                var s = (float)((long)startTick - NoteFadeTick);
                var e = endTick - (NoteFadeTick * 0.25f);
                float cur = scorePlayer.CurTick;
                float a;
                // The order matters: the start is tested first, then an empty or reversed span
                // counts as fully visible, so the division below has a positive divisor.
                if (s > cur)
                    a = 0f;
                else if (e < cur || e <= s)
                    a = 1f;
                else
                    a = (cur - s) / (e - s);
                return new Color(1f, 1f, 1f, a);
            default:
                return Color.White;
        }
    }

    /// <summary>The note at tick lies on a line not yet due: two or more lines ahead, or the next line while the current one is at most 0.8 through.</summary>
    public bool IsInvalid(KVBScorePlayer scorePlayer, uint tick) => IsInvalidLine(scorePlayer.GetLineNumber(tick), scorePlayer.GetLineNumber(scorePlayer.CurTick));

    /// <summary>The same test on line numbers (the note's and the current tick's).</summary>
    public static bool IsInvalidLine(float noteLine, float curLine)
    {
        // Whole parts are line numbers, the fraction is the progress within the line. For a note
        // at 5.2, a current 3.9 is invalid (two lines ahead), 4.75 is invalid and 4.85 is valid.
        // Notes on the current or an earlier line are never invalid.
        var l = (uint)noteLine;
        var c = (uint)curLine;
        if (l <= c)
            return false;
        if (l >= c + 2)
            return true;
        return (double)curLine - c <= NextLineValidFrom;
    }

    /// <summary>
    /// The result stays in pixels as the score player gives it, unlike the lane arrays, which hold
    /// local positions.
    /// </summary>
    public Vector2 CalcTickPosition(KVBScorePlayer scorePlayer, uint trackIdx, uint tick) => ToVector(scorePlayer.TickToRealPosition(trackIdx, tick));

    public Vector2 CalcTickPosition(KVBScorePlayer scorePlayer, uint trackIdx, uint tick, bool isRight) =>
        ToVector(scorePlayer.TickToRealPosition(trackIdx, tick, isRight));

    public Vector2 CalcLongLinePosition(KVBScorePlayer scorePlayer, uint trackIdx, uint tick) =>
        CalcLongLinePosition(scorePlayer, trackIdx, tick, scorePlayer.IsRightDirection(tick));

    public Vector2 CalcLongLinePosition(KVBScorePlayer scorePlayer, uint trackIdx, uint tick, bool isRight)
    {
        var p = CalcTickPosition(scorePlayer, trackIdx, tick, isRight);
        // Moves the point from the judgement position to the playing line, using the current
        // frame's offset.
        p.X += isRight ? TickPixelToCoolbombPixel : -TickPixelToCoolbombPixel;
        return p;
    }

    /// <summary>The point moved to the other line, the same height above that line's band bottom; outside both bands it stays.</summary>
    public Vector2 FlipPos(KVBScorePlayer scorePlayer, Vector2 pos)
    {
        // With bands 100–300 and 400–600, a point at 250 is 50 above its bottom and moves to 550.
        // The top edge belongs to a band and the bottom edge does not, so bands that touch never
        // both claim a point.
        var bands = scorePlayer.PatternRect;
        for (var i = 0; i < 2; i++)
        {
            var r = bands[i];
            if (r.top <= pos.Y && pos.Y < r.bottom)
                return new Vector2(pos.X, bands[1 - i].bottom - (r.bottom - pos.Y));
        }
        return pos;
    }

    public float GetTimelineCenterOffsetX(bool isRight) => isRight ? TimelineCenterOffsetX : -TimelineCenterOffsetX;

    public float GetTimelineSyncPosOffsetX(bool isRight) => isRight ? TimelineSyncPixel : -TimelineSyncPixel;

    /// <summary>The tick moved by the timeline's sync, never below 0.</summary>
    public uint ApplyTimelineSyncPosTick(uint tick)
    {
        // Widened to long so that a negative sync cannot wrap: tick 10 with a sync of -24 gives
        // -14, returned as 0.
        var t = (long)tick + TimelineRenderSyncTick;
        return t < 0 ? 0u : (uint)t;
    }

    /// <summary>
    /// The scale of the note sizes: the line scale, stretched by how far the play area's middle lies
    /// below the background band's top compared with half the play area's height.
    /// </summary>
    public static float CalcNoteScale(KVBScorePlayer scorePlayer)
    {
        var s = scorePlayer.ResolutionLineScaleH;
        var g = scorePlayer.Config.GAME_RECT;
        var b = scorePlayer.Config.BG_RECT;
        var c = g.top + ((g.bottom - g.top) * 0.5f) - b.top;
        // A play area from 100 to 700 with the band's top at 40 gives c = 360 and half the height
        // 300, so the scale shrinks to 300 / 360, about 0.83. Equal tops leave it unchanged, and c
        // = 0 skips the division.
        if (c != 0f)
            s = s * ((g.bottom - g.top) * 0.5f) / c;
        return s;
    }

    internal static Vector2 ToVector(KVBPoint p) => new(p.x, p.y);
}
