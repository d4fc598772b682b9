using System.Globalization;
using System.Text;
using Kvw.Shell;
using SkiaSharp;

namespace Kvw.Demo;

/// <summary>
/// The fonts the game ships, taken from the Debian font packages ./kvw installs: the language fonts as
/// built-in resources, the grade number fonts drawn from a TrueType face into sheets, and the two Chinese
/// font bundles of the patched data. A list of every font's source and licence is written beside them.
/// </summary>
public static class DemoFonts
{
    /// <summary>One font taken from a package: where it comes from and what may be done with it.</summary>
    public sealed record Source(string Package, string File, int Face, string Upstream, string Licence);

    public static readonly Source Hangul = new("fonts-nanum", "/usr/share/fonts/truetype/nanum/NanumGothic.ttf", 0,
        "NanumGothic (Naver)", "SIL Open Font License 1.1");

    public static readonly Source Japanese = new("fonts-ipafont-gothic", "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf", 0,
        "IPAGothic (Information-technology Promotion Agency, Japan)", "IPA Font License 1.0 (shipped unmodified)");

    public static readonly Source Chinese = new("fonts-wqy-microhei", "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0,
        "WenQuanYi Micro Hei", "Apache License 2.0 (or GPL-3+ with the font exception); subset by this tool");

    public static readonly Source Numbers = new("fonts-dejavu-core", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 0,
        "DejaVu Sans Bold", "Bitstream Vera Fonts licence with the DejaVu changes (public domain)");

    /// <summary>What the grade number fonts draw.</summary>
    public const string NumberCharacters = "0123456789.%";

    /// <summary>The number fonts' line height in sheet pixels.</summary>
    public const int NumberSize = 40;

    /// <summary>The grade letters and their number colours, as the pattern page names the fonts.</summary>
    public static readonly (string Letter, SKColor Color)[] Grades =
    [
        ("S", new SKColor(255, 214, 64)), ("A", new SKColor(255, 128, 196)), ("B", new SKColor(96, 200, 255)),
        ("C", new SKColor(120, 228, 120)), ("D", new SKColor(255, 164, 72)), ("F", new SKColor(176, 176, 184)),
    ];

    private static readonly Lock gate = new();
    private static readonly Dictionary<string, byte[]> made = [];

    /// <summary>
    /// Writes the built-in fonts under <paramref name="resources"/> (resource paths as the game loads them) and the
    /// Chinese font bundles under <paramref name="data"/> (as the patch leaves them in the data folder).
    /// </summary>
    public static void Write(string resources, string data)
    {
        Put(resources, GameFonts.KoreanFontPath + ".ttf", Taken(Hangul, null));
        Put(resources, GameFonts.JapaneseFontPath + ".ttf", Taken(Japanese, null));
        foreach (var (letter, color) in Grades)
        {
            var (sheet, glyphs) = NumberFont(color);
            Put(resources, GameFonts.GradeFontPath(letter) + GameFonts.SheetSuffix + ".png", sheet);
            Put(resources, GameFonts.GradeFontPath(letter) + GameFonts.GlyphsSuffix + ".txt", Encoding.UTF8.GetBytes(glyphs));
        }
        var chinese = Taken(Chinese, ChineseCharacters());
        foreach (var (bundle, name) in GameFonts.ChineseBundles)
        {
            var path = Vantor.Foundation.Patch.PatchPlatformHelper.GetPlatformPath(Kvw.Engine.RuntimePlatform.Android) + bundle
                + Vantor.Foundation.Patch.PatchPlatformHelper.GetPlatformExtension(Kvw.Engine.RuntimePlatform.Android);
            Put(data, path, AtlasBundleWriter.Zip((name + ".ttf", chinese)));
        }
        Put(resources, "Fonts/FONTS.txt", Encoding.UTF8.GetBytes(Sources()));
        foreach (var package in new[] { Hangul, Japanese, Chinese, Numbers }.Select(s => s.Package).Distinct())
        {
            var copyright = "/usr/share/doc/" + package + "/copyright";
            if (File.Exists(copyright))
                Put(resources, "Fonts/licences/" + package + ".txt", File.ReadAllBytes(copyright));
        }
    }

