/*
 * Runs the boot as a chain of coroutines, each handing its result to an After method that starts
 * the next. OnStart queues the splash; then come PrePatchProcess (permission, server information,
 * terms), the patcher, StartNetworkPorcess for migration and game login, and SetupQVA for tables
 * and atlases, until StartGame opens the main menu. Steps wait for popups and replies by yielding
 * each frame until a callback clears a local flag. The order matters: the server's reply decides
 * which terms rule applies, and the first-run flags are cleared only after the game login.
 */
using System.Collections;
using System.Text.Json;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Uikit;
using Kvw.Web;
using KVW.Data;
using Vantor.Foundation;
using Web;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>
/// The login scene's logic: the boot chain every start passes before the main menu (splash, title video and
/// music, storage permission, server information, terms, patch, platform and game login, tables and common
/// atlases). Each step is a task that reports one boolean; a false stops the chain where it is.
/// </summary>
public partial class Login2SceneConfig : SceneKVWBindConfig, IPatchReporter
{
    public const string FirstLoginPreference = "_is_first_login";
    public const string TitleVideoPath = "Common/Video/title";
    public const string StartSound = "title_start";

    public Login2SceneView? view;
    public readonly Patcher patcher = new();
    /// <summary>
    /// Set by StartPatchProcess and run by OnPatchComplete, which links the patcher's end to
    /// AfterPatch.
    /// </summary>
    public Action<bool>? onPatchCompleteCallback;
    public PatchProgressMessageType currentPatchProgressType;
    /// <summary>
    /// Taken from the getInfo reply. It selects the option that decides whether the terms are
    /// shown, and whether FirstTermsView is cleared after login.
    /// </summary>
    public bool applyGDPRTermLogic;

    public Login2SceneInitData? initData => SceneKVW?.InitData as Login2SceneInitData;

    /// <summary>The back key does nothing while the boot runs.</summary>
    public override void OnPressedBackButton()
    {
    }

    protected override void OnAwake()
    {
        view ??= Owner.GetComponent<Login2SceneView>();
        base.OnAwake();
    }

    protected override void OnStart()
    {
        base.OnStart();
        view?.ApplyVersion(CGameSystem.ClientVersion);
        view?.ApplyLoadingProcessBarValue(0f, 0);
        AddTask(TabletRecommand(AfterSplash));
    }

    protected override void OnUpdate() => view?.UpdateBar();

    protected override void OnClose()
    {
        base.OnClose();
        TitleBackgroundVideo.Instance.Close();
    }

    public static Routine? AddTask(IEnumerator routine) => CoroutineTaskManager.AddTask(routine);

    public IEnumerator TabletRecommand(Action onEnd)
    {
        view?.BeginSplash();
        view?.SetSplashAlpha(1f);
        yield return WaitObject.EndOfFrame;
        yield return new WaitSeconds(2f);
        // The fade lasts one second, so the seconds left serve directly as the alpha: 0.25 s
        // before the end it is 0.25. A different length would need a division.
        var fadeEnd = Time.Elapsed + 1f;
        while (true)
        {
            yield return WaitObject.EndOfFrame;
            var left = fadeEnd - Time.Elapsed;
            if (left <= 0f)
                break;
            view?.SetSplashAlpha(left);
        }
        view?.SetSplashAlpha(0f);
        onEnd();
    }

    private void AfterSplash()
    {
        var video = TitleBackgroundVideo.Instance;
        // Callbacks are registered before Open, so they are in place when the video starts.
        video.SetCallbacks(static () => OstrafelBgmPlayer.PlayBGM(BgmDefine.TitleBgmName), null);
        video.Open(TitleVideoPath, false, true, false);
        view?.EndSplash();
        AddTask(PrePatchProcess(AfterPrePatch));
    }

    private void AfterPrePatch(bool ok)
    {
        if (!ok)
            return;
        Report("PatchProcess start");
        StartPatchProcess(AfterPatch);
    }

    private void AfterPatch(bool ok)
    {
        if (!ok)
            return;
        // Continues from 0.6, the top of the patcher's range outside the installing stage.
        view?.ApplyLoadingProcessBarValue(0.6f, 20);
        AddTask(StartNetworkPorcess(AfterNetwork));
    }

    private void AfterNetwork(bool ok)
    {
        if (ok)
            AddTask(PostPatchProcess(AfterPostPatch));
    }

    private void AfterPostPatch(bool ok)
    {
        if (!ok)
            return;
        view?.ApplyLoadingProcessBarValue(1f, 0);
        StartGame();
    }

