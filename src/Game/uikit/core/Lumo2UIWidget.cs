/*
 * Holds a widget's state and carries it from registration to finished geometry. StartStep and
 * RunLateStep call CreatePanel, which looks for a panel above the widget and joins it once there
 * is a material. Setters and UpdateChanged raise mChanged; UpdateGeometry clears it, has OnFill
 * write the vertices, moves them into panel space and stores the world z for sorting.
 * WriteToBuffers then copies the result out. CreatePanel does nothing while mPanel is set, so code
 * that wants a new registration must clear mPanel first.
 */
using System.Numerics;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

/// <summary>
/// Base of every drawable element of the older toolkit. A widget never draws itself: it finds and
/// registers with the panel above it, tracks whether it changed since the panel last looked, and
/// fills its geometry (in its own space, top-left corner at the origin, y up) when the panel's
/// pipeline asks for it.
/// </summary>
public class Lumo2UIWidget : Lumo2HookedBehaviour
{
    public enum Pivot
    {
        TopLeft = 0,
        Top = 1,
        TopRight = 2,
        Left = 3,
        Center = 4,
        Right = 5,
        BottomLeft = 6,
        Bottom = 7,
        BottomRight = 8,
    }

    protected internal Material? mMat;
    protected internal Texture? mTex;
    protected internal Color mColor = Color.White;
    protected internal Pivot mPivot = Pivot.Center;
    protected internal int mDepth;
    protected internal float mZ;
    protected internal Transform? mTrans;
    protected internal Lumo2UIPanel? mPanel;
    protected internal bool mChanged = true;
    protected internal int mVisibleFlag = -1;
    protected internal SceneObject? mGo;
    // Each copy of a widget fills its own geometry: a shared one would draw every copy where the last one stands.
    [NonSerialized]
    protected internal readonly Lumo2UIGeometry mGeom = new();
    /// <summary>
    /// Copied from the panel's fixedRendering on registration. While true it lets CreatePanel look
    /// for a panel for a hidden widget, and makes keepMaterial true.
    /// </summary>
    protected internal bool mFixedRenderMode;
    /// <summary>
    /// With lastMat, what UpdateChanged saw at its previous call. It starts false, so the first
    /// call on a visible widget counts as a flip and marks it changed.
    /// </summary>
    protected internal bool lastVisible;
    protected internal Matrix4x4 lastMat;

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor != value)
            {
                mColor = value;
                mChanged = true;
            }
        }
    }

    public float alpha
    {
        get => mColor.a;
        set
        {
            var c = mColor;
            c.a = value;
            // Goes through the color setter, so setting the same alpha again does not mark the
            // widget changed.
            color = c;
        }
    }

    public Pivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot != value)
            {
                mPivot = value;
                mChanged = true;
            }
        }
    }

    /// <summary>Draw order among widgets of one material and z; a change re-sorts without a rebuild.</summary>
    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value)
                return;
            mDepth = value;
            // Tests the field, not the panel property, because the property would try to register
            // the widget as a side effect.
            if (mPanel != null)
                mPanel.MarkMaterialAsChanged(material, true);
        }
    }

    public float z
    {
        // The sort key that CompareFunc reads. UpdateGeometry sets it from the world position
        // after a rebuild, so between rebuilds it can lag behind the transform.
        get => mZ;
        set
        {
            if (mZ == value)
                return;
            mZ = value;
            if (mPanel != null)
                mPanel.MarkMaterialAsChanged(material, true);
        }
    }

    public Transform cachedTransform => mTrans ??= Transform;

    public bool visible => Enabled && Owner.ActiveInHierarchy;

    public bool isChanged => mChanged;

    public Lumo2UIPanel? panel
    {
        get
        {
            // Reading this can register the widget. The result is still null when the widget is
            // hidden, has no material or has no panel above it.
            if (mPanel == null)
                CreatePanel();
            return mPanel;
        }
    }

    public int visibleFlag
    {
        get => mVisibleFlag;
        set => mVisibleFlag = value;
    }

    public bool keepMaterial => OnKeepMaterial || mFixedRenderMode;

    /// <summary>The vertices the panel reserves for this widget; the geometry is grown to match.</summary>
    public int vertexCapacity
    {
        get
        {
            var capacity = CalcVertexCapacity();
            var held = mGeom.verts.Capacity;
            // Reports the larger of need and allocation: a need of 4 with room for 64 already held
            // gives 64, while a need of 100 grows the lists and gives 100.
            if (held > capacity)
                return held;
            mGeom.Reserve(capacity);
            return capacity;
        }
    }

    public virtual Material? material
    {
        get => mMat;
        set
        {
            if (mMat == value)
                return;
            // Leaves the panel while mMat still holds the old material. The cached texture goes
            // too, so that mainTexture reads it afresh from the new material.
            if (mMat != null && mPanel != null)
                mPanel.RemoveWidget(this);
            mPanel = null;
            mMat = value;
            mTex = null;
            mChanged = true;
            if (mMat != null)
                CreatePanel();
        }
    }

    public virtual Texture? mainTexture
    {
        get
        {
            var mat = material;
            if (mat == null)
                return mTex;
            if (mat.MainTexture != null)
            {
                mTex = mat.MainTexture;
            }
            else if (mTex != null)
            {
                // The material has lost its texture but one is cached here, so the getter puts it
                // back. The widget leaves its panel before the material is altered and registers
                // again afterwards, if enabled.
                if (mPanel != null)
                    mPanel.RemoveWidget(this);
                mPanel = null;
                mat.MainTexture = mTex;
                if (Enabled)
                    CreatePanel();
            }
            return mTex;
        }
        set
        {
            var mat = material;
            if (mat != null && mat.MainTexture == value)
                return;
            // Without a material the texture is only held in mTex, which the getter then returns.
            mTex = value;
            mChanged = true;
            if (mat != null)
                mat.MainTexture = value;
        }
    }

    /// <summary>
    /// Shift, in multiples of relativeSize, that brings the pivot to the origin. Unshifted geometry
    /// of size 1 covers x from 0 to 1 and y from -1 to 0; Center adds (-0.5, 0.5), so both axes
    /// then run from -0.5 to 0.5. TopLeft needs no shift and takes the default case.
    /// </summary>
    public virtual Vector2 pivotOffset => mPivot switch
    {
        Pivot.Top => new Vector2(-0.5f, 0f),
        Pivot.TopRight => new Vector2(-1f, 0f),
        Pivot.Left => new Vector2(0f, 0.5f),
        Pivot.Center => new Vector2(-0.5f, 0.5f),
        Pivot.Right => new Vector2(-1f, 0.5f),
        Pivot.BottomLeft => new Vector2(0f, 1f),
        Pivot.Bottom => new Vector2(-0.5f, 1f),
        Pivot.BottomRight => new Vector2(-1f, 1f),
        _ => Vector2.Zero,
    };

    public virtual Vector2 relativeSize => Vector2.One;

    /// <summary>False: the material is dropped on enable and disable and taken again from its source.</summary>
    public virtual bool OnKeepMaterial => false;

    /// <summary>Greater world z first; among equal z the lower depth first.</summary>
    public static int CompareFunc(Lumo2UIWidget left, Lumo2UIWidget right)
    {
        if (left.mZ < right.mZ)
            return 1;
        if (left.mZ > right.mZ)
            return -1;
        if (left.mDepth > right.mDepth)
            return 1;
        if (left.mDepth < right.mDepth)
            return -1;
        return 0;
    }

    public virtual void MarkAsChanged() => mChanged = true;

    public void CreatePanel()
    {
        // A widget outside fixed mode must be visible to go on. The material is read through the
        // virtual property, so an override can supply it at this point.
        if (mPanel != null || (!mFixedRenderMode && !visible) || material == null)
            return;
        mPanel = Lumo2UIPanel.Find(cachedTransform);
        if (mPanel == null)
            return;
        // Fails only for a hidden widget in fixed mode whose new panel is not fixed. It then gives
        // up both the panel and the mode, so the next attempt waits until it is visible.
        if (!mFixedRenderMode || visible || mPanel.fixedRendering)
        {
            mFixedRenderMode = mPanel.fixedRendering;
            // Runs before AddWidget so that the widget joins with the panel's layer already set.
            CheckLayer();
            mPanel.AddWidget(this);
            mChanged = true;
        }
        else
        {
            mPanel = null;
            mFixedRenderMode = false;
        }
    }

    public void ForceSetFixedRenderPanel(Lumo2UIPanel p)
    {
        // Skips the parent search and the material and visibility tests of CreatePanel. A widget
        // that already has a panel keeps it, and the call has no effect.
        if (mPanel != null)
            return;
        mPanel = p;
        mFixedRenderMode = true;
        CheckLayer();
        p.AddWidget(this);
        mChanged = true;
    }

    public void CheckLayer()
    {
        if (mPanel == null || mPanel.Owner.Layer == Owner.Layer)
            return;
        Debug.LogWarning("You can't place widgets on a layer different than the Lumo2UIPanel that manages them.\nIf you want to move widgets to a different layer, parent them to a new panel instead.", this);
        Owner.Layer = mPanel.Owner.Layer;
    }

    public void CheckParent()
    {
        if (mPanel == null)
            return;
        var panelTrans = mPanel.cachedTransform;
        // Climbs until it meets the panel, which means the widget still belongs there. Ancestors
        // the panel watches are passed over; the first one it does not watch shows that the widget
        // was moved elsewhere, and a new panel is looked for.
        for (var t = cachedTransform.Parent; t != null; t = t.Parent)
        {
            if (t == panelTrans)
                return;
            if (mPanel.WatchesTransform(t))
                continue;
            if (!keepMaterial)
                material = null;
            mPanel = null;
            CreatePanel();
            return;
        }
    }

    /// <summary>Marks the widget changed when it moved or its visibility flipped since the last look.</summary>
    public void UpdateChanged()
    {
        var wasVisible = lastVisible;
        var isVisible = visible;
        lastVisible = isVisible;
        // Four cases: hidden both times, nothing to do; visible both times, changed only if the
        // matrix differs; shown or hidden since, changed at once. The flip stores the matrix as
        // well, so the next call does not report the same move again.
        if (wasVisible == isVisible)
        {
            if (!isVisible)
                return;
            var m = cachedTransform.LocalToWorld;
            var same = m == lastMat;
            lastMat = m;
            if (same)
                return;
        }
        else
        {
            lastMat = cachedTransform.LocalToWorld;
        }
        mChanged = true;
    }

    public void UpdateGeometry(Matrix4x4 worldToPanel, bool generateNormals)
    {
        if (material == null)
            return;
        // OnUpdate stands first so that it runs even when mChanged is already set; the other order
        // would skip it.
        if (!OnUpdate() && !mChanged)
            return;
        // Cleared before OnFill, so a change made while filling survives and causes another
        // rebuild.
        mChanged = false;
        mGeom.Clear();
        OnFill(mGeom.verts, mGeom.uvs, mGeom.cols);
        if (!mGeom.hasVertices)
            return;
        OnApplyTransform(worldToPanel, generateNormals);
        // Set through the property, so a widget that moved in z also asks its panel to sort again.
        // A fill without vertices returns earlier and keeps the old z.
        z = cachedTransform.Position.Z;
    }

    public void UpdateGeometryForce(Matrix4x4 worldToPanel, bool generateNormals)
    {
        // Without a material UpdateGeometry returns early, and the flag stays set for a later
        // call.
        mChanged = true;
        UpdateGeometry(worldToPanel, generateNormals);
    }

    public void WriteToBuffers(Lumo2BetterList<Vector3> v, Lumo2BetterList<Vector2> u, Lumo2BetterList<Color32> c, Lumo2BetterList<Vector3>? n, Lumo2BetterList<Vector4>? t) =>
        mGeom.WriteToBuffers(v, u, c, n, t);

    public virtual void OnApplyTransform(Matrix4x4 worldToPanel, bool generateNormals)
    {
        var po = pivotOffset;
        var size = relativeSize;
        // The pivot shift is in widget space, so it must come before the matrix; afterwards it
        // would be in panel units and ignore the widget's scale and rotation.
        mGeom.ApplyOffset(new Vector3(po.X * size.X, po.Y * size.Y, 0f));
        // Row vectors: widget space, then world, then the panel's space.
        mGeom.ApplyTransform(VectorOps.Multiply(cachedTransform.LocalToWorld, worldToPanel), generateNormals);
    }

    /// <summary>Snaps scale and position to whole pixels (half pixels where an odd size is centred).</summary>
    public virtual void MakePixelPerfect()
    {
        var t = cachedTransform;
        var scale = t.LocalScale;
        // The local scale serves as the size in pixels: 100.4 by 32.8 becomes 100 by 33. The
        // position is snapped with these rounded sizes, since its rule depends on whether they are
        // odd.
        var width = Lumo2Math.RoundToInt(scale.X);
        var height = Lumo2Math.RoundToInt(scale.Y);
        SnapPosition(width, height);
        t.LocalScale = new Vector3(width, height, 1f);
    }

    /// <summary>Whole pixels, or half pixels on an axis where an odd size is centred by the pivot.</summary>
    protected void SnapPosition(int width, int height)
    {
        var t = cachedTransform;
        var pos = t.LocalPosition;
        pos.Z = Lumo2Math.RoundToInt(pos.Z);
        // A centred width of 33 reaches 16.5 to each side, so x 10.2 becomes 10.5 and the edges
        // fall on -6 and 27. For y the step is ceiling minus a half: a whole 10 becomes 9.5, while
        // a whole x of 10 becomes 10.5.
        if (width % 2 == 1 && (mPivot == Pivot.Top || mPivot == Pivot.Center || mPivot == Pivot.Bottom))
            pos.X = MathF.Floor(pos.X) + 0.5f;
        else
            pos.X = Lumo2Math.RoundToInt(pos.X);
        if (height % 2 == 1 && (mPivot == Pivot.Left || mPivot == Pivot.Center || mPivot == Pivot.Right))
            pos.Y = MathF.Ceiling(pos.Y) - 0.5f;
        else
            pos.Y = Lumo2Math.RoundToInt(pos.Y);
        t.LocalPosition = pos;
    }

    /// <summary>
    /// StartStep calls this before CreatePanel, so an override can prepare the material that
    /// registration needs.
    /// </summary>
    protected new virtual void OnStart()
    {
    }

    /// <summary>Runs before each possible rebuild; true asks for one.</summary>
    public new virtual bool OnUpdate() => false;

    /// <summary>
    /// The lists arrive empty. If they stay empty, UpdateGeometry skips the transform and leaves z
    /// alone.
    /// </summary>
    public virtual void OnFill(Lumo2BetterList<Vector3> verts, Lumo2BetterList<Vector2> uvs, Lumo2BetterList<Color32> cols)
    {
    }

    public virtual int CalcVertexCapacity() => 4;

    protected new virtual void OnLateUpdate()
    {
    }

    /// <summary>The late step: layer check, registration, and a unit z scale.</summary>
    internal void RunLateStep()
    {
        CheckLayer();
        // Repeats the attempt on each late step, so a widget that had no material or panel at
        // start joins once it has both.
        if (mPanel == null)
            CreatePanel();
        var t = cachedTransform;
        var s = t.LocalScale;
        if (s.Z != 1f)
            t.LocalScale = new Vector3(s.X, s.Y, 1f);
        OnLateUpdate();
    }

    internal void CacheObject() => mGo ??= Owner;

    protected override void OnAwake() => mGo = Owner;

    protected override void OnEnabled()
    {
        mChanged = true;
        // A widget in fixed mode keeps its material and panel across disabling, so there is
        // nothing to reset.
        if (mFixedRenderMode)
            return;
        if (!OnKeepMaterial)
        {
            // Clears the fields directly, not through the setter, which would also run its panel
            // removal and registration. StartStep or the late step registers the widget later.
            mMat = null;
            mTex = null;
        }
        mPanel = null;
    }

    protected override void OnDisabled()
    {
        if (!keepMaterial)
        {
            // The base setter takes the widget off its panel. mPanel is cleared once more because
            // the setter returns early when the material is already null.
            material = null;
            mPanel = null;
            return;
        }
        if (mPanel == null)
            return;
        // A panel with fixed rendering keeps the widget registered while it is disabled;
        // OnDestroyed removes it in the end.
        if (mPanel.fixedRendering)
            return;
        mPanel.RemoveWidget(this);
        mPanel = null;
    }

    protected override void OnDestroyed()
    {
        if (mPanel != null)
        {
            mPanel.RemoveWidget(this);
            mPanel = null;
        }
    }

    private protected override void StartStep()
    {
        OnStart();
        CreatePanel();
    }

    private protected override void LateStep() => RunLateStep();
}
