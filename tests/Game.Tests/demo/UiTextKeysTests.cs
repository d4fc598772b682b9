/*
 * Checks the demo's UI texts against the game's sources and against the rules the texts keep.
 * KeysTheCodeNames scans the C# files under src for keys, Rows and Cell read a string table back
 * through CsvSerializer, and Missing joins the two into a list of gaps. FormattedKeys drives the
 * placeholder tests: one formats texts with its counts, one compares the counts with the call
 * sites, and one takes the texts it doesn't list as unformatted, so a new formatted key needs a
 * row there. The source scans need the repository on disk above the test binaries.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Csv.Serialization;
using Kvw.Data;
using Kvw.Demo;
using Vantor.Data.Table;

namespace Kvw.Game.Tests.demo;

/// <summary>
/// Every UI text key the game's code names has a text in every language of every string table the demo
/// writes, and the texts carry the placeholders their call sites fill.
/// </summary>
public sealed partial class UiTextKeysTests(DemoFolder demo) : IClassFixture<DemoFolder>
{
    /// <summary>
    /// Cell turns these names into properties and reads Tw for a name without an arm, so a column
    /// added here needs its own arm there.
    /// </summary>
    private static readonly string[] Columns = ["text_KR", "text_US", "text_JP", "text_CN", "text_TW"];

    /// <summary>Names in a key family that are no text keys.</summary>
    private static readonly HashSet<string> NotTextKeys = new(StringComparer.Ordinal) { "APPLICATION_START_TICK" };

    [Fact]
    public void Every_key_the_code_names_has_a_text_in_every_language_of_every_string_table()
    {
        var tables = Directory.GetFiles(demo.Root, Path.GetFileName(DemoTables.Strings), SearchOption.AllDirectories);
        // Pins one expected table among the hits; an empty search would otherwise skip the loop
        // and pass.
        Assert.Contains(tables, t => t.EndsWith(Path.Combine(DemoPackage.AssetsFolder, DemoTables.Strings), StringComparison.Ordinal));
        var keys = KeysTheCodeNames();
        foreach (var table in tables)
        {
            using var stream = File.OpenRead(table);
            // Missing is lazy and reads the stream on first enumeration, so the list is taken
            // while the file is open; the count and the message then share one run.
            var missing = Missing(stream, keys, Columns).ToList();
            Assert.True(missing.Count == 0, Path.GetRelativePath(demo.Root, table) + " lacks texts: " + string.Join(", ", missing));
        }
    }

    /// <summary>
    /// The keys the code names that have no text in the language's column of the start-up string table, for a
    /// check that opens the game in that language.
    /// </summary>
    public static IEnumerable<string> KeysWithoutText(LanguageDefine.Languages language)
    {
        // A language without an arm of its own is checked against text_US.
        var column = language switch
        {
            LanguageDefine.Languages.kr => "text_KR",
            LanguageDefine.Languages.jp => "text_JP",
            LanguageDefine.Languages.cn => "text_CN",
            LanguageDefine.Languages.tw => "text_TW",
            _ => "text_US",
        };
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(DemoTables.StringsCsv()));
        // ToList runs the query before the using disposes the stream; a lazy result would read it
        // after it was closed.
        return Missing(stream, KeysTheCodeNames(), [column]).Select(k => "the string table has no text for " + k).ToList();
    }

    /// <summary>
    /// Yields one entry per key and column, so a key with no row is reported once for each column
    /// asked: five times for the full set, once from KeysWithoutText.
    /// </summary>
    private static IEnumerable<string> Missing(Stream table, IEnumerable<string> keys, string[] columns)
    {
        var rows = Rows(table);
        foreach (var key in keys)
        {
            var row = rows.GetValueOrDefault(key);
            foreach (var column in columns)
            {
                // An absent row, a null cell and a cell of blanks all count as no text.
                if (string.IsNullOrWhiteSpace(row == null ? null : Cell(row, column)))
                    yield return key + " (" + column + ")";
            }
        }
    }

    [Fact]
    public void The_table_gives_back_every_text_of_the_source_as_written()
    {
        using var stream = File.OpenRead(demo.File(Path.Combine(DemoPackage.AssetsFolder, DemoTables.Strings)));
        var rows = Rows(stream);
        foreach (var text in DemoTexts.All)
        {
            Assert.True(rows.TryGetValue(text.Id, out var row), text.Id + " is not in the table");
            // Id and column sit in both tuples so that a failed comparison names the cell.
            foreach (var (column, expected) in text.Columns())
                Assert.Equal((text.Id, column, expected), (text.Id, column, Cell(row!, column)));
        }
    }

    /// <summary>The keys the code formats, with the number of values its call sites pass.</summary>
    public static TheoryData<string, int> FormattedKeys() => new()
    {
        { "COMMON_LEFT_DAY", 1 }, { "COMMON_LEFT_HOUR", 1 }, { "COMMON_LEFT_MINUTE", 1 }, { "COMMON_LEFT_SECOND", 1 },
        { "COMMON_MB_010_UNLOCK", 1 },
        { "DLCDELETE_003", 1 }, { "DLCDELETE_POPUP", 1 },
        { "FRIEND_RANKING_001_RESET_DESC", 3 },
        { "ITEM_BUFF_001_E", 1 }, { "ITEM_BUFF_002_ORB", 1 }, { "ITEM_BUFF_003_R", 1 }, { "ITEM_BUFF_004_H", 1 },
        { "ITEM_BUFF_005_L", 1 }, { "ITEM_BUFF_008_ABB", 1 }, { "ITEM_BUFF_0011_ORBP", 1 }, { "ITEM_BUFF_0012_VEXP", 1 },
        { "ITEM_BUFF_UPGRADE_POINT", 1 },
        { "MYPAGE_INVEN_EQUIPPED_002_ITEMSTAMINA", 1 },
        { "NEW_PACK_EXCEPTION_002", 1 }, { "NEW_PACK_EXCEPTION_003", 1 },
        { "OPTION_COUPON_005_SUCCESS", 1 },
        { "PATCH_DOWNLOAD_POPUP", 1 },
        { "QUEST_DETAIL_001_MISSION", 1 },
        { "REFFERENCE_MESSAGE_001_GIFT", 2 }, { "REFFERENCE_MESSAGE_004_ADMIN_GIFT", 1 },
        { "RESULT_POPUP_002_QUEST_REWARD", 2 }, { "RESULT_POPUP_004_ACHIVE_TEXT", 1 },
        { "RETRY_NOTICE_001", 2 }, { "RETRY_NOTICE_003", 2 },
        { "SHOP_002_ITEMSTAMINA", 1 }, { "SHOP_005_DATE", 2 }, { "SHOP_006_MB", 1 },
        { "SHOP_007_PRICE_ORB", 1 }, { "SHOP_009_PRICE_VEX", 1 }, { "SHOP_011_PRICE_USD", 1 }, { "SHOP_013_PRICE_KRW", 1 },
        { "SHOP_008_PRICE_ORB_SALE", 2 }, { "SHOP_010_PRICE_VEX_SALE", 2 }, { "SHOP_012_PRICE_USD_SALE", 2 }, { "SHOP_014_PRICE_KRW_SALE", 2 },
        { "SHOP_POPUP_001_BUYITEM", 2 }, { "SHOP_POPUP_011_UPGRADE_ITEM", 2 },
        { "SHOP_POPUP_005_DOWNLOAD_LIST", 4 },
        { "SHOP_POPUP_007_DOWNLOAD_RETRY", 1 }, { "SHOP_POPUP_009_UNLOCK_MESSAGE", 1 },
        { "SHOP_POPUP_017_DOWNLOADED_RETRY_SINGLE", 1 }, { "SHOP_POPUP_018_DOWNLOADED_RETRY_PACK", 1 },
        { "SHOP_POPUP_FAILED_001_POINT", 1 }, { "SHOP_POPUP_FAILED_003_DOWNLOAD_STORAGE", 1 },
        { "TOPBAR_001_EQUIP", 1 },
    };

    /// <summary>
    /// With two values the arguments are "&lt;0&gt;" and "&lt;1&gt;", so "{0} / {1}" becomes
    /// "&lt;0&gt; / &lt;1&gt;" and passes. "{0}" alone fails for not showing "&lt;1&gt;", and a
    /// text that asks for {2} makes string.Format throw, which fails the case too.
    /// </summary>
    [Theory]
    [MemberData(nameof(FormattedKeys))]
    public void A_formatted_text_shows_every_value_its_call_site_passes_and_asks_for_no_other(string key, int values)
    {
        var text = DemoTexts.All.Single(t => t.Id == key);
        var args = Enumerable.Range(0, values).Select(i => (object)("<" + i.ToString(CultureInfo.InvariantCulture) + ">")).ToArray();
        foreach (var (column, format) in text.Columns())
        {
            var shown = string.Format(CultureInfo.InvariantCulture, format, args);
            for (var i = 0; i < values; i++)
                Assert.True(shown.Contains("<" + i.ToString(CultureInfo.InvariantCulture) + ">", StringComparison.Ordinal), key + " (" + column + ") does not show value " + i + ": " + format);
            // The arguments hold no brace, so one left here comes from a doubled "{{" in the text.
            Assert.DoesNotContain('{', shown);
        }
    }

    /// <summary>
    /// FormatCall finds the calls and ValuesAfter counts their arguments. A call that gets its text
    /// through a variable doesn't match the pattern and isn't counted.
    /// </summary>
    [Fact]
    public void The_call_sites_that_format_a_text_by_its_key_pass_the_values_the_table_above_counts()
    {
        var counted = FormattedKeys().ToDictionary(row => (string)row[0], row => (int)row[1], StringComparer.Ordinal);
        var found = new List<string>();
        var wrong = new List<string>();
        foreach (var file in SourceFiles())
        {
            var text = File.ReadAllText(file);
            foreach (Match m in FormatCall().Matches(text))
            {
                var key = new[] { m.Groups["lit"], m.Groups["id"] }.First(g => g.Success).Value;
                // The match ends right behind the expression that names the key, so the scan
                // starts inside the call's argument list, at depth zero.
                var values = ValuesAfter(text, m.Index + m.Length);
                var at = Path.GetFileName(file) + ":" + (text.AsSpan(0, m.Index).Count('\n') + 1).ToString(CultureInfo.InvariantCulture);
                found.Add(key);
                if (!counted.TryGetValue(key, out var n) || n != values)
                    wrong.Add(at + " formats " + key + " with " + values + " values, the table counts " + (counted.TryGetValue(key, out n) ? n.ToString(CultureInfo.InvariantCulture) : "none"));
            }
        }
        // Two known calls prove that the scan still matches; with nothing found, wrong would stay
        // empty and the test would pass.
        Assert.Contains("DLCDELETE_POPUP", found);
        Assert.Contains("RESULT_POPUP_002_QUEST_REWARD", found);
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    // The values after a format text up to the call's closing parenthesis: its top-level commas.
    private static int ValuesAfter(string text, int from)
    {
        // Brackets opened since the start. In ", Max(a, b), c)" the commas before Max and c are at
        // depth 0 and the one inside Max is at depth 1, so the result is 2.
        var depth = 0;
        var values = 0;
        for (var i = from; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '"':
                    // Commas and brackets inside a string literal must not count. A backslash
                    // takes the next character with it, so \" doesn't end the literal; i stops on
                    // the closing quote and the outer loop steps past it.
                    for (i++; i < text.Length && text[i] != '"'; i++)
                    {
                        if (text[i] == '\\')
                            i++;
                    }
                    break;
                case '(' or '[' or '{':
                    depth++;
                    break;
                case ')' or ']' or '}':
                    // Compares the depth before the decrement: a closer met at depth 0 belongs to
                    // the format call itself.
                    if (depth-- == 0)
                        return values;
                    break;
                case ',' when depth == 0:
                    values++;
                    break;
            }
        }
        return values;
    }

    // A format call whose text is a key's text named right there: by its string, its nameof or its identifier,
    // inside the table's lookup or the scenes' Text helper, or handed to the game's own formatter.
    [GeneratedRegex(@"(?:string\.Format|\.AppendFormat|UiText\.Format|UiText\.AppendFormat)\(\s*(?:CultureInfo\.\w+,\s*)?(?:SB\w*,\s*)?"
        + @"(?:(?:QVA\.StringTable\.GetLocalizeString|\w+\.GetLocalizeString|Text)\(\s*(?:""(?<lit>[A-Z][A-Z0-9_]+)""|nameof\(StringTable(?:Keys)?\.ID\.(?<id>\w+)\)|StringTableKeys\.ID\.(?<id>\w+))\s*\)"
        + @"|""(?<lit>[A-Z][A-Z0-9_]+)""|nameof\(StringTable(?:Keys)?\.ID\.(?<id>\w+)\))")]
    private static partial Regex FormatCall();

    [Fact]
    public void A_text_the_code_does_not_format_holds_no_placeholder_to_show_raw()
    {
        var formatted = FormattedKeys().Select(row => (string)row[0]).ToHashSet(StringComparer.Ordinal);
        // Either brace counts, since a text shown without string.Format would display both kinds
        // as they stand.
        var raw = DemoTexts.All.Where(t => !formatted.Contains(t.Id))
            .SelectMany(t => t.Columns().Where(c => c.Text.Contains('{', StringComparison.Ordinal) || c.Text.Contains('}', StringComparison.Ordinal)).Select(c => t.Id + " (" + c.Column + ")"))
            .ToList();
        Assert.True(raw.Count == 0, "placeholders in texts shown as they stand: " + string.Join(", ", raw));
    }

    /// <summary>
    /// Each language's texts keep to the scripts its font draws: plain ASCII for English, with Hangul for Korean,
    /// kana and ideographs for Japanese, ideographs for Chinese; punctuation stays ASCII in every language.
    /// </summary>
    [Theory]
    [InlineData("text_US", false, false, false)]
    [InlineData("text_KR", true, false, false)]
    [InlineData("text_JP", false, true, true)]
    [InlineData("text_CN", false, false, true)]
    [InlineData("text_TW", false, false, true)]
    public void A_language_s_texts_keep_to_the_scripts_of_its_font(string column, bool hangul, bool kana, bool ideographs)
    {
        // Tests one UTF-16 unit at a time against printable ASCII, Hangul syllables, Hiragana with
        // Katakana, and CJK ideographs. Control characters, the ideographic full stop U+3002 and
        // surrogate pairs fall outside all four ranges.
        bool Drawn(char c) => c is >= ' ' and <= '~'
            || (hangul && c is >= '\uAC00' and <= '\uD7A3')
            || (kana && c is >= '\u3041' and <= '\u30FF')
            || (ideographs && c is >= '\u4E00' and <= '\u9FFF');
        var strays = DemoTexts.All
            .Select(t => (t.Id, Text: t.Columns().Single(c => c.Column == column).Text))
            .Where(t => !t.Text.All(Drawn))
            .Select(t => t.Id + ": " + t.Text)
            .ToList();
        Assert.True(strays.Count == 0, column + " has characters outside its scripts: " + string.Join(" | ", strays));
    }

    [Theory]
    [InlineData("id\tUS\tKR\tJP\tCN\tTW\nA_001\tOK\tOK\tOK\tOK\n", "line 2")]
    [InlineData("id\tUS\tKR\tJP\tCN\tTW\nA_001\tOK\tOK\tOK\tOK\t\n", "line 2")]
    [InlineData("id\tUS\tKR\tJP\tCN\tTW\nA_001\tOK \tOK\tOK\tOK\tOK\n", "line 2")]
    [InlineData("# texts\nid\tUS\tKR\tJP\tCN\tTW\nA_001\tSay \"hi\"\tOK\tOK\tOK\tOK\n", "line 3")]
    [InlineData("id\tUS\tKR\tJP\tCN\tTW\nA_001\tOK\tOK\tOK\tOK\tOK\n\nA_001\tOK\tOK\tOK\tOK\tOK\n", "line 4")]
    [InlineData("A_001\tOK\tOK\tOK\tOK\tOK\n", "line 1")]
    public void A_broken_source_line_fails_the_build_naming_its_line(string source, string line)
    {
        var e = Assert.Throws<InvalidOperationException>(() => DemoTexts.Parse(source));
        Assert.Contains(line, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_comma_in_a_text_stays_inside_its_cell()
    {
        // The source ends its lines with \r\n, so the Tw value also shows that no \r sticks to the
        // last cell.
        var csv = DemoTexts.Csv(DemoTexts.Parse("id\tUS\tKR\tJP\tCN\tTW\r\nA_001\tOne, two\tK\tJ\tC\tT\r\nB_001\tX\tK\tJ\tC\tT\r\n"));
        var rows = new CsvSerializer<LocalizeData>().Deserialize(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(csv)));
        Assert.Equal([("A_001", "One, two", "K", "T"), ("B_001", "X", "K", "T")], rows.Select(r => (r.Id, r.Us, r.Kr, r.Tw)));
    }

    /// <summary>
    /// The 495 numbered keys and every key string the game's sources hold in a key family (the first word of
    /// a numbered key or of a row of the texts), so a key a new call site names is caught without a list here.
    /// </summary>
    private static SortedSet<string> KeysTheCodeNames()
    {
        var keys = new SortedSet<string>(StringTableKeys.IDStrings, StringComparer.Ordinal);
        var families = StringTableKeys.IDStrings.Concat(DemoTexts.All.Select(t => t.Id)).Select(Family).ToHashSet(StringComparer.Ordinal);
        foreach (var file in SourceFiles())
        {
            foreach (Match m in KeyLiteral().Matches(File.ReadAllText(file)))
            {
                var key = m.Groups[1].Value;
                // A literal counts when a known key shares its first word: "SHOP_NEW" is taken
                // because SHOP is a family, other upper-case constants are left out.
                if (families.Contains(Family(key)) && !NotTextKeys.Contains(key))
                    keys.Add(key);
            }
        }
        // Guards against a set that came out short, which would let the checks pass on too few
        // keys. Callers of KeysWithoutText run these assertions as well.
        Assert.Contains("FREEPASS_003", keys);
        Assert.Contains("GAMESCREEN_SETTING_POP UP", keys);
        return keys;
    }

    /// <summary>
    /// Build output under obj and bin is left out. The separators on both sides match a whole
    /// folder name, not a part of one such as "objects".
    /// </summary>
    private static IEnumerable<string> SourceFiles() =>
        Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    /// <summary>
    /// "SHOP_002_ITEMSTAMINA" gives "SHOP". The key must hold an underscore: without one IndexOf
    /// returns -1 and the range throws.
    /// </summary>
    private static string Family(string key) => key[..key.IndexOf('_', StringComparison.Ordinal)];

    /// <summary>
    /// Matches a whole literal of capitals and digits with at least one underscore, plus at most
    /// one word after a blank: "FREEPASS_003" and "GAMESCREEN_SETTING_POP UP" match, "SHOP" and
    /// "Shop_001" don't.
    /// </summary>
    [GeneratedRegex("\"([A-Z][A-Z0-9]*(?:_[A-Z0-9]+)+(?: [A-Z]+)?)\"")]
    private static partial Regex KeyLiteral();

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Kvw.slnx; above the root Parent
    /// is null, so the loop ends and the method throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kvw.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Kvw.slnx above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, LocalizeData> Rows(Stream stream)
    {
        var rows = new Dictionary<string, LocalizeData>(StringComparer.Ordinal);
        foreach (var row in new CsvSerializer<LocalizeData>().Deserialize(stream))
        {
            // Rows without an id are skipped, and TryAdd keeps the first row when an id occurs
            // twice.
            if (!string.IsNullOrEmpty(row.Id))
                rows.TryAdd(row.Id, row);
        }
        return rows;
    }

    private static string? Cell(LocalizeData row, string column) => column switch
    {
        "text_KR" => row.Kr,
        "text_US" => row.Us,
        "text_JP" => row.Jp,
        "text_CN" => row.Cn,
        _ => row.Tw,
    };
}