    public IEnumerator PrePatchProcess(Action<bool> callback)
    {
        ApplicationExtension.SetRunInBackground(true);
        Lumo2UIFont.IsUpdateDynamicFontMap = true;
        if (Lumo2Screen.Inst?.CameraUI is { } older)
            older.allowMultiTouch = false;
        if (LumoScreen.Inst?.CameraUI is { } newer)
            newer.AllowMultiTouch = false;

        var manager = VPManager.Instance;
        var level = VPManager.GetSDKLevel();
        // Android asks for such permissions at run time from API level 23; below that the check is
        // skipped.
        if (level >= 23)
        {
            Debug.Log(string.Format("SDK API LEVEL IS {0}", level));
            var permissions = manager.Setting.PERMISSIONS;
            foreach (var permission in permissions)
                Debug.Log(string.Format("Check Permission {0}", permission));
            var granted = manager.CheckPermissions(permissions);
            Debug.Log(string.Format("Check result {0}", granted));
            if (!granted)
            {
                var wait = true;
                var texts = PermissionTexts(LanguageDefine.Language);
                // The request to the system is the popup's close callback, so the player reads the
                // explanation first. Only the first handler clears wait; the second shows the
                // refusal text, whose button exits, so the loop below does not let the boot go on.
                ScenePopupTrack.Show(AndroidPermissionPopup.Create(texts, () => manager.GrantPermissions(
                    _ =>
                    {
                        Debug.Log(string.Format("Check result {0}", manager.CheckPermissions(permissions)));
                        wait = false;
                    },
                    _ => ScenePopupTrack.Show(BigCommonPopup.CreateOne(string.Empty, texts[6], static _ => ApplicationExtension.ExitGame())))));
                while (wait)
                    yield return null;
            }
        }

        var policy = false;
        // An iterator cannot return a value, so the task reports through the lambda, and the yield
        // waits for it to end. The flag starts as false, so a task that ends without reporting
        // stops the chain.
        yield return AddTask(OpenPolicyProcess(r => policy = r));
        if (!policy)
        {
            Debug.LogWarning("PrePatchProcess - 2");
            callback(false);
            yield break;
        }
        var login = false;
        yield return AddTask(LoginProcess(r => login = r));
        if (!login)
        {
            Debug.LogWarning("PrePatchProcess - 1");
            callback(false);
            yield break;
        }
        callback(true);
    }

    public IEnumerator OpenPolicyProcess(Action<bool> callback)
    {
        var wait = true;
        void Send()
        {
            new WebRequest2().getInfo();
            WebRequest2.LoadingRequest(OnReply, true);
        }

        void OnReply(string reply)
        {
            // The web client hands on a reply whose call failed on the server; without an answer the boot
            // cannot go on, so the player may ask again or leave.
            if (FirstEntryFailed(reply))
            {
                // wait is still true here, so the coroutine keeps waiting while the player
                // decides; a retry calls Send again and its reply comes back to OnReply.
                MigrationProcessor.ShowRetry(ScenePopupTrack, Send);
                return;
            }
            wait = false;
            // wait is already cleared, so a reply with no usable result does not hold the boot;
            // the returns below leave applyGDPRTermLogic unchanged.
            if (WebResponseProcessor.FindResult(WebProtocol.getInfo, reply) is not { } result)
                return;
            GetInfoResponse? info;
            try
            {
                info = ReplyJsonContext.Convert<GetInfoResponse>(result);
            }
            catch (JsonException)
            {
                return;
            }
            if (info == null)
                return;
            applyGDPRTermLogic = info.Terms;
            if (info.InspectionNoticeYN)
            {
                // Waiting is switched on again before OnReply returns, and nothing clears it
                // afterwards: during maintenance the box only leads out of the game.
                wait = true;
                ScenePopupTrack.Show(NewCommonPopup.CreateOne(string.Empty,
                    Text("MAINTENANCE_MSG_001"), static _ => ApplicationExtension.ExitGame()));
            }
        }

        Send();
        while (wait)
            yield return null;

        var options = MyInfo.OPTION_INSTANCE;
        var korean = Application.SystemLanguage == SystemLanguage.Korean;
        // With the server's terms flag on, FirstTermsView decides for every device language; with
        // it off, only a Korean device whose First is still set is asked. An English device with
        // First set sees nothing when the flag is off, but gets AgreementPopupGlobal when the flag
        // is on and FirstTermsView is set.
        var due = applyGDPRTermLogic ? options.FirstTermsView : options.First && korean;
        if (due)
        {
            wait = true;
            void Agreed() => wait = false;
            ScenePopupTrack.Show(korean ? AgreementPopup.Create(Agreed) : AgreementPopupGlobal.Create(Agreed));
            while (wait)
                yield return null;
        }
        Preferences.SetInt(FirstLoginPreference, 0);
        Preferences.Save();
        callback(true);
    }

    public IEnumerator LoginProcess(Action<bool> callback)
    {
        _ = VPManager.Instance;
        Report("OpenPromotionBanner");
        callback(true);
        // This is the method's only yield and makes it an iterator; the callback has already run
        // by then.
        yield break;
    }

    public void StartPatchProcess(Action<bool> callback)
    {
        var auth = ClientAuthInfo.Instance;
        // The callback and the reporter are set before StartPatch, so a report made during that
        // call already finds them.
        onPatchCompleteCallback = callback;
        patcher.Reporter = this;
        patcher.StartPatch(auth.FTPUrl ?? string.Empty, auth.FileManageVersion ?? string.Empty);
    }

