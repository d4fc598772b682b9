/*
 * Turns the widgets registered below a panel into draw calls once per frame. AddWidget files a
 * widget in mWidgets, as a node in mChildren for change tracking, and in the RenderSet of its
 * material for filling. PerFrameStep opens the frame by invalidating the cached matrix;
 * LateStepPipeline then updates transforms, sorts, reserves room, fills the sets and places the
 * draw calls, and ends by setting Finished. Both steps do nothing until updateState is back at
 * Wait. mCheckVisibility makes a pass retest, resort and refill regardless of the change flags.
 */
using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

/// <summary>
/// Draws the widgets below it (down to the next panel): one render set and one draw call per
/// material, refilled only when something in it changed, moved or flipped visibility. Its pipeline
/// runs at most once per frame, released each frame by the UI root. Offers clipping, visibility
/// tests and the offset that keeps a target inside the clip area.
/// </summary>
public partial class Lumo2UIPanel : Behaviour
{
    public enum UPDATE_STATE
    {
        Wait = 0,
        Finished = 1,
    }

    public enum DebugInfo
    {
        None = 0,
        Gizmos = 1,
        Geometry = 2,
    }

    /// <summary>The widgets and buffers of one material.</summary>
    public class RenderSet
    {
        public Material? mat;
        public Lumo2BetterList<Vector3> verts = new(4);
        public Lumo2BetterList<Vector2> uvs = new(4);
        public Lumo2BetterList<Color32> cols = new(4);
        public Lumo2BetterList<Vector3> norms = new(4);
        public Lumo2BetterList<Vector4> tans = new(4);
        public Lumo2BetterList<Lumo2UIWidget> wds = new(16);
        public bool depthChanged;
        public bool changed;
        /// <summary>
        /// Vertices written by the last fill, without padding; BeginUpdate uses it to know how many
        /// stale slots a smaller fill leaves behind.
        /// </summary>
        public int prevVertexCount;
        public int currentVertexCount;

        public RenderSet(Material? mat)
        {
            this.mat = mat;
        }

        /// <summary>
        /// Keeps the previous count for one more fill when the set shrank, the surplus collapsed to the
        /// origin; in fixed-rendering mode the count is always the whole reserved capacity.
        /// </summary>
        public void BeginUpdate(bool useNormal, bool fixedRenderMode)
        {
            currentVertexCount = verts.size;
            // With 12 vertices last time and 8 now, slots 8 to 11 are zeroed and the streams in
            // use are set to 12, so the four surplus vertices collapse to one point. EndUpdate
            // then stores 8, and a following fill of 8 drops them.
            if (currentVertexCount < prevVertexCount)
                Array.Clear(verts.buffer!, currentVertexCount, prevVertexCount - currentVertexCount);
            var n = fixedRenderMode ? verts.Capacity : Math.Max(prevVertexCount, currentVertexCount);
            SetCount(verts, n);
            SetCount(uvs, n);
            SetCount(cols, n);
            if (useNormal)
            {
                SetCount(norms, n);
                SetCount(tans, n);
            }
        }

        public void EndUpdate()
        {
            prevVertexCount = currentVertexCount;
            verts.Clear();
            uvs.Clear();
            cols.Clear();
            norms.Clear();
            tans.Clear();
        }

        public void Reserve(int capacity, bool useNormal)
        {
            verts.Reserve(capacity);
            uvs.Reserve(capacity);
            cols.Reserve(capacity);
            if (useNormal)
            {
                norms.Reserve(capacity);
                tans.Reserve(capacity);
            }
        }

        // Streams grow in step, but a count is never set past a stream's own storage.
        private static void SetCount<T>(Lumo2BetterList<T> list, int n)
        {
            list.Reserve(n);
            list.size = n;
        }
    }

