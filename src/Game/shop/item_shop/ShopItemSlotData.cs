using Kvw.Data;

namespace Kvw.Shop;

/// <summary>One item the item shop sells: its row, catalogue item, product and the player; the flags are read live.</summary>
public sealed class ShopItemSlotData
{
    public Item Item;
    public ItemInfo ItemInfo;
    public ProductInfo ProductInfo;
    public MyInfo? MyInfo;

    public ShopItemSlotData(Item item, ItemInfo itemInfo, ProductInfo productInfo, MyInfo? myInfo)
    {
        Item = item;
        ItemInfo = itemInfo;
        ProductInfo = productInfo;
        MyInfo = myInfo;
    }

    public bool IsPurchased => QVR.CheckPurchased(ItemInfo, ProductInfo);

    public bool IsNew => ProductInfo.IsNew;

    public bool IsHot => ProductInfo.IsHot;

    public bool IsBest => ProductInfo.IsBest;

    /// <summary>The player's level is below the item's buy level and the product is not unlocked.</summary>
    public bool IsLock => (MyInfo?.DJ?.Level ?? 0) < ItemInfo.Level && !ProductInfo.IsUnlock;
}
