/*
 * Provides the items, products, prices and descriptions that the shop and equip popup tests run
 * against. Catalogue is handed to the menu rig and fills the static tables on QVA, together with
 * the store prices in VPDelegate; Forget takes those prices out again, so a test that used the one
 * has to end with the other. The constants are item ids, and each product's id is its item's id
 * plus 1000, for example 1700 for ticket 700.
 */
using System.Globalization;
using Kvw.Account;
using Kvw.Data;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.menus;
using Kvw.Shop;

namespace Kvw.Game.Tests.shop;

/// <summary>
/// A small catalogue for the item shop: two tickets and two point packs, two point products (one free), partners and an
/// add-on (one in the hidden category), note and bar skins of every rank, and a song the shop does not sell.
/// </summary>
internal static class ItemShopFixture
{
    public const int Ticket = 700;
    public const int LockedTicket = 900;
    public const int VexPack = 800;
    /// <summary>
    /// Its product has a store id, but no price is entered for that id.
    /// </summary>
    public const int UnpricedVexPack = 801;
    public const int OrbPack = 500;
    public const int FreeOrbPack = 501;
    public const int Partner = 300;
    public const int OtherPartner = 301;
    public const int AddOn = 310;
    public const int HiddenPartner = 320;
    public const int HotNote = 401;
    public const int NewBar = 402;
    public const int NewNote = 403;
    public const int PlainBar = 404;
    public const int PlainNote = 405;
    public const int Song = 999;
    /// <summary>
    /// Also given to the server's shop in the purchase test, so that both sides charge the same.
    /// </summary>
    public const int PartnerPrice = 100;

    /// <summary>
    /// Has to name each price key that Catalogue sets, since Forget removes just these.
    /// </summary>
    private static readonly string[] storeIds = ["vex.800", "tk.700", "tk.900"];

    /// <summary>
    /// The status decides the rank on the skin tab: "F" comes first, then "H", then "B", then none.
    /// PlainNote carries "B" and so stands before PlainBar. The free pack has neither a cost nor a
    /// store id.
    /// </summary>
    public static readonly Product[] Products =
    [
        new() { ProductId = 1700, ItemId = Ticket, CostGameCash = 30, StoreProductId = "tk.700" },
        new() { ProductId = 1900, ItemId = LockedTicket, CostGameCash = 40, StoreProductId = "tk.900" },
        new() { ProductId = 1800, ItemId = VexPack, StoreProductId = "vex.800" },
        new() { ProductId = 1801, ItemId = UnpricedVexPack, StoreProductId = "vex.801" },
        new() { ProductId = 1500, ItemId = OrbPack, CostGameCash = 50 },
        new() { ProductId = 1501, ItemId = FreeOrbPack },
        new() { ProductId = 1300, ItemId = Partner, CostGameCash = PartnerPrice, Status = "F" },
        new() { ProductId = 1301, ItemId = OtherPartner, CostGameCash = 120 },
        new() { ProductId = 1310, ItemId = AddOn, CostGamePoint = 200 },
        new() { ProductId = 1320, ItemId = HiddenPartner, CostGameCash = 10 },
        new() { ProductId = 1401, ItemId = HotNote, CostGameCash = 20, Status = "H" },
        new() { ProductId = 1402, ItemId = NewBar, CostGameCash = 20, Status = "F" },
        new() { ProductId = 1403, ItemId = NewNote, CostGameCash = 20, Status = "F" },
        new() { ProductId = 1404, ItemId = PlainBar, CostGameCash = 20 },
        new() { ProductId = 1405, ItemId = PlainNote, CostGameCash = 20, Status = "B" },
        new() { ProductId = 1999, ItemId = Song, CostGameCash = 20 },
    ];

    /// <summary>Puts the catalogue in place of the menu rig's; point packs and tickets are priced as the store prices them.</summary>
    public static void Catalogue(MainMenuRig _)
    {
        // The type letter decides the shop list: "T" and "Vex" share the Vex tab, "C" and "F" the
        // partner tab, "N" and "K" the skin tab, and "S" is in none. The locked ticket's level
        // shows as "Lv.05" and the add-on's count as "Uses 5".
        var items = new List<Item>
        {
            new() { ItemId = Ticket, ItemType = "T" },
            new() { ItemId = LockedTicket, ItemType = "T", BuyLevel = 5 },
            new() { ItemId = VexPack, ItemType = "Vex" },
            new() { ItemId = UnpricedVexPack, ItemType = "Vex" },
            new() { ItemId = OrbPack, ItemType = "Orb" },
            new() { ItemId = FreeOrbPack, ItemType = "Orb" },
            new() { ItemId = Partner, ItemType = "C" },
            new() { ItemId = OtherPartner, ItemType = "C" },
            new() { ItemId = AddOn, ItemType = "F", RepeatCount = 5 },
            new() { ItemId = HiddenPartner, ItemType = "C" },
            new() { ItemId = HotNote, ItemType = "N" },
            new() { ItemId = NewBar, ItemType = "K" },
            new() { ItemId = NewNote, ItemType = "N" },
            new() { ItemId = PlainBar, ItemType = "K" },
            new() { ItemId = PlainNote, ItemType = "N" },
            new() { ItemId = Song, ItemType = "S" },
        };
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        QVA.ProductTable = TableRows.Of<ProductTable, Product>(Products);
        // The hidden partner is entered twice, in the common category and in the hidden one; the
        // hidden entry is what keeps it out of the shop.
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>(
            [.. Products.Select(p => new CategoryProduct { CategoryId = 104, ProductId = p.ProductId }), new CategoryProduct { CategoryId = ShopItemSlotDataSet.HiddenCategoryId, ProductId = 1320 }]);
        // There is no entry for "vex.801", which is what leaves UnpricedVexPack without a price.
        VPDelegate.m_DicInapp["vex.800"] = "$0.99";
        VPDelegate.m_DicInapp["tk.700"] = "0";
        VPDelegate.m_DicInapp["tk.900"] = "0";
        var table = new ItemDescTable();
        QVA.ItemDescTable = table;
        // The doubled backslash puts a backslash and an n into the row as two characters; turning
        // them into a break or a space is left to the views.
        table.Open(TableSetFiles.Lines("id,name,description,summary",
            [.. items.Select(i => new[] { i.ItemId.ToString(CultureInfo.InvariantCulture), "Item " + i.ItemId, "About\\n" + i.ItemId, "" })]));
    }

    public static void Forget()
    {
        // The dictionary is static, so prices left in it would still be there for later tests.
        foreach (var id in storeIds)
            VPDelegate.m_DicInapp.Remove(id);
    }
}