    public IEnumerator StartNetworkPorcess(Action<bool> callback)
    {
        var wait = true;
        // The game login is the migration's continuation, so it starts only when the
        // MigrationProcessor runs this callback.
        var migration = new MigrationProcessor(ScenePopupTrack, () =>
        {
            Report("game server login");
            CGameSystem.LoginV2(_ =>
            {
                wait = false;
                var options = MyInfo.OPTION_INSTANCE;
                // The first-run flags are cleared only once the login calls back, so they are
                // still set if the boot stops earlier. FirstTermsView changes only when the terms
                // flag made it count.
                options.First = false;
                if (applyGDPRTermLogic)
                    options.FirstTermsView = false;
            });
        });
        migration.StartProcess();
        while (wait)
            yield return null;
        // Keeps the migration object referenced until the wait is over, even if nothing else holds
        // it.
        GC.KeepAlive(migration);
        callback(true);
    }

    public IEnumerator PostPatchProcess(Action<bool> callback)
    {
        var result = false;
        yield return AddTask(SetupQVA(r => result = r));
        callback(result);
    }

    public IEnumerator SetupQVA(Action<bool> callback)
    {
        // Tables that are already open are closed first, so the Open below starts a new load.
        if (QVA.IsOpened)
            QVA.Close();
        SetText(view?.LoadingStatusGaugeText, string.Empty);
        var loading = true;
        Report("table load start");
        QVA.Open(false, () => loading = false);
        while (loading)
        {
            ShowTableProgress();
            yield return null;
        }

        Report("table load end");
        SetText(view?.LoadingStatusText, Text(nameof(StringTableKeys.ID.LOGIN_LOADING_007)));
        view?.ApplyLoadingProcessBarValue(0.8f, 10);
        var atlas = true;
        void AtlasDone() => atlas = false;
        // A false return is taken as nothing to wait for, so the flag is cleared directly;
        // otherwise the loop below could wait for a callback that does not come.
        if (!UIDlcSprite.SettingAtlas("d_i0", UIDlcSprite.SETTING_OPTION.Enable, _ => AtlasDone()))
            AtlasDone();
        while (atlas)
            yield return null;

        view?.ApplyLoadingProcessBarValue(0.85f, 10);
        // Both atlases share this flag, so it must be raised again before the second request, or
        // its loop would end at once.
        atlas = true;
        if (!UI3DlcSprite.SettingAtlas("d3_i0", UI3DlcSprite.SETTING_OPTION.Enable, _ => AtlasDone()))
            AtlasDone();
        while (atlas)
            yield return null;

        // Five steps of 0.1 s move the target from 0.9 to 0.94, adding about half a second.
        foreach (var (value, frames) in FinalSteps)
        {
            view?.ApplyLoadingProcessBarValue(value, frames);
            yield return new WaitSeconds(0.1f);
        }
        view?.ApplyLoadingProcessBarValue(0.95f, 0);
        callback(true);
    }

    /// <summary>One frame of the table load: the stage text and the bar's target from the tables loaded so far.</summary>
    public void ShowTableProgress()
    {
        SetText(view?.LoadingStatusText, Text(nameof(StringTableKeys.ID.LOGIN_LOADING_005)));
        // A sum of 0 gives 0.6, where the patch ended; a sum of 40 gives 0.8, the value SetupQVA
        // sets once the tables are loaded.
        view?.ApplyLoadingProcessBarValue(((QVA.LoadCount + QVA.LoadAmount) / 200f) + 0.6f, 10);
    }

    public void StartGame()
    {
        OstrafelBgmPlayer.StopBGM();
        CommonSfxs.PlayOneShot(StartSound);
        m_Scene?.OpenScene(GameDefine.ENUM_SCENE_MAIN_MENU2, []);
    }

    private static readonly (float Value, int Frames)[] FinalSteps = [(0.9f, 10), (0.91f, 10), (0.92f, 10), (0.93f, 10), (0.94f, 5)];

    private static void Report(string screen) => GAManager.Instance.LogScene(screen);

    // Keys by name, so a frame that shows one builds no string.
    private static string Text(string key) => QVA.StringTable.GetLocalizeString(key);

    private static void SetText(WidgetLabel? label, string text)
    {
        // The same text again is no change; the label is left alone so it rebuilds nothing.
        if (label != null && !string.Equals(label.Text, text, StringComparison.Ordinal))
            label.Text = text;
    }

    /// <summary>
    /// True means the player is asked to retry. "[null]" and a first entry with an Error give true;
    /// an empty reply, "[]" and text that is not valid JSON give false and go on to OnReply's own
    /// parsing. Only the first entry is looked at.
    /// </summary>
    private static bool FirstEntryFailed(string reply)
    {
        if (string.IsNullOrEmpty(reply))
            return false;
        try
        {
            // An entry that is no object ("[null]") answered nothing either.
            return ReplyJsonContext.Parse<JsonResponse[]>(reply) is { Length: > 0 } entries && entries[0] is not { Error: null };
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
