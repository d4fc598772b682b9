using System.Numerics;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Files.Downloads;
using Kvw.Media;
using Kvw.Shop;
using Kvw.Uikit;
using Vantor.Foundation;
using Vantor.Foundation.Movie;
using Vantor.Foundation.Patch;
using Vantor.Utility;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Shell;

/// <summary>
/// Brings the application up in a fixed order (partly through a chain of file loads), registers the scenes,
/// opens the entry scene and only then switches the two frame pumps on. Tears every service down when the
/// application quits or this object goes, and rebuilds everything from the first engine scene on a restart.
/// In test mode the menus are skipped and one pattern file is played.
/// </summary>
public sealed class Startup : Behaviour
{
    public const string ProjectName = "OstrafelVex GB";
    public const string StringsPath = "loc/global/table/strings_global.csv";
    public const string FallbackCurrencyPath = "loc/global/table/fallback_product_currency.csv";
    public const string IngameViewPath = "loc/global/table/ingame_view.json";

    /// <summary>Positions of the scene table whose class this build has; a null slot is left out.</summary>
    public static readonly Func<Scene>?[] SceneTable = new Func<Scene>?[19];

    /// <summary>Where the in-game scene sits in <see cref="SceneTable"/>.</summary>
    public const int IngameScenePosition = 2;

    /// <summary>Where the play with its HUD sits in <see cref="SceneTable"/>.</summary>
    public const int Ingame2ScenePosition = 18;

    // One set for every start-up, so a restart hands the sound system the same functions.
    private static readonly LLAudio.LogFunction LogFunc = msg => Debug.Log(msg);
    private static readonly LLAudio.LogFunction WarningFunc = msg => Debug.LogWarning(msg);
    private static readonly LLAudio.LogFunction ErrorFunc = msg => Debug.LogError(msg);

    public GameDefine.PLATFORM build = GameDefine.PLATFORM.Phone;
    public bool testMode;
    public string testDiscName = string.Empty;
    public int testStartTick;
    public string testPatternPath = string.Empty;
    public string testPatternAudioFolderPath = string.Empty;
    public bool testKeySound;

    /// <summary>The crash-report service's plug-in template; this build ships none.</summary>
    public SceneObject? HockeyAppAndroid;

    public readonly CrashReporter crashReporter = new();

    // Settings the build supplies.
    public string crashMailAccount = string.Empty;
    public string crashMailPassword = string.Empty;
    public string crashMailRecipients = string.Empty;
    public string externSdkClassName = ExternalSdkClass.DefaultClassName;

    private readonly NFL.ResultCallback onStrings;
    private readonly NFL.ResultCallback onFallbackCurrency;
    private readonly NFL.ResultCallback onIngameView;

    static Startup()
    {
        SceneTable[0] = () => new EmptyScene();
        SceneTable[1] = () => new EntryScene();
        SceneTable[IngameScenePosition] = () => new Kvw.Play.IngameScene();
        SceneTable[3] = () => new Kvw.Menus.Option2Scene();
        SceneTable[4] = () => new Kvw.Account.Login2Scene();
        SceneTable[5] = () => new Kvw.Menus.Title2Scene();
        SceneTable[6] = () => new Kvw.Menus.MainMenu2Scene();
        SceneTable[7] = () => new Kvw.Menus.MyPage2Scene();
        SceneTable[8] = () => new Kvw.Shop.Shop2Scene();
        SceneTable[9] = () => new Kvw.Menus.Quest2Scene();
        SceneTable[10] = () => new Kvw.Menus.Message2Scene();
        SceneTable[11] = () => new Kvw.Menus.Album2Scene();
        SceneTable[12] = () => new Kvw.Menus.TotalRank2Scene();
        SceneTable[13] = () => new Kvw.Menus.SongRank2Scene();
        SceneTable[14] = () => new Kvw.Shop.MusicShop2Scene();
        SceneTable[15] = () => new Kvw.Shop.Package2Scene();
        SceneTable[Ingame2ScenePosition] = () => new Kvw.Play.Ingame2Scene();
        SceneTable[16] = () => new Kvw.Play.Result2Scene();
        SceneTable[17] = () => new Kvw.Shop.DLCManager2Scene();
    }

    public Startup()
    {
        onStrings = OnStringsLoaded;
        onFallbackCurrency = OnFallbackCurrencyLoaded;
        onIngameView = OnIngameViewLoaded;
    }

    /// <summary>A restart was requested; the shutdown that follows reloads the first engine scene.</summary>
    public static bool IsRestart { get; private set; }

