/*
 * Connects one play to its display: rule events go to the top frame, and the play scene's reports
 * show or hide the pages and the count-down. OnStart prepares the pages and the padding, then
 * AttachPlay stores the loaded data, subscribes to the rules and writes the field rectangles into
 * the player's configuration. OnClose undoes those ties and gives back an input lock still held
 * from loading. The restart fades run as routines, and the work between them happens behind the
 * full black cover. The handlers live in fields, since both unsubscribing and the ownership checks
 * compare delegates.
 */
using System.Collections;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Menus;
using Kvw.Shell;
using VELMORAOSTRAFEL;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Play;

/// <summary>
/// The play's HUD, the configuration of scene 31: the top frame mirrors the rules, the pages and the count-down
/// answer the play scene's reports, the play and background rectangles are placed for the play field, input
/// stays locked from the first loading report until play, and a black cover fades around a restart.
/// </summary>
public class Ingame2SceneConfig : SceneKVWBindConfig, IngameUIEventCallback, FreePassTimeSceneConfig
{
    public const float FadeSeconds = 0.25f;

    public Ingame2SceneView view = new();
    public Ingame2SceneTopFrame? topFrame;
    public Ingame2PausePage? pausePage;
    public Ingame2GameOverPage? gameOverPage;
    public Ingame2CountDownFrame? countDownFrame;
    public Widget? ratioFullReal;
    public Widget? bgRect;
    public Widget? gameRect;
    public Widget? screenRect;
    /// <summary>
    /// The position in this list is the player's IngameViewType, so reordering the entries changes
    /// which layout a stored option selects.
    /// </summary>
    public List<ViewSet> viewSetList = [];
    /// <summary>
    /// Set by AttachPlay and null again after OnClose; code that reads it must accept null.
    /// </summary>
    public IngameScene.LoadedData? LD;
    /// <summary>
    /// Counted in the same units as gameRect.Height, by which it is divided; values below 1 mean no
    /// padding.
    /// </summary>
    public int gameRectPaddingOffset;
    public bool fullBga;
    public FreePassTimeProcessor? freePassProcessor;
    /// <summary>
    /// True while this HUD holds the input lock for loading. OnClose reads it to decide whether
    /// there is a lock to give back.
    /// </summary>
    public bool loadingLock;

    // Made once per copy, so subscribing and the dimension handlers allocate nothing after the start.
    [NonSerialized]
    private readonly Action placement;
    /// <summary>
    /// These delegates must stay the same instances for the life of the copy: Subscribe removes
    /// with them exactly what it added.
    /// </summary>
    [NonSerialized]
    private readonly KVWProgram.OnEventFeverStateCallback onFeverOff;
    [NonSerialized]
    private readonly KVWProgram.OnEventFeverStateCallback onFeverFull;
    [NonSerialized]
    private readonly KVWProgram.OnEventFeverOnCallback onFeverOn;
    [NonSerialized]
    private readonly KVWProgram.OnEventLifeCallback onLife;
    [NonSerialized]
    private readonly KVWProgram.OnEventGaugeRefillCallback onGaugeRefill;
    [NonSerialized]
    private readonly KVWProgram.OnEventCalcScore onCalcScore;
    [NonSerialized]
    private readonly KVWProgram.OnEventCalcMaxCombo onCalcMaxCombo;
    [NonSerialized]
    private readonly KVWProgram.OnEventCalcAccuracy onCalcAccuracy;
    [NonSerialized]
    private readonly KVWProgram.OnEventCalcFeverGauge onCalcFeverGauge;
    /// <summary>
    /// The program the handlers are attached to now, or null. Only Subscribe changes it, which
    /// keeps additions and removals paired.
    /// </summary>
    [NonSerialized]
    private KVWProgram? subscribed;

    public Ingame2SceneConfig()
    {
        placement = CalcurationAchorRect;
        onFeverOff = (_, _) => topFrame?.OnFeverOff();
        onFeverFull = (_, _) => topFrame?.OnFeverFull();
        onFeverOn = (_, _) => topFrame?.OnFeverOn();
        onLife = OnLife;
        // A refill draws nothing of its own; the life bar is redrawn from OnLife.
        onGaugeRefill = (_, _) => { };
        onCalcScore = p => topFrame?.OnCalcScore(p.CurrentPlayData.PlainScore);
        onCalcMaxCombo = p => topFrame?.OnCalcMaxCombo(p.CurrentPlayData.MaxCombo);
        onCalcAccuracy = p => topFrame?.OnClacAccuracy(p.CurrentPlayData.Accuracy);
        onCalcFeverGauge = p => topFrame?.OnCalcFeverGauge(p.FeverGauge);
    }

