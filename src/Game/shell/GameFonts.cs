using System.Globalization;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>
/// The game's fonts: the language fonts the font switcher points the master fonts at, and the grade number
/// fonts the pattern page loads by path.
/// </summary>
public static class GameFonts
{
    /// <summary>The built-in font of Korean and English texts.</summary>
    public const string KoreanFontPath = "Fonts/NanumGothic";

    /// <summary>The built-in font of Japanese texts.</summary>
    public const string JapaneseFontPath = "Fonts/IPAGothic";

    /// <summary>A grade number font's sheet and glyph table lie beside its path with these endings.</summary>
    public const string SheetSuffix = "_sheet";

    public const string GlyphsSuffix = "_glyphs";

    /// <summary>The Chinese font bundles and the font each holds.</summary>
    public static readonly (string Bundle, string Font)[] ChineseBundles =
    [
        (KVWFontSwitcher.SimplifiedChineseBundle, KVWFontSwitcher.SimplifiedChineseFont),
        (KVWFontSwitcher.TraditionalChineseBundle, KVWFontSwitcher.TraditionalChineseFont),
    ];

    /// <summary>The grade letters whose number fonts the pattern page loads.</summary>
    public static readonly string[] GradeLetters = ["F", "D", "C", "B", "A", "S"];

    public static string GradeFontPath(string letter) => "Common/Fonts/" + letter + "_per_font";

    /// <summary>
    /// Gives the switcher what a scene would: the system fonts and one entry per language mapping both masters
    /// to that language's font (the Chinese ones from their bundles). A font missing from the content is
    /// reported, and its languages fall back to the system font.
    /// </summary>
    public static void Configure(KVWFontSwitcher switcher)
    {
        var o = switcher.Owner;
        var (korean, koreanOld) = Language(o, KoreanFontPath);
        var (japanese, japaneseOld) = Language(o, JapaneseFontPath);
        // Each language's texts name the others in their own script (the language options): Hangul in the Japanese
        // font, kana and kanji in the Korean one.
        if (korean?.DynamicFont is { } k && japanese?.DynamicFont is { } j)
            (k.Fallback, j.Fallback) = (j, k);
        switcher.systemFont = korean;
        switcher.lumo2SystemFont = koreanOld;
        switcher.languages =
        [
            Entry("kr", korean, koreanOld, null),
            Entry("us", korean, koreanOld, null),
            Entry("jp", japanese, japaneseOld, null),
            Entry("cn", null, null, KVWFontSwitcher.SimplifiedChineseFont),
            Entry("tw", null, null, KVWFontSwitcher.TraditionalChineseFont),
        ];
    }

    /// <summary>Registers the grade number fonts as templates built from their sheets in the content.</summary>
    public static void RegisterGradeFonts()
    {
        foreach (var letter in GradeLetters)
        {
            var path = GradeFontPath(letter);
            if (!Kvw.Engine.Resources.IsRegistered(path))
                Kvw.Engine.Resources.Register(path, () => GradeFont(path));
        }
    }

    private static (WidgetFont? Font, Lumo2UIFont? Older) Language(SceneObject o, string path)
    {
        var font = Kvw.Engine.Resources.Load<Font>(path);
        if (font == null)
        {
            Debug.LogWarning("GameFonts: no font at \"" + path + "\"");
            return (null, null);
        }
        var widget = o.AddComponent<WidgetFont>();
        widget.DynamicFont = font;
        var older = o.AddComponent<Lumo2UIFont>();
        older.dynamicFont = font;
        older.dynamicFontSize = MasterFonts.Lumo2Size;
        return (widget, older);
    }

    private static KVWFontSwitcher.LanguageEntry Entry(string code, WidgetFont? font, Lumo2UIFont? older, string? bundleFont) => new()
    {
        Language = code,
        FontMap =
        [
            new KVWFontSwitcher.FontEntry
            {
                MasterFont = MasterFonts.Widget,
                UseAssetBundleFont = font == null,
                SubstituteFont = font,
                AssetBundleFontName = bundleFont ?? string.Empty,
            },
        ],
        Lumo2FontMap =
        [
            new KVWFontSwitcher.Lumo2FontEntry
            {
                MasterFont = MasterFonts.Lumo2,
                UseAssetBundleFont = older == null,
                SubstituteFont = older,
                AssetBundleFontName = bundleFont ?? string.Empty,
            },
        ],
    };

    // A sheet of glyph cells and its table: "size N", then one line a glyph: the character, its rectangle on the
    // sheet (x, y from the bottom, width, height), its left and top offsets and its advance, in sheet pixels.
    private static SceneObject GradeFont(string path)
    {
        var o = new SceneObject(Path.GetFileName(path));
        var font = o.AddComponent<WidgetFont>();
        var sheet = Kvw.Engine.Resources.Load<Texture2D>(path + SheetSuffix);
        var table = Kvw.Engine.Resources.Load<TextAsset>(path + GlyphsSuffix);
        if (sheet == null || table == null)
        {
            Debug.LogWarning("GameFonts: the number font \"" + path + "\" has no sheet or glyph table in the content");
            return o;
        }
        var atlas = o.AddComponent<WidgetAtlas>();
        atlas.SpriteMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = sheet };
        font.Atlas = atlas;
        foreach (var line in table.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 2 && f[0] == "size" && int.TryParse(f[1], CultureInfo.InvariantCulture, out var size))
            {
                font.Size = size;
                continue;
            }
            if (f.Length != 8 || f[0].Length != 1)
                continue;
            var n = new float[7];
            var ok = true;
            for (var i = 0; i < 7; i++)
                ok &= float.TryParse(f[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]);
            if (ok)
                font.SetGlyph(f[0][0], new WidgetBitmapGlyph(new Rect(n[0], n[1], n[2], n[3]), n[4], n[5], n[6]));
        }
        return o;
    }
}
