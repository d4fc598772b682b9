/*
 * Checks how UI texts are found by identifier, number or key, how the language is chosen and
 * named, and how a localizer component fills its label. OpenStrings loads the same small CSV into
 * both string tables under a given language. Language, system language and tables are
 * process-wide, so tests that change them first create a LanguageScope, which puts the languages
 * back and closes the tables at the end.
 */
using System.Text;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Xunit;
using ID = Kvw.Data.StringTableKeys.ID;

namespace Kvw.Game.Tests.data;

/// <summary>Keeps the process-wide language and text table as a test found them.</summary>
internal sealed class LanguageScope : IDisposable
{
    /// <summary>
    /// Both values are read when the scope is created, so it must come before the first change of
    /// language.
    /// </summary>
    private readonly LanguageDefine.Languages language = LanguageDefine.Language;
    private readonly SystemLanguage system = Application.SystemLanguage;

    public void Dispose()
    {
        LanguageDefine.Language = language;
        Application.SystemLanguage = system;
        // The tables are closed, not reopened with earlier content, so a test that needs texts has
        // to open them itself.
        Kvw.Data.StringTable.Close();
        QVA.StringTable.Close();
    }
}

[Collection(nameof(LoaderCollection))]
public class UiTextTests
{
    /// <summary>
    /// Holds a repeated key, a key that is just a number, the key Null and an escaped line break.
    /// Most rows fill the US column alone, so they suit tests that run in that language.
    /// </summary>
    private const string Strings =
        "id,text_KR,text_US,text_JP,text_CN,text_TW\r\n" +
        "COMMON_MB_001_OK,hwagin,OK,ok-jp,ok-cn,ok-tw\r\n" +
        "ATTAIN_ITEM_002,,Got it,,,\r\n" +
        "495,,beyond,,,\r\n" +
        "Null,,nothing,,,\r\n" +
        "TWO_LINES,,A\\nB,,,\r\n" +
        "COMMON_MB_001_OK,dup,dup,dup,dup,dup\r\n";

    /// <summary>
    /// Sets the language before opening, since it decides which text column is used. A null csv
    /// stands for a missing file: the tables still open, but hold no rows.
    /// </summary>
    private static Kvw.Data.StringTable OpenStrings(LanguageDefine.Languages language, string? csv = Strings)
    {
        LanguageDefine.Language = language;
        var bytes = csv == null ? null : Encoding.UTF8.GetBytes(csv);
        QVA.StringTable.Open(bytes);
        Kvw.Data.StringTable.Open(bytes);
        return Kvw.Data.StringTable.Inst!;
    }

    [Fact]
    public void Identifier_number_and_key_string_find_the_same_text()
    {
        using var scope = new LanguageScope();
        using var capture = new LogCapture();
        var table = OpenStrings(LanguageDefine.Languages.us);

        Assert.Equal("OK", table[ID.COMMON_MB_001_OK]);
        Assert.Equal("OK", table["COMMON_MB_001_OK"]);
        // Numbers go through the identifier list: 0 is COMMON_MB_001_OK and 494, the last one, is
        // ATTAIN_ITEM_002. 495 has no identifier, so the row keyed with the number itself answers.
        Assert.Equal("OK", table[0]);
        Assert.Equal("Got it", table[494]);
        Assert.Equal("beyond", table[495]);
        Assert.Equal("nothing", table[ID.Null]);
        // Minus one gives the same text as ID.Null, from the row keyed Null.
        Assert.Equal("nothing", table[-1]);
        Assert.Equal("A\nB", table["TWO_LINES"]);
        // The repeated key is reported and its first row kept; otherwise the lookups above would
        // give dup.
        Assert.True(capture.Contains(LogLevel.Warning, "Same Key : COMMON_MB_001_OK"));
    }