    /// <summary>The scene ids of <see cref="SceneTable"/>, by position.</summary>
    public static IReadOnlyList<int> SceneIds { get; } =
    [
        GameDefine.ENUM_SCENE_EMPTY, GameDefine.ENUM_SCENE_ENTRY, GameDefine.ENUM_SCENE_INGAME, GameDefine.ENUM_SCENE_OPTION2,
        GameDefine.ENUM_SCENE_LOGIN2, GameDefine.ENUM_SCENE_TITLE2, GameDefine.ENUM_SCENE_MAIN_MENU2, GameDefine.ENUM_SCENE_MYPAGE2,
        GameDefine.ENUM_SCENE_SHOP2, GameDefine.ENUM_SCENE_QUEST2, GameDefine.ENUM_SCENE_MESSAGE2, GameDefine.ENUM_SCENE_ALBUM2,
        GameDefine.ENUM_SCENE_TOTAL_RANK2, GameDefine.ENUM_SCENE_SONG_RANK2, GameDefine.ENUM_SCENE_MUSIC_SHOP2, GameDefine.ENUM_SCENE_PACKAGE2,
        GameDefine.ENUM_SCENE_RESULT2, GameDefine.ENUM_SCENE_DLCMANAGER2, GameDefine.ENUM_SCENE_INGAME2,
    ];

    protected override void OnAwake()
    {
        GameDefine.BuildPlatform = build;
        SetPumps(false);
    }

    protected override void OnStart()
    {
        crashReporter.StartCrashReporter(Owner, ProjectName, CrashReporter.eCrashWriteType.EWRITEMAIL, CGameSystem.ClientVersion,
            crashMailAccount, crashMailPassword, crashMailRecipients);
        Debug.Log("--- EXTERN SDK BEGIN ---");
        try
        {
            using var sdk = new JavaClass(externSdkClassName);
            sdk.CallStatic("Initalize");
        }
        catch (Exception e)
        {
            Debug.LogWarning("extern sdk: " + e.Message);
        }
        Debug.Log("--- EXTERN SDK END ---");
        Initialize();
    }

    public void Initialize()
    {
        MyInfo.SetupOption();
        Time.TargetFrameRate = 60;
        LanguageDefine.DetermineLanguage(LanguageDefine.Languages.NotSet);
        MyInfo.OPTION_INSTANCE.Language = OptionData.ToOptionLanguage(LanguageDefine.Language);
        KVWFontSwitcher.Instance?.UpdateFontsForKVW();
        Initialize_HockeyApp();
        NFL.Open(typeof(NFLU));
        NFL.Load((int)NFLU.PATH_T.CacheOrSA, (int)NFLU.RES_T.Bytes, StringsPath, onStrings);
        MyInfo.OPTION_INSTANCE.LowResolutionGrap = !iPhoneXAnchorInsetUpdater.IsInsetRequired();
        LowResolution.Apply(!Application.IsEditor && MyInfo.OPTION_INSTANCE.LowResolutionGrap);
        Lumo2Screen.UpdateResolution(LowResolution.Width, LowResolution.Height);
        FBManager.Instance.Init();
    }

    /// <summary>
    /// The crash-report service object, when the build carries its template: it gets the build's id and secret,
    /// takes the log hooks over, and the engine logger's handler becomes one that drops every message.
    /// </summary>
    public void Initialize_HockeyApp()
    {
        if (HockeyAppAndroid == null)
            return;
        var o = SceneObject.Instantiate(HockeyAppAndroid, Vector3.Zero, Quaternion.Identity);
        if (o == null)
            return;
        var hockey = o.GetComponent<HockeyAppAndroidCustom>();
        if (hockey != null && !string.IsNullOrEmpty(KVWSettings.HockeyAppId) && !string.IsNullOrEmpty(KVWSettings.HockeyAppSecret))
        {
            hockey.appID = KVWSettings.HockeyAppId;
            hockey.secret = KVWSettings.HockeyAppSecret;
        }
        o.SetActive(true);
        o.KeepAcrossLoads();
        hockey?.ClearOriginalLogEvent();
        Initialize_LogHandler(null);
    }

    /// <summary>The engine logger's handler becomes a crash-service handler with that callback.</summary>
    public void Initialize_LogHandler(LogCallback? cb) => PlatformLog.Handler = new HockeyAppLogHandler(cb);

