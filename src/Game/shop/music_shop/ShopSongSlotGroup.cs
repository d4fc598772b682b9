using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Shop;

/// <summary>A pooled page cell of the music shop's carousel holding nine slots.</summary>
[MoldPath(MoldPath)]
public class ShopSongSlotGroup : SceneMarlReuseSlot<ShopSongSlotGroupData, ShopSongSlotGroup>
{
    public const string MoldPath = "Molds/Scenes/MusicShop2Scene/ShopSongSlotGroup";

    public ShopSongSlot[] slotList = [];

    public static ShopSongSlotGroup CreateInstance() => GenericMold.Instantiate<ShopSongSlotGroup>();

    protected override void OnSetData(ShopSongSlotGroupData? group)
    {
        if (group != null)
            CarouselPaging.FillCell(Owner, group.Index, slotList, group.SlotDataList, group.OnClickCallback);
    }

    /// <summary>Shows each shown slot's tick as its data holds it.</summary>
    public void RefreshChecks() => CarouselPaging.RefreshChecks(slotList);
}
