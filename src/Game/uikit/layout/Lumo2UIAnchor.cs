/*
 * Recomputes its object's world position on each update from a rectangle, a side and an offset. A
 * panel or widget container supplies the rectangle through Lumo2UILayoutRect; without one the
 * camera's pixel rectangle is used, and with neither the object stays where it is. The two sources
 * need different conversions: container points go to world space through the container's parent,
 * camera points through ScreenToWorldPoint. A position set by other code lasts only until the next
 * update that gets through.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Keeps its object on a side, a corner or the centre of a rectangle (a panel's, a widget's or the screen's).</summary>
public class Lumo2UIAnchor : Behaviour
{
    public enum Side
    {
        BottomLeft = 0,
        Left = 1,
        TopLeft = 2,
        Top = 3,
        TopRight = 4,
        Right = 5,
        BottomRight = 6,
        Bottom = 7,
        Center = 8,
    }

    private bool mIsWindows;
    public Camera? uiCamera;
    public Lumo2UIWidget? widgetContainer;
    public Lumo2UIPanel? panelContainer;
    public Side side = Side.Center;
    public bool halfPixelOffset = true;
    /// <summary>
    /// World Z when a container is followed, but the Z handed to ScreenToWorldPoint when a camera
    /// is.
    /// </summary>
    public float depthOffset;
    public Vector2 relativeOffset;
    private Animation? mAnim;
    private Lumo2UIRoot? mRoot;

    protected override void OnAwake() => mAnim = GetComponent<Animation>();

    protected override void OnStart()
    {
        mRoot = Lumo2Tools.FindInParents<Lumo2UIRoot>(Owner);
        var platform = Application.Platform;
        mIsWindows = platform == RuntimePlatform.WindowsPlayer || platform == RuntimePlatform.WindowsEditor;
        // A camera assigned beforehand is kept; the lookup by layer only fills the gap.
        if (uiCamera == null)
            uiCamera = Lumo2Tools.FindCameraForLayer(Owner.Layer);
    }

    protected override void OnUpdate()
    {
        // A playing animation may be moving this object, so the layout leaves the position alone
        // until it stops.
        if (mAnim != null && mAnim.Enabled && mAnim.IsPlaying)
            return;
        float halfW, halfH;
        // These half-extents matter only for a panel that does not clip, the one case in which
        // TryContainer reads them.
        if (mRoot == null)
        {
            halfW = 0.5f * Lumo2Screen.RealWidth;
            halfH = 0.5f * Lumo2Screen.RealHeight;
        }
        else
        {
            // The root's height over the real one as whole numbers: 401 to 800 real pixels under 800 give 1.
            var ratio = 0.5f * (mRoot.manualHeight / Lumo2Screen.RealHeight);
            halfW = ratio * Lumo2Screen.RealWidth;
            halfH = ratio * Lumo2Screen.RealHeight;
        }
        bool containerMode;
        Rect rect;
        if (Lumo2UILayoutRect.TryContainer(panelContainer, widgetContainer, halfW, halfH, out rect))
        {
            containerMode = true;
        }
        else if (uiCamera != null)
        {
            containerMode = false;
            rect = uiCamera.PixelRect;
        }
        else
        {
            return;
        }
        var cx = (rect.XMin + rect.XMax) * 0.5f;
        var cy = (rect.YMin + rect.YMax) * 0.5f;
        var v = new Vector3(cx, cy, depthOffset);
        // This switch settles X and the next one Y. A side missing from a switch keeps the centre
        // value there, so Top changes only Y and Center neither.
        switch (side)
        {
            case Side.BottomLeft:
            case Side.Left:
            case Side.TopLeft:
                v.X = rect.XMin;
                break;
            case Side.TopRight:
            case Side.Right:
            case Side.BottomRight:
                v.X = rect.XMax;
                break;
        }
        switch (side)
        {
            case Side.TopLeft:
            case Side.Top:
            case Side.TopRight:
                v.Y = rect.YMax;
                break;
            case Side.BottomLeft:
            case Side.Bottom:
            case Side.BottomRight:
                v.Y = rect.YMin;
                break;
        }
        // The offset is a fraction of the rectangle, not pixels: Right on a rectangle from 0 to
        // 800 with an offset of -0.1 gives 800 - 80 = 720.
        v.X += rect.Width * relativeOffset.X;
        v.Y += rect.Height * relativeOffset.Y;
        if (!containerMode)
        {
            if (uiCamera!.Orthographic)
            {
                // Rounding comes before the half-pixel shift, which it would otherwise undo: on
                // Windows (400.3, 299.8) becomes (400, 300) and then (399.5, 300.5).
                v.X = MathF.Round(v.X);
                v.Y = MathF.Round(v.Y);
                if (halfPixelOffset && mIsWindows)
                {
                    v.X -= 0.5f;
                    v.Y += 0.5f;
                }
            }
            v = uiCamera.ScreenToWorldPoint(v);
        }
        else
        {
            v.X = MathF.Round(v.X);
            v.Y = MathF.Round(v.Y);
            v = Lumo2UILayoutRect.ToWorld(Lumo2UILayoutRect.ContainerParent(panelContainer, widgetContainer), v);
            // Set after the conversion, so that the parent's transform has no say in the depth.
            v.Z = depthOffset;
        }
        var t = Transform;
        if (t.Position != v)
            t.Position = v;
    }
}
