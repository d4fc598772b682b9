using System.Globalization;
using System.Text;

namespace Kvw.Demo;

/// <summary>The start files and the tables the demo's data folder holds, as text.</summary>
public static class DemoTables
{
    public const string StartFolder = "loc/global/table/";
    public const string Strings = StartFolder + "strings_global.csv";
    public const string Currencies = StartFolder + "fallback_product_currency.csv";
    public const string IngameView = StartFolder + "ingame_view.json";
    public const string IngameItemsFile = "ingameitem_ingameitem.csv";

    /// <summary>The language folders the table set reads from, one per language.</summary>
    public static readonly string[] Languages = ["kr", "us", "cn", "tw", "jp"];

    /// <summary>The start-up string table: every UI text key with its texts in the five languages.</summary>
    public static string StringsCsv() => DemoTexts.Csv(DemoTexts.All);

    /// <summary>
    /// The prices the shop shows when the store cannot list its products: the Vex packs in dollars, and the
    /// package sold for Vex at no money, as the store lists it, so its price is the Vex it costs.
    /// </summary>
    public static string CurrenciesCsv() =>
        "store_product_id,currency\r\nvex_100,USD\r\nvex_500,USD\r\n" + Songs.Catalogue.PackageStoreProductId + ",0\r\n";

    /// <summary>One note type with one free-aspect screen row; paddings for two to eight lanes.</summary>
    public static string IngameViewJson()
    {
        var sb = new StringBuilder("{\"note_type_list\":[{\"name\":\"normal\",\"screen_list\":[");
        sb.Append("{\"name\":\"wide\",\"width\":1920,\"height\":1080,\"fixed\":false,\"full_bga\":true,\"padding_list\":[");
        for (var line = 3; line <= 9; line++)
        {
            if (line > 3)
                sb.Append(',');
            sb.Append("{\"name\":\"").Append(line - 1).Append(" line\",\"line_value\":").Append(line)
                .Append(",\"top_padding\":40,\"side_padding\":").Append(200 - (line * 10)).Append('}');
        }
        sb.Append("]}]}]}");
        return sb.ToString();
    }

    /// <summary>The demo song of the song tables: free, its pack and cover on the file server, not in the package.</summary>
    public const int SongId = 1;

    public const string SongName = "demo";
    public const string SongTitle = "Demo";

    /// <summary>The demo song's four-lane pattern, its normal difficulty; the easy one beside it plays the same notes.</summary>
    public const int PatternId = 101;

    /// <summary>The pattern's line value: a table's line counts one more than the lanes it plays on.</summary>
    public const int PatternLine = DemoSong.Lanes + 1;

    /// <summary>The lines the demo has patterns on beside its four lanes, each in three difficulties of their own.</summary>
    public static readonly int[] OtherLines = [3, 4];

    /// <summary>The pattern id of a line and signature: 100 to 102 on four lanes, 110 on two lanes and 120 on three.</summary>
    public static int PatternIdOf(int line, int signature) =>
        PatternId - 1 + (line == PatternLine ? 0 : (line - 2) * 10) + signature;

    /// <summary>Whether a pattern is the demo's own four-lane one, "demo.bytes", which the play command plays.</summary>
    public static bool IsDemoPattern(int line, int signature) => line == PatternLine && signature < 2;

    /// <summary>Every pattern of the demo song: its id, line and signature.</summary>
    public static IEnumerable<(int Id, int Line, int Signature)> Patterns()
    {
        foreach (var line in OtherLines.Prepend(PatternLine))
        {
            for (var signature = 0; signature <= 2; signature++)
                yield return (PatternIdOf(line, signature), line, signature);
        }
    }

    /// <summary>
    /// The rest of a language's table set, by path under the data folder: the song tables hold the demo song,
    /// the others their header line only; the slang file lies outside the language folders.
    /// </summary>
    public static IEnumerable<(string Path, string Text)> TableSet(string language)
    {
        var folder = "table/" + language + "/";
        var id = SongId.ToString(CultureInfo.InvariantCulture);
        yield return (folder + "song_song.csv",
            "song_id,item_id,name,full_name,genre,artist_name,original_bga_yn,loop_bga_yn,composed_by,singer,feat_by,arranged_by,visualized_by,cost_game_point,cost_game_cash,flag,status,free_yn,hidden_yn\r\n"
            + Songs.CatalogueTables.SongRows());
        yield return (folder + "song_desc_" + language + ".csv", "song_id,fullname,genre,artist,composed_by,singer,feat_by,arranged_by,visualized_by\r\n"
            + Songs.CatalogueTables.SongDescRows());
        // A line offers its difficulties side by side; a song with fewer than three would show none to choose.
        var patterns = new StringBuilder("pattern_id,song_id,signature,line,difficulty,flg\r\n");
        foreach (var (pattern, on, signature) in Patterns())
        {
            var difficulty = on == PatternLine ? 1 + (signature * 2) : Songs.Catalogue.Difficulty(on, signature);
            patterns.Append(CultureInfo.InvariantCulture, $"{pattern},{id},{signature},{on},{difficulty},Y\r\n");
        }
        yield return (folder + "song_songPattern.csv", patterns + Songs.CatalogueTables.PatternRows());
        yield return (folder + "acievement_desc_" + language + ".csv", "achievement_id,achievement_name,pre_description,after_description\r\n");
        yield return (folder + "ingameitem_itemeffect.csv", "item_id,effect_type,effect_point,effect_count,effect_special\r\n");
        // The song's catalogue item, whose id is the song's.
        yield return (folder + "product_item.csv",
            "item_id,item_name,img_url_1,img_url_2,description,repeat_count,item_type,limit_minute,buy_level,buy_limit_count,buy_limit_type\r\n"
            + Songs.CatalogueTables.ItemRows() + Art.ItemCatalogue.ItemRows());
        yield return (folder + "category_categoryproduct.csv", "category_id,product_id,display_order\r\n" + Songs.CatalogueTables.CategoryRows());
        yield return (folder + "product_product.csv",
            "product_id,item_id,platform_product_id,store_product_id,product_type,cost_game_point,cost_game_cash,status\r\n"
            + Songs.CatalogueTables.ProductRows());
        yield return (folder + "quest_achievement.csv", "achievement_id,img_url,achievement_tier,obtain_point,name,pre_description,after_description\r\n");
        yield return (folder + "quest_desc_" + language + ".csv", "id,name,description\r\n");
        yield return (folder + "quest_mission_desc_" + language + ".csv", "id,mission\r\n");
        yield return (folder + "item_desc_" + language + ".csv", "id,name,description,summary\r\n" + Songs.CatalogueTables.ItemDescRows() + Art.ItemCatalogue.DescRows());
        yield return ("table/slang/slang.csv", "slang\r\n");
    }

    public static string IngameItemsCsv() => "item_type,item_level,product_id\r\n1,1,100\r\n1,2,101\r\n2,1,200\r\n";
}
