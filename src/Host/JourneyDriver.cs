using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Uikit;

namespace Kvw.Host;

/// <summary>
/// The player of the journey's menus: when a popup of the road has stood open for a moment, a finger goes
/// down and up at its named button's screen centre through the newer screen's camera. Nothing is called on
/// a scene or a popup directly.
/// </summary>
public sealed class JourneyDriver(TouchScreen touches)
{
    /// <summary>Frames a popup stands open before it is touched, so its opening animation has ended.</summary>
    public const int Patience = 20;

    private const int Finger = 9;

    private object? shown;
    private int shownFor;
    private bool down;

    /// <summary>The buttons the road touches, by popup.</summary>
    public static string? ButtonOf(Popup popup) => popup switch
    {
        AndroidPermissionPopup => "CloseButton",
        AgreementPopupGlobal or AgreementPopup => "CenterButton",
        NewCommonPopup box when box.centerButton is { } c && c.Owner.ActiveInHierarchy => "Frame/CenterButton",
        NewCommonPopup => "Frame/LeftButton",
        _ => null,
    };

    // A message box opened outside any popup track, under the newer screen's camera.
    private static Popup? OpenBox()
    {
        var under = LumoScreen.Inst?.CameraTrans;
        if (under == null)
            return null;
        foreach (var box in under.Owner.GetComponentsInChildren<NewCommonPopup>())
            return box;
        return null;
    }

    /// <summary>The last button touched, as popup/button.</summary>
    public string? LastTouched { get; private set; }

    /// <summary>Feeds the touch, if any, the coming frame reads.</summary>
    public void Feed()
    {
        if (down)
        {
            touches.Release(Finger);
            down = false;
            return;
        }
        var popup = ((SceneManager.GetCurrentScene() as SceneMarl)?.SceneConfig)?.ScenePopupTrack.CurrentPopup ?? OpenBox();
        if (!ReferenceEquals(popup, shown))
            (shown, shownFor) = (popup, 0);
        if (popup == null || ++shownFor < Patience || ButtonOf(popup) is not { } path)
            return;
        var button = popup.Transform.Find(path);
        var camera = LumoScreen.Inst?.CameraTrans?.Owner.GetComponent<Camera>();
        if (button == null || camera == null)
            return;
        var at = camera.WorldToScreenPoint(button.Position);
        touches.Press(Finger, at.X, at.Y);
        down = true;
        shownFor = 0;
        LastTouched = popup.GetType().Name + "/" + path;
    }
}