    /// <summary>One HUD layout of an in-game view type.</summary>
    [Serializable]
    public class ViewSet
    {
        public Ingame2SceneTopFrame? topFrame;
        public Widget? bgRect;
        public Widget? gameRect;
    }

    /// <summary>
    /// Null when no scene is bound or its data has another type, so readers supply their own
    /// fallbacks.
    /// </summary>
    public Ingame2SceneInitData? InitData => SceneKVW?.InitData as Ingame2SceneInitData;

    private MyInfo? My => InitData?.MyInfo;

    /// <summary>The first part the HUD cannot play without, or none.</summary>
    public string? MissingPart()
    {
        // Ingame2Scene.OnOpen puts the returned name in its error log and refuses to open. A new
        // part the HUD cannot do without needs a check here too.
        if (pausePage == null)
            return nameof(pausePage);
        if (gameOverPage == null)
            return nameof(gameOverPage);
        if (countDownFrame == null)
            return nameof(countDownFrame);
        if (topFrame == null)
            return nameof(topFrame);
        if (ratioFullReal == null || gameRect == null || bgRect == null || screenRect == null)
            return "the layout rectangles";
        return null;
    }

    protected override void OnAwake() => BindChildren();

    protected override void OnStart()
    {
        base.OnStart();
        freePassProcessor = new FreePassTimeProcessor(this, My?.FreePass ?? new MyInfo.MyFreePass());
        InitializePage();
        // The line count comes from this scene's data, then from the shared play info, and is 0
        // when neither exists.
        var line = InitData?.PlayInfo?.Line ?? QVA.PlayInfo?.Line ?? 0;
        // Must run before AttachPlay, whose placement reads both the padding offset and the
        // full-background flag.
        QVA.IngameViewTable.CalcGameRectPaddingAndBGA(line, screenRect?.Width ?? 0, screenRect?.Height ?? 0, out gameRectPaddingOffset, out fullBga);
        topFrame?.Reset(My);
        AttachPlay((m_Scene as Ingame2Scene)?.GetLoadedData());
    }

    /// <summary>Ties the HUD to one play: its reports, the rectangles' size changes and the rules' events, then places the field.</summary>
    internal void AttachPlay(IngameScene.LoadedData? ld)
    {
        LD = ld;
        // Null data is accepted: no reports arrive, Subscribe only detaches, and placement stops
        // after choosing the view set.
        if (LD != null)
            LD.UIEventCallback = this;
        // Set on the current rectangle first; the placement call below moves it if the chosen view
        // set brings another one.
        if (gameRect != null)
            gameRect.OnDimensionsChanged = placement;
        if (screenRect != null)
            screenRect.OnDimensionsChanged = placement;
        Subscribe(LD?.PlayerProgram);
        CalcurationAchorRect();
    }

    protected override void OnClose()
    {
        // Clears the handler only if it is still this HUD's, so one that someone else has put
        // there survives. The callback on LD gets the same check.
        if (gameRect != null && gameRect.OnDimensionsChanged == placement)
            gameRect.OnDimensionsChanged = null;
        if (screenRect != null && screenRect.OnDimensionsChanged == placement)
            screenRect.OnDimensionsChanged = null;
        Subscribe(null);
        if (LD != null && ReferenceEquals(LD.UIEventCallback, this))
            LD.UIEventCallback = null;
        LD = null;
        // A play left before it began (the download box's close) must not leave the next scene locked.
        if (loadingLock)
        {
            loadingLock = false;
            InternalSceneLocker.LockInput(false);
        }
        base.OnClose();
    }

    public void InitializePage()
    {
        var data = InitData;
        // Initializing also releases the pause page's ProcessLock and reads the replay cost again,
        // which is why OnRestart comes through here. Missing init data counts as not one-time.
        pausePage?.Initialize(new Ingame2PausePageInitData { MyInfo = data?.MyInfo, Onetime = data?.Onetime ?? false });
        gameOverPage?.Initialize(new Ingame2GameOverPageInitData { MyInfo = data?.MyInfo, ItemTable = data?.ItemTable, Onetime = data?.Onetime ?? false });
    }

    public void OnGamePause()
    {
        // A page already showing, or one whose button flow is still running, makes a further pause
        // report do nothing, so the pass timer is not started again.
        if (pausePage == null || pausePage.IsShow() || pausePage.ProcessLock)
            return;
        freePassProcessor?.StartProcess();
        pausePage.Show();
    }

