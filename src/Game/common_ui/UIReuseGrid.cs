/*
 * Maps a scroll position to a range of data items and shows them through a fixed ring of cell
 * views. InitData has to come first: it stores the factory, finds the scroll view, sizes the pool
 * and hooks the panel's first geometry update, after which sizes are worked out again. From then
 * on OnLateUpdate re-binds cells when the content has moved, while data edits go through
 * UpdateAllCellData, which renews bounds, pool and bindings in that order. Item i always uses slot
 * i % cellViewCount of m_cellList, so the list's order and the pool size belong together.
 */
using System.Globalization;
using System.Numerics;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.CommonUi;

/// <summary>
/// A long list in one row or one column shown through a small pool of cell views: as the content scrolls,
/// each pooled view is re-bound to the data item whose place it now occupies. On the content object below
/// a <see cref="UIReuseScrollView"/>.
/// </summary>
public class UIReuseGrid : Behaviour
{
    public delegate SceneObject? CreateCellViewCallback();

    /// <summary>
    /// Gives the list's axis and has to be set before OnAwake; m_ScrollView, found by InitData, is
    /// the one whose position and panel drive the binding.
    /// </summary>
    public UIReuseScrollView? m_ReuseScrollView;
    public int m_cellWidth;
    public int m_cellHeight;
    /// <summary>
    /// The pool size last asked for by Repostion; m_cellList can be shorter when the factory
    /// failed.
    /// </summary>
    public int cellViewCount;
    public List<UIReuseScrollViewCell> m_cellList = [];
    public UIReuseScrollView? m_ScrollView;
    public float lastPos = -1f;
    public List<IReuseCellData>? m_listData;
    public CreateCellViewCallback? createCellViewCallback;

    private Action? dragFinished;
    private Action? firstGeometry;
    private Action? keptGeometryCallback;
    private WidgetPanel? hookedPanel;

    /// <summary>
    /// The cast drops the fraction: a width of 101 at scale 0.5 gives 50.
    /// </summary>
    public int RealCellWidth => (int)(m_cellWidth * Transform.LocalScale.X);

    public int RealCellHeight => (int)(m_cellHeight * Transform.LocalScale.Y);

    public int CellDataCount => m_listData?.Count ?? 0;

    public List<IReuseCellData>? DataList => m_listData;

    public List<UIReuseScrollViewCell> CellViewList => m_cellList;

    public int CellViewListCount => m_cellList.Count;

    /// <summary>
    /// Without a scroll view the list counts as vertical, as it does for any movement other than
    /// Horizontal.
    /// </summary>
    private bool Vertical => m_ReuseScrollView == null || m_ReuseScrollView.movement != UIReuseScrollView.Movement.Horizontal;

    private int CellSize => Vertical ? RealCellHeight : RealCellWidth;

    protected override void OnAwake()
    {
        if (m_ReuseScrollView == null)
        {
            Debug.LogError("m_ReuseScrollView == null", this);
            return;
        }
        if (m_ReuseScrollView.movement is not (UIReuseScrollView.Movement.Horizontal or UIReuseScrollView.Movement.Vertical))
        {
            Debug.LogError("Check... m_ReuseScrollView.movement", this);
            return;
        }
        dragFinished ??= OnDragFinished;
        // Replaces whatever was hooked before, so other listeners have to add themselves after
        // this has run.
        m_ReuseScrollView.onDragFinished = dragFinished;
        if (m_ReuseScrollView.horizontalScrollBar != null)
            m_ReuseScrollView.horizontalScrollBar.OnDragFinished = dragFinished;
        if (m_ReuseScrollView.verticalScrollBar != null)
            m_ReuseScrollView.verticalScrollBar.OnDragFinished = dragFinished;
    }

    protected override void OnLateUpdate() => CheckPosition();

    /// <summary>Re-binds the shown cells when the content moved along the axis; one comparison otherwise.</summary>
    internal void CheckPosition()
    {
        if (m_ScrollView == null)
            return;
        var p = m_ScrollView.Transform.LocalPosition;
        var pos = Vertical ? p.Y : p.X;
        // An exact comparison is enough, since the question is only whether the position was
        // changed at all.
        if (pos == lastPos)
            return;
        Validate(true, true);
        lastPos = pos;
    }