    public void InitializeStep2()
    {
        LLAudio.StartUp(false, LogFunc, WarningFunc, ErrorFunc);
        LLAudioPlayer.Open();
        WWWImage.RemoveFileCacheGroup("user/");
        WWWImage.CreateFileCacheGroup("user/");
        ZuzoInterface.Open(1);
        BgmPlayer.Create(NFL.MakePath((int)NFLU.PATH_T.StreamingAssets, string.Empty));
        CommonSfxs.Setup(NFL.MakePath((int)NFLU.PATH_T.StreamingAssets, "sfx/"));
        CommonSfxs.Restore();
        VariableFrameController.AddSuppressScene(9);
        VariableFrameController.AddSuppressScene(25);
        VariableFrameController.AddSuppressScene(6);
        VariableFrameController.AddSuppressScene(31);
        if (!testMode)
        {
            SceneManager.Open(CreateScenes(), GameDefine.ENUM_SCENE_ENTRY, []);
            InitializeStep3();
            return;
        }
        UIDlcSprite.RegistDlcAtlas("d_nk00", (int)NFLU.PATH_T.StreamingAssets, TestPlayAtlases[0], UIDlcSprite.MANAGE_TYPE.Unmanaged, null);
        UIDlcSprite.RegistDlcAtlas("d_i0", (int)NFLU.PATH_T.StreamingAssets, TestPlayAtlases[1], UIDlcSprite.MANAGE_TYPE.Managed, null);
        UIDlcSprite.SettingAtlas("d_i0", UIDlcSprite.SETTING_OPTION.Enable, _ => QVA.Open(testMode, TestPlay));
    }

    public void InitializeStep3() => SetPumps(true);

    /// <summary>The atlas bundles a test play loads, under the streaming assets.</summary>
    public static IReadOnlyList<string> TestPlayAtlases { get; } = ["r/d_nk00.marl3d", "r/d_i0.marl3d"];

    /// <summary>The scenes of the table that this build has, in the table's order.</summary>
    public static Scene[] CreateScenes()
    {
        var scenes = new List<Scene>(SceneTable.Length);
        foreach (var create in SceneTable)
        {
            if (create != null)
                scenes.Add(create());
        }
        return scenes.ToArray();
    }

    public void SetPause(bool pause)
    {
        if (pause)
            SceneManager.Suspend();
        else
            SceneManager.Resume();
    }

    protected override void OnApplicationPause(bool paused) => SetPause(paused);

    protected override void OnApplicationFocus(bool focused)
    {
        if (!testMode)
            SetPause(!focused);
    }

    protected override void OnApplicationQuit() => Terminate();

    protected override void OnDestroyed() => Terminate();

    /// <summary>
    /// The orderly shutdown. It runs on quit and again on destruction, so every step copes with services
    /// that are closed already; each step has its own guard, so one failure leaves no later service open.
    /// </summary>
    public void Terminate()
    {
        Step(LoadingIndicator.Destroy);
        Step(CommonPopup.Destroy);
        Step(SceneHistory.ClearHistory);
        Step(SceneMarlOld.CleanUp);
        Step(SceneManager.Close);
        Step(QVA.Close);
        Step(QVR.Terminate);
        Step(DiscInfo.ClosePackAll);
        Step(ResourcesLoader.Close);
        Step(WWWImage.Terminate);
        Step(UIDlcSprite.Terminate);
        Step(PatchManager.Clear);
        Step(BgmPlayer.Destroy);
        Step(SceneSfxs.Close);
        Step(CommonSfxs.Close);
        Step(LLAudioPlayer.CleanUp);
        Step(LLAudio.CleanUp);
        Step(StringTable.Close);
        Step(MyInfo.ShutdownOption);
        Step(NFL.Close);
        Step(ZuzoInterface.Close);
        Step(CoroutineTaskManager.ClearTasks);
        Step(UnloadUnused);
        Step(SceneMarl.CleanUp);
        if (IsRestart)
        {
            IsRestart = false;
            Levels.Load(0);
        }
    }

    /// <summary>Rebuilds the application: the start-up object goes at once and its shutdown reloads the first engine scene.</summary>
    public static void Restart()
    {
        var prototype = SceneObject.Find(PrototypeLevel.PrototypeName);
        if (prototype == null)
        {
            // Nothing is taken down, so no shutdown may later take this for a restart.
            Debug.LogWarning("Startup.Restart: no " + PrototypeLevel.PrototypeName);
            return;
        }
        IsRestart = true;
        prototype.Transform.SetParent(null);
        CGameSystem.Instance.Destroy();
        EngineObject.DestroyNow(prototype);
    }

