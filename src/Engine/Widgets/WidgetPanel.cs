using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's widget container: the widgets below it (down to the next panel) are drawn by it,
/// in depth order, limited to its clip region. The region is a base rectangle (centre and size in the
/// panel's own space) moved by a clip offset, which scrolling changes while the content moves the other way.
/// Its late update runs after every other behaviour's, so what scroll views, grids and the like lay out in
/// theirs is drawn in the same frame.
/// </summary>
[ExecutionOrder(LateUpdateOrder)]
public sealed partial class WidgetPanel : Behaviour
{
    /// <summary>The execution order of panels: after the behaviours that lay out their widgets.</summary>
    public const int LateUpdateOrder = 10_000;

    [NonSerialized]
    private readonly Vector3[] worldCorners = new Vector3[4];
    private Vector4 baseClipRegion;
    private Vector2 clipOffset;
    private WidgetClipping clipping;
    private bool dirty = true;

    // Only the region moved (scrolling): the quads stand, the clip is applied again.
    private bool clipDirty;

    public WidgetClipping Clipping
    {
        get => clipping;
        set
        {
            if (clipping == value)
                return;
            clipping = value;
            dirty = true;
        }
    }

    internal override bool DrawsItsTree => true;

    /// <summary>Whether the widgets are cut at the region's edge.</summary>
    public bool Clips => clipping == WidgetClipping.SoftClip;

    /// <summary>The clip rectangle before the offset: centre x, centre y, width, height.</summary>
    public Vector4 BaseClipRegion
    {
        get => baseClipRegion;
        set
        {
            if (baseClipRegion == value)
                return;
            baseClipRegion = value;
            clipDirty = true;
        }
    }

    public Vector2 ClipOffset
    {
        get => clipOffset;
        set
        {
            if (clipOffset == value)
                return;
            clipOffset = value;
            clipDirty = true;
        }
    }

    /// <summary>A texture whose alpha shapes the clip region, or none.</summary>
    public Texture? ClipTexture { get; set; }

    /// <summary>The fade width at the region's edges.</summary>
    public Vector2 ClipSoftness
    {
        get => clipSoftness;
        set
        {
            if (clipSoftness == value)
                return;
            clipSoftness = value;
            clipDirty = true;
        }
    }

    private Vector2 clipSoftness;

    public int Depth { get; set; }

    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// The region in effect: the base moved by the offset. Without clipping it is the screen, centred on
    /// the offset.
    /// </summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            if (clipping == WidgetClipping.None)
            {
                var view = ViewSize;
                return new Vector4(clipOffset.X, clipOffset.Y, view.X, view.Y);
            }
            return new Vector4(baseClipRegion.X + clipOffset.X, baseClipRegion.Y + clipOffset.Y, baseClipRegion.Z, baseClipRegion.W);
        }
    }

    /// <summary>The size of what the panel shows: its region's, or the screen's where that is 0 or there is none.</summary>
    public Vector2 ViewSize
    {
        get
        {
            var w = clipping != WidgetClipping.None ? baseClipRegion.Z : 0f;
            var h = clipping != WidgetClipping.None ? baseClipRegion.W : 0f;
            return new Vector2(w > 0f ? w : Screen.Width, h > 0f ? h : Screen.Height);
        }
    }

    /// <summary>
    /// The final region's corners in world space: bottom left, top left, top right, bottom right. The array
    /// is the panel's own and is refilled on each read.
    /// </summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var r = FinalClipRegion;
            var hx = r.Z * 0.5f;
            var hy = r.W * 0.5f;
            var m = Transform.LocalToWorld;
            worldCorners[0] = Vector3.Transform(new Vector3(r.X - hx, r.Y - hy, 0f), m);
            worldCorners[1] = Vector3.Transform(new Vector3(r.X - hx, r.Y + hy, 0f), m);
            worldCorners[2] = Vector3.Transform(new Vector3(r.X + hx, r.Y + hy, 0f), m);
            worldCorners[3] = Vector3.Transform(new Vector3(r.X + hx, r.Y - hy, 0f), m);
            return worldCorners;
        }
    }

    /// <summary>Runs once after each rebuild of the panel's geometry.</summary>
    public Action? OnGeometryUpdated { get; set; }

    /// <summary>Runs when the panel's anchors are updated.</summary>
    public Action? OnAnchorsUpdated { get; set; }

    /// <summary>Rebuilds so far; tests and tools read it.</summary>
    public int GeometryUpdates { get; private set; }

    /// <summary>The closest panel on the object or above it, or none.</summary>
    public static WidgetPanel? Find(Transform? node)
    {
        for (var t = node; t != null; t = t.ParentOrNull)
        {
            var panel = t.Owner.GetComponent<WidgetPanel>();
            if (panel != null)
                return panel;
        }
        return null;
    }

    /// <summary>
    /// The offset (x, y, 0) that moves the rectangle [min, max] of the panel's space into the final region,
    /// narrowed by the softness when the panel clips.
    /// </summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var r = FinalClipRegion;
        var hx = r.Z * 0.5f;
        var hy = r.W * 0.5f;
        if (clipping == WidgetClipping.SoftClip)
        {
            hx -= ClipSoftness.X;
            hy -= ClipSoftness.Y;
        }
        var offset = WidgetMath.ConstrainRect(min, max, new Vector2(r.X - hx, r.Y - hy), new Vector2(r.X + hx, r.Y + hy));
        return new Vector3(offset.X, offset.Y, 0f);
    }

    /// <summary>The same for a box of the panel's space.</summary>
    public Vector3 CalculateConstrainOffset(Bounds box) =>
        CalculateConstrainOffset(new Vector2(box.Min.X, box.Min.Y), new Vector2(box.Max.X, box.Max.Y));

    /// <summary>The geometry is rebuilt at the next late update.</summary>
    public void SetDirty() => dirty = true;

    /// <summary>
    /// Gathers and draws the widgets now, as the next late update would: a load lays out once what a play will
    /// show at its widest, so the glyphs and buffers it needs are made then and not in a played frame.
    /// </summary>
    public void RebuildNow()
    {
        dirty = true;
        OnLateUpdate();
    }

    public void UpdateAnchors()
    {
        dirty = true;
        OnAnchorsUpdated?.Invoke();
    }

    protected internal override void OnEnabled() => dirty = true;

    /// <summary>The world of the frame whose pass this panel is running, on the thread running it; none outside a pass.</summary>
    [NonSerialized]
    internal SceneWorld? PassWorld;

    protected internal override void OnLateUpdate()
    {
        bool rebuilt;
        try
        {
            rebuilt = Refresh();
        }
        finally
        {
            PassWorld = null;
        }
        if (!rebuilt && !dirty && !clipDirty)
            return;
        if (!rebuilt)
            ReapplyClip();
        dirty = false;
        clipDirty = false;
        GeometryUpdates++;
        OnGeometryUpdated?.Invoke();
    }
}