    /// <summary>
    /// Has to run before AddItem or InsertItem, which only warn while there is no data list.
    /// </summary>
    public void InitData(CreateCellViewCallback? createCellViewCallback)
    {
        this.createCellViewCallback = createCellViewCallback;
        m_listData ??= [];
        if (m_ScrollView == null)
            m_ScrollView = Owner.GetComponentInParent<UIReuseScrollView>() ?? m_ReuseScrollView;
        Repostion();
        var panel = m_ScrollView?.panel;
        // hookedPanel stays set after the callback has fired, so calling InitData again does not
        // hook a second time.
        if (panel == null || hookedPanel != null)
            return;
        firstGeometry ??= OnFirstGeometryUpdate;
        // The panel has one callback slot here, so its present content is kept, to be restored and
        // called by OnFirstGeometryUpdate.
        keptGeometryCallback = panel.OnGeometryUpdated;
        panel.OnGeometryUpdated = firstGeometry;
        hookedPanel = panel;
    }

    public void AddItem(IReuseCellData item, bool refresh)
    {
        if (m_listData == null)
        {
            Debug.LogWarning("m_listData null", this);
            return;
        }
        m_listData.Add(item);
        if (refresh)
            UpdateAllCellData();
    }

    public void InsertItem(int idx, IReuseCellData ListData, bool notify)
    {
        if (m_listData == null)
        {
            Debug.LogWarning("m_listData null", this);
            return;
        }
        // An idx outside 0 to Count throws. The items' own Index values are not renumbered here,
        // and UpdateCellData and centring rely on them.
        m_listData.Insert(idx, ListData);
        if (notify)
            UpdateAllCellData();
    }

    public void RemoveItem(IReuseCellData? ListData, bool notify)
    {
        if (ListData == null || m_listData == null)
            return;
        // Takes out the first equal item; one that is not in the list changes nothing.
        m_listData.Remove(ListData);
        if (notify)
            UpdateAllCellData();
    }

    public void ClearItem(bool notify)
    {
        if (m_listData == null)
            return;
        m_listData.Clear();
        if (notify)
            UpdateAllCellData();
    }

    /// <summary>
    /// The given list itself becomes the data, so later additions go into the caller's object.
    /// Nothing is refreshed until UpdateAllCellData; with null, Validate leaves the cells as they
    /// are.
    /// </summary>
    public void ChangeItem(List<IReuseCellData>? list) => m_listData = list;

    /// <summary>The list becomes <paramref name="items"/>; the shown cells are refreshed once, at the end.</summary>
    public void SetItems<T>(IReadOnlyList<T> items)
        where T : IReuseCellData
    {
        // The grid's list is emptied before items is read, so items must not be that same list.
        ClearItem(false);
        for (var i = 0; i < items.Count; i++)
            AddItem(items[i], false);
        UpdateAllCellData();
    }

    /// <summary>Empties the data and the pool; the pool size stays, so only another size rebuilds it.</summary>
    public void RemoveCellAll()
    {
        m_listData?.Clear();
        for (var i = 0; i < m_cellList.Count; i++)
        {
            if (m_cellList[i] != null)
                Destroy(m_cellList[i].Owner);
        }
        m_cellList.Clear();
    }

    public void UpdateAllCellData()
    {
        // Validate comes last because it relies on the pool size that Repostion sets; its
        // arguments here also stop a running scroll.
        UpdateBounds();
        Repostion();
        Validate(false, true);
    }

    /// <summary>
    /// Matches the Index of item and cell, not list positions; an item without a bound view is
    /// skipped, as it gets its data when it scrolls in.
    /// </summary>
    public void UpdateCellData(int idx)
    {
        var item = FindData(idx);
        var cell = FindCell(idx);
        if (item != null && cell != null)
            cell.UpdateData(item);
    }

    public void UpdateCellData(int idx, IReuseCellData? cellData) => FindCell(idx)?.UpdateData(cellData);

