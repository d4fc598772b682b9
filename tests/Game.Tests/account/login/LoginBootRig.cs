using System.Text;
using System.Text.Json.Nodes;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.files.patch;
using KVW.Data;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.PlatformSdk;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.account.login;

/// <summary>
/// The real start-up on the simulated host with the login scene as its start scene, against the game server and
/// the patch server on 127.0.0.1 and the portal stand-in in process: the server information points the patch
/// at the patch server's "patch" path, where an empty manifest is published (nothing to download). The UI texts
/// are named after their keys; the title video is a short test movie.
/// </summary>
internal sealed class LoginBootRig : IDisposable
{
    public const string Member = "100001";
    public const string Version = "12";
    public const string Old = "500005";

    public static readonly string[] Keys =
    [
        "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL", "COMMON_MB_007_CLOSE", "COMMON_MB_008_RETRY", "NETWORK_FAILED_001",
        "MAINTENANCE_MSG_001", "POLICY_POPUP_NOAGREE", "PATCH_CHECK", "LOGIN_LOADING_008", "PATCH_NEWEST", "PATCH_UPDATING",
        "PATCH_COMPLETE", "PATCH_LOADING", "PATCH_LOWSPACE_FAIL", "PATCH_DOWNLOAD_FAIL", "PATCH_DOWNLOAD_POPUP=Download {0}?",
        "LOGIN_LOADING_005", "LOGIN_LOADING_007", "PLAYER_QUESTION_TITLE", "PLAYER_QUESTION_NO", "PLAYER_QUESTION_YES",
        "NEWPLAYER_WELCOME_POPUP_TITLE", "NEWPLAYER_WELCOME_POPUP_TEXT",
    ];

    private static readonly byte[] Notice = "welcome\n"u8.ToArray();

    private readonly int screensBefore = AppAnalytics.Screens.Length;
    private readonly SystemLanguage savedLanguage = Application.SystemLanguage;
    private readonly string savedSubPath = PathHelper.DocumentSubPath;

    public LoginBootRig(bool terms = false, bool maintenance = false, bool granted = true)
    {
        Reset();
        Startup = new StartupRig(realLogin: true);
        Startup.Cache(Kvw.Shell.Startup.StringsPath, StringTable(Keys));
        Server = GameServer.StartAsync().GetAwaiter().GetResult();
        Server.UseStandardAnswers();
        Accounts = new GameAccounts().ServeOn(Server);
        Patch = PatchServer.StartAsync().GetAwaiter().GetResult();
        // The shipped pack and the server hold the same files (the tables, empty): the patch installs them and
        // finds nothing to fetch.
        var files = new Dictionary<string, byte[]> { ["notice.txt"] = Notice };
        foreach (var (name, bytes) in new TableSetFiles().Files())
            files[name == "slang" ? "table/slang/slang.csv" : "table/" + LanguageDefine.LanguageString + "/" + name + ".csv"] = bytes;
        PatcherRig.WritePack(files.Keys.Select(f => "InstallPack/android/res/" + f), files.ToDictionary(f => "res/" + f.Key, f => f.Value));
        var manifest = Encoding.UTF8.GetBytes(PatchRig.ManifestText(files.Select(f => new TreeFile(f.Key, f.Value))));
        foreach (var (path, bytes) in files)
            Patch.Put("patch/phone_new/" + Version + "/android/" + path, bytes);
        Patch.Put("patch/phone_new/" + Version + "/android/patch_new.csv.lz4", LZ4ChunkWriter.Encode(manifest, 512));
        Server.Handle("service.getInfo", _ => GameReply.Ok(new JsonObject
        {
            ["api_url"] = Server.ApiUrl,
            ["file_server_url"] = Patch.BaseUrl + "patch",
            ["file_manage_ver"] = Version,
            ["service_type"] = "global",
            ["coupon_yn"] = "Y",
            ["terms_yn"] = terms ? "Y" : "N",
            ["event_url"] = Server.BaseUrl + "event",
            ["inspection_notice_yn"] = maintenance ? "Y" : "N",
        }));
        WebClientSettings.AllowLoopbackHttp = true;
        ClientAuthInfo.Instance.URL = Server.RpcUrl;

        Startup.Host.World.MakeCurrent();
        VPPlugController.ForgetInstance();
        _ = VPPlugController.Instance;
        Facade = PortalFacadeClass.Last!;
        Facade.Reset();
        Facade.LoginAnswer = LoginWith(old: Old);
        Facade.RequestAnswer = """{"value":[]}""";
        if (granted)
        {
            Facade.Granted.Add("android.permission.WRITE_EXTERNAL_STORAGE");
            Facade.Granted.Add("android.permission.READ_EXTERNAL_STORAGE");
        }
        VPManager.Instance.initialize();

        var movie = TestMovies.Make("testsrc", 600);
        Kvw.Engine.Resources.Register(Login2SceneConfig.TitleVideoPath, () => new VideoClip("title", movie));
        Application.SystemLanguage = SystemLanguage.English;
        Directory.CreateDirectory(Path.GetDirectoryName(StartSoundFile)!);
        File.WriteAllBytes(StartSoundFile, Kvw.Game.Tests.media.qorv.Sounds.Vorbis(0.2));
        Log = new LogCapture();
    }

    public static string StartSoundFile => Path.Combine(Application.StreamingAssetsPath, "sfx", Login2SceneConfig.StartSound + ".ogg");

    public StartupRig Startup { get; }

    public HeadlessHost Host => Startup.Host;

    public GameServer Server { get; }

    public GameAccounts Accounts { get; }

