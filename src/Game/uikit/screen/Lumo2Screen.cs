/*
 * Holds the real resolution in static properties and derives from it the rates and the scale table
 * that fit objects to the screen. OnAwake and the UpdateResolution methods store the size and then
 * run FireUpdate on the current screen, which rebuilds everything derived. Reposition and Resize
 * pick a table entry by option and apply it to one transform; the two panel resets combine them
 * for a panel and its children. The table is empty until FireUpdate has run. Fitting multiplies
 * the values an object has at that moment, so a second call scales it again.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The older toolkit's virtual screen: the real resolution, the scale rates that fit screens laid out
/// for the design size (1024 x 768) to it, and the scale table selected by <see cref="OPTION"/>.
/// </summary>
public class Lumo2Screen : Behaviour
{
    /// <summary>
    /// The values are indexes into ScaleVector, so the order here and in the array built by
    /// FireUpdate must change together. MaxNum equals the number of entries and is not a valid
    /// index.
    /// </summary>
    public enum OPTION
    {
        Default = 0,
        DefaultUsingZWithMiddle = 1,
        DefaultUsingZWithMin = 2,
        DefaultUsingZWithMax = 3,
        DefaultUsingZWithWidth = 4,
        DefaultUsingZWithHeight = 5,
        Width = 6,
        ForceWidth = 7,
        ForceWidthUsingZ = 8,
        Height = 9,
        ForceHeight = 10,
        ForceHeightUsingZ = 11,
        Min = 12,
        MinUsingZ = 13,
        Max = 14,
        MaxUsingZ = 15,
        Middle = 16,
        MiddleUsingZ = 17,
        AspectRatio = 18,
        AspectRatioUsingZ = 19,
        MaxNum = 20,
    }

    public static Lumo2Screen? Inst { get; private set; }

    public static int RealWidth { get; private set; }

    public static int RealHeight { get; private set; }

    // Set in the scene.
    public SceneObject? RootObj;
    public Transform? RootTrans;
    public Lumo2UIRoot? Root;
    public Transform? CameraTrans;
    public Camera? Camera;
    public Lumo2UICamera? CameraUI;
    public int ManualWidth = 1024;
    public int ManualHeight = 768;
    public int MinimumWidth = 960;
    public int MinimumHeight = 640;

    /// <summary>
    /// Read from RootTrans in FireUpdate and used as the centre by both panel resets; a root moved
    /// later counts only after the next FireUpdate.
    /// </summary>
    public Vector3 RootPosition { get; set; }

    public float AspectRatioManual { get; set; }

    public float AspectRatioCurrent { get; set; }

    public float AspectRatioMinimum { get; set; }

    public bool IsAspectRatioScale { get; set; }

    public bool IsAspectRatioMinimumTargetX { get; set; }

    public float RateScaleWidth { get; set; }

    public float RateScaleHeight { get; set; }

    public float RateScaleMin { get; set; }

    public float RateScaleMax { get; set; }

    public float RateScaleMiddle { get; set; }

    public float RateScaleAspectRatio { get; set; }

    public float RateScaleMinimumAspectRatio { get; set; }

    public Vector3[] ScaleVector { get; set; } = Array.Empty<Vector3>();

    // There is no edit mode here: a waking screen always becomes the current one.
    protected override void OnAwake()
    {
        Inst = this;
        // A size already stored by UpdateResolution before any screen woke is kept.
        if (RealWidth == 0)
        {
            RealWidth = Screen.Width;
            RealHeight = Screen.Height;
            LumoPosition.Setup(0f, 0f);
        }
        FireUpdate();
    }

    // A destroyed screen must not stay current: the next resolution change would update a dead root.
    protected override void OnDestroyed()
    {
        if (Inst == this)
            Inst = null;
    }

    public void FireUpdate()
    {
        // RootTrans has to be set before the screen wakes, as OnAwake ends here.
        if (RootTrans == null)
            throw new InvalidOperationException("Lumo2Screen.FireUpdate: RootTrans is not set.");
        RootPosition = RootTrans.Position;

        // The cast keeps the fraction: 1024 / 768 in integers would be 1 instead of 1.333.
        AspectRatioManual = (float)ManualWidth / ManualHeight;
        AspectRatioCurrent = (float)RealWidth / RealHeight;
        // At 1920 x 1080 with the default design size, w is 1.875 and h 1.40625, so the minimum is
        // 1.40625, the maximum 1.875 and the middle 1.640625.
        float w = (float)RealWidth / ManualWidth;
        float h = (float)RealHeight / ManualHeight;
        float mi = MathF.Min(w, h);
        float ma = MathF.Max(w, h);
        float md = (w + h) * 0.5f;
        RateScaleWidth = w;
        RateScaleHeight = h;
        RateScaleMin = mi;
        RateScaleMax = ma;
        RateScaleMiddle = md;
        RateScaleAspectRatio = AspectRatioCurrent / AspectRatioManual;
        AspectRatioMinimum = (float)MinimumWidth / MinimumHeight;
        IsAspectRatioMinimumTargetX = AspectRatioManual > AspectRatioMinimum;

        // The rate switches sides at the minimum aspect ratio. The defaults give 1.333 against
        // 1.5, so the first branch applies: 1920 x 1080 (1.778) is wider than 1.5 and takes 1080 /
        // 640 = 1.6875, while 1024 x 768 (1.333) is not and takes 1024 / 1024 = 1.
        float a;
        if (AspectRatioManual <= AspectRatioMinimum)
        {
            IsAspectRatioScale = AspectRatioCurrent > AspectRatioMinimum;
            a = IsAspectRatioScale ? (float)RealHeight / MinimumHeight : (float)RealWidth / ManualWidth;
        }
        else
        {
            IsAspectRatioScale = AspectRatioCurrent < AspectRatioMinimum;
            a = IsAspectRatioScale ? (float)RealWidth / MinimumWidth : (float)RealHeight / ManualHeight;
        }
        RateScaleMinimumAspectRatio = a;

        // A fresh array: whoever holds the previous table keeps its values.
        ScaleVector = new[]
        {
            new Vector3(w, h, 1f),
            new Vector3(w, h, md),
            new Vector3(w, h, mi),
            new Vector3(w, h, ma),
            new Vector3(w, h, w),
            new Vector3(w, h, h),
            new Vector3(1f, w, 1f),
            new Vector3(w, w, 1f),
            new Vector3(w, w, w),
            new Vector3(h, 1f, 1f),
            new Vector3(h, h, 1f),
            new Vector3(h, h, h),
            new Vector3(mi, mi, 1f),
            new Vector3(mi, mi, mi),
            new Vector3(ma, ma, 1f),
            new Vector3(ma, ma, ma),
            new Vector3(md, md, 1f),
            new Vector3(md, md, md),
            new Vector3(a, a, 1f),
            new Vector3(a, a, a),
        };
    }

    public static void UpdateResolution(int w, int h)
    {
        RealWidth = w;
        RealHeight = h;
        LumoPosition.Setup(0f, 0f);
        // With no current screen only the size is stored, and the next one to wake works from it.
        Inst?.FireUpdate();
    }

    public static void UpdateResolutionWithMargin(int w, int h, int horm, int vertm)
    {
        RealWidth = w;
        RealHeight = h;
        // The margins go to LumoPosition alone; the rates still come from the full width and
        // height.
        LumoPosition.Setup(horm, vertm);
        Inst?.FireUpdate();
    }

    public void Reposition(Transform t, Vector3 cenPos, OPTION option) => FireReposition(t, cenPos, ScaleVector[(int)option]);

    public void FireReposition(Transform t, Vector3 cenPos, Vector3 scaleVector)
    {
        // The X and Y distances from the centre are scaled and Z is kept: with centre 100,
        // position 150 and rate 1.5, X becomes 175 before the rotation.
        Vector3 d = t.Position - cenPos;
        Quaternion r = t.Parent != null ? t.Parent.Rotation : Quaternion.Identity;
        var p = new Vector3(cenPos.X + scaleVector.X * d.X, cenPos.Y + scaleVector.Y * d.Y, cenPos.Z + d.Z);
        // The parent's rotation turns the whole result, not only the offset.
        t.Position = Vector3.Transform(p, r);
    }

    public void Resize(Transform t, bool absolute, OPTION option) => FireResize(t, absolute, ScaleVector[(int)option]);

    public void FireResize(Transform t, bool absolute, Vector3 scaleVector)
    {
        Vector3 l = t.LocalScale;
        Quaternion r = t.Parent != null ? t.Parent.Rotation : Quaternion.Identity;
        // The parent's rotation can swap axes and flip signs: a scaled (2, 3, 1) under a quarter
        // turn about Z becomes (-3, 2, 1). With absolute set it ends as (3, 2, 1), so the object
        // is not mirrored; Z keeps its sign.
        Vector3 v = Vector3.Transform(new Vector3(scaleVector.X * l.X, scaleVector.Y * l.Y, scaleVector.Z * l.Z), r);
        if (absolute)
        {
            v.X = MathF.Abs(v.X);
            v.Y = MathF.Abs(v.Y);
        }
        t.LocalScale = v;
    }

    public void RepositionAndResize(Transform t, Vector3 cenPos, bool absolute, OPTION option)
    {
        Reposition(t, cenPos, option);
        Resize(t, absolute, option);
    }

    /// <summary>Fits a dragging panel to the screen: its clip range, its children (label line widths too) and its place.</summary>
    public void ResetDragPanel(Lumo2UIDraggablePanel dp, OPTION option)
    {
        var scale = ScaleVector[(int)option];
        var panel = dp.panel;
        if (panel != null)
        {
            var c = panel.clipRange;
            panel.clipRange = new Vector4(c.X * scale.X, c.Y * scale.Y, c.Z * scale.X, c.W * scale.Y);
        }
        var t = dp.Transform;
        var p = t.Position;
        // The children are fitted around the panel's old place, so this comes before the panel
        // moves; the move then carries them along.
        FitChildren(t, null, p, scale.X, option);
        Reposition(t, RootPosition, option);
        dp.InitFirstPosition();
    }

    /// <summary>Fits a circular list panel to the screen: clip range, item base, item and view sizes, then lays the items out again.</summary>
    public void ResetCircularDragPanel(Lumo2UIDraggableCircularPanel cp, OPTION option)
    {
        var scale = ScaleVector[(int)option];
        cp.Setup();
        var panel = cp.Panel;
        var t = panel != null ? panel.cachedTransform : cp.Transform;
        var c = panel != null ? panel.clipRange : default;
        Reposition(t, RootPosition, option);
        if (panel != null)
        {
            panel.clipRange = new Vector4(
                Lumo2UIDraggableCircularPanel.FloatToInt(c.X * scale.X),
                Lumo2UIDraggableCircularPanel.FloatToInt(c.Y * scale.Y),
                Lumo2UIDraggableCircularPanel.FloatToInt(c.Z * scale.X),
                Lumo2UIDraggableCircularPanel.FloatToInt(c.W * scale.Y));
        }
        // Read after the panel has moved, unlike in ResetDragPanel, so the base and the children
        // are fitted around the new place.
        var p = t.Position;
        var b = cp.BasePositionTransfrom;
        if (b != null)
        {
            Reposition(b, p, option);
            for (var i = 0; i < b.ChildCount; i++)
                Resize(b.GetChild(i), true, option);
            // Picks the rate along the base's own direction: unrotated, d is scale.X; turned by
            // -90 degrees about Z, it is scale.Y. View and item size share this factor.
            var d = Vector3.Transform(new Vector3(scale.X, scale.Y, 0f), b.LocalRotation).X;
            cp.ViewSize = Lumo2UIDraggableCircularPanel.FloatToInt(d * cp.ViewSize);
            cp.ItemSize = Lumo2UIDraggableCircularPanel.FloatToInt(d * cp.ItemSize);
            cp.ResetSize();
        }
        if (cp.ItemCount > 0)
            cp.SetItemCount(cp.ItemCount, cp.CurrentScrollPosition, true);
        // The base is skipped because it was repositioned above and would otherwise be scaled
        // twice.
        FitChildren(t, b, p, scale.X, option);
    }

    /// <summary>
    /// Visits direct children only; deeper ones follow through their parent's transform.
    /// </summary>
    private void FitChildren(Transform t, Transform? skip, Vector3 center, float sx, OPTION option)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child == skip)
                continue;
            var label = child.Owner.GetComponent<Lumo2UILabel>();
            // The cast drops the fraction: a width of 301 at rate 1.5 becomes 451.
            if (label != null && label.lineWidth != 0)
                label.lineWidth = (int)(sx * label.lineWidth);
            Reposition(child, center, option);
            Resize(child, true, option);
        }
    }
}