    public IReuseCellData? GetCellData(int index)
    {
        // An empty list answers null for any index, while a filled one throws outside its range.
        if (m_listData == null || m_listData.Count == 0)
            return null;
        // The cast turns a negative index into a huge one, so one comparison covers both ends.
        if ((uint)index >= (uint)m_listData.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "No data item at that index.");
        return m_listData[index];
    }

    public void SendMessageFromCellList(string methodName)
    {
        for (var i = 0; i < m_cellList.Count; i++)
            m_cellList[i].SendMessage(methodName);
    }

    public void SendMessageFromCellList(string methodName, int idx)
    {
        // idx is a slot in the pool, not a data index; other values are ignored.
        if ((uint)idx < (uint)m_cellList.Count)
            m_cellList[idx].SendMessage(methodName);
    }

    /// <summary>
    /// Item 0 sits at the grid's origin and a vertical list grows downwards: with a real height of
    /// 100, item 3 is at y -300.
    /// </summary>
    public Vector3 GetCellViewLocalPosition(int dataIndex) =>
        Vertical ? new Vector3(0f, -(dataIndex * RealCellHeight), 0f) : new Vector3(dataIndex * RealCellWidth, 0f, 0f);

    public Vector3 GetCellViewWorldPosition(int dataIndex) => Transform.TransformPoint(GetCellViewLocalPosition(dataIndex));

    /// <summary>Puts item idx at the start of the view.</summary>
    public void SetPostion(int idx)
    {
        var sv = m_ReuseScrollView;
        var panel = sv?.panel;
        if (sv != null && panel != null)
        {
            if (Vertical)
            {
                // The region's top as it stands unscrolled, so the answer does not depend on where the list is now.
                var region = panel.BaseClipRegion;
                var top = region.Y + (region.W * 0.5f);
                // Cells are centred on their positions, hence the half cell. With the region's top
                // at 300, height 100 and idx 5, y is 500 + 300 - 50 = 750; the cell at -500 then
                // stands at 250 and its upper edge touches 300.
                MoveVertically(sv, panel, (idx * RealCellHeight) + top - (RealCellHeight * 0.5f));
            }
            else
            {
                MoveHorizontally(sv, panel, idx * RealCellWidth);
            }
        }
        UpdateAllCellData();
        OnDragFinished();
    }

    /// <summary>Puts item idx in the middle of the view; a vertical list is then kept within its bounds.</summary>
    public void SetPostionCenter(int idx)
    {
        var sv = m_ReuseScrollView;
        var panel = sv?.panel;
        if (sv != null && panel != null)
        {
            if (Vertical)
            {
                MoveVertically(sv, panel, (idx * RealCellHeight) + (RealCellHeight * 0.5f));
                sv.RestrictWithinBounds(true, true, true);
            }
            else
            {
                MoveHorizontally(sv, panel, idx * RealCellWidth);
            }
        }
        UpdateAllCellData();
        OnDragFinished();
    }

    /// <summary>Every shown cell view hears that the list stopped being dragged.</summary>
    public void OnDragFinished()
    {
        for (var i = 0; i < m_cellList.Count; i++)
        {
            var cell = m_cellList[i];
            if (cell != null && cell.Owner.ActiveSelf)
                cell.OnDragFinished(null);
        }
    }

    /// <summary>Replaces the scroll view's bounds with the list's and updates its bars.</summary>
    public void UpdateBounds()
    {
        var sv = m_ScrollView ?? m_ReuseScrollView;
        if (sv == null)
            return;
        sv.bounds = GetUpdatedBound();
        sv.UpdateScrollbars(true);
    }