    private static void UnloadUnused()
    {
        Kvw.Engine.Resources.UnloadUnusedAssets();
        // Memory is worth collecting for a restart, not for a host that stops or a process that is about to end.
        if (IsRestart && !Application.IsQuitRequested)
            Kvw.Engine.Resources.CollectNow();
    }

    private static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
        }
    }

    private static void Step(Func<bool> step) => Step(() => { step(); });

    private void SetPumps(bool on)
    {
        var begin = GetComponent<BeginUpdater>();
        if (begin != null)
            begin.Enabled = on;
        var post = GetComponent<PostUpdater>();
        if (post != null)
            post.Enabled = on;
    }

    private static byte[]? BytesOf(NFL.Result result, string path)
    {
        var bytes = result.Count > 0 ? result[0].Bytes : null;
        if (bytes == null)
            Debug.LogError("Startup: " + path + " could not be read");
        return bytes;
    }

    private static void Read(NFL.Result result, string path, Action<byte[]> open)
    {
        var bytes = BytesOf(result, path);
        if (bytes == null)
            return;
        try
        {
            open(bytes);
        }
        catch (Exception e)
        {
            Debug.LogError("Startup: " + path + " could not be parsed: " + e.Message);
        }
    }

    private void OnStringsLoaded(NFL.Result result)
    {
        Read(result, StringsPath, bytes =>
        {
            StringTable.Open(bytes);
            QVA.StringTable.Open(bytes);
        });
        NFL.Load((int)NFLU.PATH_T.CacheOrSA, (int)NFLU.RES_T.Bytes, FallbackCurrencyPath, onFallbackCurrency);
    }

    private void OnFallbackCurrencyLoaded(NFL.Result result)
    {
        Read(result, FallbackCurrencyPath, bytes => QVA.FallbackProductCurrencyTable.Open(bytes));
        NFL.Load((int)NFLU.PATH_T.CacheOrSA, (int)NFLU.RES_T.Bytes, IngameViewPath, onIngameView);
    }

    private void OnIngameViewLoaded(NFL.Result result)
    {
        Read(result, IngameViewPath, bytes => QVA.IngameViewTable.Open(bytes));
        InitializeStep2();
    }

    private void TestPlay()
    {
        var args = Application.GetCommandLineArgs();
        for (var i = 0; i < args.Length; i++)
            Debug.Log("args[" + i + "] = " + args[i]);
        string discName, patternPath, audioFolderPath;
        uint startTick;
        bool keySound;
        if (args.Length >= 6)
        {
            discName = args[1];
            if (!uint.TryParse(args[2], out startTick))
            {
                Debug.LogError("start tick:" + args[2] + " is not a number");
                return;
            }
            patternPath = args[3];
            audioFolderPath = args[4];
            if (!int.TryParse(args[5], out var keySoundFlag))
            {
                Debug.LogError("key sound:" + args[5] + " is not a number");
                return;
            }
            keySound = keySoundFlag == 1;
        }
        else
        {
            discName = testDiscName;
            startTick = (uint)testStartTick;
            patternPath = testPatternPath;
            audioFolderPath = testPatternAudioFolderPath;
            keySound = testKeySound;
        }
        var patternFile = StringExtension.NormalizePath(Path.GetDirectoryName(patternPath) ?? string.Empty, true)
            + Path.GetFileName(patternPath) + ".bytes";
        var audioFolder = StringExtension.NormalizePath(audioFolderPath, true);
        Debug.Log("pattern file = " + patternFile);
        Debug.Log("audio folder = " + audioFolder);
        if (!File.Exists(patternFile))
        {
            Debug.LogError("pt: " + patternFile + " is not found");
            return;
        }
        if (!Directory.Exists(audioFolder))
        {
            Debug.LogError("audio folder:" + audioFolder + " is not found");
            return;
        }
        var create = SceneTable[IngameScenePosition] ?? (() => new Kvw.Play.IngameScene());
        var play = QVA.PlayInfo ??= new Kvw.Play.PlayInfo();
        play.Clear();
        play.EffectFade = 0;
        play.EffectTimeline = 0;
        play.EffectBlink = 0;
        LoadingEyecatchHolder.Open(null, null);
        LoadingEyecatchHolder.Show(false);
        var scenes = new Scene?[22];
        scenes[0] = new EmptyScene();
        scenes[GameDefine.ENUM_SCENE_INGAME] = create();
        SceneManager.Open(scenes, GameDefine.ENUM_SCENE_INGAME,
            [discName, patternFile, true, startTick, false, null, false, false, audioFolder, keySound, false]);
        InitializeStep3();
    }
}