    /// <summary>
    /// What the Chinese subset keeps: Latin letters, punctuation, arrows, shapes and full-width forms, and every
    /// character of the texts the demo writes in any language.
    /// </summary>
    public static IEnumerable<char> ChineseCharacters()
    {
        var set = new SortedSet<char>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
                set.Add((char)c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x2000, 0x206F);
        // Arrows and shapes the templates' buttons show.
        Range(0x2190, 0x21FF);
        Range(0x25A0, 0x25FF);
        Range(0x3000, 0x303F);
        Range(0xFF00, 0xFFEF);
        foreach (var c in DemoTables.StringsCsv())
            set.Add(c);
        foreach (var language in DemoTables.Languages)
        {
            foreach (var (_, text) in DemoTables.TableSet(language))
            {
                foreach (var c in text)
                    set.Add(c);
            }
        }
        set.RemoveWhere(c => c < ' ');
        return set;
    }

    private static string Sources()
    {
        var sb = new StringBuilder("Fonts shipped with the game: where each comes from and its licence (the licence texts are in licences/).\n\n");
        void Line(string what, Source s) =>
            sb.Append(what).Append(": ").Append(s.Upstream).Append(", from the Debian package ").Append(s.Package).Append(" (")
                .Append(s.File).Append("); licence: ").Append(s.Licence).Append('\n');
        Line(GameFonts.KoreanFontPath + ".ttf (Korean and English)", Hangul);
        Line(GameFonts.JapaneseFontPath + ".ttf (Japanese)", Japanese);
        foreach (var (bundle, name) in GameFonts.ChineseBundles)
            Line("the bundle " + bundle + " (its font " + name + ")", Chinese);
        Line("Common/Fonts/<grade>_per_font (grade numbers, drawn into sheets)", Numbers);
        return sb.ToString();
    }

    // A font file from its package, kept in memory for the process: tests write the demo many times.
    private static byte[] Taken(Source source, IEnumerable<char>? keep)
    {
        var chars = keep == null ? null : new string([.. keep]);
        var key = source.File + "#" + source.Face + "#" + chars;
        lock (gate)
        {
            if (made.TryGetValue(key, out var bytes))
                return bytes;
        }
        if (!File.Exists(source.File))
            throw new InvalidOperationException("the font " + source.File + " is missing: install the Debian package " + source.Package);
        var file = File.ReadAllBytes(source.File);
        var result = chars == null && source.Face == 0 && !file.AsSpan(0, 4).SequenceEqual("ttcf"u8) ? file : FontsSubset.Write(file, source.Face, chars);
        lock (gate)
            made[key] = result;
        return result;
    }

    /// <summary>A grade's number sheet (one row of cells a line high, baseline at 0.8 of it) and its glyph table.</summary>
    public static (byte[] Png, string Glyphs) NumberFont(SKColor color)
    {
        var size = NumberSize;
        using var typeface = SKTypeface.FromData(SKData.CreateCopy(Taken(Numbers, null)));
        using var font = new SKFont(typeface, size * 0.9f) { Edging = SKFontEdging.Antialias };
        var cells = new List<(char C, int X, int Width, float Advance)>();
        var x = 0;
        foreach (var c in NumberCharacters)
        {
            var advance = font.MeasureText(c.ToString());
            var width = (int)MathF.Ceiling(advance) + 4;
            cells.Add((c, x, width, advance));
            x += width + 2;
        }
        using var bitmap = new SKBitmap(new SKImageInfo(x, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var outline = new SKPaint { IsAntialias = true, Color = new SKColor(24, 20, 40), Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeJoin = SKStrokeJoin.Round };
            using var fill = new SKPaint { IsAntialias = true, Color = color };
            foreach (var cell in cells)
            {
                var s = cell.C.ToString();
                canvas.DrawText(s, cell.X + 2, size * 0.8f, SKTextAlign.Left, font, outline);
                canvas.DrawText(s, cell.X + 2, size * 0.8f, SKTextAlign.Left, font, fill);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var table = new StringBuilder("size ").Append(size).Append('\n');
        foreach (var cell in cells)
        {
            table.Append(cell.C).Append(' ').Append(cell.X).Append(" 0 ").Append(cell.Width).Append(' ').Append(size)
                .Append(" -2 0 ").Append(cell.Advance.ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
        }
        return (png.ToArray(), table.ToString());
    }

    private static void Put(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
