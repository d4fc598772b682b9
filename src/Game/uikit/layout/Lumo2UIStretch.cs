/*
 * Fits its object's local scale to a rectangle on each update. The rectangle comes from a panel or
 * widget container, or else from the camera's pixels; it is then converted to the root's units if
 * needed, multiplied by relativeSize and written to the axes the style names. The other axes, Z
 * among them, keep their present scale.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Sets its object's local scale to the width and/or height of a rectangle times a factor.</summary>
public class Lumo2UIStretch : Behaviour
{
    public enum Style
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Both = 3,
        /// <summary>
        /// Both axes follow the height, so equal factors give a square whatever the width.
        /// </summary>
        BasedOnHeight = 4,
    }

    public Camera? uiCamera;
    public Lumo2UIWidget? widgetContainer;
    public Lumo2UIPanel? panelContainer;
    public Style style = Style.None;
    public Vector2 relativeSize = Vector2.One;
    private Transform? mTrans;
    private Lumo2UIRoot? mRoot;
    private Animation? mAnim;

    protected override void OnAwake() => mAnim = GetComponent<Animation>();

    protected override void OnStart()
    {
        if (uiCamera == null)
            uiCamera = Lumo2Tools.FindCameraForLayer(Owner.Layer);
        mRoot = Lumo2Tools.FindInParents<Lumo2UIRoot>(Owner);
    }

    protected override void OnUpdate()
    {
        // A playing animation may be driving the scale, so it is not overwritten meanwhile.
        if ((mAnim != null && mAnim.IsPlaying) || style == Style.None)
            return;
        mTrans ??= Transform;
        // The half-extents are in real pixels, so a non-clipping panel stands for the whole
        // screen.
        if (!Lumo2UILayoutRect.TryContainer(panelContainer, widgetContainer, 0.5f * Lumo2Screen.RealWidth, 0.5f * Lumo2Screen.RealHeight, out var rect))
        {
            if (uiCamera == null)
                return;
            rect = uiCamera.PixelRect;
        }
        var w = rect.Width;
        var h = rect.Height;
        // Width and height share one factor, which keeps the proportions: 1600 by 900 with an
        // active height of 720 is scaled by 0.8 to 1280 by 720. The height check keeps the
        // division away from zero.
        if (mRoot != null && h > 1f && mRoot.pixelSizeAdjustment != 1f)
        {
            var scale = mRoot.activeHeight / h;
            w *= scale;
            h *= scale;
        }
        var ls = mTrans.LocalScale;
        var s = ls;
        switch (style)
        {
            case Style.Horizontal:
                s.X = w * relativeSize.X;
                break;
            case Style.Vertical:
                s.Y = h * relativeSize.Y;
                break;
            case Style.Both:
                s.X = w * relativeSize.X;
                s.Y = h * relativeSize.Y;
                break;
            case Style.BasedOnHeight:
                s.X = h * relativeSize.X;
                s.Y = h * relativeSize.Y;
                break;
        }
        if (s != ls)
            mTrans.LocalScale = s;
    }
}
