using System.Collections;
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.CommonUi;

/// <summary>What the paged carousels share: pages into the grid, the slide, the arc, the held arrow's repeat and the dots' place.</summary>
public static class CarouselPaging
{
    private static readonly WaitSeconds waitFirst = new(0.5f);
    private static readonly WaitSeconds waitSecond = new(0.3f);
    private static readonly WaitSeconds waitEvery = new(0.2f);

    // Page names are kept so that rebinding a cell builds no text.
    private static readonly List<string> pageNames = [];

    /// <summary>Moves after 0.5 s, again 0.3 s later, then every 0.2 s until the routine is stopped.</summary>
    public static IEnumerator Repeat(Action move)
    {
        yield return waitFirst;
        move();
        yield return waitSecond;
        move();
        while (true)
        {
            yield return waitEvery;
            move();
        }
    }

    /// <summary>The grid holds one cell datum per page, from the first page, recentred; no pages leave it empty.</summary>
    public static void ApplyPages<T>(UIReuseGrid? grid, List<T> pages)
        where T : IReuseCellData
    {
        if (grid == null)
            return;
        grid.ClearItem(true);
        for (var i = 0; i < pages.Count; i++)
            grid.AddItem(pages[i], false);
        if (pages.Count == 0)
            return;
        grid.SetPostion(0);
        grid.GetComponent<UIReuseCenterOnChild>()?.Recenter();
    }

    /// <summary>A page cell named after its page shows one slot per entry, each with the page's click action; the rest hide.</summary>
    public static void FillCell<TData, TSlot>(SceneObject cell, int index, TSlot[] slots, List<TData> entries, Action<TSlot, TData?>? click)
        where TData : class
        where TSlot : SceneMarlSlot<TData, TSlot>
    {
        cell.Name = PageName(index);
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot == null)
                continue;
            var shown = i < entries.Count;
            slot.Owner.SetActive(shown);
            if (shown)
                slot.SetData(entries[i], click, null);
        }
    }

    /// <summary>The name of a page's cell: its number.</summary>
    public static string PageName(int index)
    {
        if (index < 0)
            return index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        while (pageNames.Count <= index)
            pageNames.Add(pageNames.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return pageNames[index];
    }

    /// <summary>Each shown slot of a page cell shows its tick as its data holds it.</summary>
    public static void RefreshChecks<TSlot>(TSlot[] slots)
        where TSlot : Behaviour, ITickSlot
    {
        for (var i = 0; i < slots.Length; i++)
            slots[i]?.ShowCheck();
    }

    /// <summary>Every pooled cell of the grid that is a <typeparamref name="TCell"/>.</summary>
    public static void ForEachCell<TCell>(UIReuseGrid? grid, Action<TCell> action)
        where TCell : class
    {
        var cells = grid?.CellViewList;
        if (cells == null)
            return;
        for (var i = 0; i < cells.Count; i++)
        {
            if (cells[i] is TCell cell)
                action(cell);
        }
    }

    /// <summary>Every entry passes; no entries pass too.</summary>
    public static bool All<T>(List<T> entries, Func<T, bool> check)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (!check(entries[i]))
                return false;
        }
        return true;
    }

    /// <summary>Slides the grid until the page's cell is centred; a page out of range is ignored.</summary>
    public static void SlideTo(UIReuseGrid? grid, int page)
    {
        var center = grid?.GetComponent<UIReuseCenterOnChild>();
        if (grid == null || center == null || (uint)page >= (uint)grid.CellDataCount)
            return;
        center.CenterOnData(grid.GetCellData(page));
    }

    /// <summary>Bends a new page cell onto the carousel's arc and fades it between the two planes.</summary>
    public static SceneObject Bend(SceneObject cell, SceneObject? at, SceneObject? r, SceneObject? fogStart, SceneObject? fogEnd)
    {
        var rotator = cell.AddComponent<KVWGridItemRotator>();
        rotator.at = at;
        rotator.r = r;
        rotator.fogStart = fogStart;
        rotator.fogEnd = fogEnd;
        return cell;
    }

    /// <summary>Clamps the target to the pages; true, with <paramref name="current"/> moved, when it is another page.</summary>
    public static bool Step(ref int current, int target, int pageCount)
    {
        if (pageCount <= 0)
            return false;
        target = Math.Clamp(target, 0, pageCount - 1);
        if (target == current)
            return false;
        current = target;
        return true;
    }

    /// <summary>Stops the host's running repeat and starts another of <paramref name="move"/> while the host is active.</summary>
    public static void StartRepeat(Behaviour host, ref Routine? handle, Action move)
    {
        StopRepeat(host, ref handle);
        if (host.Owner.ActiveInHierarchy)
            handle = host.StartRoutine(Repeat(move));
    }

    public static void StopRepeat(Behaviour host, ref Routine? handle)
    {
        if (handle != null)
            host.StopRoutine(handle);
        handle = null;
    }

    public static void AddDot(WidgetGrid? grid, Transform dot)
    {
        if (grid == null)
            return;
        dot.SetParent(grid.Transform, false);
        dot.LocalPosition = System.Numerics.Vector3.Zero;
        dot.LocalScale = System.Numerics.Vector3.One;
        dot.LocalRotation = System.Numerics.Quaternion.Identity;
        grid.Reposition();
    }

    public static void RemoveDot(WidgetGrid? grid, Transform dot)
    {
        dot.SetParent(null, false);
        grid?.Reposition();
    }
}
