/*
 * Checks how a ProductInfo works out its price, status flags and ownership from static game data.
 * Each test gets its product from Product, which puts a one-row item table in place, and then
 * fills the store price map or the player's lists by hand. The constructor installs the texts, an
 * empty effect table and an empty price map. Dispose undoes all of that because the tables, lists
 * and map are static and would carry over into the next test.
 */
using Kvw.Account;
using Kvw.Data;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.files.loader;
using Kvw.Shell;
using Kvw.Shop;
using OwnItem = Web.OwnItem;
using ItemEffect = Kvw.Data.ItemEffect;

namespace Kvw.Game.Tests.shop;

/// <summary>Prices and flags of catalogue products, from the rows, the store price map and the player's lists.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class PriceTests : IDisposable
{
    public PriceTests()
    {
        // The header has five language columns and Row repeats one text in each, so the expected
        // strings hold whichever language is selected.
        QVA.StringTable.Open(System.Text.Encoding.UTF8.GetBytes(
            "id,text_KR,text_US,text_JP,text_CN,text_TW\r\n" +
            Row("SHOP_007_PRICE_ORB", "{0} Orb") + Row("SHOP_009_PRICE_VEX", "{0} Vex") +
            Row("SHOP_011_PRICE_USD", "${0}") + Row("SHOP_013_PRICE_KRW", "[{0}]") +
            Row("SHOP_008_PRICE_ORB_SALE", "{0}>{1} Orb") + Row("PRICE_TYPE_002_VEX", "Vex {0}")));
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        VPDelegate.m_DicInapp.Clear();
    }

    /// <summary>
    /// The text goes in without quotes, so one that held a comma would shift the columns after it.
    /// </summary>
    private static string Row(string key, string text) => $"{key},{text},{text},{text},{text},{text}\r\n";

    public void Dispose()
    {
        VPDelegate.m_DicInapp.Clear();
        QVA.ItemTable = null;
        QVA.ItemEffectTable = null;
        QVA.CategoryProductData = null;
        QVA.StringTable.Close();
        CGameSystem.Instance.myItemList = null;
        CGameSystem.Instance.myUnlockItemList = null;
    }

    /// <summary>
    /// Each call replaces the whole item table, so the table knows only the item of the latest
    /// call. The defaults 7 and 70 differ on purpose: a test can then tell whether a list is
    /// matched by product id or by item id.
    /// </summary>
    internal static ProductInfo Product(string itemCode, int point, int cash, string store = "", string status = "", int productId = 7, int itemId = 70)
    {
        QVA.ItemTable = TableRows.Of<ItemTable, Item>([new Item { ItemId = itemId, ItemType = itemCode }]);
        var row = new Product { ProductId = productId, ItemId = itemId, StoreProductId = store, CostGamePoint = point, CostGameCash = cash, Status = status };
        return new ProductInfo(row, new ItemInfo(QVA.ItemTable.GetItem(itemId)!));
    }

    /// <summary>
    /// For the kinds tied to the store, an entry of "0" hands the decision back to the point costs,
    /// while another entry or a missing one makes the price real money. So "P" with 5 Orb and "0"
    /// shows "5 Orb", but with "0.99" it shows "$0.99". Kind "C" ignores the same "0.99" and is
    /// free.
    /// </summary>
    [Theory]
    // Point packs, item packs and tickets: the store price map decides.
    [InlineData("Vex", 0, 0, "0", Price.TYPE.VexPoint, "0", "0 Vex")]
    [InlineData("P", 5, 0, "0", Price.TYPE.OrbPoint, "5", "5 Orb")]
    [InlineData("T", 0, 9, "0", Price.TYPE.VexPoint, "9", "9 Vex")]
    [InlineData("P", 5, 0, "0.99", Price.TYPE.RealMoney, "0.99", "$0.99")]
    [InlineData("Vex", 0, 0, "₩1,200", Price.TYPE.RealMoney, "₩1,200", "[₩1,200]")]
    [InlineData("T", 5, 5, null, Price.TYPE.RealMoney, null, "[]")]
    // Everything else: the Orb cost wins, and no cost at all is a free Vex price.
    [InlineData("C", 0, 0, "0.99", Price.TYPE.VexPoint, "0", "0 Vex")]
    [InlineData("S", 30, 40, null, Price.TYPE.OrbPoint, "30", "30 Orb")]
    [InlineData("N", 0, 40, null, Price.TYPE.VexPoint, "40", "40 Vex")]
    public void The_price_follows_the_item_kind_the_store_map_and_the_costs(
        string itemCode, int point, int cash, string? storePrice, Price.TYPE type, string? value, string shown)
    {
        // A null means no map entry at all, which is not the same as "0": "T" with both costs at 5
        // then has a real money price with a null value, shown as "[]".
        if (storePrice != null)
            VPDelegate.m_DicInapp["store.7"] = storePrice;
        var price = Product(itemCode, point, cash, "store.7").Price;

        Assert.Equal(type, price.Type);
        Assert.Equal(value, price.Value);
        Assert.Equal(value, price.ValueConfirm);
        Assert.False(price.IsSale);
        Assert.Null(price.ValueSale);
        Assert.Equal(shown, price.ToString());
        Assert.Equal(shown, price.ToValueString());
    }

    [Fact]
    public void Value_texts_take_the_given_value_except_for_money_and_the_type_text_is_left_unformatted()
    {
        var orb = new Price(Price.TYPE.OrbPoint, "30");
        // The argument replaces the price's own 30 here, while the money price on the next line
        // ignores it and keeps 0.99.
        Assert.Equal("1 Orb", orb.ToValueString("1"));
        Assert.Equal("$0.99", new Price(Price.TYPE.RealMoney, "0.99").ToValueString("1"));
        // The placeholder comes back unfilled, so a caller has to format this text itself.
        Assert.Equal("Vex {0}", new Price(Price.TYPE.VexPoint, "3").ToPointTypeSting());
        Assert.Equal(string.Empty, new Price(Price.TYPE.MaxNum, "3").ToString());

        // On sale, the value to charge is the sale value: ToString shows both as 30>20,
        // ToValueString only the final 20.
        var sale = new Price(Price.TYPE.OrbPoint, "30") { IsSale = true, ValueSale = "20" };
        Assert.Equal("20", sale.ValueConfirm);
        Assert.Equal("30>20 Orb", sale.ToString());
        Assert.Equal("20 Orb", sale.ToValueString());
    }

    [Fact]
    public void A_price_follows_a_changed_cost_and_store_entry_without_a_rebuild()
    {
        // One ProductInfo is kept for the whole test. Its Price is worked out from the row and the
        // map at the moment of reading, so the same object gives 5, then 6, then a money price.
        var pack = Product("P", 5, 0, "store.7");
        VPDelegate.m_DicInapp["store.7"] = "0";
        Assert.Equal("5", pack.Price.Value);
        pack.product.CostGamePoint = 6;
        Assert.Equal("6", pack.Price.Value);
        VPDelegate.m_DicInapp["store.7"] = "1.99";
        Assert.Equal(Price.TYPE.RealMoney, pack.Price.Type);
    }

    /// <summary>
    /// The codes are case sensitive: "f" sets no flag although "F" marks the product as new.
    /// </summary>
    [Theory]
    [InlineData("F", true, false, false)]
    [InlineData("H", false, true, false)]
    [InlineData("B", false, false, true)]
    [InlineData("", false, false, false)]
    [InlineData("f", false, false, false)]
    public void Status_marks_new_hot_or_best(string status, bool isNew, bool hot, bool best)
    {
        var p = Product("C", 1, 0, status: status);
        Assert.Equal((isNew, hot, best), (p.IsNew, p.IsHot, p.IsBest));
    }

    [Fact]
    public void Unlocked_owned_enabled_and_display_order_come_from_the_lists()
    {
        var p = Product("C", 1, 0, productId: 7, itemId: 70);
        Assert.True(p.IsEnabled);
        Assert.False(Product("C", 1, 0, productId: 0).IsEnabled);

        Assert.False(p.IsUnlock);
        // This list holds product ids, so 6 does not open product 7.
        CGameSystem.Instance.myUnlockItemList = [6];
        Assert.False(p.IsUnlock);
        CGameSystem.Instance.myUnlockItemList = [6, 7];
        Assert.True(p.IsUnlock);

        Assert.False(p.IsPurchased);
        // Owned items are matched by item id. The entry 7 equals only the product id and must not
        // count; item 70 does.
        CGameSystem.Instance.myItemList = [new OwnItem { ItemId = 7 }];
        Assert.False(p.IsPurchased);
        CGameSystem.Instance.myItemList = [new OwnItem { ItemId = 7 }, new OwnItem { ItemId = 70 }];
        Assert.True(p.IsPurchased);

        // Listed with order 1 only in a dropped category, and with order 2 in a kept one.
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>(
            [new CategoryProduct { CategoryId = 3, ProductId = 7, DisplayOrder = 1 }, new CategoryProduct { CategoryId = 101, ProductId = 7, DisplayOrder = 2 }]);
        Assert.False(p.IsDisplayorder);
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>(
            [new CategoryProduct { CategoryId = 102, ProductId = 8, DisplayOrder = 1 }, new CategoryProduct { CategoryId = 101, ProductId = 7, DisplayOrder = 1 }]);
        // Order 1 counts within its own category, so product 8 holding order 1 in category 102
        // takes nothing from product 7 in 101.
        Assert.True(p.IsDisplayorder);
    }
}
