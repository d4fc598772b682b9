/*
 * Initialize fills every widget from one InitData, and Show then starts the score count-up and the
 * Flow routine. Flow waits for the clip event whose name Initialize picked, reported through
 * OnAnimationEventImpl, before it goes on to the level-up frame and toasts. A replay runs from
 * OnClickReplay through IngameRestartProcessor, which answers through the stored callbacks, to
 * Restart and OnRestartReply, which opens the play scene with ReplayParams. Initialize has to come
 * before Show, since it raises the flags that Show acts on.
 */
using System.Collections;
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using Vantor.Foundation;
using VELMORAOSTRAFEL;

namespace Kvw.Play;

/// <summary>
/// The finished play's page: song, pattern, grade, figures, rewards, level and rank change. Its entry clip's end
/// brings the level-up frame and then the quest toasts, once; its buttons lead to song selection, a replay and the
/// song's ranking.
/// </summary>
public class Result2ClearPage : SceneKVWPage
{
    public const string RankUpEvent = "SET_Rank_UP";
    public const string InfoEvent = "SET_INFO";

    public static readonly Color FourLineStarColor = new(1f, 0f, 0.9296875f, 1f);
    public static readonly Color StarColor = new(1f, 1f, 0f, 1f);

    /// <summary>The bonus mark: none, all-combo, perfect play.</summary>
    internal static readonly string[] BonusSprites = ["icon_none", "icon_AllCombo", "icon_PerfectPlay"];

    public Result2ClearPageView view = new();
    public Animation? ani;
    public Animation? aniRankUp;
    public Result2LevelUpFrame? levelUpFrame;
    public FreePassTimeFrame? freePassTimeFrame;
    public InitData? clearPageInitData;
    /// <summary>
    /// While true, each Show starts Flow from its beginning; Initialize raises it.
    /// </summary>
    public bool playDirection;
    /// <summary>
    /// Name of the one clip event that releases Flow, picked by Initialize from the rank result.
    /// </summary>
    public string transitionEventName = string.Empty;
    public bool waitTransition;
    public bool freePassActive;
    /// <summary>
    /// Raised by a replay click so that further clicks do nothing; the cancel callback and
    /// Initialize lower it.
    /// </summary>
    public bool processLock;
    /// <summary>
    /// Clip events with these names play the sound of the same name.
    /// </summary>
    public List<string> sfxList = ["result_rank", "result_clear", "result_grade", "result_score"];

    // Made once per page; the replay check answers through these.
    [NonSerialized]
    private readonly Action restartAction;
    [NonSerialized]
    private readonly Action<Shop2SceneConfig.TabType> chargeAction;
    [NonSerialized]
    private readonly Action freePassExpiredAction;
    [NonSerialized]
    private readonly Action cancelAction;
    [NonSerialized]
    private Routine? flow;
    /// <summary>
    /// Makes the count-up run once for each Initialize, however often the page is shown again.
    /// </summary>
    [NonSerialized]
    private bool countPending;
    [NonSerialized]
    private int countTo;

