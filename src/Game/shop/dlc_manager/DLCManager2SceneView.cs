/*
 * Holds the download manager's widget references and the small operations that the config runs on
 * them. DLCSlotGridView passes its carousel work to CarouselPaging; Initialize comes before
 * ApplyPages, because it gives the grid the factory for its cells. DeleteDLCView turns the list of
 * ticks into a count and a button state.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>The download manager's widgets: the carousel with its dots, the delete bar and the page's all-ticked mark.</summary>
[Serializable]
public class DLCManager2SceneView
{
    public DLCSlotGridView DLCSlotGridView = new();
    public DeleteDLCView DeleteDLCView = new();
    public SceneObject? AllCheck;
}

[Serializable]
public class DLCSlotGridView
{
    public UIReuseGrid? DLCSlotGrid;
    public UIReuseScrollView? DLCSlotScrollView;
    public WidgetGrid? DLCNaviSlotGrid;

    /// <summary>The pages are cut every nine entries; a template must keep this at nine.</summary>
    public int DLCSlotGridPageItemCount = 9;

    public SceneObject? At;
    public SceneObject? R;
    public SceneObject? FogStart;
    public SceneObject? FogEnd;

    [NonSerialized]
    private UIReuseGrid.CreateCellViewCallback? cellFactory;

    /// <summary>
    /// Null without a grid, so callers test it before setting a callback.
    /// </summary>
    public UIReuseCenterOnChild? Center => DLCSlotGrid?.GetComponent<UIReuseCenterOnChild>();

    /// <summary>
    /// The delegate is made once and reused if this runs again.
    /// </summary>
    public void Initialize() => DLCSlotGrid?.InitData(cellFactory ??= CreateCell);

    public void ApplyPages(List<DLCSlotGroupData> pages) => CarouselPaging.ApplyPages(DLCSlotGrid, pages);

    public void SlideTo(int page) => CarouselPaging.SlideTo(DLCSlotGrid, page);

    /// <summary>
    /// Needed after ticks were changed in the data directly, as the page-wide tick does.
    /// </summary>
    public void RefreshChecks() => CarouselPaging.ForEachCell<DLCSlotGroup>(DLCSlotGrid, static g => g.RefreshChecks());

    public void AddNaviSlot(DLCNaviSlot dot) => CarouselPaging.AddDot(DLCNaviSlotGrid, dot.Transform);

    public void RemoveNaviSlot(DLCNaviSlot dot) => CarouselPaging.RemoveDot(DLCNaviSlotGrid, dot.Transform);

    /// <summary>
    /// Passes the markers on as each cell is made, so they must be set before the grid asks for its
    /// first cell.
    /// </summary>
    private SceneObject? CreateCell() => CarouselPaging.Bend(DLCSlotGroup.CreateInstance().Owner, At, R, FogStart, FogEnd);
}

[Serializable]
public class DeleteDLCView
{
    public WidgetLabel? SongCount;
    public QL2ButtonDirection? DeleteButton;

    public void ApplyBucketList(List<DLCSlotData> list)
    {
        if (SongCount != null)
            SongCount.Text = string.Format(CultureInfo.InvariantCulture, QVA.StringTable.GetLocalizeString("DLCDELETE_003"), list.Count);
        // An empty list turns the button off; OnClickDelete tests for an empty list as well.
        DeleteButton?.SetEnabled(list.Count > 0);
    }
}
