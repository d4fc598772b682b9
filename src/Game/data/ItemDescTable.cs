/*
 * Joins the item, product, category and song tables into one catalogue that the rest of the game
 * queries by item, product or song id. Open empties the old contents, builds entries and category
 * lists from the tables, then lays the item text file over them. That order matters, because a
 * text line needs its entry to exist and the category lists decide whether it describes a bundle,
 * a music pack or a plain item. Bad rows are logged and skipped one by one, so the rest still
 * loads. The lookups tolerate calls before the first Open.
 */
using System.Globalization;
using Csv.Serialization;
using Kvw.Shop;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>
/// The item catalogue: one entry per item, joined with the products that sell it, the shop categories that
/// list it and its texts in the current language, and the pack records of bundles and music packs.
/// </summary>
public class ItemDescTable
{
    /// <summary>
    /// Values 0 to 5 are also indexes into the category lists. The later kinds have no list, so
    /// GetItemListByCategoryType throws for them.
    /// </summary>
    public enum CATEGORY
    {
        None = -1,
        BundlePack = 0,
        MusicPack = 1,
        Music = 2,
        Partner = 3,
        NoteAndSkin = 4,
        Point = 5,
        IngameBuff = 6,
        Gift = 7,
        MaxNum = 8,
        ShopCategoryMaxNum = 6,
    }

    /// <summary>Columns of the item text file.</summary>
    public enum BUILD_DESC_IDX
    {
        N_ID = 0,
        N_NAME = 1,
        N_DESC = 2,
        N_SUMMARY = 3,
    }

    /// <summary>The shop-category id of category 0; category k is this + k.</summary>
    public const int N_CATEGORY_START = 101;

    /// <summary>
    /// One entry per shop category, in CATEGORY order. The length also sets how many lists are made
    /// and how many shop-category ids are read, so a seventh number would add id 107.
    /// </summary>
    private static readonly int[] CategoryCapacities = [32, 128, 512, 512, 128, 32];

    public static readonly CATEGORY[] E_CATS =
        [CATEGORY.BundlePack, CATEGORY.MusicPack, CATEGORY.Music, CATEGORY.Partner, CATEGORY.NoteAndSkin, CATEGORY.Point];

    /// <summary>
    /// Null until the first Open, despite the declared type; after Close these collections are
    /// empty but not null.
    /// </summary>
    public Dictionary<int, ItemInfo> Items = null!;
    public Dictionary<int, ProductInfo> ProductMap = null!;
    public Dictionary<int, BundlePackInfo> Bundles = null!;
    public Dictionary<int, MusicPackInfo> MusicPacks = null!;
    public Dictionary<int, ProductInfo> MusicProductMap = null!;
    public FastValueArray<int>[] ItemListByCategoryType = null!;

    private bool created;

    /// <summary>Builds the catalogue from the open table set and the item text file (null: no texts).</summary>
    public void Open(byte[]? bytes)
    {
        if (!created)
            Create();
        // Without this, a second Open would meet the old entries, treat the items as duplicates
        // and append to the old lists.
        Close();
        BuildItems();
        BuildDescription(bytes);
    }

    public void Close()
    {
        if (!created)
            return;
        Items.Clear();
        ProductMap.Clear();
        Bundles.Clear();
        MusicPacks.Clear();
        MusicProductMap.Clear();
        foreach (var list in ItemListByCategoryType)
            list.Clear();
    }

    public FastValueArray<int> GetItemListByCategoryType(int k) => ItemListByCategoryType[k];

    public ProductInfo? GetProductSafe(int productId, ProductInfo? defaultValue) =>
        ProductMap != null && ProductMap.TryGetValue(productId, out var product) ? product : defaultValue;

    public ProductInfo? GetSimpleProductByItemId(int itemId) => GetSimpleProductByItemId(itemId, out _);

    /// <summary>The item's entry and the product of its first product id (product id 0 without products).</summary>
    public ProductInfo? GetSimpleProductByItemId(int itemId, out ItemInfo? entry)
    {
        entry = null;
        // On a miss the entry is null. When only the product is missing, the entry is still handed
        // out beside ProductInfo.None, so callers must check the two separately.
        if (itemId == 0 || Items == null || !Items.TryGetValue(itemId, out entry))
            return ProductInfo.None;
        var productId = entry.Products.Count > 0 ? entry.Products[0] : 0;
        return ProductMap.TryGetValue(productId, out var product) ? product : ProductInfo.None;
    }

    /// <summary>
    /// Gives null for an unknown song, not ProductInfo.None as the item lookup does.
    /// </summary>
    public ProductInfo? GetProductFromSongId(int songId) =>
        MusicProductMap != null && MusicProductMap.TryGetValue(songId, out var product) ? product : null;