    public Result2ClearPage()
    {
        restartAction = Restart;
        chargeAction = OpenShop;
        freePassExpiredAction = () => Config?.OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, []);
        cancelAction = () => processLock = false;
    }

    public class InitData : InitDataBase
    {
        public Texture2D? Eyecatch;
        public PlayResultProcessor.Result? ProcResult;
        public DiscInfo? DiscInfo;
        public MyInfo? MyInfo;
        public bool OneTimePlayMode;
    }

    /// <summary>
    /// Null when the owning scene is of another kind; the buttons then open nothing.
    /// </summary>
    private Result2SceneConfig? Config => sceneConfig as Result2SceneConfig;

    public bool IsShow() => Owner.ActiveSelf;

    public override void Initialize(InitDataBase? initData)
    {
        var data = initData as InitData
            ?? throw new ArgumentException("Result2ClearPage: the init data is not " + nameof(InitData), nameof(initData));
        clearPageInitData = data;
        var result = data.ProcResult;
        // RankUp alone is not enough, because ApplyState also answers true for an unranked reply:
        // an old rank of 12 and a new rank of 0 give 0 < 12. Requiring a rank above 0 sends that
        // case to InfoEvent.
        transitionEventName = result is { RankUp: true, Rank: > 0 } ? RankUpEvent : InfoEvent;
        if (view.Eyecatch != null)
            view.Eyecatch.MainTexture = data.Eyecatch;
        ApplyMyInfo(data.MyInfo);
        ApplyPlayResultProcessor(result, data.DiscInfo);
        // OnClickReplay tests the same flag again, so the rule does not rest on the button's state
        // alone.
        view.ReplayButton?.SetEnabled(!data.OneTimePlayMode);
        ApplyPoint(data.MyInfo);
        levelUpFrame?.Initialize(data.MyInfo?.DJ);
        playDirection = true;
        processLock = false;
    }

    private void ApplyMyInfo(MyInfo? my)
    {
        var level = my?.DJ?.Level ?? 0;
        if (view.Nickname != null)
            view.Nickname.Text = my?.DJ?.Name ?? string.Empty;
        if (view.Level != null)
            view.Level.Text = level.ToString(CultureInfo.InvariantCulture);
        if (view.LevelIcon != null)
            view.LevelIcon.SpriteName = TopFrameView.GetLevelIconSpriteName(level);
        if (view.Exp != null)
            view.Exp.Value = my?.ExpRatio ?? 0f;
    }

    /// <summary>
    /// Each widget is written even when result or disc is null, so nothing from an earlier
    /// Initialize stays on the page.
    /// </summary>
    private void ApplyPlayResultProcessor(PlayResultProcessor.Result? result, DiscInfo? disc)
    {
        var play = result?.PlayInfo;
        var line = play?.Line ?? 0;
        var signature = play?.Signature ?? 0;
        SetSprite(view.Line, view.lineSpriteNames, line);
        SetSprite(view.Signature, view.signatureSpriteNames, signature);
        SetSprite(view.EffectFadeIcon, view.STR_EFF_FADE_SPRITES, (int)(play?.EffectFade ?? 0));
        SetSprite(view.EffectTimelineIcon, view.STR_EFF_TIMELINE_SPRITES, (int)(play?.EffectTimeline ?? 0));
        SetSprite(view.EffectBlinkIcon, view.STR_EFF_BLINK_SPRITES, (int)(play?.EffectBlink ?? 0));

        var difficulty = disc?.GetDifficulty(line, signature) ?? 0;
        var starColor = line == 5 ? FourLineStarColor : StarColor;
        for (var i = 0; i < view.Star.Count; i++)
        {
            var star = view.Star[i];
            if (star == null)
                continue;
            // A difficulty of 7 lights indexes 0 to 6 and switches the others off; one above the
            // number of stars simply lights them all.
            star.Owner.SetActive(i < difficulty);
            star.Color = starColor;
        }
        if (view.SongName != null)
            view.SongName.Text = disc?.FullName ?? string.Empty;
        if (view.Composer != null)
            view.Composer.Text = disc?.MusicArtist ?? string.Empty;

        // Without figures (a song the tables do not hold) nothing is graded, marked or counted; without the
        // server's answer (an upload whose reply did not read) the play's own figures show but no grade, which
        // would otherwise read as the lowest.
        var figures = result?.ResultData;
        foreach (var grade in view.ClearClassRootList)
            grade?.Target?.SetActive(figures is { HasServerFigures: true } && grade.ClassValue == figures.ClassCurrent);
        view.NewRecordRoot?.SetActive(figures?.IsNewRecord ?? false);
        SetNumber(view.MaxComboCount, figures?.MaxCombo ?? 0);
        SetNumber(view.BreakCount, figures?.BreakCount ?? 0);
        // Accuracy is a ratio: 0.9876 shows as 98.8%, and 0.05 as 05.0% because the format keeps
        // two whole digits.
        if (view.Accuracy != null)
            view.Accuracy.Text = string.Format(CultureInfo.InvariantCulture, "{0:00.0}%", (figures?.Accuracy ?? 0f) * 100f);
        // Perfect is tested before all-combo, so a play with both flags gets the perfect mark.
        if (view.BonusIcon != null)
            view.BonusIcon.SpriteName = BonusSprites[figures == null ? 0 : figures.IsPerfect ? 2 : figures.IsAllcombo ? 1 : 0];
        SetNumber(view.BonusScore, figures?.ScoreBonus ?? 0);
        // Counted up once the page is on screen: a clip does not run on a hidden page.
        countTo = figures?.ScoreCurrent ?? 0;
        countPending = true;
        // Both labels go to 0 now, so the previous total is not seen before Show starts the count.
        view.TotalScore?.SetDisplayValue(0);
        view.TotalScoreShadow?.SetDisplayValue(0);
        SetNumber(view.RewardOrbPoint, figures?.OrbPoint ?? 0);
        SetNumber(view.RewardExp, figures?.Exp ?? 0);

        // A reply without the player's entry is shown unranked, whatever the rank state said.
        if (result == null || result.Rank <= 0)
        {
            view.RankUpView.ApplyResult(null);
            view.RankUpViewDiff.ApplyResult(null);
        }
        else if (result.nextRankScoreDiff < 1)
        {
            // No gap to show: the difference is 0 without a neighbour entry, and negative when the
            // neighbour's score is the lower one. Each branch clears the view it does not use, so
            // the two never show together.
            view.RankUpView.ApplyResult(result);
            view.RankUpViewDiff.ApplyResult(null);
        }
        else
        {
            // With 950000 points against a neighbour's 952500 the difference is 2500, and the view
            // with the gap is used.
            view.RankUpView.ApplyResult(null);
            view.RankUpViewDiff.ApplyResult(result);
        }
    }

    /// <summary>
    /// The price comes from the game state of the last selected pattern, not from InitData; without
    /// that state it is 0 and the free pass counts as inactive. OnRestartReply calls this again
    /// once the user's assets were requested anew.
    /// </summary>
    private void ApplyPoint(MyInfo? my)
    {
        var state = GameStateManager.Instance.GetState<LastSelectedPatternUsePointState>();
        var point = state?.SelectedPatternUsePointData;
        view.RetryPatternPointView.ApplyPoint(point?.PointType ?? 0, point?.PointValue ?? 0, my?.Point ?? 0, my?.Cash ?? 0);
        freePassActive = state?.FreePassActived ?? false;
    }

    public override void Show()
    {
        base.Show();
        // Kept hidden until Flow reaches it, even if an earlier showing was cut short while it was
        // up.
        levelUpFrame?.Hide();
        if (countPending)
        {
            countPending = false;
            CountUp(view.TotalScore, countTo);
            CountUp(view.TotalScoreShadow, countTo);
        }
        if (!playDirection)
            return;
        // A Flow still waiting from an earlier Show would be released by the same event and show
        // the toasts twice.
        if (flow != null)
            StopRoutine(flow);
        flow = StartRoutine(Flow());
    }

    /// <summary>
    /// Stopping Flow here means a page hidden before its entry event shows no toasts; the next Show
    /// begins the wait anew.
    /// </summary>
    public override void Hide()
    {
        if (flow != null)
            StopRoutine(flow);
        flow = null;
        base.Hide();
    }

    private IEnumerator Flow()
    {
        // Raised first, so a release left from an earlier showing does not count. If the event
        // does not come, the loop waits until Hide or another Show stops the routine.
        waitTransition = true;
        while (waitTransition)
            yield return null;
        var result = clearPageInitData?.ProcResult;
        if (result == null)
            yield break;
        if (result.LevelUp && levelUpFrame != null)
        {
            levelUpFrame.Show();
            // The level-up frame has its own flag of the same kind; the toasts wait until it drops
            // and the frame is hidden.
            while (levelUpFrame.waitTransition)
                yield return null;
            levelUpFrame.Hide();
        }
        var messages = result.QuestMessageResult;
        // All four lists are handed over in one step without a pause, so their order here is the
        // order in which ShowToast receives them.
        Toasts(messages.ProgressQeustMessage);
        Toasts(messages.ClearQeustMessage);
        Toasts(messages.ClearAchieveMessage);
        Toasts(messages.NewQuestMessage);
    }

    private static void Toasts(List<string> messages)
    {
        foreach (var message in messages)
            Toast.Instance.ShowToast(new ToastContext { Message = message });
    }

    public void OnAnimationEventImpl(string value)
    {
        // Only the chosen event releases Flow. With RankUpEvent chosen, an InfoEvent in the same
        // clip matches neither test and is ignored.
        if (value == transitionEventName)
            waitTransition = false;
        else if (sfxList.Contains(value))
            CommonSfxs.PlayOneShot(value);
    }

    /// <summary>
    /// The page's clips no longer start on their own and the rank views are cleared: the entry event never comes
    /// again, so the level-up frame and the toasts are shown only once.
    /// </summary>
    public void DisableAllAnimations()
    {
        var animations = new List<Animation>();
        // Inactive children are included, as a clip on one of them could otherwise start when its
        // object is switched on later.
        Owner.GetComponentsInChildren(animations, includeInactive: true);
        foreach (var animation in animations)
        {
            animation.Stop();
            animation.PlayAutomatically = false;
        }
        view.RankUpView.ApplyResult(null);
        view.RankUpViewDiff.ApplyResult(null);
    }

    /// <summary>
    /// The frame is given freePassActive as ApplyPoint last read it, not the caller's active value.
    /// </summary>
    public void OnUpdateFreePassTime(FreePassTimeProcessor? processor, bool active, string text) =>
        freePassTimeFrame?.ApplyLeftTime(freePassActive, text);

    public void OnClickSelectSong()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        Config?.OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, []);
    }

    public void OnClickRank()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok1);
        Config?.ShowRankPage();
    }

    public void OnClickReplay()
    {
        var data = clearPageInitData;
        var config = Config;
        // One-time plays and a check already under way are turned away before the lock is taken.
        if (data == null || config == null || data.OneTimePlayMode || processLock)
            return;
        processLock = true;
        var my = data.MyInfo ?? QVA.My ?? new MyInfo();
        // The outcome comes back through one of the four callbacks; of these, only cancelling
        // lowers processLock and leaves the player on this page.
        new IngameRestartProcessor(my, config.ScenePopupTrack, restartAction, chargeAction, freePassExpiredAction, cancelAction).Process();
    }

    private void OpenShop(Shop2SceneConfig.TabType tab)
    {
        SceneHistory.ClearHistory();
        Config?.OpenScene(GameDefine.ENUM_SCENE_SHOP2, [new Shop2SceneParam { InitialTab = tab }]);
    }

    private void Restart()
    {
        LoadingIndicator2.Open(true, true);
        // Read once and carried to the reply, so the refusal test uses the same value the request
        // was sent with.
        var freePass = GameStateManager.Instance.GetState<LastSelectedPatternUsePointState>()?.FreePassActived ?? false;
        new WebRequest2().getPreviewPlayInfo(freePass);
        new WebRequest2().getUserAsset();
        // Sends the requests made above together; OnRestartReply closes the indicator opened at
        // the start.
        WebRequest2.LoadingRequest(reply => OnRestartReply(reply, freePass), true);
    }

    private void OnRestartReply(string reply, bool freePass)
    {
        var config = Config;
        // The page may be gone by the time the reply arrives. The indicator is closed even then,
        // since nothing else here would do it.
        if (config == null || Owner.IsDestroyed || Owner.IsDestroyQueued)
        {
            LoadingIndicator2.Close();
            return;
        }
        // The indicator would stay open into the main menu behind the refusal.
        LoadingIndicator2.Close();
        // The reply is searched for a refusal only when a free pass was used; the popup's answer
        // then leads to the main menu.
        if (freePass && IngameScene.IsFreePassRefused(reply))
        {
            var strings = QVA.StringTable;
            config.ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty, strings.GetLocalizeString("FREEPASS_003"),
                _ => config.OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, [])));
            return;
        }
        if (LoadingEyecatchHolder.IsOpen)
            return;
        // Not null here: Restart is reached only through the callback handed over in
        // OnClickReplay, after its null check.
        var data = clearPageInitData!;
        InternalSceneLocker.LockInput(true);
        OstrafelBgmPlayer.StopBGM();
        CommonSfxs.Play(CommonSfxs.ID.AllRight);
        ApplyPoint(data.MyInfo);
        KVBMarlScore.BGM_SOLUTION_STREAMING = true;
        InternalSceneLocker.LockInput(false);
        SceneHistory.ClearHistory();
        // Taken into locals before the scene change, so the callback need not read this page or
        // its config while they are being replaced.
        var eyecatch = config.eyecatchCashed;
        var rankData = data.ProcResult?.RankData;
        config.OpenScene(GameDefine.ENUM_SCENE_INGAME2, true, () =>
        {
            LoadingEyecatchHolder.Open(eyecatch, rankData);
            LoadingEyecatchHolder.Show(true);
        }, ReplayParams(data));
    }

    /// <summary>The play scene's fourteen opening parameters for the same song and pattern.</summary>
    public static object?[] ReplayParams(InitData data)
    {
        var disc = data.DiscInfo;
        var option = data.MyInfo?.Option ?? MyInfo.OPTION_INSTANCE;
        var guest = CGameSystem.IsGuestLogin;
        // The values are passed by position, so their order must not change. The seventh is true
        // for a non-guest with 0 or 1 plays and false from 2 on; a missing MyInfo counts as 0
        // plays. The last three are true when the preference is 0 or was never stored.
        return
        [
            disc?.Name ?? string.Empty,
            string.Empty,
            false,
            0u,
            option.Video && (disc?.IsInstalledBga ?? false),
            null,
            !guest && (data.MyInfo?.TotalPlayCount ?? 0) < 2,
            guest,
            string.Empty,
            option.KeySound,
            data.OneTimePlayMode,
            Preferences.GetInt("InGameItemFever", 0) == 0,
            Preferences.GetInt("InGameItemGauge", 0) == 0,
            Preferences.GetInt("InGameItemShield", 0) == 0,
        ];
    }

    private static void SetSprite(WidgetSprite? sprite, string[] names, int index)
    {
        // An index outside the table gives an empty sprite name instead of an exception.
        if (sprite != null)
            sprite.SpriteName = index >= 0 && index < names.Length ? names[index] : string.Empty;
    }

    private static void SetNumber(WidgetLabel? label, long value)
    {
        if (label != null)
            label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts from 0, matching the value Initialize put in the labels.
    /// </summary>
    private static void CountUp(NumberFrame? frame, int score) => frame?.UpdateUI(0, score, null);
}
