using Kvw.Account;
using Kvw.Engine;
using Kvw.Game.Tests.common_ui;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Game.Tests.account;

/// <summary>
/// The menu popups' world (task host, newer screen, common sounds) whose screen camera draws the 640 × 360
/// layout of the account popups onto a 1280 × 720 screen, so that touches land where the layout says.
/// </summary>
internal sealed class AccountPopupRig : IDisposable
{
    private readonly MenuPopupRig menu = new();

    public AccountPopupRig() => Camera = ScreenCamera();

    /// <summary>Gives the newer screen's camera a view of the 640 × 360 layout on a 1280 × 720 screen.</summary>
    public static Camera ScreenCamera()
    {
        Screen.SetSize(1280, 720);
        var camera = LumoScreen.Inst!.CameraTrans!.Owner.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 180;
        // The popups lie in the camera's own plane: rays start in front of it, so they enter the buttons.
        camera.NearClipPlane = -5f;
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
