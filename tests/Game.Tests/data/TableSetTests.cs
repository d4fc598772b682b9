/*
 * Writes a complete Korean table set to disk, opens it through QVA and checks the loaded tables,
 * their links to one another and what a close leaves behind. SmallSet supplies the rows,
 * TableSetFiles turns them into files, and OpenAndWait pumps frames until the open reports back.
 * Two further tests close an open before its loads finish and open sets with random damage. QVA,
 * the language and the owned achievements are process-wide, so the constructor sets them up and
 * Dispose undoes that.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation.Patch;
using Web;
using SongPattern = Kvw.Data.SongPattern;
using Song = Kvw.Data.Song;
using ItemEffect = Kvw.Data.ItemEffect;
using Achievement = Kvw.Data.Achievement;

namespace Kvw.Game.Tests.data;

/// <summary>The whole table set of one language opened from its files, closed, and opened from damaged files.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class TableSetTests : IDisposable
{
    /// <summary>
    /// The tables whose loads are logged, in the order they must start. The quest, mission and item
    /// text files are also in the set but are not expected here. The names carry the kr suffix, so
    /// they hold just for the language the constructor sets.
    /// </summary>
    private static readonly string[] StepZero =
    [
        "song_song", "song_desc_kr", "song_songPattern", "acievement_desc_kr", "ingameitem_itemeffect", "product_item",
        "category_categoryproduct", "product_product", "ingameitem_ingameitem", "quest_achievement", "slang",
    ];

    /// <summary>
    /// Field initializers run before the constructor body, so this captures the language before it
    /// is changed to Korean.
    /// </summary>
    private readonly LanguageDefine.Languages language = LanguageDefine.Language;
    private readonly LoaderFixture f = new();
    private readonly OwnDocumentFolder folder = new("tset");

    public TableSetTests()
    {
        // The language must be set before a test writes its files, because their names are built
        // from it.
        LanguageDefine.Language = LanguageDefine.Languages.kr;
        MyInfo.SetupOption();
        // Owning achievement 900 is what makes the achievement of that id in SmallSet count as
        // completed.
        CGameSystem.Instance.ownAchievementList = [new OwnAchievement { AchievementId = 900, RegDate = "20180301" }];
    }

    public void Dispose()
    {
        // The tables are closed while the fixture and the folder they were loaded with still
        // exist.
        QVA.Close();
        f.Dispose();
        folder.Dispose();
        LanguageDefine.Language = language;
        CGameSystem.Instance.ownAchievementList = null;
    }

    /// <summary>Three songs (one without a text row), their patterns, a bundle, a song product, an achievement and the texts.</summary>
    public static TableSetFiles SmallSet()
    {
        var set = new TableSetFiles();
        for (var id = 1; id <= 3; id++)
        {
            // The item id equals the song id, which ties songs 1 and 2 to the items below. Song 3
            // gets no text and no item, so it reaches the song table but not the disc list.
            set.Songs.Add(new Song { SongId = id, ItemId = id, Name = "song" + id, Free = id == 1 });
            if (id < 3)
                set.SongTexts.Add(new SongDesc { Id = id, FullName = "Song " + id, MusicArtist = "Artist " + id });
            set.Patterns.Add(new SongPattern { PatternId = id * 10, SongId = id, Line = 4, Signature = 1, Difficulty = id, EnablePattern = true });
        }
        // The second image, s1_on, is expected back as the disc's resource name.
        set.Items.Add(new Item { ItemId = 1, ItemType = "S", ImgUrl_1 = "s1", ImgUrl_2 = "s1_on" });
        set.Items.Add(new Item { ItemId = 2, ItemType = "S", ImgUrl_1 = "s2" });
        set.Items.Add(new Item { ItemId = 100, ItemType = "P" });
        set.Items.Add(new Item { ItemId = 300, ItemType = "F" });
        set.Effects.Add(new ItemEffect { ItemId = 300, EffectType = "A", EffectPoint = 1f });
        set.Products.Add(new Product { ProductId = 5001, ItemId = 1 });
        set.Products.Add(new Product { ProductId = 5100, ItemId = 100 });
        set.Categories.Add(new CategoryProduct { CategoryId = 103, ProductId = 5001 });
        set.Categories.Add(new CategoryProduct { CategoryId = 101, ProductId = 5100 });
        set.IngameItems.Add(new InGameItem { ItemType = "AB", ItemLevel = 1, ProductId = 5001 });
        set.Achievements.Add(new Achievement { AchievementId = 900, ImgUrl = "a.png", ObtainPoint = 5 });
        set.AchievementTexts.Add(new AchieveData { Id = 900, Title = "First" });
        set.Slangs.Add(new Slang { Text = "bad" });
        set.QuestTexts.Add(["1", "Week", "Clear\\nGo"]);
        set.MissionTexts.Add(["1", "Play once"]);
        set.ItemTexts.Add(["1", "Song one", "d", "s"]);
        // The list after the question mark in the last cell names the bundle's sub-items, here 1
        // and 2. Its comma makes the CSV writer quote the cell; unquoted, it would split in two.
        set.ItemTexts.Add(["100", "Starter", "Sale?date=20180301,20180331&mb=120", "Starter?1,2"]);
        return set;
    }

    /// <summary>
    /// Opens the set and runs frames until the callback sets the flag, returning the pump's result.
    /// The progress is sampled at each poll because it is back at zero once the open is done.
    /// </summary>
    private bool OpenAndWait(out float highest)
    {
        var done = false;
        highest = 0f;
        QVA.Open(testMode: true, () => done = true);
        // A lambda cannot capture an out parameter, so the peak is gathered in a local and copied
        // out afterwards.
        var max = 0f;
        var ok = f.Pump(() =>
        {
            max = Math.Max(max, QVA.LoadAmount);
            return done;
        });
        highest = max;
        return ok;
    }

    [Fact]
    public void An_open_loads_every_table_in_order_builds_the_lists_and_a_close_releases_the_language_tables()
    {
        using var log = new LogCapture();
        var set = SmallSet();
        // This table is written as a .bsv container whose binary part is unreadable, so its rows
        // must come from the CSV part.
        set.AsContainer.Add("product_product");
        set.WriteWithContainers();
        // The counter carries over between opens, so the test compares it with its value before
        // this one.
        var before = QVA.LoadCount;

        Assert.True(OpenAndWait(out var highest));

        var prefix = PathHelper.DocumentSubPathForCombine;
        // Keeps the load messages that name a path under the document folder and cuts them down to
        // base names, so that .csv and .bsv files compare alike.
        var started = log.Entries.Where(e => e.Level == LogLevel.Info && e.Message.Contains(prefix, StringComparison.Ordinal)
            && (e.Message.StartsWith("Csv ", StringComparison.Ordinal) || e.Message.StartsWith("Bsv ", StringComparison.Ordinal)))
            .Select(e => Path.GetFileNameWithoutExtension(e.Message)).ToList();
        Assert.Equal(StepZero, started);
        Assert.Contains(log.Entries, e => e.Message == "Bsv " + QVA.TableFolder + "product_product.bsv");
        Assert.Equal(before + 11, QVA.LoadCount);
        Assert.Equal(0f, QVA.LoadAmount);
        Assert.InRange(highest, 10f, 11f);

        var discs = QVA.SongDescTable!;
        Assert.Equal([1, 2], discs.GetDiscInfoList().Select(d => d.Id));
        Assert.Equal(3, QVA.SongTable!.songList.Count);
        Assert.Equal(2, discs[2]!.GetDifficulty(4, 1));
        Assert.Equal(0, discs[2]!.GetDifficulty(4, 0));
        Assert.Equal("s1_on", discs[1]!.ResourceName);
        Assert.Equal("Week", QVA.QuestDescTable![1]!.Name);
        Assert.Equal("Play once", QVA.QuestDescTable[1]!.MissionDescriptionRaw[0]);
        var catalogue = QVA.ItemDescTable!;
        Assert.Equal("Song one", catalogue.Items[1].Name);
        Assert.Equal([1, 2], catalogue.Bundles[100].SubItems!);
        // Song 1 leads to item 1, and product 5001 sells that item; both ways must reach the same
        // object.
        Assert.Same(catalogue.ProductMap[5001], catalogue.GetProductFromSongId(1));
        Assert.Equal(ItemBuffInfo.TYPE.BreakShield, catalogue.Items[300].Buff.Type);
        var achievements = QVA.AchieveTable!;
        Assert.True(achievements.GetAchieveData(900)!.IsCompleted);
        Assert.Equal(5, achievements.GetAchieveData(900)!.Point);
        Assert.Equal(["bad"], QVA.SlangTable!.SlangList);
        Assert.Single(QVA.IngameItemTable!.inGameItemList);
        Assert.NotNull(QVA.ProductTable!.GetProduct(5100));
        Assert.NotNull(QVA.My!.DJ);

        // Close sets the QVA property to null, so a local reference is needed to see that the
        // table itself was emptied as well.
        var quests = QVA.QuestDescTable;
        QVA.Close();
        Assert.Null(QVA.SongDescTable);
        Assert.Null(QVA.AchieveTable);
        Assert.Null(QVA.QuestDescTable);
        Assert.Null(QVA.ItemDescTable);
        Assert.Empty(discs.GetDiscInfoList());
        Assert.Empty(achievements.GetAchieveIdList());
        Assert.Empty(quests.Map!);
        Assert.Empty(catalogue.Items);
        // Tables whose file names carry no language, such as these two, outlive the close.
        Assert.NotNull(QVA.SongTable);
        Assert.NotNull(QVA.SlangTable);
    }

    [Fact]
    public void Tables_that_arrive_after_their_open_was_closed_store_nothing()
    {
        SmallSet().Write();
        var songs = new SongTable();
        var items = new ItemTable();
        // These instances act as markers: if a late load stored its result, QVA would hold a
        // different object.
        QVA.SongTable = songs;
        QVA.ItemTable = items;
        var called = false;
        // The loads start at once and finish in the next frames, after the close.
        QVA.Open(true, () => called = true);
        QVA.Close();
        f.Host.RunFrames(120);
        Assert.False(called);
        Assert.Same(songs, QVA.SongTable);
        Assert.Same(items, QVA.ItemTable);
        Assert.Null(QVA.QuestDescTable);
        Assert.Null(QVA.ItemDescTable);
    }

    [Fact]
    public void A_set_of_damaged_rows_and_cells_always_finishes_its_open()
    {
        var good = SmallSet().Files();
        var names = good.Keys.ToArray();
        // 2147483648 is one more than an int can hold, a lone quote opens a cell that may never
        // close, and a,b adds a column because the cells are joined without quoting.
        string[] junk = ["", "x", "-1", "\"", "2147483648", "1.5", "Y", "a,b", "\\n", "?&=", "../x"];
        // Fixed seeds make each damaged set repeatable, and the failure message names the seed.
        // Adding or reordering calls to random changes the sets all later draws produce.
        for (var seed = 1; seed <= 24; seed++)
        {
            var random = new Random(seed);
            // A shallow copy is enough: damaged entries get new arrays, so the good bytes stay
            // unchanged for the next seed.
            var files = new Dictionary<string, byte[]>(good);
            for (var changes = random.Next(1, 5); changes > 0; changes--)
            {
                var name = names[random.Next(names.Length)];
                var lines = Encoding.UTF8.GetString(files[name]).Split("\r\n").ToList();
                // Splitting even an empty text gives one line, so there is an index to draw. Index
                // 0 is the header, which can be damaged too.
                var at = random.Next(lines.Count);
                switch (random.Next(4))
                {
                    case 0:
                        lines.RemoveAt(at);
                        break;
                    case 1:
                        lines.Insert(at, lines[random.Next(lines.Count)]);
                        break;
                    case 2:
                        // This split ignores quotes, so a quoted cell can be torn apart and leave
                        // an unmatched quote.
                        var cells = lines[at].Split(',');
                        cells[random.Next(cells.Length)] = junk[random.Next(junk.Length)];
                        lines[at] = string.Join(',', cells);
                        break;
                    default:
                        var text = string.Join("\r\n", lines);
                        // Cuts the file at any character, from nothing left to nothing lost.
                        lines = [text[..random.Next(text.Length + 1)]];
                        break;
                }
                files[name] = Encoding.UTF8.GetBytes(string.Join("\r\n", lines));
            }
            var written = TableSetFiles.Write(files, random.Next(2) == 0 ? ["song_song", "slang"] : null);
            Assert.True(OpenAndWait(out _), "seed " + seed);
            QVA.Close();
            // The next seed may write the same table with the other extension, so files left here
            // would mix two sets.
            foreach (var path in written)
                File.Delete(path);
        }
    }
}