    public Bounds GetUpdatedBound()
    {
        var p = Transform.LocalPosition;
        // An empty list is measured as one cell, so the bounds never shrink to nothing along the
        // axis.
        var m = Math.Max(1, CellDataCount);
        Vector3 a;
        Vector3 b;
        if (Vertical)
        {
            var h = RealCellHeight;
            // The box starts half a cell before the first position: five cells of 100 from y 0
            // reach from 50 to -450. The halving is integer division, so 101 gives 50.
            a = new Vector3(-p.X, p.Y - (m * h) + (h / 2), p.Z);
            b = new Vector3(p.X, p.Y + (h / 2), p.Z);
        }
        else
        {
            var w = RealCellWidth;
            a = new Vector3(p.X + (m * w) - (w / 2), -p.Y, p.Z);
            b = new Vector3(p.X - (w / 2), p.Y, p.Z);
        }
        // The corners are sorted per axis because a negative position would otherwise swap minimum
        // and maximum.
        return Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
    }

    /// <summary>Sizes the pool to fill the view plus one cell view on each side.</summary>
    public void Repostion()
    {
        var panel = m_ScrollView?.panel;
        if (panel == null)
            return;
        var size = CellSize;
        if (size <= 0)
        {
            Debug.LogError("UIReuseGrid '" + Owner.Name + "': the cell size along the list is 0, so no cell views are made", this);
            return;
        }
        var view = Vertical ? panel.ViewSize.Y : panel.ViewSize.X;
        // A view of 650 with cells of 100 needs 7, plus 2, so 9.
        var n = (int)MathF.Ceiling(view / size) + 2;
        // An unchanged size ends here, even if the pool holds fewer views than that.
        if (n == cellViewCount)
            return;
        cellViewCount = n;
        for (var i = m_cellList.Count; i < n; i++)
            CreateCellView(i);
        // Surplus views go from the end, so the remaining ones keep their slots; Validate has to
        // follow, since another count changes which slot an item uses.
        while (m_cellList.Count > n)
        {
            var last = m_cellList[^1];
            m_cellList.RemoveAt(m_cellList.Count - 1);
            if (last != null)
                Destroy(last.Owner);
        }
    }

    /// <summary>Binds the cell views to the items in view; items past the end leave their views inactive.</summary>
    public void Validate(bool Scroll, bool RefreshAll)
    {
        // Only a data refresh stops the movement; a re-bind caused by scrolling must let it run
        // on.
        if (!Scroll && RefreshAll)
            (m_ScrollView ?? m_ReuseScrollView)?.StopScroll();
        var panel = m_ScrollView?.panel;
        var size = CellSize;
        if (panel == null || m_listData == null || size <= 0 || cellViewCount <= 0)
            return;
        float d;
        if (Vertical)
        {
            var softness = m_ReuseScrollView?.panel?.ClipSoftness.Y ?? 0f;
            var region = panel.FinalClipRegion;
            // The distance from the list's origin down to the region's top, with the softness
            // added: a region with centre -850 and height 600 has its top at -550, so d is 550
            // without softness. Above the origin it is 0.
            d = Math.Max(0f, softness - (region.Y + (region.W * 0.5f)));
        }
        else
        {
            // Scrolling a row forward moves the content to negative x, so -550 gives 550.
            d = Math.Max(0f, -m_ScrollView!.Transform.LocalPosition.X);
        }
        // Starts one cell early: d 550 with cells of 100 gives 5 - 1 = 4.
        var start = Math.Max((int)MathF.Floor(d / size) - 1, 0);
        var count = m_listData.Count;
        var end = Math.Min(count, start + cellViewCount + 1);
        // Near the end the window slides back so that the whole pool stays in use: with 8 views,
        // 10 items and start 4, end is 10 and start becomes 2. With only 5 items start is 0 and
        // three views are hidden.
        if (end - start < cellViewCount)
            start = Math.Max(0, end - cellViewCount);
        for (var k = 0; k < cellViewCount; k++)
        {
            var i = start + k;
            // Consecutive indices fall into different slots, and an item keeps its view while it
            // stays in the window. With 8 views, moving from items 4-11 to 5-12 gives only slot 4
            // another item.
            var j = i % cellViewCount;
            if (j >= m_cellList.Count)
                continue;
            var cell = m_cellList[j];
            if (cell == null)
                continue;
            var show = i < end;
            if (show)
            {
                // Bound and placed before the view is switched on below, so it appears with its
                // new item already in place.
                cell.UpdateData(m_listData[i]);
                Place(cell, GetCellViewLocalPosition(i));
            }
            if (cell.Owner.ActiveSelf != show)
                cell.Owner.SetActive(show);
        }
    }

