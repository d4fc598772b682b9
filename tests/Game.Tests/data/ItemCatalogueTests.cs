/*
 * Builds an ItemDescTable from small hand-made tables and checks how it joins them into items,
 * products, bundles, music packs and category lists. A test fills the row lists, mostly through
 * Sell, and then calls Build, which publishes them as QVA tables and opens the catalogue with the
 * item texts. The catalogue reads those statics while it opens, so rows have to be in place before
 * Build. Ownership checks read CGameSystem as well, and Dispose clears all of this for the next
 * test.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Web;
using ItemEffect = Kvw.Data.ItemEffect;
using ItemInfo = Kvw.Data.ItemInfo;
using Song = Kvw.Data.Song;

namespace Kvw.Game.Tests.data;

/// <summary>The item catalogue built from item, effect, product, category and song rows and the item texts.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class ItemCatalogueTests : IDisposable
{
    private readonly List<Item> items = [];
    private readonly List<ItemEffect> effects = [];
    private readonly List<Product> products = [];
    private readonly List<CategoryProduct> categories = [];
    private readonly List<Song> songs = [];
    private readonly List<InGameItem> levels = [];

    public ItemCatalogueTests()
    {
        // Holds just the templates these tests format. The five language columns carry the same
        // text, so the results do not depend on the language in use.
        QVA.StringTable.Open(System.Text.Encoding.UTF8.GetBytes(
            "id,text_KR,text_US,text_JP,text_CN,text_TW\r\n" +
            "SHOP_006_MB,{0}MB,{0}MB,{0}MB,{0}MB,{0}MB\r\n" +
            "SHOP_005_DATE,{0} ~ {1},{0} ~ {1},{0} ~ {1},{0} ~ {1},{0} ~ {1}\r\n" +
            "ITEM_BUFF_001_E,EXP +{0}%,EXP +{0}%,EXP +{0}%,EXP +{0}%,EXP +{0}%\r\n" +
            "ITEM_BUFF_008_ABB,Shield {0},Shield {0},Shield {0},Shield {0},Shield {0}\r\n"));
    }

    public void Dispose()
    {
        QVA.ItemTable = null;
        QVA.ItemEffectTable = null;
        QVA.ProductTable = null;
        QVA.CategoryProductData = null;
        QVA.SongTable = null;
        QVA.IngameItemTable = null;
        QVA.ItemDescTable = null;
        QVA.StringTable.Close();
        CGameSystem.Instance.myItemList = null;
        CGameSystem.Instance.mySongList = null;
    }

    /// <summary>
    /// Adds the rows that put an item on sale: the item, a product for it and the category of that
    /// product. A second call with the same itemId adds no second item and ignores type, which
    /// gives one item with two products. Here category 101 leads to bundles, 102 to music packs and
    /// 103 to songs.
    /// </summary>
    private void Sell(int itemId, int productId, int category, string type = "S")
    {
        if (!items.Exists(i => i.ItemId == itemId))
            items.Add(new Item { ItemId = itemId, ItemType = type, ImgUrl_1 = "img" + itemId });
        products.Add(new Product { ProductId = productId, ItemId = itemId });
        categories.Add(new CategoryProduct { CategoryId = category, ProductId = productId });
    }

    /// <summary>
    /// Each argument is one text line in the order id, name, description, summary; without
    /// arguments the catalogue gets the heading alone.
    /// </summary>
    private ItemDescTable Build(params string[][] texts)
    {
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>(effects);
        QVA.ProductTable = TableRows.Of<ProductTable, Product>(products);
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>(categories);
        QVA.SongTable = TableRows.Of<SongTable, Song>(songs);
        QVA.IngameItemTable = TableRows.Of<IngameItemTable, InGameItem>(levels);
        var table = new ItemDescTable();
        QVA.ItemDescTable = table;
        // Has to come last, as Open joins the texts with the tables set above.
        table.Open(TableSetFiles.Lines("id,name,description,summary", texts));
        return table;
    }

    /// <summary>
    /// The code "P" is split by id: 20000 is still an item pack and 20001 a music pack. Codes are
    /// case-sensitive, so "s" is no song, and an unknown or empty code gives None.
    /// </summary>
    [Theory]
    [InlineData("P", 20000, ItemInfo.TYPE.ItemPack)]
    [InlineData("P", 20001, ItemInfo.TYPE.MusicPack)]
    [InlineData("S", 5, ItemInfo.TYPE.Music)]
    [InlineData("Orb", 5, ItemInfo.TYPE.OrbPoint)]
    [InlineData("", 5, ItemInfo.TYPE.None)]
    [InlineData("s", 5, ItemInfo.TYPE.None)]
    public void The_kind_of_an_item_follows_its_code_and_for_packs_its_id(string code, int id, ItemInfo.TYPE kind)
    {
        items.Add(new Item { ItemId = id, ItemType = code });
        var table = Build();
        Assert.Equal(kind, table.Items[id].Type);
    }

    [Fact]
    public void An_effect_point_is_truncated_and_the_two_anti_effects_take_the_summary_as_their_text()
    {
        items.Add(new Item { ItemId = 1, ItemType = "F" });
        items.Add(new Item { ItemId = 2, ItemType = "F" });
        items.Add(new Item { ItemId = 3, ItemType = "F" });
        effects.Add(new ItemEffect { ItemId = 1, EffectType = "E", EffectPoint = 2.9f });
        effects.Add(new ItemEffect { ItemId = 2, EffectType = "O", EffectPoint = 1f });
        var table = Build(["2", "Guard", "desc", "No game over once"]);

        var buff = table.Items[1].Buff;
        // 2.9 is cut to 2, not rounded to 3, and the single value and the text follow the cut
        // value. The template "EXP +{0}%" then gives "EXP +2%".
        Assert.Equal((ItemBuffInfo.TYPE.ExpPlus, 2, 2.0f, "2", 1), (buff.Type, buff.Value, buff.ValueSingle, buff.ValueText, buff.ItemId));
        Assert.Equal("EXP +2%", buff.ToString());
        // The effect code "O" shows the summary column of the item's text line instead of a
        // template.
        Assert.Equal("No game over once", table.Items[2].Buff.ToString());
        var none = table.Items[3].Buff;
        Assert.Equal((ItemBuffInfo.TYPE.None, 0, "0"), (none.Type, none.Value, none.ValueText));
        // No text line: the summary is absent and the text is empty, not an exception.
        Assert.Equal(string.Empty, none.ToString());
    }

    [Fact]
    public void Products_bind_to_their_items_and_songs_and_a_repeated_item_is_logged_and_left_out()
    {
        using var log = new LogCapture();
        songs.Add(new Song { SongId = 7, ItemId = 1007, Name = "seven" });
        Sell(1007, 500, 103);
        // The same item under a second product: 501 is logged and kept out of the product map and
        // the item's own list, yet its category row still counts further down.
        Sell(1007, 501, 103);
        Sell(30, 600, 104, "C");
        categories.Add(new CategoryProduct { CategoryId = 3, ProductId = 600 });
        items.Add(new Item { ItemId = 40, ItemType = "N" });
        var table = Build();

        Assert.True(log.Contains(LogLevel.Warning, "duplicate item id: 1007 productId: 501"));
        Assert.Equal([500], table.Items[1007].Products.ToArray()[..table.Items[1007].Products.Count]);
        Assert.False(table.ProductMap.ContainsKey(501));
        // The path runs from song 7 to its item 1007 and from there to the one product kept, 500.
        Assert.Same(table.ProductMap[500], table.GetProductFromSongId(7));
        Assert.Same(table.ProductMap[600], table.GetSimpleProductByItemId(30, out var entry));
        Assert.Same(table.Items[30], entry);
        // An item without a product is in the catalogue, but nothing sells it.
        Assert.Null(table.GetSimpleProductByItemId(40, out entry));
        Assert.Same(table.Items[40], entry);
        Assert.Null(table.GetSimpleProductByItemId(0));
        Assert.Null(table.GetProductSafe(999, null));
        // Category lists hold item ids, a repeat included; category 3 is not a shop category.
        Assert.Equal([1007, 1007], table.GetItemListByCategoryType(2).ToArray()[..2]);
        Assert.Equal(2, table.GetItemListByCategoryType(2).Count);
        Assert.Equal(1, table.GetItemListByCategoryType(3).Count);
    }

    [Fact]
    public void A_bundle_reads_its_summary_ids_and_its_query_of_dates_and_size()
    {
        Sell(100, 1, 101, "P");
        Sell(101, 2, 101, "P");
        Sell(102, 3, 101, "P");
        // The part of the description before "?" is the text and the rest is a query: date gives
        // the period and mb the size, both put into string table templates. The summary may hold a
        // title before its own "?", followed by the ids of the contents.
        var table = Build(
            ["100", "Starter", "Sale?date=20180301,20180331&mb=120", "Starter?1001,abc,1003"],
            ["101", "Plain", "Sale?mb=120", "1001"],
            ["102", "Dateless", "Sale?x=1&mb=0", "Pack?"]);

        var bundle = table.Bundles[100];
        Assert.Equal("Starter", bundle.Summary);
        // "abc" is not a number and becomes 0 instead of being left out, so the other ids keep
        // their positions.
        Assert.Equal([1001, 0, 1003], bundle.SubItems!);
        Assert.Equal("Sale", bundle.Description);
        Assert.Equal("120MB", bundle.Warning);
        Assert.Equal("18. 03. 01 ~ 18. 03. 31", bundle.Date);
        // The item keeps the raw summary, but its description is the shortened one without the
        // query.
        Assert.Equal("Starter?1001,abc,1003", table.Items[100].Summary);
        Assert.Equal("Sale", table.Items[100].Description);
        Assert.Equal(100, bundle.Id);

        var plain = table.Bundles[101];
        // A query with a single pair is not taken apart, so it stays in the description and gives
        // no size. The summary "1001" has no "?", so there is no title and the whole text is read
        // as ids.
        Assert.Equal(("Sale?mb=120", "", "", null), (plain.Description, plain.Warning, plain.Date, plain.Summary));
        Assert.Equal([1001], plain.SubItems!);
        // Two pairs are enough for the split, but mb=0 gives no size text and a missing date gives
        // an empty period.
        Assert.Equal(("Sale", "", ""), (table.Bundles[102].Description, table.Bundles[102].Warning, table.Bundles[102].Date));
        // Nothing follows the "?" in "Pack?", and the empty id text is read as one id of 0.
        Assert.Equal([0], table.Bundles[102].SubItems!);
    }

    [Fact]
    public void An_item_listed_as_bundle_and_song_is_a_bundle_and_a_bundle_is_purchased_only_when_all_it_holds_is_owned()
    {
        Sell(100, 1, 101, "P");
        // A second product for item 100, listed under the song category, competes with the bundle
        // listing made by Sell.
        products.Add(new Product { ProductId = 2, ItemId = 100 });
        categories.Add(new CategoryProduct { CategoryId = 103, ProductId = 2 });
        var table = Build(["100", "Both", "d", "S?55,66"]);
        var bundle = table.Bundles[100];
        Assert.Equal([55, 66], bundle.SubItems!);

        var game = CGameSystem.Instance;
        Assert.False(bundle.CheckPurchased());
        // Contents may be owned through either list. Item 55 alone is not enough; only when 66
        // turns up among the songs is the bundle complete.
        game.myItemList = [new OwnItem { ItemId = 55 }];
        Assert.False(bundle.CheckPurchased());
        game.mySongList = [66];
        Assert.True(bundle.CheckPurchased());
        // The None bundle does not count as purchased, although it has no contents that could be
        // missing.
        Assert.False(BundlePackInfo.None.CheckPurchased());
    }

    [Fact]
    public void A_music_pack_names_its_four_songs_and_its_size()
    {
        Sell(20001, 1, 102, "P");
        var table = Build(["20001", "Pack", "Four songs?mb=30&v=1", "1,2,3,4"]);
        var pack = table.MusicPacks[20001];
        // A music pack's summary is a plain list of four song ids, and its description follows the
        // same query form as that of a bundle.
        Assert.Equal([1, 2, 3, 4], pack.DiscIds!);
        Assert.Equal(("Four songs", "30MB", "Pack"), (pack.Description, pack.Warning, pack.Name));
        Assert.Equal(4, pack.GetDiscCount());
        // Without the song texts there are no entries to name.
        Assert.Null(pack.GetDiscName(0));
        Assert.False(pack.CheckPurchased());
    }

    /// <summary>
    /// Each line spoils the pack in its own way: an id that is no number, three ids instead of
    /// four, a query without mb, a missing column, and a line id that is no number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "20001", "Pack", "d", "1,2,x,4" }, "does not hold four song ids")]
    [InlineData(new[] { "20001", "Pack", "d", "1,2,3" }, "does not hold four song ids")]
    [InlineData(new[] { "20001", "Pack", "d?a=1&b=2", "1,2,3,4" }, "without \"mb\"")]
    [InlineData(new[] { "20001", "Pack", "d" }, "columns, not 4")]
    [InlineData(new[] { "x1", "Pack", "d", "1,2,3,4" }, "not a number")]
    public void Item_text_lines_the_catalogue_cannot_use_are_skipped_with_a_warning(string[] line, string warning)
    {
        using var log = new LogCapture();
        Sell(20001, 1, 102, "P");
        Sell(5, 2, 103);
        // The sound line comes after the bad one, so its name shows that reading goes on after a
        // skipped line.
        var table = Build(line, ["5", "Song five", "desc", "sum"]);
        Assert.True(log.Contains(LogLevel.Warning, warning));
        Assert.False(table.MusicPacks.ContainsKey(20001));
        Assert.Equal("Song five", table.Items[5].Name);
    }

    [Fact]
    public void Category_rows_without_a_product_and_products_without_an_item_are_skipped_with_a_warning()
    {
        using var log = new LogCapture();
        categories.Add(new CategoryProduct { CategoryId = 103, ProductId = 77 });
        // Product 78 exists but its item 999 does not, while 77 above is a category row without a
        // product.
        products.Add(new Product { ProductId = 78, ItemId = 999 });
        categories.Add(new CategoryProduct { CategoryId = 103, ProductId = 78 });
        Sell(5, 2, 103);
        var table = Build();
        Assert.True(log.Contains(LogLevel.Warning, "productId: 77"));
        Assert.True(log.Contains(LogLevel.Warning, "itemId: 999"));
        Assert.Equal([5], table.Items.Keys);
        // The category list takes the item id from the product, so 999 is listed even though no
        // such item exists. Row 77 has no product to give an id and adds nothing. The order is
        // that of the category rows.
        Assert.Equal([999, 5], table.GetItemListByCategoryType(2).ToArray()[..2]);
    }

    [Fact]
    public void Effect_texts_by_level_read_the_level_products_and_fall_back_for_what_the_tables_lack()
    {
        // Levels 1 and 2 lead through products 10 and 11 to items 300 and 301, which have texts.
        // Level 3 leads to product 12, whose item 999 is missing.
        levels.Add(new InGameItem { ItemType = "AB", ItemLevel = 1, ProductId = 10 });
        levels.Add(new InGameItem { ItemType = "AB", ItemLevel = 2, ProductId = 11 });
        levels.Add(new InGameItem { ItemType = "AB", ItemLevel = 3, ProductId = 12 });
        Sell(300, 10, 106, "T");
        Sell(301, 11, 106, "T");
        products.Add(new Product { ProductId = 12, ItemId = 999 });
        Build(["300", "L1", "Level one", ""], ["301", "L2", "Level two", ""]);

        // The body starts with the effect template, and a level adds the description of its item
        // on a new line. Level 0 and level 9 have no row and level 3 has no item, so these give
        // the first line alone.
        Assert.Equal("Shield 1", ItemBuffInfo.ToStringByBody(ItemBuffInfo.TYPE.BreakShield, 0));
        Assert.Equal("Shield 1\nLevel one", ItemBuffInfo.ToStringByBody(ItemBuffInfo.TYPE.BreakShield, 1));
        Assert.Equal("Shield 1", ItemBuffInfo.ToStringByBody(ItemBuffInfo.TYPE.BreakShield, 3));
        Assert.Equal("Shield 1", ItemBuffInfo.ToStringByBody(ItemBuffInfo.TYPE.BreakShield, 9));
        // This effect has no level rows at all, so even the first line is left out.
        Assert.Equal(string.Empty, ItemBuffInfo.ToStringByBody(ItemBuffInfo.TYPE.ExpPlus, 1));
        // The tail describes the level after the one given: 1 yields the text of level 2. From 2
        // it reaches level 3, whose item is missing, and from 5 or 10 there is no row, so the text
        // is empty.
        Assert.Equal("Level two", ItemBuffInfo.ToStringByTail(ItemBuffInfo.TYPE.BreakShield, 1));
        Assert.Equal(string.Empty, ItemBuffInfo.ToStringByTail(ItemBuffInfo.TYPE.BreakShield, 2));
        Assert.Equal(string.Empty, ItemBuffInfo.ToStringByTail(ItemBuffInfo.TYPE.BreakShield, 5));
        Assert.Equal(string.Empty, ItemBuffInfo.ToStringByTail(ItemBuffInfo.TYPE.BreakShield, 10));
        Assert.Equal(string.Empty, ItemBuffInfo.ToStringByTail(ItemBuffInfo.TYPE.FeverPlus, 0));
    }

    [Fact]
    public void A_second_build_starts_from_an_empty_catalogue_and_close_empties_it()
    {
        Sell(5, 2, 103);
        Sell(100, 1, 101, "P");
        var table = Build(["100", "B", "d", "s?1"]);
        // Rebuilds from the same QVA tables but without texts. Bundles are made from text lines,
        // so none remain, while item 5 is there again without a name.
        table.Open(null);
        Assert.Empty(table.Bundles);
        Assert.Null(table.Items[5].Name);
        // One entry and not two: the lists were emptied before they were filled again.
        Assert.Equal(1, table.GetItemListByCategoryType(2).Count);
        table.Close();
        Assert.Empty(table.Items);
        Assert.Empty(table.ProductMap);
        Assert.Equal(0, table.GetItemListByCategoryType(2).Count);
    }
}
