/*
 * Walks the direct children and gives each the next cell, counted by a position in the line and a
 * line number that Place advances. Reposition does the work; OnStart calls it once, and later
 * layouts come from a direct call or from setting repositionNow, which OnUpdate picks up. Children
 * are taken in hierarchy order, or by name when sorted is set.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Places the direct children of its object in fixed-size cells, row by row or column by column.</summary>
public class Lumo2UIGrid : Behaviour
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Arrangement arrangement = Arrangement.Horizontal;
    /// <summary>
    /// Cells per row, or per column when vertical; zero or less puts all children on one line.
    /// </summary>
    public int maxPerLine;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public bool repositionNow;
    public bool sorted;
    /// <summary>
    /// Inactive children get no cell, so the ones after them close the gap. When false they keep
    /// their place.
    /// </summary>
    public bool hideInactive = true;
    protected bool mStarted;
    private readonly List<Transform> mSorted = [];

    private static readonly Comparison<Transform> byName = SortByName;

    public static int SortByName(Transform a, Transform b) => Lumo2UITable.SortByName(a, b);

    protected override void OnStart()
    {
        mStarted = true;
        Reposition();
    }

    protected override void OnUpdate()
    {
        if (!repositionNow)
            return;
        repositionNow = false;
        Reposition();
    }

    public void Reposition()
    {
        // A call before OnStart is only noted in the flag.
        if (!mStarted)
        {
            repositionNow = true;
            return;
        }
        var myTrans = Transform;
        var x = 0;
        var y = 0;
        if (sorted)
        {
            mSorted.Clear();
            for (var i = 0; i < myTrans.ChildCount; i++)
            {
                var t = myTrans.GetChild(i);
                if (t != null && (!hideInactive || Lumo2Tools.GetActive(t.Owner)))
                    mSorted.Add(t);
            }
            mSorted.Sort(byName);
            for (var i = 0; i < mSorted.Count; i++)
                Place(mSorted[i], ref x, ref y);
            mSorted.Clear();
        }
        else
        {
            for (var i = 0; i < myTrans.ChildCount; i++)
                Place(myTrans.GetChild(i), ref x, ref y);
        }
        // The children may now cover a different area, so an enclosing draggable panel has to
        // recompute its scrollbars.
        Lumo2Tools.FindInParents<Lumo2UIDraggablePanel>(Owner)?.UpdateScrollbars(true);
    }

    private void Place(Transform t, ref int x, ref int y)
    {
        if (t == null || (!Lumo2Tools.GetActive(t.Owner) && hideInactive))
            return;
        // Z is carried over, so a layout does not disturb the children's depth.
        var z = t.LocalPosition.Z;
        t.LocalPosition = arrangement == Arrangement.Horizontal
            ? new Vector3(x * cellWidth, -y * cellHeight, z)
            : new Vector3(y * cellWidth, -x * cellHeight, z);
        // x counts along the line and y counts lines. With 3 per line and 200-unit cells the sixth
        // child has x = 2 and y = 1: (400, -200) when horizontal, (200, -400) when vertical.
        if (++x >= maxPerLine && maxPerLine > 0)
        {
            x = 0;
            ++y;
        }
    }
}
