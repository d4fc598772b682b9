/*
 * Drives the 3-2-1 count, the fever text and gauges, the HUD animations and the background movie
 * of the rhythm play screen. CreateFeverParts comes first: it wraps the scene objects, records the
 * gauges' full widths and makes the delegates that InitProgram and InitMovie hand out. From then
 * on fever changes arrive as events that swap which objects are shown, while Update321Count and
 * UpdateFeverAnimation poll the score player to move the count and the gauge along. The movie has
 * its own path: InitMovie creates it, its state callback reveals the renderer, and CloseMovie
 * releases it.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Play;
using Kvw.Uikit;
using Vantor.Foundation;
using Vantor.Foundation.Movie;
using Debug = Vantor.Foundation.Debug;

namespace VELMORAOSTRAFEL;

/// <summary>The count-down, the fever visuals, the HUD's animations and the background movie.</summary>
public partial class KVBMarlRenderer
{
    public SceneObject? Count321Mold;
    public SceneObject? Count321Top_;
    public SceneObject? Count321Bottom_;
    /// <summary>
    /// Holds an empty wrapper until CreateFeverParts replaces it, so the field itself isn't null
    /// before then, though its gob may be.
    /// </summary>
    public CachedGobForLumo Count321Top = new();
    public CachedGobForLumo Count321Bottom = new();

    public SceneObject? FeverTextStart_;
    public SceneObject? FeverTextLoop_;
    public SceneObject? FeverTextBonus_;
    public CachedGobForLumo FeverTextStart = new();
    public CachedGobForLumo FeverTextLoop = new();
    public CachedGobForLumo FeverTextBonus = new();
    public Lumo2UINumber? FeverTextBonusNum;
    public SceneObject? FeverGauge_;
    public SceneObject? FeverGaugeFull_;
    public SceneObject? FeverGaugeOn_;
    public CachedGobForLumo FeverGauge = new();
    public CachedGobForLumo FeverGaugeFull = new();
    public CachedGobForLumo FeverGaugeOn = new();
    public CachedGobForLumo FeverGaugeLeftCover = new();
    public CachedGobForLumo FeverGaugeRightCover = new();
    /// <summary>
    /// Full X scale of the cover as laid out in the scene. UpdateFeverGauge multiplies this stored
    /// value rather than the current scale, so repeated updates don't shrink the cover
    /// cumulatively.
    /// </summary>
    public float FeverGaugeLeftCoverWidth;
    public float FeverGaugeRightCoverWidth;
    public CachedGobForLumo FeverGaugeOnFill1 = new();
    public CachedGobForLumo FeverGaugeOnFill2 = new();
    /// <summary>
    /// Read from fill1 and applied to both fills, so the two are expected to have the same width.
    /// </summary>
    public float FeverGaugeOnFillWidth;
    public SceneObject? FeverCenter_;
    public CachedGobForLumo FeverCenter = new();

    /// <summary>
    /// InitMovie creates this and disposes of any earlier one; CloseMovie disposes of it and sets
    /// it to null, which is why the playback methods use a null check.
    /// </summary>
    public IMovieController? BackgroundVideo;

    // Made once: subscribing and unsubscribing the same delegates allocates nothing more.
    private KVWProgram.OnEventFeverStateCallback? onFeverOff;
    private KVWProgram.OnEventFeverStateCallback? onFeverFull;
    private KVWProgram.OnEventFeverOnCallback? onFeverOn;
    private OnMovieStateCallback? onMovieState;
    /// <summary>
    /// The program that now holds the three fever handlers, or null. It is remembered so that they
    /// are removed from the same object they were added to.
    /// </summary>
    private KVWProgram? subscribed;

    /// <summary>
    /// Must run before InitProgram and InitMovie, because the handler fields are null until the end
    /// of this method and adding a null handler to an event subscribes nothing. It must also run
    /// while the gauges still have their layout scale, since that scale is stored as the full
    /// width.
    /// </summary>
    private void CreateFeverParts()
    {
        Count321Top = new CachedGobForLumo(Count321Top_);
        Count321Bottom = new CachedGobForLumo(Count321Bottom_);
        FeverTextStart = new CachedGobForLumo(FeverTextStart_);
        FeverTextLoop = new CachedGobForLumo(FeverTextLoop_);
        FeverTextBonus = new CachedGobForLumo(FeverTextBonus_);
        FeverGauge = new CachedGobForLumo(FeverGauge_);
        FeverGaugeFull = new CachedGobForLumo(FeverGaugeFull_);
        FeverGaugeOn = new CachedGobForLumo(FeverGaugeOn_);
        // The covers and fills are found by child name, so renaming those children in the scene
        // leaves the wrapper without a target and the width at 0.
        FeverGaugeLeftCover = new CachedGobForLumo(FeverGauge_?.Transform.Find("left_cover"));
        FeverGaugeRightCover = new CachedGobForLumo(FeverGauge_?.Transform.Find("right_cover"));
        FeverGaugeLeftCoverWidth = FeverGaugeLeftCover.transform?.LocalScale.X ?? 0f;
        FeverGaugeRightCoverWidth = FeverGaugeRightCover.transform?.LocalScale.X ?? 0f;
        FeverGaugeOnFill1 = new CachedGobForLumo(FeverGaugeOn_?.Transform.Find("fill1"));
        FeverGaugeOnFill2 = new CachedGobForLumo(FeverGaugeOn_?.Transform.Find("fill2"));
        FeverGaugeOnFillWidth = FeverGaugeOnFill1.transform?.LocalScale.X ?? 0f;
        FeverCenter = new CachedGobForLumo(FeverCenter_);
        onFeverOff = OnFeverOff;
        onFeverFull = OnFeverFull;
        onFeverOn = OnFeverOn;
        onMovieState = OnMovieState;
    }

    private static void Stop(CachedGobForLumo co) => co.animation?.Stop();

    private static void HideStop(CachedGobForLumo co)
    {
        Hide(co);
        Stop(co);
    }

    /// <summary>
    /// Shows the object and starts its clip from the beginning. The rewind matters when the same
    /// event comes again while the clip is partway through.
    /// </summary>
    private static void PlayAs(CachedGobForLumo co, WrapMode mode)
    {
        if (co.gob == null)
            return;
        co.gob.SetActive(true);
        if (co.defaultAnimState != null)
            co.defaultAnimState.WrapMode = mode;
        if (co.animation != null)
        {
            co.animation.Enabled = true;
            co.animation.Rewind();
            co.animation.Play();
        }
    }

    // ---- count-down ---------------------------------------------------------------------------------

    public void Init321Count(KVBScorePlayer scorePlayer, uint lineIdx, CachedGobForLumo select)
    {
        if (select.gob == null)
            return;
        PlayAs(select, WrapMode.Loop);
        var pr = scorePlayer.PatternRect[lineIdx];
        var lr = scorePlayer.LineRect[lineIdx];
        // The factor is 1/256, so scale follows line height: with top 100 and bottom 228 the
        // height is 128, k is 0.5 and cy is 164.
        var k = (lr.bottom - lr.top) * 0.00390625f;
        var cy = lr.top + ((lr.bottom - lr.top) * 0.5f);
        var t = select.transform!;
        // Depth and Z scale are read beforehand and written back, so placement changes X and Y
        // alone.
        var z = t.LocalPosition.Z;
        var sz = t.LocalScale.Z;
        var right = IsRightDirectionFromLine(scorePlayer, lineIdx);
        var p = LumoPosition.PixelPosToLumoLocalPos(right ? pr.left : pr.right, cy);
        t.LocalPosition = new Vector3(p.X, p.Y, z);
        if (right)
        {
            t.LocalScale = new Vector3(k, k, sz);
        }
        else
        {
            // Mirrored on a line that runs left, with the digits turned back to read correctly.
            for (var i = 1; i <= 3; i++)
            {
                var digit = t.Find(CountName(i));
                if (digit != null)
                    digit.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            }
            t.LocalScale = new Vector3(-k, k, sz);
        }
        select.animation?.Play();
        if (select.defaultAnimState != null)
        {
            // Speed 0 keeps the clip from running on its own clock; the song position drives it
            // instead.
            select.defaultAnimState.Time = 0f;
            select.defaultAnimState.Speed = 0f;
        }
    }

    private static string CountName(int i) => i switch
    {
        1 => "Count_1",
        2 => "Count_2",
        _ => "Count_3",
    };

    /// <summary>
    /// The count's normalized time at a beat of the current line (beat within the line, beats per line), or
    /// a negative number outside the last three beats. Fewer than three beats a line: the unsigned
    /// difference is huge and the count never shows.
    /// </summary>
    public static float CountTime(uint beatsPerLine, float beat)
    {
        // With 4 beats a line d is 1, so beat 1 gives 0, beat 2.5 gives 0.5 and a beat just under
        // 4 gives nearly 1. With 2 beats the subtraction wraps to about 4.29 billion, which no
        // beat within the line reaches.
        var d = (float)unchecked(beatsPerLine - 3u);
        return beat >= d ? (beat - d) / 3f : -1f;
    }

    public void Update321Count(KVBScorePlayer scorePlayer)
    {
        var score = scorePlayer.Score;
        // Beats in one line. BPM is multiplied by measures here, so it acts as beats per measure,
        // not as a tempo; the tempo is read from Score.Tempo.
        var n = scorePlayer.OneLineMeasure * score.BPM;
        // Ticks become beats, and the remainder gives the beat within the line: tick 660 at 120
        // ticks a beat is beat 5.5, which is 1.5 on a 4-beat line and a time of about 0.17. If n
        // is 0 the remainder is NaN, the comparison in CountTime fails and the count stays hidden.
        var time = CountTime(n, ((float)scorePlayer.CurTick / score.TPB) % n);
        if (time >= 0f)
        {
            CachedGobForLumo on;
            // The other count is hidden in both branches, so a line change in mid-count can't
            // leave two on screen.
            if (scorePlayer.CurLine == 1)
            {
                Count321Bottom.gob?.SetActive(false);
                on = Count321Top;
            }
            else
            {
                Count321Top.gob?.SetActive(false);
                on = Count321Bottom;
            }
            if (on.gob != null && !on.gob.ActiveSelf)
                on.gob.SetActive(true);
            if (on.defaultAnimState != null)
            {
                // A stopped clip applies no pose: it plays again, held by hand at the beat's point.
                if (!on.defaultAnimState.Enabled && on.animation != null)
                {
                    on.animation.Play();
                    on.defaultAnimState.Speed = 0f;
                }
                on.defaultAnimState.NormalizedTime = time;
            }
            return;
        }
        Count321Top.gob?.SetActive(false);
        Count321Bottom.gob?.SetActive(false);
    }

    // ---- fever --------------------------------------------------------------------------------------

    public void InitProgram(KVBScorePlayer scorePlayer)
    {
        var rules = RulesOf(scorePlayer);
        // Dropping the earlier subscription first lets this be called again, for the same program
        // or a new one, without handlers firing twice.
        UnsubscribeProgram();
        rules.OnEventFeverOff += onFeverOff;
        rules.OnEventFeverFull += onFeverFull;
        rules.OnEventFeverOn += onFeverOn;
        subscribed = rules;
    }

    private void UnsubscribeProgram()
    {
        if (subscribed == null)
            return;
        subscribed.OnEventFeverOff -= onFeverOff;
        subscribed.OnEventFeverFull -= onFeverFull;
        subscribed.OnEventFeverOn -= onFeverOn;
        subscribed = null;
    }

    /// <summary>
    /// Returns the display to the filling gauge. The bonus text appears just when a running fever
    /// ends normally; an immediate reset, or an end with no active fever gauge, hides it.
    /// </summary>
    public void OnFeverOff(KVWProgram program, bool immediate)
    {
        HideStop(FeverTextStart);
        HideStop(FeverTextLoop);
        // This test has to come before FeverGaugeOn is hidden below, as that object's active state
        // is the evidence that fever was running.
        if (immediate || !IsActive(FeverGaugeOn))
        {
            HideStop(FeverTextBonus);
        }
        else
        {
            PlayAs(FeverTextBonus, WrapMode.Default);
            if (FeverTextBonusNum != null)
                FeverTextBonusNum.Value = program.FeverBonusTemp;
        }
        PlayAs(FeverGauge, WrapMode.Loop);
        HideStop(FeverGaugeFull);
        Stop(FeverGaugeOn);
        Hide(FeverGaugeOn);
    }

    public void OnFeverFull(KVWProgram program, bool immediate)
    {
        PlayAs(FeverTextStart, WrapMode.Default);
        HideStop(FeverTextLoop);
        HideStop(FeverTextBonus);
        HideStop(FeverGauge);
        PlayAs(FeverGaugeFull, WrapMode.Loop);
        HideStop(FeverGaugeOn);
    }

    /// <summary>
    /// FeverTextStart is left alone on purpose of the flow: if its clip is still playing it
    /// finishes, and UpdateFeverAnimation hides it afterwards.
    /// </summary>
    public void OnFeverOn(KVWProgram program, long msTime)
    {
        HideStop(FeverTextLoop);
        HideStop(FeverTextBonus);
        HideStop(FeverGauge);
        HideStop(FeverGaugeFull);
        PlayAs(FeverGaugeOn, WrapMode.Loop);
        // Has to follow the PlayAs above, because UpdateFeverGauge chooses what to scale by which
        // gauge is active. It shows the fill at full width until the next update.
        UpdateFeverGauge(1f);
    }

    /// <summary>
    /// An object without an animation counts as stopped, so a text that can't play is moved on at
    /// the next update instead of staying up.
    /// </summary>
    private static bool Stopped(CachedGobForLumo co) => co.animation == null || !co.animation.IsPlaying;

    /// <summary>
    /// Handles the steps that no event announces: it notices that a one-shot clip has ended and
    /// hides it or starts the next one, then passes the gauge value on.
    /// </summary>
    public void UpdateFeverAnimation(KVBScorePlayer scorePlayer)
    {
        var rules = RulesOf(scorePlayer);
        var gauge = rules.FeverGauge;
        if (rules.FeverState == KVWProgram.FEVER_STATE.On)
        {
            if (IsActive(FeverTextStart) && Stopped(FeverTextStart))
                HideStop(FeverTextStart);
        }
        else if (gauge >= 1f)
        {
            // With a full gauge and fever not yet on, the start text gives way to the looping one.
            // In the On state above it is hidden with no successor.
            if (IsActive(FeverTextStart) && Stopped(FeverTextStart))
            {
                HideStop(FeverTextStart);
                PlayAs(FeverTextLoop, WrapMode.Loop);
            }
            // Speed is set again on each update while the loop text is shown, so it follows the
            // score's current tempo.
            if (IsActive(FeverTextLoop) && FeverTextLoop.defaultAnimState != null)
                FeverTextLoop.defaultAnimState.Speed = FeverLoopSpeed(scorePlayer.Score.Tempo, scorePlayer.OneLineMeasure);
        }
        if (IsActive(FeverTextBonus) && Stopped(FeverTextBonus))
            HideStop(FeverTextBonus);
        UpdateFeverGauge(gauge);
    }

    /// <summary>The loop text runs once a line: a tempo of 120 and one measure a line is speed 1.</summary>
    public static float FeverLoopSpeed(float tempo, uint oneLineMeasure) => tempo / 120f / oneLineMeasure;

    /// <summary>
    /// Expects t from 0 to 1 and does not clamp it. When neither gauge is active, as after
    /// OnFeverFull, nothing is scaled.
    /// </summary>
    public void UpdateFeverGauge(float t)
    {
        if (IsActive(FeverGaugeOn))
        {
            var y = FeverGaugeOnFill1.transform?.LocalScale.Y ?? 1f;
            // The fill grows with t: a full width of 2 at t 0.25 gives 0.5. Both fills get the
            // same vector, with Y taken from fill1.
            var s = new Vector3(FeverGaugeOnFillWidth * t, y, 0f);
            if (FeverGaugeOnFill1.transform != null)
                FeverGaugeOnFill1.transform.LocalScale = s;
            if (FeverGaugeOnFill2.transform != null)
                FeverGaugeOnFill2.transform.LocalScale = s;
        }
        else if (IsActive(FeverGauge))
        {
            // The covers work the opposite way and shrink as the gauge fills: full width at t 0, a
            // quarter of it at 0.75, nothing at 1.
            Cover(FeverGaugeLeftCover, (1f - t) * FeverGaugeLeftCoverWidth);
            Cover(FeverGaugeRightCover, (1f - t) * FeverGaugeRightCoverWidth);
        }
    }

    private static void Cover(CachedGobForLumo co, float x)
    {
        var t = co.transform;
        if (t != null)
            t.LocalScale = new Vector3(x, t.LocalScale.Y, 0f);
    }

    public void UpdateFeverBtnTouch(KVBScorePlayer scorePlayer, Vector2 pos)
    {
    }

    public void UpdateFeverBtnGauge(float t)
    {
    }

    // ---- HUD ----------------------------------------------------------------------------------------

    public void EnableAllHudBaseEffect(bool enable)
    {
        if (enable)
        {
            EnableAnimationRecursive(HudBase?.Transform);
            // The two counts are handled by name in addition to the HudBase tree, in both
            // branches, so they switch together with it.
            EnableAnimationRecursive(Count321Top.transform);
            EnableAnimationRecursive(Count321Bottom.transform);
        }
        else
        {
            DisableAnimationRecursive(HudBase?.Transform);
            DisableAnimationRecursive(Count321Top.transform);
            DisableAnimationRecursive(Count321Bottom.transform);
        }
    }

    public void StopAllHudBaseEffect()
    {
        if (HudBase != null)
            ForEachRecursive.Run<Animation>(HudBase.Transform, static a => StopAnim(a));
    }

    public static void StopAnim(Animation? animation) => animation?.Stop();

    public virtual void SetGameOverSpecial(KVBScorePlayer scorePlayer)
    {
        if (DisableAll)
            return;
        EnableJudgementText(true);
        Hide(Count321Top);
        Hide(Count321Bottom);
    }

    // ---- background -------------------------------------------------------------------------------

    private bool MovieOff => DisableAll || DisableBga || !VideoMode;

    public void InitMovie()
    {
        Debug.Log("KVBMV.InitMovie()");
        if (MovieOff)
            return;
        // The renderer stays hidden until OnMovieState hears that playback has begun, so no empty
        // or stale surface shows during loading.
        BackgroundVideoRenderer?.Owner.SetActive(false);
        if (BackgroundVideo != null)
        {
            BackgroundVideo.Dispose();
            BackgroundVideo = null;
        }
        Debug.Log("- Initializing");
        BackgroundVideo = MovieFactory.Create(MovieFactory.SelectMode.PREFER_ZUZO, BackgroundVideoRenderer?.Owner, BgaPath, false, false, 0.0, false, false, onMovieState);
    }

    private void OnMovieState(IMovieController video, MoviePlayState state)
    {
        // A movie run by the MARL driver doesn't get its renderer shown here; the other driver
        // types do once they report PLAYING.
        if (state == MoviePlayState.PLAYING && video.DriverType != MovieDriverType.MARL)
            BackgroundVideoRenderer?.Owner.SetActive(true);
        if (video.DriverType != MovieDriverType.ZUZO || video is not ZuzoVideo zuzo || BackgroundVideoRenderer == null)
            return;
        var attacher = BackgroundVideoRenderer.GetComponent<ZuzoAttacher>();
        // State changes arrive repeatedly, so the check on zuzo.Attacher makes the material get
        // attached a single time per movie.
        if (attacher != null && zuzo.Attacher == null)
        {
            zuzo.Attacher = attacher;
            attacher.AttachMaterial(zuzo);
        }
    }

    /// <summary>
    /// This and the pause, resume and stop methods below write their log line even when the movie
    /// is off; with no movie open they do nothing more.
    /// </summary>
    public virtual void PlayMovie(KVBScorePlayer scorePlayer)
    {
        Debug.Log("KVBMV.PlayMovie()");
        if (!MovieOff)
            BackgroundVideo?.Play();
    }

    public virtual void PauseMovie(KVBScorePlayer scorePlayer)
    {
        Debug.Log("KVBMV.PauseMovie()");
        if (!MovieOff)
            BackgroundVideo?.Pause();
    }

    public virtual void ResumeMovie(KVBScorePlayer scorePlayer)
    {
        Debug.Log("KVBMV.ResumeMovie()");
        if (!MovieOff)
            BackgroundVideo?.Resume();
    }

    public virtual void StopMovie(KVBScorePlayer scorePlayer)
    {
        Debug.Log("KVBMV.StopMovie()");
        if (!MovieOff)
            BackgroundVideo?.Stop();
    }

    public virtual void CloseMovie(KVBScorePlayer scorePlayer)
    {
        Debug.Log("KVBMV.CloseMovie()");
        if (MovieOff || BackgroundVideo == null)
            return;
        // The renderer is hidden and lets go of its texture before the movie is disposed of, so it
        // isn't left displaying a frame of a closed movie.
        if (BackgroundVideoRenderer != null)
        {
            BackgroundVideoRenderer.Owner.SetActive(false);
            BackgroundVideoRenderer.mainTexture = null;
        }
        BackgroundVideo.Dispose();
        BackgroundVideo = null;
    }

    /// <summary>
    /// A null texture hides the background object as well as clearing it, so passing null is the
    /// way to remove the picture.
    /// </summary>
    public void SetBGTexture(Texture? tex)
    {
        if (Bg == null)
            return;
        Bg.Owner.SetActive(tex != null);
        Bg.mainTexture = tex;
    }
}