    private static readonly float[] mTemp = new float[4];
    private static readonly Comparison<Lumo2UIWidget> mCompare = Lumo2UIWidget.CompareFunc;
    /// <summary>
    /// Sorts higher instance ids first: 5, 9, 7 becomes 9, 7, 5. mNodeSearch relies on this
    /// direction, so the two have to change together.
    /// </summary>
    private static readonly Comparison<Lumo2UINode> mNodeOrder = static (a, b) => b.trans.InstanceId.CompareTo(a.trans.InstanceId);
    /// <summary>
    /// Positive when the node's id is above the one sought, which in the descending array means the
    /// match lies further on. Seeking 5 in 9, 7, 5, node 9 answers 1.
    /// </summary>
    private static readonly Func<Lumo2UINode, long, int> mNodeSearch = static (n, id) => n.trans.InstanceId > id ? 1 : (n.trans.InstanceId < id ? -1 : 0);
    private static readonly Lumo2BetterList<Lumo2UIWidget> mRefreshList = new(16);
    private static readonly List<Lumo2UIWidget> mCollect = [];

    public bool fixedRendering;
    public bool mSetupFixedRenderRefresh;
    public bool generateNormals;
    public bool depthPass;
    protected internal DebugInfo mDebugInfo = DebugInfo.Gizmos;
    protected internal Lumo2UIDrawCall.Clipping mClipping = Lumo2UIDrawCall.Clipping.None;
    protected internal Vector4 mClipRange = Vector4.Zero;
    protected internal Vector2 mClipSoftness = new(40f, 40f);
    protected internal Lumo2UIDrawCall.Clipping mClippingOld = Lumo2UIDrawCall.Clipping.None;
    protected internal readonly FastArray<Lumo2UINode> mChildren = new(32);

    // Nodes of widgets that left: effects shown and hidden every few frames take them again.
    private readonly Stack<Lumo2UINode> mFreeNodes = new();
    /// <summary>
    /// Filled by CountTreeCapacity and empty until the first UpdateCapacity; sets created before
    /// then get no vertex room from it.
    /// </summary>
    private readonly List<(Material? Mat, int Vertices)> mTreeCapacity = [];
    private int mTreeWidgets;
    protected internal readonly Lumo2BetterList<Lumo2UIWidget> mWidgets = new(16);
    protected internal readonly Lumo2BetterList<Lumo2UIDrawCall> mDrawCalls = new(4);
    protected internal readonly Lumo2BetterList<RenderSet> mRenderSet = new(4);
    protected internal Transform? mTrans;
    protected internal Camera? mCam;
    protected internal int mLayer = -1;
    protected internal bool mDepthChanged;
    protected internal bool mChangedLastFrame;
    protected internal bool mMatrixUpdated;
    protected internal Matrix4x4 mWorldToLocal = Matrix4x4.Identity;
    protected internal Vector2 mMin = Vector2.Zero;
    protected internal Vector2 mMax = Vector2.Zero;
    protected internal readonly Lumo2BetterList<int> mRemoved = new(16);
    protected internal bool mCheckVisibility;
    protected internal UPDATE_STATE mUpdateState = UPDATE_STATE.Wait;
    protected internal bool mCapacityChanged = true;

