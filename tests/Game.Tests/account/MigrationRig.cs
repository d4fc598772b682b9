using System.Text;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.PlatformSdk;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Game.Tests.account;

/// <summary>
/// The login chain's world: a simulated host with the task host and the newer screen, the portal stand-in
/// behind the account facade, the game server on 127.0.0.1 answering from account records, the UI texts
/// named after their keys, and an empty clipboard. The platform member is "100001" unless a test says so.
/// </summary>
internal sealed class MigrationRig : IDisposable
{
    public const string Member = "100001";

    private static readonly string[] keys =
    [
        "NETWORK_FAILED_001", "COMMON_MB_008_RETRY", "COMMON_MB_007_CLOSE", "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL",
        "PLAYER_QUESTION_TITLE", "PLAYER_QUESTION_NO", "PLAYER_QUESTION_YES", "NEWPLAYER_WELCOME_POPUP_TITLE",
        "NEWPLAYER_WELCOME_POPUP_TEXT", "MIGRATION_DATA_POPUP_TITLE", "MIGRATION_DATA_POPUP_TEXT", "MIGRATION_CANCEL_TITLE",
        "MIGRATION_CANCEL_TEXT", "RECOVERY_COMPLETE_POPUP_TITLE", "RECOVERY_COMPLETE_POPUP_TEXT",
        "RECOVERY_ACCOUNT_CONTACTUS_TITLE", "RECOVERY_ACCOUNT_CONTACTUS_TEXT", "RECOVERY_SELECT_GAMEDATA_CURRENT",
        "RECOVERY_SELECT_GAMEDATA_VARO",
    ];

    private readonly int screensBefore = AppAnalytics.Screens.Length;

    private readonly bool ownHost;
    private readonly Action frame;

    /// <summary>On a host of its own, or on one a scene rig runs (its task host and screen), framed as that rig frames.</summary>
    public MigrationRig(string? loginAnswer = null, HeadlessHost? host = null, Action? frame = null)
    {
        ownHost = host == null;
        Host = host ?? new HeadlessHost();
        this.frame = frame ?? Host.RunFrame;
        Host.World.MakeCurrent();
        Reset();
        if (ownHost)
        {
            new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
            NewerSceneRig.CreateScreen();
        }
        var table = new StringBuilder("id,text_KR,text_US,text_JP,text_CN,text_TW\n");
        foreach (var key in keys)
            table.Append(key).Append(',').Append(key).Append(',').Append(key).Append(',').Append(key).Append(',').Append(key).Append(',').Append(key).Append('\n');
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(table.ToString()));
        Server = GameServer.StartAsync().GetAwaiter().GetResult();
        Server.UseStandardAnswers();
        Accounts = new GameAccounts().ServeOn(Server);
        WebClientSettings.AllowLoopbackHttp = true;
        ClientAuthInfo.Instance.URL = Server.RpcUrl;
        VPPlugController.ForgetInstance();
        _ = VPPlugController.Instance;
        Facade = PortalFacadeClass.Last!;
        Facade.Reset();
        if (loginAnswer != null)
            Facade.LoginAnswer = loginAnswer;
        Facade.RequestAnswer = """{"value":[]}""";
        VPManager.Instance.initialize();
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public GameServer Server { get; }

    public GameAccounts Accounts { get; }

    public PortalFacade Facade { get; }

    public PopupTrack Track { get; } = new();

    public LogCapture Log { get; }

    public List<string> Ends { get; } = [];

    /// <summary>The screens the chain reported, in order.</summary>
    public string[] Screens => AppAnalytics.Screens.Skip(screensBefore).Select(s => s.ScreenName).ToArray();

    /// <summary>The migration calls the server saw, in order (the login and the standard calls left out).</summary>
    public string[] Calls => Server.Posts.SelectMany(p => p.Calls).Select(c => c.Method).Where(m => m.StartsWith("game.", StringComparison.Ordinal)).ToArray();

    public static string LoginWith(string? conflict = null, string? old = null, string member = Member, bool guest = false)
    {
        var extra = (conflict == null ? "" : ",\"conflict_member_id\":\"" + conflict + "\"") + (old == null ? "" : ",\"old_member_id\":\"" + old + "\"");
        return "{\"value\":{\"access_token\":\"at-77\",\"member\":{\"member_id\":\"" + member + "\",\"nickname\":\"Mira\",\"profile_img_url\":\"\",\"reg_nation\":\"KR\",\"anonymous_yn\":\"N\"},\"is_guest_login\":" + (guest ? "true" : "false") + extra + "}}";
    }

    /// <summary>A login-road processor whose game start is recorded.</summary>
    public MigrationProcessor Login() => new(Track, () => Ends.Add("start"));

    /// <summary>An options-road processor whose restart and cancel are recorded.</summary>
    public MigrationProcessor Options() => new(Track, () => Ends.Add("restart"), () => Ends.Add("cancel"));

    /// <summary>
    /// Runs frames until the condition holds. Before each frame the server is waited for (on its signal) until
    /// it has answered every post the client sent.
    /// </summary>
    public void Until(Func<bool> condition, string what, int frames = 20_000)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return;
            var sent = Log.Entries.Count(e => e.Message.StartsWith("Web Send", StringComparison.Ordinal));
            Assert.True(Server.WaitForRequests(sent, TimeSpan.FromSeconds(60)), "the server did not answer");
            // The client reads an answer on a worker: the frame runs once that has ended.
            Assert.True(Host.WaitForWork(Settled.WorkLimit), "the work did not end while waiting for " + what);
            frame();
        }
        Assert.Fail("no " + what + " after " + frames + " frames; screens: " + string.Join(", ", Screens) + "; calls: " + string.Join(", ", Calls)
            + "; log: " + string.Join(" | ", Log.Entries.Where(e => e.Level >= LogLevel.Warning).TakeLast(8).Select(e => e.Message)));
    }

    /// <summary>Frames until the track shows a popup of this kind, which is answered.</summary>
    public T Popup<T>(string what)
        where T : Popup
    {
        T? found = null;
        Until(() => (found = Track.CurrentPopup as T) != null && found.IsOpen, what);
        return found!;
    }

    /// <summary>Frames until a message box with this text is open.</summary>
    public TBox Box<TBox>(string text)
        where TBox : CommonMessageBox<TBox>
    {
        TBox? found = null;
        Until(() => (found = Track.CurrentPopup as TBox) != null && found.IsOpen && found.contentLabel!.Text == text, "box " + text);
        return found!;
    }

    public void Dispose()
    {
        try
        {
            Log.Dispose();
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Track.CloseAll();
            if (ownHost)
                Host.Dispose();
        }
        finally
        {
            Reset();
            QVA.StringTable.Close();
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
    }
}