    [Fact]
    public void Missing_keys_and_a_missing_file_give_the_empty_text_with_a_warning()
    {
        using var scope = new LanguageScope();
        using var capture = new LogCapture();
        var table = OpenStrings(LanguageDefine.Languages.us);
        Assert.Equal("", table[ID.LOADING_TIP_001]);
        Assert.True(capture.Contains(LogLevel.Warning, "Check Localize : LOADING_TIP_001"));
        // Minus seven has no identifier, so the warning shows the bare number instead of a key
        // name.
        Assert.Equal("", table[-7]);
        Assert.True(capture.Contains(LogLevel.Warning, "Check Localize : -7"));

        var empty = OpenStrings(LanguageDefine.Languages.us, csv: null);
        Assert.Equal(0, QVA.StringTable.Count);
        Assert.Equal("", empty["COMMON_MB_001_OK"]);
        Assert.True(capture.Contains(LogLevel.Warning, "Check Localize : COMMON_MB_001_OK"));

        Kvw.Data.StringTable.Close();
        Assert.Null(Kvw.Data.StringTable.Inst);
    }

    /// <summary>
    /// Numbers are looked up by position, so inserting or removing a key in the middle would shift
    /// the meaning of all later ones.
    /// </summary>
    [Theory]
    [InlineData(0, "COMMON_MB_001_OK")]
    [InlineData(16, "COMMON_MB_016_GET")]
    [InlineData(60, "LOADING_TIP_001")]
    [InlineData(89, "LOADING_TIP_030")]
    [InlineData(97, "NETWORK_FAILED_001")]
    [InlineData(174, "ITEM_BUFF_0010_AE")]
    [InlineData(351, "ACCESSTERMS_POPUP2_002_PRIVACY")]
    [InlineData(442, "COMMOM_MAX_SCORE")]
    [InlineData(494, "ATTAIN_ITEM_002")]
    public void Key_strings_keep_their_positions_and_name_their_identifiers(int position, string key)
    {
        Assert.Equal(key, StringTableKeys.IDStrings[position]);
        Assert.Equal(key, ((ID)position).ToString());
        var converter = new Kvw.Data.StringTable.StringTableIDConverter();
        Assert.Equal((ID)position, converter.DoConvertFrom(key));
        Assert.Equal(key, converter.DoConvertTo((ID)position));
    }

    [Fact]
    public void Every_identifier_is_named_like_its_key_string()
    {
        Assert.Equal(495, StringTableKeys.IDStrings.Count);
        for (var i = 0; i < StringTableKeys.IDStrings.Count; i++)
            Assert.Equal(StringTableKeys.IDStrings[i], ((ID)i).ToString());
        var converter = new Kvw.Data.StringTable.StringTableIDConverter();
        Assert.Equal(ID.Null, converter.DoConvertFrom("NOT_A_KEY"));
        // Valid positions end at 494. One past the end converts to Null, just as an unknown key
        // converts to ID.Null.
        Assert.Equal("Null", converter.DoConvertTo((ID)495));
        Assert.Equal("Null", converter.DoConvertTo(ID.Null));
    }

    [Theory]
    [InlineData(SystemLanguage.Korean, LanguageDefine.Languages.kr, "hwagin")]
    [InlineData(SystemLanguage.German, LanguageDefine.Languages.us, "OK")]
    [InlineData(SystemLanguage.English, LanguageDefine.Languages.us, "OK")]
    [InlineData(SystemLanguage.Japanese, LanguageDefine.Languages.jp, "ok-jp")]
    [InlineData(SystemLanguage.ChineseSimplified, LanguageDefine.Languages.cn, "ok-cn")]
    [InlineData(SystemLanguage.ChineseTraditional, LanguageDefine.Languages.tw, "ok-tw")]
    public void The_system_language_picks_the_language_and_its_column(SystemLanguage system, LanguageDefine.Languages expected, string text)
    {
        using var scope = new LanguageScope();
        using var capture = new LogCapture();
        Application.SystemLanguage = system;
        // NotSet means no preference, so the system language decides. German has no text column
        // and ends up with us.
        LanguageDefine.DetermineLanguage(LanguageDefine.Languages.NotSet);
        Assert.Equal(expected, LanguageDefine.Language);
        Assert.True(capture.Contains(LogLevel.Info, "Language not set: fallback to default language"));
        Assert.Equal(text, OpenStrings(LanguageDefine.Language)["COMMON_MB_001_OK"]);
    }

