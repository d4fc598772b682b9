/*
 * Joins the carousel widgets to CarouselPaging, supplying this shop's cell and data types.
 * Initialize hands the grid the factory for bent page cells, ApplyShopSongSlotGroupModelList gives
 * it the pages, and later calls move between pages, redraw ticks or add and remove page dots. The
 * widget fields may be unset, so the grid calls made here are null-conditional.
 */
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>The music shop's carousel: a recycled row of page cells bent onto an arc, and the page dots below it.</summary>
[Serializable]
public class ShopSongSlotGridView
{
    public UIReuseGrid? ShopSongSlotGrid;
    public UIReuseScrollView? ShopSongSlotScrollView;
    public WidgetGrid? ShopSongNaviSlotGrid;

    /// <summary>Songs per page.</summary>
    public int PlayShopSlotGridPageItemCount = 9;

    public SceneObject? At;
    public SceneObject? R;
    public SceneObject? FogStart;
    public SceneObject? FogEnd;

    /// <summary>
    /// Kept so that repeated Initialize calls pass the same delegate.
    /// </summary>
    [NonSerialized]
    private UIReuseGrid.CreateCellViewCallback? cellFactory;

    /// <summary>
    /// Looked up on each read; null when the grid is unset or has no such component.
    /// </summary>
    public UIReuseCenterOnChild? Center => ShopSongSlotGrid?.GetComponent<UIReuseCenterOnChild>();

    public void Initialize() => ShopSongSlotGrid?.InitData(cellFactory ??= CreateCell);

    /// <summary>
    /// Replaces the earlier callback rather than adding to it; null clears it.
    /// </summary>
    public void SetCenterShopSongCallback(UIReuseCenterOnChild.OnCenterCallback? callback)
    {
        var center = Center;
        if (center != null)
            center.onCenter = callback;
    }

    public void ApplyShopSongSlotGroupModelList(List<ShopSongSlotGroupData> groups) => CarouselPaging.ApplyPages(ShopSongSlotGrid, groups);

    /// <summary>Jumps straight to the page of the song.</summary>
    public void SetFocusOnItem(ShopSongSlotData? data)
    {
        if (data == null)
            return;
        // PageIndex is a page number, so all songs of one page lead to the same jump.
        ShopSongSlotGrid?.SetPostion(data.PageIndex);
        SetShopSongPageSlide(data.PageIndex);
    }

    public void SetShopSongPageSlide(int page) => CarouselPaging.SlideTo(ShopSongSlotGrid, page);

    /// <summary>
    /// Goes through the existing cells and redraws their ticks only, without handing them new data.
    /// </summary>
    public void InvalidateShopSongSlotGrid() => CarouselPaging.ForEachCell<ShopSongSlotGroup>(ShopSongSlotGrid, static g => g.RefreshChecks());

    public void AddShopSongNaviSlot(ShopSongNaviSlot dot) => CarouselPaging.AddDot(ShopSongNaviSlotGrid, dot.Transform);

    public void RemoveShopSongNaviSlot(ShopSongNaviSlot dot) => CarouselPaging.RemoveDot(ShopSongNaviSlotGrid, dot.Transform);

    private SceneObject? CreateCell() => CarouselPaging.Bend(ShopSongSlotGroup.CreateInstance().Owner, At, R, FogStart, FogEnd);
}
