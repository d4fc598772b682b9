using Kvw.Engine;
using Vantor.Foundation;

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

    /// <summary>The layer of everything under the toolkit's camera: only that camera draws it, over the older screen.</summary>
    public const int WidgetLayer = 8;

    /// <summary>Puts a node under the camera, on the toolkit's layer, like everything the camera draws.</summary>
    public static void AttachToCamera(Transform node, Transform? parent)
    {
        node.SetParentEx(parent);
        if (parent != null)
            Lumo2Tools.SetLayer(node.Owner, parent.Owner.Layer);
    }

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