    [Fact]
    public void A_preferred_language_is_taken_as_it_stands()
    {
        using var scope = new LanguageScope();
        Application.SystemLanguage = SystemLanguage.Korean;
        LanguageDefine.DetermineLanguage(LanguageDefine.Languages.jp);
        // The preference wins over the Korean system language set above, while the fallback stays
        // us.
        Assert.Equal("jp", LanguageDefine.LanguageString);
        Assert.Equal("us", LanguageDefine.FallbackLanguageString);
    }

    /// <summary>
    /// Matching is exact and respects case: neither KR nor en is a language name.
    /// </summary>
    [Theory]
    [InlineData("kr", LanguageDefine.Languages.kr)]
    [InlineData("jp", LanguageDefine.Languages.jp)]
    [InlineData("tw", LanguageDefine.Languages.tw)]
    [InlineData("en", LanguageDefine.Languages.NotSet)]
    [InlineData("KR", LanguageDefine.Languages.NotSet)]
    [InlineData("", LanguageDefine.Languages.NotSet)]
    public void Language_names_read_back(string text, LanguageDefine.Languages expected) =>
        Assert.Equal(expected, LanguageDefine.LanguageFromString(text));

    /// <summary>
    /// The suffix counts only right before the extension. In res/table/kr/item_desc_kr.bsv the file
    /// name changes and the kr folder stays; a leading kr_ is left alone as well.
    /// </summary>
    [Theory]
    [InlineData("a/song_desc_kr.csv", "a/song_desc_us.csv")]
    [InlineData("res/table/kr/item_desc_kr.bsv", "res/table/kr/item_desc_us.bsv")]
    [InlineData("song_desc_kr.csv", "song_desc_us.csv")]
    [InlineData("a/song_song.csv", "a/song_song.csv")]
    [InlineData("a/kr_song.csv", "a/kr_song.csv")]
    public void Fallback_file_paths_swap_only_a_language_suffix(string path, string expected)
    {
        using var scope = new LanguageScope();
        LanguageDefine.Language = LanguageDefine.Languages.kr;
        Assert.Equal(expected, LanguageDefine.GetFallbackLanguageFilePath(path));
    }

    /// <summary>
    /// The label keeps its built text when the id is empty or the table is closed. Without a label
    /// the expected null comes from the test's own null check, so that case shows just that the
    /// frame runs through.
    /// </summary>
    [Theory]
    [InlineData("COMMON_MB_001_OK", true, true, "OK")]
    [InlineData("COMMON_MB_001_OK", false, true, "as built")]
    [InlineData("", true, true, "as built")]
    [InlineData("COMMON_MB_001_OK", true, false, null)]
    public void The_localizer_fills_its_label_when_it_starts(string id, bool opened, bool withLabel, string? expected)
    {
        using var scope = new LanguageScope();
        OpenStrings(LanguageDefine.Languages.us);
        if (!opened)
            Kvw.Data.StringTable.Close();
        using var host = new HeadlessHost();
        var owner = new SceneObject("text");
        var label = withLabel ? owner.AddComponent<WidgetLabel>() : null;
        if (label != null)
            label.Text = "as built";
        var localizer = owner.AddComponent<StringTableLocalizer>();
        // The id must be set before the frame runs, because the localizer reads it when it starts.
        localizer.ID = id;
        host.RunFrame();
        Assert.Equal(expected, label?.Text);
    }
}