    public void OnGameResume()
    {
        pausePage?.Hide();
        freePassProcessor?.StopProcess();
    }

    public void OnGameOver()
    {
        freePassProcessor?.StartProcess();
        gameOverPage?.Show();
    }

    public void OnRestart() => InitializePage();

    public void OnStartPuaseCount() => countDownFrame?.Show();

    public void OnFinishPauseCount() => countDownFrame?.Hide();

    public bool IsPlayingPauseCount() => countDownFrame != null && countDownFrame.IsPlaying();

    /// <summary>
    /// Acts only when the need for a lock changes. Two loading states followed by Playing give one
    /// LockInput(true), nothing, then one LockInput(false).
    /// </summary>
    public void OnChangeLoadingState(IngameScene.INGAME_LOADING_STATE prev, IngameScene.INGAME_LOADING_STATE state)
    {
        var locked = state != IngameScene.INGAME_LOADING_STATE.Playing;
        if (locked == loadingLock)
            return;
        loadingLock = locked;
        InternalSceneLocker.LockInput(locked);
    }

    public Routine StartFreePassProcess(IEnumerator freePassProcess) => StartRoutine(freePassProcess);

    public void StopFreePassProcess(Routine processCo) => StopRoutine(processCo);

    public void OnUpdateFreePassTime(bool active, string timeString)
    {
        // Both pages get the text, whichever is showing; each applies it with its own free-pass
        // flag.
        pausePage?.OnUpdateFreePassTime(freePassProcessor, active, timeString);
        gameOverPage?.OnUpdateFreePassTime(freePassProcessor, active, timeString);
    }

    public void RestartFadeOut(Action? onFadeOutComplete) => StartRoutine(FadeOut(onFadeOutComplete));

    public void RestartFadeIn(Action? onFadeInComplete) => StartRoutine(FadeIn(onFadeInComplete));

    /// <summary>
    /// Raises the cover from 0 to 1 over FadeSeconds. At 60 frames a second each step adds about
    /// 0.067, so it takes about 15 frames.
    /// </summary>
    private IEnumerator FadeOut(Action? onFadeOutComplete)
    {
        var ratio = 0f;
        while (ratio < 1f)
        {
            view.ApplyFadeOut(ratio);
            yield return WaitObject.EndOfFrame;
            ratio += Time.DeltaTime / FadeSeconds;
        }
        // The loop ends without drawing its last step, so full cover is set here. The pages and
        // the top frame change only afterwards, out of the player's sight, and the callback comes
        // last.
        view.ApplyFadeOut(1f);
        gameOverPage?.Hide();
        pausePage?.Hide();
        countDownFrame?.Hide();
        freePassProcessor?.StopProcess();
        topFrame?.Reset(My);
        onFadeOutComplete?.Invoke();
    }

    private IEnumerator FadeIn(Action? onFadeInComplete)
    {
        var ratio = 1f;
        while (ratio > 0f)
        {
            view.ApplyFadeOut(ratio);
            yield return WaitObject.EndOfFrame;
            ratio -= Time.DeltaTime / FadeSeconds;
        }
        // Sets exactly 0, since the last step usually passes below it. The callback then runs;
        // Ingame2Scene uses it to unlock input.
        view.ApplyFadeOut(0f);
        onFadeInComplete?.Invoke();
    }

    /// <summary>
    /// Detaches from the held program before attaching to the new one, so repeated calls never
    /// double a handler. Null only detaches. An event added to one block must be added to the
    /// other.
    /// </summary>
    private void Subscribe(KVWProgram? program)
    {
        if (subscribed != null)
        {
            subscribed.OnEventFeverOff -= onFeverOff;
            subscribed.OnEventFeverFull -= onFeverFull;
            subscribed.OnEventFeverOn -= onFeverOn;
            subscribed.OnLife -= onLife;
            subscribed.OnGaugeRefill -= onGaugeRefill;
            subscribed.OnCalcScore -= onCalcScore;
            subscribed.OnCalcMaxCombo -= onCalcMaxCombo;
            subscribed.OnCalcAccuracy -= onCalcAccuracy;
            subscribed.OnCalcFeverGauge -= onCalcFeverGauge;
        }
        subscribed = program;
        if (program == null)
            return;
        program.OnEventFeverOff += onFeverOff;
        program.OnEventFeverFull += onFeverFull;
        program.OnEventFeverOn += onFeverOn;
        program.OnLife += onLife;
        program.OnGaugeRefill += onGaugeRefill;
        program.OnCalcScore += onCalcScore;
        program.OnCalcMaxCombo += onCalcMaxCombo;
        program.OnCalcAccuracy += onCalcAccuracy;
        program.OnCalcFeverGauge += onCalcFeverGauge;
    }

