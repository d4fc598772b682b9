using Kvw.CommonUi;

namespace Kvw.Shop;

/// <summary>One page of the music shop's carousel: at most nine songs and the slots' click action.</summary>
public class ShopSongSlotGroupData : IReuseCellData
{
    public int Index { get; set; }

    public List<ShopSongSlotData> SlotDataList { get; set; } = [];

    public Action<ShopSongSlot, ShopSongSlotData?>? OnClickCallback { get; set; }

    /// <summary>Every song of the page is in the cart; a page without songs counts as ticked.</summary>
    public bool AllChecked => CarouselPaging.All(SlotDataList, static d => d.Check);
}