    public Lumo2UIDrawCall.Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping == value)
                return;
            // A different clip area can change any widget's visibility, so all are tested again in
            // the next pass.
            mCheckVisibility = true;
            mClipping = value;
            UpdateDrawcalls();
        }
    }

    /// <summary>Centre x, centre y, width, height in panel units; a zero size stands for the screen's.</summary>
    public Vector4 clipRange
    {
        get => mClipRange;
        set
        {
            if (mClipRange == value)
                return;
            mCheckVisibility = true;
            mClipRange = value;
            UpdateDrawcalls();
        }
    }

    public Vector2 clipSoftness
    {
        get => mClipSoftness;
        set
        {
            if (mClipSoftness == value)
                return;
            mClipSoftness = value;
            UpdateDrawcalls();
        }
    }

    public Transform cachedTransform => mTrans ??= Transform;

    /// <summary>
    /// Fixed rendering refills the sets on every pass, so it reports a change even when no widget
    /// reported one.
    /// </summary>
    public bool changedLastFrame => fixedRendering || mChangedLastFrame;

    public DebugInfo debugInfo
    {
        get => mDebugInfo;
        set
        {
            if (mDebugInfo == value)
                return;
            mDebugInfo = value;
            var list = drawCalls;
            for (var i = list.size - 1; i >= 0; i--)
            {
                var go = list[i].Owner;
                go.SetActive(false);
                go.SetActive(true);
            }
        }
    }

    /// <summary>The draw calls, destroyed ones dropped first.</summary>
    public Lumo2BetterList<Lumo2UIDrawCall> drawCalls
    {
        get
        {
            // Walks backwards, so a removal does not shift entries still to be visited. The live
            // list is returned, not a copy.
            for (var i = mDrawCalls.size - 1; i >= 0; i--)
            {
                if (mDrawCalls[i] == null)
                    mDrawCalls.RemoveAt(i);
            }
            return mDrawCalls;
        }
    }

    public Lumo2BetterList<Lumo2UIWidget> widgets => mWidgets;

    public UPDATE_STATE updateState
    {
        get => mUpdateState;
        set => mUpdateState = value;
    }

    /// <summary>
    /// Can be called again for a registered widget: the node is found, and mWidgets and the set
    /// both check for duplicates. OnEnabled uses this to rebuild the nodes that CleanUp dropped. A
    /// widget without a material is ignored.
    /// </summary>
    public void AddWidget(Lumo2UIWidget? w)
    {
        if (w == null || w.material == null)
            return;
        var node = AddTransform(w.cachedTransform);
        // Null means the climb neither made nor found a node, as when the widget sits on the
        // panel's own object: the walk ends before its first step.
        if (node == null)
        {
            Debug.LogError("Unable to find an appropriate Lumo2UIRoot for " + Lumo2Tools.GetHierarchy(w.Owner) + "\nPlease make sure that there is at least one game object above this widget!", w.Owner);
            return;
        }
        node.widget = w;
        if (!mWidgets.Contains(w))
            mWidgets.Add(w);
        AddRenderSortWidget(w, w.material);
    }

    public void RemoveWidget(Lumo2UIWidget? w)
    {
        if (w is null)
            return;
        var idx = FindNode(w.cachedTransform);
        if (idx != -1)
            RemoveTransform(idx);
        mWidgets.Remove(w);
        RemoveRenderSortWidget(w, w.material);
    }

    /// <summary>Nodes for a transform and its ancestors up to the panel; the transform's own node, or null.</summary>
    public Lumo2UINode? AddTransform(Transform? t)
    {
        Lumo2UINode? first = null;
        var own = cachedTransform;
        while (t != null && t != own)
        {
            var idx = FindNode(t);
            // Meeting a watched transform ends the climb. If it is the first one looked at, its
            // node is the answer; otherwise the answer is the node made for the starting
            // transform.
            if (idx != -1)
                return first ?? mChildren[idx];
            if (mFreeNodes.Count == 0)
                ReserveNodes();
            var node = mFreeNodes.Count > 0 ? mFreeNodes.Pop().Reset(t) : new Lumo2UINode(t);
            mChildren.Add(node);
            // Sorted after each insertion because FindNode on the next ancestor is a binary search
            // and needs the order intact.
            mChildren.Sort(mNodeOrder);
            first ??= node;
            t = t.Parent;
        }
        return first;
    }

    /// <summary>
    /// Nodes, and room for them, for every transform below the panel as its tree stands, inactive ones too:
    /// widgets first shown mid-play (judgements, effects) then take a node made while the scene loaded.
    /// </summary>
    private void ReserveNodes()
    {
        var own = cachedTransform;
        var n = CountBelow(own, own);
        mChildren.Reserve(n);
        mFreeNodes.EnsureCapacity(n);
        // Only the shortfall is made: with 40 transforms below and 12 nodes in use, 28 spare ones.
        // They point at the panel until Reset assigns a real transform. If there is no shortfall,
        // AddTransform creates its node directly.
        for (var i = mChildren.Count; i < n; i++)
            mFreeNodes.Push(new Lumo2UINode(own));
    }

    // Transforms below t, less those under another panel, which keeps its own nodes.
    private static int CountBelow(Transform t, Transform own)
    {
        var n = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c != own && c.Owner.GetComponent<Lumo2UIPanel>() != null)
                continue;
            n += 1 + CountBelow(c, own);
        }
        return n;
    }

    /// <summary>Drops a node and the ancestors that only led to it.</summary>
    public void RemoveTransform(int idx)
    {
        if (idx == -1)
            return;
        var t = mChildren[idx].trans;
        while (true)
        {
            mFreeNodes.Push(mChildren[idx]);
            mChildren.RemoveAt(idx);
            t = t.Parent!;
            // Stops at the panel, or at a parent with other children, whose branches may still
            // need its node. ChildCount counts unwatched children too, so such a parent's node can
            // outlive its last widget.
            if (t == null || t == cachedTransform || t.ChildCount > 1)
                return;
            idx = FindNode(t);
            if (idx == -1)
                return;
        }
    }

    /// <summary>
    /// Index into mChildren, or -1 for a transform without a node; callers compare with exactly -1.
    /// The index goes stale as soon as a node is added or removed.
    /// </summary>
    public int FindNode(Transform t) => mChildren.BinarySearch(t.InstanceId, mNodeSearch);

    public bool WatchesTransform(Transform t) => t == cachedTransform || FindNode(t) != -1;

    public int FindRenderSet(Material? mat)
    {
        for (var i = 0; i < mRenderSet.size; i++)
        {
            if (mRenderSet[i].mat == mat)
                return i;
        }
        return -1;
    }

    public RenderSet? GetRenderSet(Material? mat)
    {
        var i = FindRenderSet(mat);
        return i == -1 ? null : mRenderSet[i];
    }

    public void AddRenderSortWidget(Lumo2UIWidget w, Material? mat)
    {
        var rs = GetRenderSet(mat);
        if (rs == null)
        {
            rs = new RenderSet(mat);
            // A set created after UpdateCapacity gets its room here, since that step does not run
            // again while mCapacityChanged is clear.
            ReserveForTree(rs);
            mRenderSet.Add(rs);
        }
        if (rs.wds.Contains(w))
            return;
        rs.wds.Add(w);
        // The widget went in at the end, out of draw order, so depthChanged has UpdateSort put it
        // in place before the refill.
        rs.depthChanged = true;
        rs.changed = true;
        mDepthChanged = true;
        mChangedLastFrame = true;
    }

    public void RemoveRenderSortWidget(Lumo2UIWidget w, Material? mat)
    {
        if (mat == null || mRenderSet.size == 0)
            return;
        var rs = GetRenderSet(mat);
        if (rs == null)
            return;
        // Removal leaves the rest in order, so no sort is asked for. An emptied set stays until
        // Fill finds it has nothing to draw.
        rs.wds.Remove(w);
        rs.changed = true;
        mChangedLastFrame = true;
    }

    public void RemoveRenderSet(RenderSet rs)
    {
        for (var i = 0; i < mRenderSet.size; i++)
        {
            if (ReferenceEquals(mRenderSet[i], rs))
            {
                mRenderSet.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Drops a set whose material was destroyed, with its draw call and the widgets that lost it.</summary>
    public void RemoveMissingRenderSet(RenderSet rs, int idx)
    {
        // For a missing material RemoveWidget leaves the sets untouched, so neither rs.wds nor
        // mRenderSet shifts during this loop and idx still points at rs afterwards.
        for (var i = rs.wds.size - 1; i >= 0; i--)
        {
            var w = rs.wds[i];
            if (w != null && w.material == null)
                RemoveWidget(w);
        }
        mRenderSet.RemoveAt(idx);
        var dc = GetDrawCall(rs, false);
        if (dc != null)
        {
            mDrawCalls.Remove(dc);
            Lumo2Tools.DestroyImmediate(dc.Owner);
        }
    }

    public void MarkMaterialAsChanged(Material? mat, bool sort)
    {
        if (mat == null)
            return;
        if (sort)
        {
            var rs = GetRenderSet(mat);
            if (rs != null)
            {
                rs.depthChanged = true;
                mDepthChanged = true;
            }
        }
        if (!fixedRendering)
            AddChanged(mat);
    }

    public void AddChanged(Material? mat)
    {
        var rs = GetRenderSet(mat);
        if (rs == null)
            return;
        rs.changed = true;
        mChangedLastFrame = true;
    }

    public Lumo2UIDrawCall? GetDrawCall(RenderSet? rs, bool createIfMissing)
    {
        if (rs == null)
            throw new InvalidOperationException("ERROR: bad logic error = mat == null");
        var list = drawCalls;
        for (var i = 0; i < list.size; i++)
        {
            // Matched by the set's reference, so the lookup still works once the material is
            // destroyed or the set has left mRenderSet, as in RemoveMissingRenderSet.
            if (ReferenceEquals(list[i].renderSet, rs))
                return list[i];
        }
        if (!createIfMissing)
            return null;
        var go = new SceneObject("_UIDrawCall [" + (rs.mat != null ? rs.mat.Name : string.Empty) + "]");
        go.KeepAcrossLoads();
        go.Layer = Owner.Layer;
        var dc = go.AddComponent<Lumo2UIDrawCall>();
        dc.renderSet = rs;
        dc.material = rs.mat;
        mDrawCalls.Add(dc);
        return dc;
    }

    public Lumo2UIDrawCall? FindDrawCallByMaterial(Material? m)
    {
        var list = drawCalls;
        for (var i = 0; i < list.size; i++)
        {
            if (list[i].material == m)
                return list[i];
        }
        return null;
    }

    public void UpdateTexture(Material? m)
    {
        var dc = FindDrawCallByMaterial(m);
        if (dc != null)
            dc.UpdateTexture();
    }

    /// <summary>Hands clipping, softness, depth pass and placement to every draw call.</summary>
    public void UpdateDrawcalls()
    {
        var range = Vector4.Zero;
        // Sizes go out as half extents: a clipRange of (0, 0, 800, 600) is sent as (0, 0, 400,
        // 300). With clipping off or a zero size, half of the screen's size is sent instead.
        if (mClipping != Lumo2UIDrawCall.Clipping.None)
            range = new Vector4(mClipRange.X, mClipRange.Y, mClipRange.Z * 0.5f, mClipRange.W * 0.5f);
        if (range.Z == 0f)
            range.Z = Lumo2Screen.RealWidth * 0.5f;
        if (range.W == 0f)
            range.W = Lumo2Screen.RealHeight * 0.5f;
        var list = drawCalls;
        if (list.size == 0)
            return;
        var t = cachedTransform;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        for (var i = 0; i < list.size; i++)
        {
            var dc = list[i];
            if (dc.clipping != mClipping)
            {
                dc.clipping = mClipping;
                dc.mReset = true;
            }
            dc.clipRange = range;
            dc.clipSoftness = mClipSoftness;
            if (dc.depthPass != depthPass)
            {
                dc.depthPass = depthPass;
                dc.mReset = true;
            }
            var dt = dc.cachedTransform;
            dt.Position = pos;
            dt.Rotation = rot;
            // The draw call's object is created without a parent, so the panel's world scale can
            // serve as its local one.
            dt.LocalScale = scale;
        }
    }

    /// <summary>Rebuilds everything now, outside the regular pass of the frame.</summary>
    public void Refresh()
    {
        var wd = mRefreshList;
        wd.ClearAndFillDefault();
        mCollect.Clear();
        // Fixed rendering also collects inactive widgets, because its buffers are reserved for all
        // of them up front.
        Owner.GetComponentsInChildren(mCollect, fixedRendering);
        for (var i = 0; i < mCollect.Count; i++)
            wd.Add(mCollect[i]);
        mCollect.Clear();
        for (var i = 0; i < wd.size; i++)
        {
            var w = wd[i];
            w.CacheObject();
            w.RunLateStep();
        }
        mCheckVisibility = true;
        if (fixedRendering)
        {
            RefreshFixedRenderMode(wd);
            wd.ClearAndFillDefault();
            return;
        }
        wd.ClearAndFillDefault();
        // Both steps return at once while the state is Finished, so it is reopened to get a second
        // pass in the same frame.
        mUpdateState = UPDATE_STATE.Wait;
        PerFrameStep();
        LateStepPipeline();
    }

    public void RefreshFixedRenderMode(Lumo2BetterList<Lumo2UIWidget> wd)
    {
        // Set before the pipeline runs below: with it clear, LateStepPipeline would call Refresh
        // again and recurse without end.
        mSetupFixedRenderRefresh = true;
        for (var i = 0; i < wd.size; i++)
            wd[i].ForceSetFixedRenderPanel(this);
        FireUpdateCapacity(wd, 0, wd.size);
        for (var i = 0; i < mRenderSet.size; i++)
        {
            var rs = mRenderSet[i];
            GetDrawCall(rs, true);
            // A count of 3 or less becomes 4, so if nothing is written the next BeginUpdate zeroes
            // the first four slots.
            if (rs.prevVertexCount <= 3)
                rs.prevVertexCount = 4;
        }
        mCapacityChanged = false;
        mUpdateState = UPDATE_STATE.Wait;
        PerFrameStep();
        LateStepPipeline();
    }

    public void CleanUp(bool force)
    {
        for (var i = mDrawCalls.size - 1; i >= 0; i--)
        {
            var dc = mDrawCalls[i];
            if (dc != null)
                Lumo2Tools.DestroyImmediate(dc.Owner);
        }
        mDrawCalls.ClearAndFillDefault();
        mChildren.Clear();
        // Fixed rendering keeps its sets and their reserved buffers across a disable; only force
        // drops them. mWidgets is left alone so that OnEnabled can register the widgets again.
        if (force || !fixedRendering)
            mRenderSet.ClearAndFillDefault();
    }

    public void FireUpdateCapacity(Lumo2BetterList<Lumo2UIWidget> wd, int start, int count)
    {
        var total = 0;
        for (var i = 0; i < mRenderSet.size; i++)
        {
            var rs = mRenderSet[i];
            var capacity = CalcCapacity(rs.mat, wd, start, count);
            rs.Reserve(capacity, generateNormals);
            total += capacity;
        }
        if (mWidgets.Capacity < total / 4)
            mWidgets.Reserve(total / 4);
    }

    public int CalcCapacity(Material? mat, Lumo2BetterList<Lumo2UIWidget> wd, int start, int size)
    {
        var capacity = 0;
        for (var i = start; i < size; i++)
        {
            var w = wd[i];
            if (w != null && w.material == mat)
                capacity += w.vertexCapacity;
        }
        return capacity;
    }

    public void Fill(RenderSet? rs)
    {
        if (rs == null)
        {
            Debug.LogWarning("...");
            return;
        }
        var gn = generateNormals;
        var n = gn ? rs.norms : null;
        var t = gn ? rs.tans : null;
        var wds = rs.wds;
        for (var i = 0; i < wds.size; i++)
        {
            var w = wds[i];
            // Widgets are appended in wds order, which UpdateSort has set, and that order decides
            // the vertex order in the draw call. A flag of 0 or -1 leaves the widget out.
            if (w != null && w.visibleFlag == 1)
                w.WriteToBuffers(rs.verts, rs.uvs, rs.cols, n, t);
        }
        rs.BeginUpdate(gn, fixedRendering);
        // The size tested here is the padded one. Outside fixed rendering, a set going from 8
        // vertices to 0 is still drawn once with 8 collapsed vertices; only a later fill, with
        // both counts at 0, drops the draw call, and the set too if no widgets remain.
        if (rs.verts.size > 0)
        {
            var dc = GetDrawCall(rs, true)!;
            if (dc.depthPass != depthPass)
            {
                dc.depthPass = depthPass;
                dc.mReset = true;
            }
            dc.Set(rs.verts, n, t, rs.uvs, rs.cols);
        }
        else if (!fixedRendering)
        {
            var dc = GetDrawCall(rs, false);
            if (dc != null)
            {
                mDrawCalls.Remove(dc);
                Lumo2Tools.DestroyImmediate(dc.Owner);
            }
            if (rs.wds.size == 0)
                RemoveRenderSet(rs);
        }
        rs.EndUpdate();
    }

    public void UpdateTransformMatrix()
    {
        // PerFrameStep clears the flag, so the matrix and clip bounds are worked out once between
        // two of its runs, however many visibility tests ask for them.
        if (mMatrixUpdated)
            return;
        var m = cachedTransform.WorldToLocal;
        // A moved panel shifts its widgets relative to the clip area and makes their panel-space
        // vertices stale, so everything is checked again.
        if (m != mWorldToLocal)
            mCheckVisibility = true;
        mWorldToLocal = m;
        if (mClipping != Lumo2UIDrawCall.Clipping.None)
        {
            var size = new Vector2(mClipRange.Z, mClipRange.W);
            if (size.X == 0f)
                size.X = mCam == null ? Lumo2Screen.RealWidth : mCam.PixelWidth;
            if (size.Y == 0f)
                size.Y = mCam == null ? Lumo2Screen.RealHeight : mCam.PixelHeight;
            var half = size * 0.5f;
            // A range centred at (10, 0) and sized 400 by 200 gives mMin (-190, -100) and mMax
            // (210, 100).
            mMin = new Vector2(mClipRange.X - half.X, mClipRange.Y - half.Y);
            mMax = new Vector2(mClipRange.X + half.X, mClipRange.Y + half.Y);
        }
        mMatrixUpdated = true;
    }

    public void UpdateTransforms()
    {
        // Resets only the panel's flag. The changed marks of the sets stay, so a widget added
        // before this pass still gets its set refilled.
        mChangedLastFrame = false;
        UpdateRemoveMissingWidgets();
        var count = mChildren.Count;
        // The live count is tested as well, since a list that shrinks during the loop would
        // otherwise be read past its end.
        for (var i = 0; i < count && i < mChildren.Count; i++)
        {
            if (mUpdateState == UPDATE_STATE.Finished)
                return;
            var node = mChildren[i];
            var w = node.widget;
            if (w == null)
                continue;
            var old = node.visibleFlag;
            w.UpdateChanged();
            var now = old;
            if (w.isChanged || mCheckVisibility)
            {
                now = IsVisible(w) ? 1 : 0;
                node.visibleFlag = now;
            }
            // Visibility is retested only on a change, so a widget that went invisible without
            // reporting one is caught here.
            if (now == 1 && !w.visible)
            {
                node.visibleFlag = 0;
                now = 0;
            }
            // Skips a widget that stays hidden, or whose flag held with nothing changed. A flag
            // going from 1 to 0 passes, so the set is refilled without the widget; 1 to 1 passes
            // only if the widget reported a change or everything is being checked.
            if (now == old && (old == 0 || (!w.isChanged && !mCheckVisibility)))
                continue;
            if (!fixedRendering)
                AddChanged(w.material);
            // mCheckVisibility can come from a moved panel rather than from the widget itself,
            // hence the forced variant.
            if (mCheckVisibility)
                w.UpdateGeometryForce(mWorldToLocal, generateNormals);
            else
                w.UpdateGeometry(mWorldToLocal, generateNormals);
        }
    }

    public void UpdateRemoveMissingWidgets()
    {
        for (var i = 0; i < mChildren.Count; i++)
        {
            if (mChildren[i].trans == null)
                mRemoved.Add(i);
        }
        // Removes from the highest index down: with 2 and 5 recorded, taking 5 first leaves 2
        // pointing at the right node.
        for (var i = mRemoved.size - 1; i >= 0; i--)
            mChildren.RemoveAt(mRemoved[i]);
        mRemoved.Clear();
    }

    public void UpdateSort()
    {
        if (!mDepthChanged && !mCheckVisibility)
            return;
        mDepthChanged = false;
        for (var i = 0; i < mRenderSet.size; i++)
        {
            var rs = mRenderSet[i];
            if (!rs.depthChanged && !mCheckVisibility)
                continue;
            rs.wds.Sort(mCompare);
            rs.depthChanged = false;
        }
    }

    public void UpdateCapacity()
    {
        if (!mCapacityChanged)
            return;
        FireUpdateCapacity(mWidgets, 0, mWidgets.size);
        // Counted before the loop, which reads the result. Fixed rendering leaves the table empty,
        // so there the loop adds no vertex room.
        CountTreeCapacity();
        for (var i = 0; i < mRenderSet.size; i++)
            ReserveForTree(mRenderSet[i]);
        mCapacityChanged = false;
    }

    /// <summary>
    /// The vertices the widgets below can ask for, by material, hidden ones too, counted at the first fill:
    /// the sets then have room for what is first shown mid-play (judgements, effects, a fuller screen of notes).
    /// </summary>
    private void CountTreeCapacity()
    {
        mTreeCapacity.Clear();
        if (fixedRendering)
            return;
        var found = new List<Lumo2UIWidget>();
        Owner.GetComponentsInChildren(found, true);
        mTreeWidgets = found.Count;
        foreach (var w in found)
        {
            var mat = w.material;
            // Entries are summed by material: widgets asking 4 and 16 vertices of one material
            // give a single entry of 20.
            var at = mTreeCapacity.FindIndex(c => c.Mat == mat);
            if (at < 0)
                mTreeCapacity.Add((mat, w.vertexCapacity));
            else
                mTreeCapacity[at] = (mat, mTreeCapacity[at].Vertices + w.vertexCapacity);
        }
    }

    private void ReserveForTree(RenderSet rs)
    {
        rs.wds.Reserve(mTreeWidgets);
        foreach (var (mat, vertices) in mTreeCapacity)
        {
            if (mat == rs.mat)
                rs.Reserve(vertices, generateNormals);
        }
    }

    protected override void OnStart()
    {
        mLayer = Owner.Layer;
        mCam = FindCamera(mLayer);
        mClippingOld = mClipping;
    }

    protected override void OnEnabled()
    {
        Lumo2UIRoot.AddPanel(this);
        mClippingOld = mClipping;
        for (var i = 0; i < mWidgets.size; i++)
            AddWidget(mWidgets[i]);
        mCheckVisibility = true;
    }

    protected override void OnUpdate() => PerFrameStep();

    protected override void OnLateUpdate() => LateStepPipeline();

    protected override void OnDisabled()
    {
        Lumo2UIRoot.RemovePanel(this);
        mClippingOld = mClipping;
        CleanUp(false);
    }

    protected override void OnDestroyed() => Lumo2UIRoot.RemovePanel(this);

    private static Camera? FindCamera(int layer)
    {
        var uiCam = Lumo2UICamera.FindCameraForLayer(layer);
        return uiCam != null ? uiCam.cachedCamera : Lumo2Tools.FindCameraForLayer(layer);
    }

    private void PerFrameStep()
    {
        if (mUpdateState != UPDATE_STATE.Wait)
            return;
        mMatrixUpdated = false;
        if (mClipping == mClippingOld)
            return;
        // Only switching clipping on or off touches the camera's list; going from one clipping
        // kind to another needs neither call.
        if (mClippingOld == Lumo2UIDrawCall.Clipping.None)
            Lumo2UICamera.AddClippingPanel(this);
        else if (mClipping == Lumo2UIDrawCall.Clipping.None)
            Lumo2UICamera.RemoveClippingPanel(this);
        mClippingOld = mClipping;
    }

    private void LateStepPipeline()
    {
        if (mUpdateState == UPDATE_STATE.Finished)
            return;
        if (fixedRendering)
        {
            if (!mSetupFixedRenderRefresh)
            {
                // Refresh runs the pipeline itself, so this run stops here.
                Refresh();
                return;
            }
        }
        else if (mSetupFixedRenderRefresh)
        {
            // Clearing the flag makes the setup run again if fixed rendering is switched back on.
            mSetupFixedRenderRefresh = false;
        }

        for (var i = mRenderSet.size - 1; i >= 0; i--)
        {
            var rs = mRenderSet[i];
            if (rs.mat == null)
                RemoveMissingRenderSet(rs, i);
        }

        // Matrix first: UpdateTransforms works with mWorldToLocal and reads the mCheckVisibility
        // that a moved panel raises.
        UpdateTransformMatrix();
        UpdateTransforms();
        // Finished here means that another pass ran to its end during UpdateTransforms, such as a
        // nested Refresh, so the rest would repeat it.
        if (mUpdateState == UPDATE_STATE.Finished)
            return;

        var layer = Owner.Layer;
        if (mLayer != layer)
        {
            mLayer = layer;
            mCam = FindCamera(layer);
            SetChildLayer(cachedTransform, layer);
            var list = drawCalls;
            for (var i = 0; i < list.size; i++)
                list[i].Owner.Layer = layer;
        }

        // Order and room are settled before filling, because Fill appends in wds order and, in
        // fixed rendering, takes its vertex count from the reserved capacity.
        UpdateSort();
        UpdateCapacity();

        for (var i = mWidgets.size - 1; i >= 0; i--)
        {
            if (mWidgets[i] == null)
                mWidgets.RemoveAt(i);
        }

        // A set may remove itself while it fills: the next one then moves into its slot.
        for (var i = 0; i < mRenderSet.size;)
        {
            var rs = mRenderSet[i];
            if (fixedRendering || rs.changed || mCheckVisibility)
                Fill(rs);
            rs.changed = false;
            if (i < mRenderSet.size && ReferenceEquals(mRenderSet[i], rs))
                i++;
        }

        // Comes after the fills, so that draw calls created by them also get clipping and
        // placement in this pass.
        UpdateDrawcalls();
        // Lowered last, since the transform, sort and fill steps all read it.
        mCheckVisibility = false;
        mUpdateState = UPDATE_STATE.Finished;
    }
}
