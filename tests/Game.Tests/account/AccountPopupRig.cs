using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.common_ui;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Game.Tests.account;

/// <summary>
/// The menu popups' world (task host, newer screen, common sounds) whose screen camera frames the 1280 × 720
/// design, so that touches land where the account popups' 640 × 360 layout grid says.
/// </summary>
internal sealed class AccountPopupRig : IDisposable
{
    private readonly MenuPopupRig menu = new();

    public AccountPopupRig() => Camera = ScreenCamera();

    /// <summary>Gives the newer screen's camera a view of the 1280 × 720 design on a screen of that size.</summary>
    public static Camera ScreenCamera()
    {
        Screen.SetSize(1280, 720);
        var o = LumoScreen.Inst!.CameraTrans!.Owner;
        var camera = o.AddComponent<Camera>();
        o.AddComponent<WidgetRoot>().Frame(camera);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
        return camera;
    }

    public HeadlessHost Host => menu.Host;

    public Camera Camera { get; }

    public PopupTrack Track { get; } = new();

    public LogCapture Log => menu.Log;

    public static bool Sounded(Kvw.Media.CommonSfxs.ID id) => MenuPopupRig.Sounded(id);

    public void Frames(int count = 2)
    {
        for (var i = 0; i < count; i++)
            Host.RunFrame();
    }

    /// <summary>A tap at a point of the 640 × 360 layout (origin at the centre).</summary>
    public void Tap(float x, float y)
    {
        TouchScreen.Current.Press(0, 640 + (x * 2), 360 + (y * 2));
        Host.RunFrame();
        TouchScreen.Current.Release(0);
        Frames();
    }

    public void Golden(string name) => GoldenImage.AssertMatches(name, Host.CaptureFrame(640, 360));

    public void Dispose()
    {
        Track.CloseAll();
        menu.Dispose();
    }
}
