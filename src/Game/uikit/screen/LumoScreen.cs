using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The screen access of the scenes built with the widget toolkit: its root and its event camera, under
/// whose placement popups, toasts, fades and loading overlays are put.
/// </summary>
public class LumoScreen : Behaviour
{
    // Set in the scene.
    public Transform? RootTrans;
    public WidgetEventCamera? CameraUI;
    public Transform? CameraTrans;

    /// <summary>The screen of the scene that woke last.</summary>
    public static LumoScreen? Inst { get; private set; }

    protected override void OnAwake() => Inst = this;

    // A destroyed screen must not stay current: its camera root would parent new popups to a dead tree.
    protected override void OnDestroyed()
    {
        if (Inst == this)
            Inst = null;
    }
}