    private void Create()
    {
        Items = new Dictionary<int, ItemInfo>(512);
        ProductMap = new Dictionary<int, ProductInfo>(512);
        Bundles = new Dictionary<int, BundlePackInfo>(32);
        MusicPacks = new Dictionary<int, MusicPackInfo>(128);
        MusicProductMap = new Dictionary<int, ProductInfo>(128);
        ItemListByCategoryType = new FastValueArray<int>[CategoryCapacities.Length];
        for (var k = 0; k < CategoryCapacities.Length; k++)
            ItemListByCategoryType[k] = new FastValueArray<int>(CategoryCapacities[k]);
        created = true;
    }

    private void BuildItems()
    {
        var categories = QVA.CategoryProductData;
        var products = QVA.ProductTable;
        var items = QVA.ItemTable;
        var songs = QVA.SongTable;
        if (categories != null && products != null && items != null)
        {
            // Items on sale come first, so that each entry is made together with the product that
            // sells it.
            foreach (var row in categories.categoryList)
            {
                var product = products.GetProduct(row.ProductId);
                if (product == null)
                {
                    Debug.LogWarning("category " + row.CategoryId + " lists a product that is not in the product table, productId: " + row.ProductId);
                    continue;
                }
                // The first listed product claims the item. A later row for the same item is
                // dropped here, before ProductMap, so a second product id for that item is not
                // found by GetProductSafe.
                if (Items.ContainsKey(product.ItemId))
                {
                    Debug.LogWarning("duplicate item id: " + product.ItemId + " productId: " + product.ProductId);
                    continue;
                }
                var item = items.GetItem(product.ItemId);
                if (item == null)
                {
                    Debug.LogWarning("product " + product.ProductId + " sells an item that is not in the item table, itemId: " + product.ItemId);
                    continue;
                }
                ItemInfo entry;
                try
                {
                    entry = new ItemInfo(item);
                    Items.Add(entry.Id, entry);
                }
                catch (Exception e)
                {
                    Debug.LogWarning("failed add item = " + product.ItemId + ": " + e.Message);
                    continue;
                }
                var info = new ProductInfo(product, entry);
                ProductMap[info.Id] = info;
                // Keyed by song id, so GetProductFromSongId can go straight from a song to what
                // sells it.
                var song = songs?.GetSongFromItemId(entry.Id);
                if (song != null)
                    MusicProductMap[song.SongId] = info;
            }
        }
        if (items != null)
        {
            // Items no category sells still need entries, for names and images; those added above
            // are kept because they are tied to their product.
            foreach (var item in items.itemList)
            {
                if (Items.ContainsKey(item.ItemId))
                    continue;
                try
                {
                    Items.Add(item.ItemId, new ItemInfo(item));
                }
                catch (Exception e)
                {
                    Debug.LogWarning("failed add item = " + item.ItemId + ": " + e.Message);
                }
            }
        }
        // With either table missing the category lists stay empty, so CategoryOf finds nothing and
        // each text line is applied as a plain item's.
        if (categories == null || products == null)
            return;
        for (var k = 0; k < ItemListByCategoryType.Length; k++)
        {
            // Category k is filed under 101 + k, so Music, 2, reads id 103. A category without
            // rows leaves its list empty.
            if (!categories.categoryDictionary.TryGetValue(N_CATEGORY_START + k, out var listed))
                continue;
            var list = ItemListByCategoryType[k];
            foreach (var productId in listed)
            {
                var product = products.GetProduct(productId);
                // Stores the product's item id, not the product id, in listed order and without
                // removing repeats.
                if (product != null)
                    list.Add(product.ItemId);
            }
        }
    }

    private void BuildDescription(byte[]? bytes)
    {
        if (bytes == null)
            return;
        using var parser = new CSVParser(bytes);
        var lineNumber = 1;
        while (true)
        {
            string[]? cells;
            try
            {
                cells = parser.ReadLine();
            }
            catch (InvalidCsvFormatException e)
            {
                lineNumber++;
                Debug.LogWarning("item texts: line " + lineNumber + " does not read and is skipped: " + e.Message);
                continue;
            }
            if (cells == null)
                return;
            lineNumber++;
            try
            {
                // One line's failure is caught here, so the lines after it are still applied.
                ApplyLine(cells, lineNumber);
            }
            catch (Exception e)
            {
                Debug.LogWarning("item texts: line " + lineNumber + " (id " + cells[0] + ") is skipped: " + e.Message);
            }
        }
    }

