using Kvw.Data;
using Kvw.Shell;
using Kvw.Game.Tests.data;
using Kvw.Play;
using Kvw.Shop;
using Vantor.Foundation;

namespace Kvw.Bench.menus;

/// <summary>
/// A catalogue of songs for the menus' benchmarks: four patterns each, a third owned, a tenth free, every fifth with
/// four lines, each with a cover picture named after it.
/// </summary>
internal static class BenchSongs
{
    public static void Catalogue(int count)
    {
        var songs = new List<Song>(count);
        var descs = new List<SongDesc>(count);
        var patterns = new List<SongPattern>(count * 4);
        var items = new List<Item>(count);
        var products = new List<Product>(count);
        for (var i = 1; i <= count; i++)
        {
            songs.Add(new Song { SongId = i, ItemId = i, Name = "bench" + i, Free = i % 10 == 0 });
            descs.Add(new SongDesc { Id = i, FullName = "Song " + ((i * 7919) % count), MusicArtist = "Artist " + (i % 37) });
            for (var k = 0; k < 4; k++)
            {
                var line = k < 2 ? 3 : (k == 3 && i % 5 == 0 ? 5 : 4);
                patterns.Add(new SongPattern { PatternId = (i * 10) + k, SongId = i, Line = line, Signature = k % 4, Difficulty = 1 + ((i + k) % 10), EnablePattern = true });
            }
            items.Add(new Item { ItemId = i, ItemType = "S", ImgUrl_1 = "cover" + i });
            products.Add(new Product { ProductId = 50_000 + i, ItemId = i, Status = i % 7 == 0 ? "F" : string.Empty, CostGameCash = 30 });
        }
        Install(songs, descs, patterns, items, products, [.. Enumerable.Range(1, count).Where(i => i % 3 == 0)]);
    }

    /// <summary>Puts the rows in as the tables the song pages read, the given songs owned.</summary>
    public static void Install(List<Song> songs, List<SongDesc> descs, List<SongPattern> patterns, List<Item> items, List<Product> products, List<int> owned)
    {
        QVA.SongTable = TableRows.Of<SongTable, Song>(songs);
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        QVA.ProductTable = TableRows.Of<ProductTable, Product>(products);
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>([.. products.Select(p => new CategoryProduct { CategoryId = 103, ProductId = p.ProductId })]);
        QVA.IngameItemTable = TableRows.Of<IngameItemTable, InGameItem>([]);
        var d = TableRows.Of<SongDescTable, SongDesc>(descs);
        d.BuildDiscInfo(QVA.SongTable);
        QVA.SongDescTable = d;
        QVA.SongPatternTable = TableRows.Of<SongPatternTable, SongPattern>(patterns);
        var texts = new ItemDescTable();
        QVA.ItemDescTable = texts;
        texts.Open(TableSetFiles.Lines("id,name,description,summary", [.. songs.Select(s => new[] { s.SongId.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Name, "song", "" })]));
        CGameSystem.Instance.mySongList = owned;
    }

    /// <summary>The player's model the song page reads: a free pass, memos, the owned discs, records, advert songs and options.</summary>
    public static MyInfo Player() => new()
    {
        FreePass = new MyInfo.MyFreePass(),
        Memo = new MyInfo.MyMemo(),
        DiscCollection = new MyInfo.MyDiscCollection(),
        RecordCollection = new MyInfo.MyRecordCollection(),
        AdSong = new MyInfo.MyAdSong(),
        Option = new OptionData(),
    };
}