    // A bent cell at its place along the row keeps the depth its bender gave it: set back on the row's plane and bent
    // again, it would move every frame the row does, though it ends where it stood.
    private static void Place(UIReuseScrollViewCell cell, Vector3 at)
    {
        var t = cell.Transform;
        var now = t.LocalPosition;
        // Exact equality works for x and y because a given index yields the same values each time
        // while the cell size is unchanged.
        if (now.X == at.X && now.Y == at.Y && now.Z != at.Z && cell.Bent)
            return;
        t.LocalPosition = at;
    }

    private void CreateCellView(int index)
    {
        // A missing factory is treated like one that returned null: an error is logged and the
        // pool stays one view short.
        var go = createCellViewCallback?.Invoke();
        if (go == null)
        {
            Debug.LogError("UIReuseGrid '" + Owner.Name + "': the cell view factory gave no object", this);
            return;
        }
        go.Transform.SetParent(Transform, false);
        // Cells take the grid's layer, children included.
        if (go.Layer != Owner.Layer)
            SetLayer(go.Transform, Owner.Layer);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Name = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", go.Name, string.Format(CultureInfo.InvariantCulture, "{0}", index));
        var cell = go.GetComponent<UIReuseScrollViewCell>();
        if (cell == null)
        {
            Debug.LogError("UIReuseGrid '" + Owner.Name + "': the cell view '" + go.Name + "' has no UIReuseScrollViewCell", this);
            Destroy(go);
            // The rejected object is destroyed and takes no slot, so later views move up and the
            // number in a name can differ from the slot.
            return;
        }
        m_cellList.Add(cell);
    }

    private void OnFirstGeometryUpdate()
    {
        var panel = hookedPanel;
        var sv = m_ScrollView;
        if (sv != null && panel != null)
        {
            // The position is corrected first, because the binding below reads the panel's clip
            // region.
            if (sv.restrictWithinPanel && sv.RestrictWithinBounds(true))
                panel.SetDirty();
            UpdateBounds();
            Repostion();
            Validate(true, true);
        }
        var kept = keptGeometryCallback;
        keptGeometryCallback = null;
        // The hook removes itself before calling the kept callback, so it runs once and anything
        // the callback assigns to the slot is not overwritten.
        if (panel != null)
            panel.OnGeometryUpdated = kept;
        kept?.Invoke();
    }

    private IReuseCellData? FindData(int idx)
    {
        if (m_listData == null)
            return null;
        for (var i = 0; i < m_listData.Count; i++)
        {
            // Searches by the item's own Index, and the first match wins.
            if (m_listData[i] != null && m_listData[i].Index == idx)
                return m_listData[i];
        }
        return null;
    }

    private UIReuseScrollViewCell? FindCell(int idx)
    {
        for (var i = 0; i < m_cellList.Count; i++)
        {
            if (m_cellList[i] != null && m_cellList[i].Index == idx)
                return m_cellList[i];
        }
        return null;
    }

    private static void MoveVertically(UIReuseScrollView sv, WidgetPanel panel, float y)
    {
        if (sv.Transform.LocalPosition.Y == y)
            return;
        // Clip offset and position move by opposite amounts, so the visible window stays where it
        // is while the content slides under it.
        panel.ClipOffset = new Vector2(0f, -y);
        sv.Transform.LocalPosition = new Vector3(0f, y, 0f);
    }

    private static void MoveHorizontally(UIReuseScrollView sv, WidgetPanel panel, float x)
    {
        if (sv.Transform.LocalPosition.X == x)
            return;
        // x is the distance scrolled, so the content goes to -x and the clip offset to +x.
        panel.ClipOffset = new Vector2(x, 0f);
        sv.Transform.LocalPosition = new Vector3(-x, 0f, 0f);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.Owner.Layer = layer;
        // Recurses through all descendants, so nested widgets change layer together with the root.
        for (var i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }
}
