/*
 * Drives the song page's widgets on behalf of the page's logic and holds no song data of its own.
 * Initialize or InitializePage hands the grid the factory that builds its cells, and
 * ApplyPlaySongSlotGroupModelList then fills it with one data item per page of songs. Later page
 * changes go through SetPlaySongPage or SetPlaySongPageSlide, which address an item by its index.
 * A missing grid, centring component, ticker or label is tolerated: the call that needs it does
 * nothing.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Menus;

/// <summary>The song page's widgets: the filter tabs, the carousel with its dots, the badges and the download bar.</summary>
[Serializable]
public class SelectPlaySongPageView
{
    public PlaySongGridFilter PlaySongGridFilter = new();
    public PlaySongGridView PlaySongGridView = new();
    public SceneObject? MainMenuTicker;
    public SceneObject? QuestTicker;
    public PlaySongGridDownloadView DownloadModeView = new();

    /// <summary>
    /// Made once and kept, so both initialisers give the grid the same delegate instance. It is
    /// left out of serialization.
    /// </summary>
    [NonSerialized]
    private UIReuseGrid.CreateCellViewCallback? cellFactory;

    private UIReuseGrid? Grid => PlaySongGridView.playSongSlotGrid;

    /// <summary>
    /// Each read searches the grid's components again, so methods take it into a local before
    /// testing and using it.
    /// </summary>
    private UIReuseCenterOnChild? Center => Grid?.GetComponent<UIReuseCenterOnChild>();

    public void Initialize()
    {
        cellFactory ??= CreateCell;
        Grid?.InitData(cellFactory);
    }

    public void InitializePage(int page)
    {
        var grid = Grid;
        if (grid == null)
            return;
        grid.InitData(cellFactory ??= CreateCell);
        grid.UpdateAllCellData();
        SetPlaySongPageSlide(page);
    }

    public void ApplyPlaySongGridFilter(SelectPlaySongPage.Filter filter, bool freePassActive) =>
        PlaySongGridFilter.ApplyFilter(filter, freePassActive);

    public void ApplyPlaySongSlotGroupModelList(List<PlaySongSlotGroupModel> pages)
    {
        var grid = Grid;
        if (grid == null)
            return;
        // Clearing comes before the empty check, so an empty list empties the grid instead of
        // leaving the previous filter's pages.
        grid.ClearItem(true);
        if (pages.Count == 0)
            return;
        for (var i = 0; i < pages.Count; i++)
            grid.AddItem(pages[i], false);
        grid.SetPostion(0);
        var center = Center;
        if (center != null)
        {
            SetPlaySongPageSlide(0);
            center.Recenter();
        }
    }

    public void SetCenterPlaySongCallback(UIReuseCenterOnChild.OnCenterCallback callback)
    {
        var center = Center;
        if (center != null)
            center.onCenter = callback;
    }

    public void SetFocusOnItem(PlaySongSlotModel? model)
    {
        if (model != null)
            SetPlaySongPage(model.PageIndex);
    }

    public void SetPlaySongPage(int page)
    {
        Grid?.SetPostion(page);
        SetPlaySongPageSlide(page);
    }

    /// <summary>
    /// The unsigned comparison covers both ends of the range: with 3 pages, 0 to 2 pass, 3 fails,
    /// and -1 turns into 4294967295 and fails too. An index out of range is ignored.
    /// </summary>
    public void SetPlaySongPageSlide(int page)
    {
        var grid = Grid;
        var center = Center;
        if (grid == null || center == null || (uint)page >= (uint)grid.CellDataCount)
            return;
        center.CenterOnData(grid.GetCellData(page));
    }

    public void AddPlaySongNaviSlot(PlaySongNaviSlot dot)
    {
        CarouselPaging.AddDot(PlaySongGridView.playSongNaviSlotGrid, dot.Transform);
    }

    public void RemovePlaySongNaviSlot(PlaySongNaviSlot dot)
    {
        CarouselPaging.RemoveDot(PlaySongGridView.playSongNaviSlotGrid, dot.Transform);
    }

    public void ApplyMainMenuTicker(bool on) => MainMenuTicker?.SetActive(on);

    public void ApplyQuestTicker(bool on) => QuestTicker?.SetActive(on);

    public void ApplySlotMode(SelectPlaySongPage.SlotMode mode) =>
        DownloadModeView.DownloadModeRoot?.SetActive(mode == SelectPlaySongPage.SlotMode.Download);

    /// <summary>
    /// The number is formatted without regard to the device's culture; only the word after it is
    /// localized.
    /// </summary>
    public void ApplyDownloadCheckSongCount(int n)
    {
        var label = DownloadModeView.DownloadCheckSongCount;
        if (label != null)
            label.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", n, QVA.StringTable.GetLocalizeString("MUSICSHOP_CART_SONGS"));
    }

    public void ApplyDownloadCheckAllPage(bool on) => DownloadModeView.CheckAllPage?.SetActive(on);

    public void InvalidPlaySongGridView()
    {
        var grid = Grid;
        if (grid == null)
            return;
        var cells = grid.CellViewList;
        for (var i = 0; i < cells.Count; i++)
        {
            // Cells of another type, and null ones, fail the pattern and are skipped.
            if (cells[i] is PlaySongSlotGroup group)
                group.InvalidateData();
        }
    }

    private SceneObject? CreateCell()
    {
        var group = PlaySongSlotGroup.CreateInstance();
        // The rotator gets its settings once, here. Assigning new ones to PlaySongGridView later
        // does not reach cells already built.
        var rotator = group.Owner.AddComponent<KVWGridItemRotator>();
        rotator.at = PlaySongGridView.at;
        rotator.r = PlaySongGridView.r;
        rotator.fogStart = PlaySongGridView.fogStart;
        rotator.fogEnd = PlaySongGridView.fogEnd;
        return group.Owner;
    }
}
