using System.Globalization;
using Kvw.Data;

namespace Kvw.Shop;

/// <summary>The item shop's four tab lists, built once per visit.</summary>
public sealed class ShopItemSlotDataSet
{
    /// <summary>The bundle pack's category: sold by the main menu, never listed here.</summary>
    public const int HiddenCategoryId = 10001;

    public readonly List<ShopItemSlotData> VexList = [];
    public readonly List<ShopItemSlotData> OrbList = [];
    public readonly List<ShopItemSlotData> PartnerList = [];
    public readonly List<ShopItemSlotData> NoteSkinList = [];

    public List<ShopItemSlotData>? ListOf(Shop2SceneConfig.TabType tab) => tab switch
    {
        Shop2SceneConfig.TabType.Vex => VexList,
        Shop2SceneConfig.TabType.Orb => OrbList,
        Shop2SceneConfig.TabType.Partner => PartnerList,
        Shop2SceneConfig.TabType.NoteSkin => NoteSkinList,
        _ => null,
    };

    /// <summary>
    /// Walks the item rows in table order into the list of their kind, leaving out rows without a product,
    /// without a price (but point packs), free ones and the hidden category's.
    /// </summary>
    public static ShopItemSlotDataSet Create(ItemTable? items, ItemDescTable? catalogue, CategoryProductTable? categories, MyInfo? myInfo)
    {
        var set = new ShopItemSlotDataSet();
        if (items == null || catalogue == null)
            return set;
        List<int>? hidden = null;
        categories?.categoryDictionary.TryGetValue(HiddenCategoryId, out hidden);
        foreach (var row in items.itemList)
        {
            var type = items.GetItemType(row);
            var list = type switch
            {
                ItemInfo.TYPE.Partner or ItemInfo.TYPE.AddOn => set.PartnerList,
                ItemInfo.TYPE.NoteSkin or ItemInfo.TYPE.StatusBarSkin => set.NoteSkinList,
                ItemInfo.TYPE.OrbPoint => set.OrbList,
                ItemInfo.TYPE.VexPoint or ItemInfo.TYPE.Ticket => set.VexList,
                _ => null,
            };
            if (list == null)
                continue;
            var product = catalogue.GetSimpleProductByItemId(row.ItemId, out var info);
            if (product == null || info == null)
                continue;
            var price = product.Price;
            if (string.IsNullOrEmpty(price.Value) && type != ItemInfo.TYPE.VexPoint)
                continue;
            // A money price is no integer and stays; only a free product leaves.
            if (int.TryParse(price.ValueConfirm, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value == 0)
                continue;
            if (hidden != null && hidden.Contains(product.Id))
                continue;
            list.Add(new ShopItemSlotData(row, info, product, myInfo));
        }
        set.VexList.Sort(CompareVex);
        set.NoteSkinList.Sort(CompareNoteSkin);
        return set;
    }

    private static int CompareVex(ShopItemSlotData a, ShopItemSlotData b)
    {
        var byKind = (a.ItemInfo.Type == ItemInfo.TYPE.VexPoint).CompareTo(b.ItemInfo.Type == ItemInfo.TYPE.VexPoint);
        return byKind != 0 ? byKind : a.ItemInfo.Id.CompareTo(b.ItemInfo.Id);
    }

    private static int CompareNoteSkin(ShopItemSlotData a, ShopItemSlotData b)
    {
        var byRank = Rank(a).CompareTo(Rank(b));
        if (byRank != 0)
            return byRank;
        var byKind = (a.ItemInfo.Type != ItemInfo.TYPE.NoteSkin).CompareTo(b.ItemInfo.Type != ItemInfo.TYPE.NoteSkin);
        return byKind != 0 ? byKind : a.ItemInfo.Id.CompareTo(b.ItemInfo.Id);
    }

    private static int Rank(ShopItemSlotData data) => data.IsNew ? 0 : data.IsHot ? 1 : data.IsBest ? 2 : 3;
}