    private void OnLife(KVWProgram program, float offset, bool auto)
    {
        var life = program.CurrentPlayData.LifeGauge;
        var max = program.LifeMax;
        // Passes a full flag and the filled share: life 50 of 200 gives false and 0.25. A maximum
        // of 0 gives a share of 0 instead of dividing.
        topFrame?.OnLifeGauge(max == life, max > 0f ? life / max : 0f);
    }

    /// <summary>Chooses the view set of the player's view type and hands the play field its rectangles.</summary>
    public void CalcurationAchorRect()
    {
        // Without a player option the shared default decides. An index outside the list leaves the
        // current layout in place.
        var i = My?.Option?.IngameViewType ?? MyInfo.OPTION_INSTANCE.IngameViewType;
        if (i >= 0 && i < viewSetList.Count)
        {
            var set = viewSetList[i];
            // The old frame is hidden before the swap and the new one shown after it, so one frame
            // remains visible. Parts a set leaves null keep their present value.
            topFrame?.Owner.SetActive(false);
            topFrame = set.topFrame ?? topFrame;
            bgRect = set.bgRect ?? bgRect;
            MoveHandler(ref gameRect, set.gameRect);
            topFrame?.Owner.SetActive(true);
            // The newly shown frame may hold stale values, as events reach only the current
            // topFrame.
            topFrame?.Reset(My);
        }
        var info = LD?.PlayerConfig?.Info;
        if (info == null || ratioFullReal == null)
            return;
        info.FULL_BGA = fullBga;
        WorldEdges(ratioFullReal, out var L, out var T, out var R, out var B);
        // A zero width or height would divide by zero below.
        if (L == R || T == B)
        {
            Debug.LogWarning("Ingame2SceneConfig: " + ratioFullReal.Owner.Name + " has no size; the play field keeps its rectangles");
            return;
        }
        if (gameRect != null)
        {
            WorldEdges(gameRect, out var l, out var t, out var r, out var b);
            if (gameRect.Height == 0 || l == r)
            {
                Debug.LogWarning("Ingame2SceneConfig: " + gameRect.Owner.Name + " has no size; the play rectangle stays");
            }
            else
            {
                // Edges are stored as shares of the full rectangle, measured from its left and
                // top. With T 360, B -360 and t 212.5, top is 147.5 / 720, about 0.205; with L
                // -640, R 640 and l -614, left is 26 / 1280, about 0.02.
                var top = (T - t) / (T - B);
                var bottom = (T - b) / (T - B);
                if (gameRectPaddingOffset >= 1)
                {
                    // Moves top and bottom inwards by the same share: an offset of 10 on a height
                    // of 500 adds 0.02 to top and takes 0.02 from bottom.
                    var p = gameRectPaddingOffset / (float)gameRect.Height;
                    top += p;
                    bottom -= p;
                }
                info.GAME_RECT_LEFT = (L - l) / (L - R);
                info.GAME_RECT_TOP = top;
                info.GAME_RECT_RIGHT = (L - r) / (L - R);
                info.GAME_RECT_BOTTOM = bottom;
            }
        }
        // Written even when the play rectangle was skipped, because the two do not depend on each
        // other.
        if (bgRect != null)
        {
            WorldEdges(bgRect, out var l, out var t, out var r, out var b);
            info.BG_RECT_LEFT = (L - l) / (L - R);
            info.BG_RECT_TOP = (T - t) / (T - B);
            info.BG_RECT_RIGHT = (L - r) / (L - R);
            info.BG_RECT_BOTTOM = (T - b) / (T - B);
        }
    }

    // The chosen layout's play rectangle takes over the size-change handler of the one it replaces.
    private void MoveHandler(ref Widget? current, Widget? next)
    {
        // A set without a play rectangle, or with the current one, changes nothing, so the handler
        // stays where it is.
        if (next == null || ReferenceEquals(next, current))
            return;
        var had = current != null && current.OnDimensionsChanged == placement;
        if (had)
            current!.OnDimensionsChanged = null;
        current = next;
        if (had)
            current.OnDimensionsChanged = placement;
    }

    private static void WorldEdges(Widget widget, out float left, out float top, out float right, out float bottom)
    {
        // Corner 0 is bottom left and corner 2 top right; these two are enough for an upright
        // rectangle.
        var corners = widget.WorldCorners;
        left = corners[0].X;
        bottom = corners[0].Y;
        right = corners[2].X;
        top = corners[2].Y;
    }
}