    private void ApplyLine(string[] cells, int lineNumber)
    {
        if (cells.Length < 4)
        {
            // A single empty cell is a blank line and passes without a warning. Columns past the
            // fourth are ignored.
            if (cells.Length > 1 || cells[0].Length > 0)
                Debug.LogWarning("item texts: line " + lineNumber + " (id " + cells[0] + ") has " + cells.Length + " columns, not 4; skipped");
            return;
        }
        if (!int.TryParse(cells[(int)BUILD_DESC_IDX.N_ID], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            Debug.LogWarning("item texts: line " + lineNumber + " has the id \"" + cells[0] + "\", not a number; skipped");
            return;
        }
        // Texts for an id the item table lacks are dropped without a warning.
        if (!Items.TryGetValue(id, out var entry))
            return;
        var name = cells[(int)BUILD_DESC_IDX.N_NAME];
        var description = cells[(int)BUILD_DESC_IDX.N_DESC];
        var summary = cells[(int)BUILD_DESC_IDX.N_SUMMARY];
        // The category decides how the summary is read. A bundle or music pack missing from its
        // shop list gets plain texts and no pack record.
        switch (CategoryOf(id))
        {
            case 0:
                BuildBundle(entry, name, description, summary);
                break;
            case 1:
                BuildMusicPack(entry, name, description, summary);
                break;
            default:
                entry.BuildDescription(name, description, summary);
                break;
        }
    }

    /// <summary>
    /// Gives the first list that holds the item, so one listed as both bundle and music pack counts
    /// as a bundle; -1 when none does.
    /// </summary>
    private int CategoryOf(int itemId)
    {
        for (var k = 0; k < ItemListByCategoryType.Length; k++)
        {
            if (ItemListByCategoryType[k].Contains(itemId))
                return k;
        }
        return -1;
    }

    private void BuildBundle(ItemInfo entry, string name, string description, string summary)
    {
        var pack = new BundlePackInfo(entry);
        // The summary is text, a question mark and the sub-item ids: "Set?3,x,5" gives the summary
        // "Set" and the ids 3, 0, 5, as a piece that is not a number becomes 0. Without the mark
        // the whole summary is read as ids and the pack's summary is null.
        var mark = summary.IndexOf('?');
        var ids = mark < 0 ? summary : summary[(mark + 1)..];
        var parts = ids.Split(',');
        var subItems = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            subItems[i] = int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
        pack.Summary = mark < 0 ? null : summary[..mark];

        int mb = 0, start = 0, end = 0;
        var query = new Dictionary<string, string>();
        var leading = UriQuery.Parse(description, out var count, query);
        // Only a description with parameters is cut to its leading text; otherwise it stays whole
        // and the size and dates stay 0.
        if (count > 0)
        {
            description = leading ?? string.Empty;
            if (query.TryGetValue("date", out var date))
            {
                // "5,9" gives start 5 and end 9, while "5" alone gives end 0.
                var range = date.Split(',');
                start = ParseOrZero(range[0]);
                end = range.Length > 1 ? ParseOrZero(range[1]) : 0;
            }
            if (query.TryGetValue("mb", out var size))
                mb = ParseOrZero(size);
        }
        pack.BuildDescription(description, mb, start, end, subItems);
        // The entry receives the full summary, ids included; only the pack record holds the split
        // form.
        entry.BuildDescription(name, description, summary);
        // The record is a struct, so it is stored once filled; changing the local afterwards would
        // not reach the dictionary.
        Bundles[entry.Id] = pack;
    }

    private void BuildMusicPack(ItemInfo entry, string name, string description, string summary)
    {
        var parts = summary.Split(',');
        Span<int> ids = stackalloc int[MusicPackInfo.DiscCount];
        if (parts.Length < MusicPackInfo.DiscCount)
        {
            Debug.LogWarning("music pack " + entry.Id + ": the summary \"" + summary + "\" does not hold four song ids; skipped");
            return;
        }
        // Ids past DiscCount are ignored. Spaces are not accepted, so "1, 2,3,4" fails at its
        // second id and skips the pack.
        for (var i = 0; i < MusicPackInfo.DiscCount; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ids[i]))
            {
                Debug.LogWarning("music pack " + entry.Id + ": the summary \"" + summary + "\" does not hold four song ids; skipped");
                return;
            }
        }
        // Indexes 0 to 3 are fixed here, so DiscCount must not drop below four.
        var pack = new MusicPackInfo(entry, ids[0], ids[1], ids[2], ids[3]);
        var mb = 0;
        var query = new Dictionary<string, string>();
        var leading = UriQuery.Parse(description, out var count, query);
        if (count > 0)
        {
            // A query must carry the size, though a description with no query at all is accepted
            // with size 0. Leaving here, as with bad ids, gives the entry no texts and makes no
            // pack record.
            if (!query.TryGetValue("mb", out var size))
            {
                Debug.LogWarning("music pack " + entry.Id + ": the description \"" + description + "\" has a query without \"mb\"; skipped");
                return;
            }
            mb = ParseOrZero(size);
            description = leading ?? string.Empty;
        }
        pack.BuildDescription(description, mb);
        entry.BuildDescription(name, description, summary);
        MusicPacks[entry.Id] = pack;
    }

    /// <summary>
    /// Empty, non-numeric and overflowing text gives 0, as do spaces around a number; a leading
    /// sign is kept, so "-5" gives -5.
    /// </summary>
    private static int ParseOrZero(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
