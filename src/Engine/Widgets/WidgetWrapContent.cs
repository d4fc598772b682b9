using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// A grid of a fixed pool of rows (its children) that stand for a long list: as the scroll view above
/// moves, rows that leave one end of the window move to the other and are bound again to the real index
/// of their new place. Real index i sits at i × <see cref="ItemSize"/> along the axis: index 0 at the top,
/// the indexes below it negative (or, moving sideways, growing to the right). Rows outside
/// [<see cref="MinIndex"/>, <see cref="MaxIndex"/>] are hidden.
/// </summary>
public sealed class WidgetWrapContent : Behaviour
{
    [NonSerialized]
    private readonly List<Transform> rows = [];

    [NonSerialized]
    private int[] indexes = [];

    private int itemSize = 100;
    private int minIndex = -1_000_000;
    private int maxIndex = 1_000_000;
    private bool reported;
    private Vector3 lastCentre = new(float.NaN);
    private WidgetScrollView? view;

    public int ItemSize
    {
        get => itemSize;
        set => Change(ref itemSize, value);
    }

    public int MinIndex
    {
        get => minIndex;
        set => Change(ref minIndex, value);
    }

    public int MaxIndex
    {
        get => maxIndex;
        set => Change(ref maxIndex, value);
    }

    /// <summary>Told each row and the real index it now stands for.</summary>
    public Action<SceneObject, int>? OnInitializeItem { get; set; }

    /// <summary>The rows of the pool, in their sorted order.</summary>
    public IReadOnlyList<Transform> Rows => rows;

    private bool Horizontal => ScrollView?.Movement == WidgetScrollMovement.Horizontal;

    private WidgetScrollView? ScrollView
    {
        get
        {
            if (view == null || !Exists(view))
            {
                view = Owner.GetComponentInParent<WidgetScrollView>();
                if (view != null)
                    view.WrapContent = this;
            }
            return view;
        }
    }

    private bool Valid
    {
        get
        {
            if (itemSize > 0 && minIndex <= maxIndex)
            {
                reported = false;
                return true;
            }
            if (!reported)
                PlatformLog.Error("WidgetWrapContent \"" + Name + "\": an item size of " + itemSize + " with indexes " + minIndex + " to " + maxIndex + " shows no rows.", this);
            reported = true;
            return false;
        }
    }

    /// <summary>The real index a row stands for, or null for a transform that is not one of the rows.</summary>
    public int? RealIndexOf(Transform row)
    {
        var i = rows.IndexOf(row);
        return i < 0 ? null : indexes[i];
    }

    /// <summary>Takes the children as the pool in name order and lays them out from real index 0 on, binding each.</summary>
    public void SortByName()
    {
        Collect();
        rows.Sort(static (a, b) => string.CompareOrdinal(a.Owner.Name, b.Owner.Name));
        var step = Horizontal ? 1 : -1;
        for (var i = 0; i < rows.Count; i++)
        {
            var p = rows[i].LocalPosition;
            var at = i * step * itemSize;
            rows[i].LocalPosition = Horizontal ? new Vector3(at, 0f, p.Z) : new Vector3(0f, at, p.Z);
        }
        Rebind();
    }

    /// <summary>Binds every row again to the index of its place, whether or not it moved.</summary>
    public void Rebind()
    {
        if (indexes.Length < rows.Count || rows.Count == 0)
            Collect();
        for (var i = 0; i < indexes.Length; i++)
            indexes[i] = int.MinValue;
        lastCentre = new Vector3(float.NaN);
        Wrap();
    }

    /// <summary>The rows' whole extent, from the lowest real index to the highest, in the space of the scroll view's panel.</summary>
    internal Bounds ContentBounds(WidgetScrollView scroll)
    {
        if (itemSize <= 0 || minIndex > maxIndex)
            return default;
        var half = itemSize * 0.5f;
        var low = (minIndex * itemSize) - half;
        var high = (maxIndex * itemSize) + half;
        var a = Horizontal ? new Vector3(low, -half, 0f) : new Vector3(-half, low, 0f);
        var b = Horizontal ? new Vector3(high, half, 0f) : new Vector3(half, high, 0f);
        var m = Transform.LocalToWorld * scroll.Transform.WorldToLocal;
        a = Vector3.Transform(a, m);
        b = Vector3.Transform(b, m);
        return Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
    }

    /// <summary>Moves the rows that left the window to its other end and binds those whose index changed.</summary>
    internal void Wrap()
    {
        var scroll = ScrollView;
        var panel = scroll?.Panel;
        if (panel == null || rows.Count == 0)
            return;
        var region = panel.FinalClipRegion;
        var centre = Transform.InverseTransformPoint(panel.Transform.TransformPoint(new Vector3(region.X, region.Y, 0f)));
        if (centre == lastCentre)
            return;
        lastCentre = centre;
        var valid = Valid;
        var horizontal = Horizontal;
        var span = itemSize * rows.Count;
        var extents = span * 0.5f;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!valid)
            {
                Show(row, false);
                continue;
            }
            var p = row.LocalPosition;
            var along = horizontal ? p.X : p.Y;
            var c = horizontal ? centre.X : centre.Y;
            var moved = along;
            while (moved - c < -extents)
                moved += span;
            while (moved - c > extents)
                moved -= span;
            if (moved != along)
                row.LocalPosition = horizontal ? new Vector3(moved, p.Y, p.Z) : new Vector3(p.X, moved, p.Z);
            var index = (int)MathF.Round(moved / itemSize);
            var inRange = index >= minIndex && index <= maxIndex;
            Show(row, inRange);
            if (inRange && index != indexes[i])
            {
                indexes[i] = index;
                OnInitializeItem?.Invoke(row.Owner, index);
            }
        }
    }

    protected internal override void OnStart()
    {
        if (rows.Count == 0)
            SortByName();
    }

    // Code that places the scroll view by hand is caught here; drags and glides wrap as they move.
    protected internal override void OnUpdate()
    {
        if (rows.Count > 0)
            Wrap();
    }

    private void Collect()
    {
        rows.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            rows.Add(t.GetChild(i));
        if (indexes.Length != rows.Count)
            indexes = new int[rows.Count];
        for (var i = 0; i < indexes.Length; i++)
            indexes[i] = int.MinValue;
        lastCentre = new Vector3(float.NaN);
    }

    private void Change(ref int field, int value)
    {
        if (field == value)
            return;
        field = value;
        lastCentre = new Vector3(float.NaN);
        ScrollView?.InvalidateBounds();
    }

    private static void Show(Transform row, bool on)
    {
        if (row.Owner.ActiveSelf != on)
            row.Owner.SetActive(on);
    }
}
