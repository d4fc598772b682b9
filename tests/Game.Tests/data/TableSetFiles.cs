using System.Globalization;
using System.Reflection;
using System.Text;
using Csv.Serialization;
using Kvw.Data;
using Kvw.Play;
using Kvw.Shop;
using Vantor.Data.Serialization.Bsv;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.data;

/// <summary>
/// One language's table set written from records into the table folders, the way a patch leaves it: the
/// header-matched tables from their rows, the positional text files from their lines.
/// </summary>
public sealed class TableSetFiles
{
    public readonly List<Song> Songs = [];
    public readonly List<SongDesc> SongTexts = [];
    public readonly List<SongPattern> Patterns = [];
    public readonly List<AchieveData> AchievementTexts = [];
    public readonly List<ItemEffect> Effects = [];
    public readonly List<Item> Items = [];
    public readonly List<CategoryProduct> Categories = [];
    public readonly List<Product> Products = [];
    public readonly List<InGameItem> IngameItems = [];
    public readonly List<Achievement> Achievements = [];
    public readonly List<Slang> Slangs = [];
    public readonly List<string[]> QuestTexts = [];
    public readonly List<string[]> MissionTexts = [];
    public readonly List<string[]> ItemTexts = [];

    /// <summary>Base names of the tables written as a table container instead of CSV.</summary>
    public readonly HashSet<string> AsContainer = [];

    /// <summary>The files of the table set, by base name, as <see cref="Write"/> writes them.</summary>
    public Dictionary<string, byte[]> Files()
    {
        var language = LanguageDefine.LanguageString;
        var files = new Dictionary<string, byte[]>
        {
            ["song_song"] = Csv(Songs),
            ["song_desc_" + language] = Csv(SongTexts),
            ["song_songPattern"] = Csv(Patterns),
            ["acievement_desc_" + language] = Csv(AchievementTexts),
            ["ingameitem_itemeffect"] = Csv(Effects),
            ["product_item"] = Csv(Items),
            ["category_categoryproduct"] = Csv(Categories),
            ["product_product"] = Csv(Products),
            ["ingameitem_ingameitem"] = Csv(IngameItems),
            ["quest_achievement"] = Csv(Achievements),
            ["slang"] = Csv(Slangs),
            ["quest_desc_" + language] = Lines("id,name,description", QuestTexts),
            ["quest_mission_desc_" + language] = Lines("id,mission", MissionTexts),
            ["item_desc_" + language] = Lines("id,name,description,summary", ItemTexts),
        };
        return files;
    }

    /// <summary>Writes every file under the document root; returns the paths written.</summary>
    public List<string> Write() => Write(Files());

    public static List<string> Write(Dictionary<string, byte[]> files, ICollection<string>? asContainer = null)
    {
        var written = new List<string>();
        foreach (var (name, bytes) in files)
        {
            var path = PathOf(name);
            var container = asContainer?.Contains(name) == true;
            if (container)
                path = path[..^4] + ".bsv";
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, container ? Container(bytes) : bytes);
            written.Add(path);
        }
        return written;
    }

    public List<string> WriteWithContainers() => Write(Files(), AsContainer);

    /// <summary>The full path of a table's CSV file; the slang file lies outside the language folders.</summary>
    public static string PathOf(string name) =>
        Path.Combine(PathHelper.DocumentRootPath, name == "slang" ? QVA.SlangFilePath : QVA.TableFolder + name + ".csv");

    /// <summary>A container whose binary chunk does not read, so its CSV chunk is taken.</summary>
    public static byte[] Container(byte[] csv) => BCCFileWriter.Write(new byte[] { 1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 0 }, csv).ToArray();

    public static byte[] Csv<T>(IEnumerable<T> rows)
    {
        var columns = new List<(string Name, PropertyInfo Property)>();
        foreach (var p in typeof(T).GetProperties())
        {
            var column = p.GetCustomAttribute<CsvColumnAttribute>();
            if (column?.ColumnName != null)
                columns.Add((column.ColumnName, p));
        }
        var sb = new StringBuilder();
        sb.AppendJoin(',', columns.Select(c => c.Name)).Append("\r\n");
        foreach (var row in rows)
        {
            sb.AppendJoin(',', columns.Select(c => Cell(c.Property.GetValue(row)))).Append("\r\n");
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    public static byte[] Lines(string header, IEnumerable<string[]> lines)
    {
        var sb = new StringBuilder(header).Append("\r\n");
        foreach (var line in lines)
            sb.AppendJoin(',', line.Select(Quote)).Append("\r\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static string Cell(object? value) => value switch
    {
        null => string.Empty,
        CustomBoolean b => (bool)b ? "Y" : "N",
        float f => f.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => Quote(value.ToString() ?? string.Empty),
    };

    private static string Quote(string text) => text.Contains(',') ? "\"" + text + "\"" : text;
}
