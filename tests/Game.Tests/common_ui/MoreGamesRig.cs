using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.PlatformSdk;
using Kvw.Peers;
using Kvw.Shell;
using Vantor.Foundation;
using Web;

namespace Kvw.Game.Tests.common_ui;

/// <summary>
/// A headless world with the task hosts and the newer screen, the more-games peer on 127.0.0.1, the portal
/// facade's tracking log and the addresses handed to the URL opener.
/// </summary>
public sealed class MoreGamesRig : IDisposable
{
    private readonly int trackingStart;

    public MoreGamesRig()
    {
        Host = new HeadlessHost();
        GameContent.Switcher();
        Host.World.MakeCurrent();
        InternalSceneLocker.ClearLockInput();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        NewerSceneRig.CreateScreen();
        Server = MoreGamesServer.StartAsync().GetAwaiter().GetResult();
        Kvw.CommonUi.MoreGamesSettings.ListHost = Server.Host;
        _ = VPPlugController.Instance;
        Facade = PortalFacadeClass.Last!;
        trackingStart = Facade.CallsOf("logTrackingEvent").Length;
        Application.UrlOpened += Opened.Add;
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public MoreGamesServer Server { get; }

    public PortalFacade Facade { get; }

    public LogCapture Log { get; }

    public List<string> Opened { get; } = [];

    /// <summary>The tracking events sent since the rig was made, as "category|action".</summary>
    public string[] Tracking => Array.ConvertAll(Facade.CallsOf("logTrackingEvent")[trackingStart..], c => c.Text(0) + "|" + c.Text(1));

    public static MoreGamesContentList Entry(int app, string? icon, string? thumb, string? link = null) => new()
    {
        AppId = app,
        MaterialId = app * 10,
        MaterialCategory = "cat" + app,
        MaterialName = "Game " + app,
        IconUrl = icon,
        ThumbnailUrl = thumb,
        LinkUrlAos = link,
    };

    /// <summary>Serves a small picture under the path and gives its address.</summary>
    public string Picture(string path, bool hold = false) => Serve(Server, path, 1, hold);

    /// <summary>Serves a picture of that many cells under the path, held when asked, and gives its address.</summary>
    public static string Serve(MoreGamesServer server, string path, int cells, bool hold)
    {
        server.Put(path, AtlasBundles.Png(cells), "image/png");
        if (hold)
            server.Hold(path);
        return server.Host + path;
    }

    /// <summary>Runs frames until the condition holds, each once the downloads begun before it have ended.</summary>
    public void Pump(Func<bool> condition) => Pump(Host, condition);

    public static void Pump(HeadlessHost host, Func<bool> condition) => Settled.Until(host, host.RunFrame, condition, "the condition");

    /// <summary>Runs frames while a picture the test holds is in flight (<see cref="Settled.UntilHeld"/>).</summary>
    public void PumpHeld(Func<bool> condition) => Settled.UntilHeld(Host.RunFrame, condition, "the condition");

    public void Dispose()
    {
        Application.UrlOpened -= Opened.Add;
        Kvw.CommonUi.MoreGamesSettings.ListHost = "https://moregames.portal.example";
        InternalSceneLocker.ClearLockInput();
        Log.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host.Dispose();
    }
}
