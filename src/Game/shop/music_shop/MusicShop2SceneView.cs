/*
 * Passes the calls of the music shop's logic on to its widgets. It keeps no state beyond the
 * widget references, so cart, page and ticks belong to the caller. The carousel view is created
 * with this object, while the calculator and the mark may be unbound, and calls to them then do
 * nothing.
 */
using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>The music shop's widgets: the carousel with its dots, the cart's calculator and the page's all-ticked mark.</summary>
[Serializable]
public class MusicShop2SceneView
{
    public ShopSongSlotGridView ShopSongSlotGridView = new();
    public CalculatorView? CalculatorView;
    public SceneObject? AllCheck;

    public void Initialize() => ShopSongSlotGridView.Initialize();

    /// <summary>
    /// Has to follow each change of the cart, since nothing here watches the list.
    /// </summary>
    public void ApplyBucketList(List<ShopSongSlotData> bucketList) => CalculatorView?.ApplyBucketList(bucketList);

    public void SetCenterShopSongCallback(Kvw.CommonUi.UIReuseCenterOnChild.OnCenterCallback? callback) => ShopSongSlotGridView.SetCenterShopSongCallback(callback);

    public void ApplyShopSongSlotGroupModelList(List<ShopSongSlotGroupData> groups) => ShopSongSlotGridView.ApplyShopSongSlotGroupModelList(groups);

    public void SetFocusOnItem(ShopSongSlotData? data) => ShopSongSlotGridView.SetFocusOnItem(data);

    public void SetShopSongPageSlide(int page) => ShopSongSlotGridView.SetShopSongPageSlide(page);

    public void InvalidateShopSongSlotGrid() => ShopSongSlotGridView.InvalidateShopSongSlotGrid();

    /// <summary>
    /// Only shows the mark; whether the page is whole is for the caller to work out.
    /// </summary>
    public void ApplyAllCheck(bool flag) => AllCheck?.SetActive(flag);

    public void AddShopSongNaviSlot(ShopSongNaviSlot dot) => ShopSongSlotGridView.AddShopSongNaviSlot(dot);

    public void RemoveShopSongNaviSlot(ShopSongNaviSlot dot) => ShopSongSlotGridView.RemoveShopSongNaviSlot(dot);
}
