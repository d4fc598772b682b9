/*
 * Lays out children of differing sizes in two passes: the first measures each one and grows the
 * box of its column and line, the second places it using those finished boxes. Reposition gathers
 * the children afresh, runs both passes through RepositionVariableSize, brings the enclosing panel
 * up to date and then calls onReposition. It runs once from OnStart, and later by a direct call or
 * through repositionNow, which OnLateUpdate picks up.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Packs the direct children of its object, measured by their widgets, into columns and lines with padding.
/// A layout is asked for through <see cref="repositionNow"/>.
/// </summary>
public class Lumo2UITable : Behaviour
{
    public enum Direction
    {
        Down = 0,
        Up = 1,
    }

    public delegate void OnReposition();

    /// <summary>
    /// Cells per line; zero or less puts all children on a single line.
    /// </summary>
    public int columns;
    public Direction direction = Direction.Down;
    /// <summary>
    /// Applied on both sides of a cell, so neighbouring columns stand twice this far apart.
    /// </summary>
    public Vector2 padding = Vector2.Zero;
    public bool sorted;
    public bool hideInactive = true;

    /// <summary>Asks for a layout after the next frame's updates.</summary>
    public bool repositionNow;
    /// <summary>
    /// Read only in OnStart, where the panels are looked up; changing it later has no effect.
    /// </summary>
    public bool keepWithinPanel;
    public OnReposition? onReposition;
    protected Lumo2UIPanel? mPanel;
    protected Lumo2UIDraggablePanel? mDrag;
    protected bool mStarted;
    protected readonly List<Transform> mChildren = [];
    private readonly List<Transform> mLive = [];

    private static readonly Comparison<Transform> byName = SortByName;

    /// <summary>Culture-aware and case-sensitive, as the names are shown to people.</summary>
    public static int SortByName(Transform a, Transform b) => string.Compare(a.Owner.Name, b.Owner.Name, StringComparison.CurrentCulture);

    /// <summary>The children of the last layout; gathered again only when there are none.</summary>
    public List<Transform> children
    {
        get
        {
            // Callers get the list itself, not a copy, and the next Reposition clears and refills
            // it.
            if (mChildren.Count != 0)
                return mChildren;
            var myTrans = Transform;
            for (var i = 0; i < myTrans.ChildCount; i++)
            {
                var child = myTrans.GetChild(i);
                if (child != null && (!hideInactive || Lumo2Tools.GetActive(child.Owner)))
                    mChildren.Add(child);
            }
            if (sorted)
                mChildren.Sort(byName);
            return mChildren;
        }
    }

    protected override void OnStart()
    {
        mStarted = true;
        if (keepWithinPanel)
        {
            mPanel = Lumo2Tools.FindInParents<Lumo2UIPanel>(Owner);
            mDrag = Lumo2Tools.FindInParents<Lumo2UIDraggablePanel>(Owner);
        }
        Reposition();
    }

    protected override void OnLateUpdate()
    {
        if (!repositionNow)
            return;
        // Cleared before the layout runs, so that an onReposition callback can ask for another one
        // on the next frame.
        repositionNow = false;
        Reposition();
    }

    public void Reposition()
    {
        if (!mStarted)
        {
            repositionNow = true;
            return;
        }
        // Emptying the list is what makes the property gather and sort the children again.
        mChildren.Clear();
        var list = children;
        if (list.Count > 0)
            RepositionVariableSize(list);
        // A draggable panel takes precedence over a plain one. Either way this must follow the
        // placement, as it depends on where the children ended up.
        if (mDrag != null)
        {
            mDrag.UpdateScrollbars(true);
            mDrag.RestrictWithinBounds(true);
        }
        else if (mPanel != null)
        {
            mPanel.ConstrainTargetToBounds(Transform, true);
        }
        // Called after every completed layout, even when there were no children to place.
        onReposition?.Invoke();
    }

    /// <summary>Lays the children out in columns as wide as their widest cell and lines as tall as their tallest.</summary>
    public void RepositionVariableSize(List<Transform> children)
    {
        // A child destroyed since the list was gathered takes no cell.
        mLive.Clear();
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] != null)
                mLive.Add(children[i]);
        }
        var n = mLive.Count;
        var c = columns;
        var perLine = c > 0 ? c : n;
        // Rounded so that there are always enough lines: 7 children in 3 columns need 3, while 6
        // also give 3 and leave the last unused.
        var lines = c > 0 ? (n / c) + 1 : 1;
        // Reached only with no live children and no column count, when there is nothing to place.
        if (perLine == 0)
            return;
        var cells = new Bounds[lines, perLine];
        var cols = new Bounds[perLine];
        var rows = new Bounds[lines];
        var x = 0;
        var y = 0;
        for (var i = 0; i < n; i++)
        {
            var t = mLive[i];
            var b = Lumo2Math.CalculateRelativeWidgetBounds(t);
            var scale = t.LocalScale;
            // The bounds are in the child's own space, while positions are in this object's, so
            // the child's scale has to be applied first.
            b = Bounds.FromMinMax(b.Min * scale, b.Max * scale);
            cells[y, x] = b;
            // Array elements start as zero bounds, so the boxes of a column and a line also take
            // in the child's origin.
            cols[x] = Encapsulate(cols[x], b);
            rows[y] = Encapsulate(rows[y], b);
            if (++x >= c && c > 0)
            {
                x = 0;
                ++y;
            }
        }
        // The second pass must walk the cells in the same order as the first, or it would read
        // another child's bounds.
        x = 0;
        y = 0;
        var ox = 0f;
        var oy = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = mLive[i];
            var b = cells[y, x];
            var col = cols[x];
            var line = rows[y];
            var pos = t.LocalPosition;
            // The terms in b cancel out, leaving ox - col.Min.X + padding.X, so children in a
            // column share one X. With ox = 0, a column minimum of -50 and padding of 5, that is
            // 55.
            pos.X = ox + b.Extents.X - b.Center.X + (b.Min.X - col.Min.X) + padding.X;
            // Never positive, as the line's box encloses the cell.
            var spread = b.Size.Y - line.Size.Y;
            // Going down, a shorter child is centred in its line: 20 high in a line of 40, the
            // spread is -20 and its top sits 10 below the line's padded top.
            pos.Y = direction == Direction.Down
                ? -oy - b.Extents.Y - b.Center.Y + ((spread * 0.5f) - padding.Y)
                : oy + b.Extents.Y - b.Center.Y + ((spread * 0.5f) - padding.Y);
            t.LocalPosition = pos;
            ox += col.Size.X + (padding.X * 2f);
            if (++x >= c && c > 0)
            {
                x = 0;
                ++y;
                // The line's height is added only once the line is full, so all its cells are
                // placed from the same oy.
                oy += line.Size.Y + (padding.Y * 2f);
                ox = 0f;
            }
        }
        mLive.Clear();
    }

    private static Bounds Encapsulate(Bounds a, Bounds b) =>
        Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}
