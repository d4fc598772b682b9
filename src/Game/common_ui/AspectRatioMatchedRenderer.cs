using System.Numerics;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.CommonUi;

/// <summary>
/// Makes the camera on its object draw only into the screen rectangle that its object covers as seen by the
/// newer toolkit's camera, so a picture rendered by this camera sits exactly on a placeholder widget.
/// </summary>
public class AspectRatioMatchedRenderer : Behaviour
{
    public Vector3 position;
    public Vector3 scale;
    public bool visible = true;
    public int scrWidth = 2;
    public int scrHeight = 2;

    public void DoResize()
    {
        var t = Transform;
        position = t.LocalPosition;
        scale = t.LocalScale;
        var ui = WidgetEventCamera.FindCameraForLayer(Owner.Layer);
        if (ui == null)
            return;
        var p = t.Position;
        p.Y = -p.Y;
        var s0 = ui.WorldToScreenPoint(p);
        var s1 = ui.WorldToScreenPoint(p + t.LossyScale);
        float w = scrWidth;
        float h = scrHeight;
        var x = (s0.X + 0.5f) / w;
        var y = (s0.Y - 0.5f) / h;
        var width = (s1.X - s0.X + 0.5f) / w;
        var height = (s1.Y - s0.Y - 0.5f) / h;
        var own = GetComponent<Camera>();
        if (own != null)
            own.Rect = new Rect(x, y, width, height);
        Debug.Log("Resize: " + scrWidth + " " + scrHeight + " " + s0 + " / " + s1 + " (" + x + " " + y + " " + width + " " + height);
    }

    protected override void OnEnabled()
    {
        scrWidth = Screen.Width;
        scrHeight = Screen.Height;
        DoResize();
    }
}