    public PatchServer Patch { get; }

    public PortalFacade Facade { get; }

    public LogCapture Log { get; }

    public string[] Screens => AppAnalytics.Screens.Skip(screensBefore).Select(s => s.ScreenName).ToArray();

    public Login2SceneConfig? Config => (SceneManager.GetCurrentScene() as SceneMarl)?.SceneConfig as Login2SceneConfig;

    public static string StringTable(IEnumerable<string> keys)
    {
        var table = new StringBuilder("id,text_KR,text_US,text_JP,text_CN,text_TW\r\n");
        foreach (var entry in keys)
        {
            var cut = entry.IndexOf('=', StringComparison.Ordinal);
            var (key, text) = cut < 0 ? (entry, entry) : (entry[..cut], entry[(cut + 1)..]);
            table.Append(key);
            for (var i = 0; i < 5; i++)
                table.Append(',').Append(text);
            table.Append("\r\n");
        }
        return table.ToString();
    }

    public static string LoginWith(string? old = null) =>
        "{\"value\":{\"access_token\":\"at-77\",\"member\":{\"member_id\":\"" + Member + "\",\"nickname\":\"Mira\",\"profile_img_url\":\"\",\"reg_nation\":\"KR\",\"anonymous_yn\":\"N\"},\"is_guest_login\":false"
        + (old == null ? "" : ",\"old_member_id\":\"" + old + "\"") + "}}";

    /// <summary>
    /// Runs frames until the condition holds. Before each frame the game server is waited for (on its signal)
    /// until it has answered every post the client sent, then for the answers and the patch server's files to be
    /// read, so a peer's answer is seen in the frame after the one that asked.
    /// </summary>
    public void Until(Func<bool> condition, string what, int frames = 20_000)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return;
            var sent = Log.Entries.Count(e => e.Message.StartsWith("Web Send", StringComparison.Ordinal));
            Assert.True(Server.WaitForRequests(sent, TimeSpan.FromSeconds(60)), "the game server did not answer " + sent + " posts: "
                + string.Join(" | ", Log.Entries.Where(e => e.Message.Contains("Web", StringComparison.Ordinal)).TakeLast(6).Select(e => e.Message)));
            Assert.True(Host.WaitForWork(Settled.WorkLimit), "the work did not end while waiting for " + what);
            Host.RunFrame();
        }
        Assert.Fail("no " + what + " after " + frames + " frames; scene " + SceneManager.CurrentSceneId + "; screens: " + string.Join(", ", Screens)
            + "; log: " + string.Join(" | ", Log.Entries.Where(e => e.Level >= LogLevel.Warning).TakeLast(8).Select(e => e.Message)));
    }

    /// <summary>The newer screen's camera, made to see the 1280 × 720 layout one unit a pixel.</summary>
    public static Camera ScreenCamera()
    {
        Screen.SetSize(1280, 720);
        var camera = Kvw.Uikit.LumoScreen.Inst!.CameraTrans!.Owner.GetComponent<Camera>()!;
        camera.OrthographicSize = 360;
        // The scene and its popups lie in the camera's own plane; rays start well in front of it.
        camera.NearClipPlane = -100f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>A finger down and up on the object, through the newer screen's camera.</summary>
    public void Tap(SceneObject target)
    {
        var camera = ScreenCamera();
        var at = camera.WorldToScreenPoint(target.Transform.Position);
        TouchScreen.Current.Press(0, at.X, at.Y);
        Host.RunFrame();
        TouchScreen.Current.Release(0);
        Host.RunFrame();
    }

    public void Dispose()
    {
        try
        {
            Log.Dispose();
            Startup.Dispose();
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Patch.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            Kvw.Engine.Resources.Unregister(Login2SceneConfig.TitleVideoPath);
            File.Delete(StartSoundFile);
            foreach (var folder in new[] { PatcherRig.DataRes, PatcherRig.PackFolder })
            {
                if (Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
            }
            Application.SystemLanguage = savedLanguage;
            PathHelper.DocumentSubPath = savedSubPath;
            PatchManager.Clear();
            Reset();
        }
    }

    private static void Reset()
    {
        WebRequest2.ResetForNewProcess();
        MarlWWWContext.ResetForNewProcess();
        NetworkFailedPopup.ResetForNewProcess();
        ClientAuthInfo.Restart();
        InternalSceneLocker.ClearLockInput();
        WebClientSettings.AllowLoopbackHttp = false;
        PortalRig.Reset();
        MyInfo.OPTION_INSTANCE.First = true;
        MyInfo.OPTION_INSTANCE.FirstTermsView = true;
        // What the login batch and the main menu's visit left, which later tests read as a fresh start.
        var game = CGameSystem.Instance;
        game.myAsset = null;
        game.myTotalRankWithLevel = null;
        game.myUnlockItemList = null;
        game.ownAchievementList = null;
        game.firstResourceSongList = null;
        game.userFreePassResponse = null;
        game.adSongList = null;
        game.adTicket = null;
        game.mySongList = null;
        game.myItemList = null;
        game.myScoreDictionary = null;
        game.myMemoList = null;
        CGameSystem.VexPoint = 0;
        CGameSystem.nicknameOnGameServer = string.Empty;
        CGameSystem.loginSceneCallback = null;
        var states = GameStateManager.Instance;
        states.ClearState<LastSelectedFilterState>();
        states.ClearState<LastSelectedSongState>();
        states.ClearState<LastSelectedPatternState>();
        states.ClearState<Kvw.Menus.LastFreePassActivatedState>();
    }
}
