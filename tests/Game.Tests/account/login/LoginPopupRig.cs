using System.Numerics;
using System.Text;
using Kvw.Account;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Game.Tests.uikit.text;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Game.Tests.account.login;

/// <summary>
/// The login scene's template and popups on their own: the portal stand-in behind the account facade, the task
/// host, the newer screen with a camera of one unit a pixel on a 1280 × 720 screen, the UI texts named after
/// their keys, and the options fresh.
/// </summary>
internal sealed class LoginPopupRig : IDisposable
{
    private readonly List<string> urls = [];
    private readonly Action<string> onUrl;

    public LoginPopupRig()
    {
        Portal = new PortalRig();
        Host.World.MakeCurrent();
        GameContent.Switcher();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        Camera = NewerSceneRig.AddDesignCamera(NewerSceneRig.CreateScreen());
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(LoginBootRig.StringTable(LoginBootRig.Keys)));
        InternalSceneLocker.ClearLockInput();
        var options = MyInfo.OPTION_INSTANCE;
        options.AdTermsAgree = false;
        options.AdNightAgree = false;
        onUrl = urls.Add;
        Application.UrlOpened += onUrl;
        Log = new LogCapture();
    }

    public PortalRig Portal { get; }

    public HeadlessHost Host => Portal.Host;

    public Camera Camera { get; }

    public LogCapture Log { get; }

    public PopupTrack Track { get; } = new();

    public IReadOnlyList<string> Urls => urls;

    public void Frames(int count = 2)
    {
        for (var i = 0; i < count; i++)
            Portal.Bridge.Frame();
    }

    public T Show<T>(T popup)
        where T : Popup
    {
        Track.Show(popup);
        Frames();
        return popup;
    }

    /// <summary>A copy of the login scene's template under the screen, with its view; its configuration does not start.</summary>
    public Login2SceneConfig Scene()
    {
        Login2SceneMolds.RegisterMissing();
        var mold = (SceneObject)Kvw.Engine.Resources.Load(Login2SceneMolds.ScenePath)!;
        var o = SceneObject.Instantiate(mold);
        LumoScreen.AttachToCamera(o.Transform, LumoScreen.Inst!.CameraTrans);
        o.Transform.LocalPosition = Vector3.Zero;
        var config = o.GetComponent<Login2SceneConfig>()!;
        config.view ??= o.GetComponent<Login2SceneView>();
        // Without a scene machine the configuration would start the boot chain itself; only its parts are wanted.
        config.Enabled = false;
        return config;
    }

    /// <summary>The frame as a PNG, as the game draws it.</summary>
    public byte[] Capture()
    {
        Frames();
        return Host.CapturePng(640, 360);
    }

    public void Dispose()
    {
        try
        {
            Application.UrlOpened -= onUrl;
            Log.Dispose();
            Track.CloseAll();
            Portal.Dispose();
        }
        finally
        {
            InternalSceneLocker.ClearLockInput();
            QVA.StringTable.Close();
        }
    }
}
