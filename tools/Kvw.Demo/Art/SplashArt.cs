using SkiaSharp;

namespace Kvw.Demo.Art;

/// <summary>
/// The package's atlas of the login splash's text images, one a language: the game's name over a line asking for
/// the sound, the line in that language's font, dark on the splash's light field.
/// </summary>
public static class SplashArt
{
    /// <summary>The splash sprite's size on a 1280 × 720 screen.</summary>
    public const int Width = 640;

    public const int Height = 120;

    private static readonly (string Sprite, DemoFonts.Source Font, string Line)[] Texts =
    [
        ("txt_kr", DemoFonts.Hangul, "소리를 켜고 리듬을 즐겨 보세요"),
        ("txt_us", DemoFonts.Hangul, "Turn the sound on and play to the beat"),
        ("txt_cn", DemoFonts.Chinese, "请打开声音，跟着节奏来玩"),
        ("txt_tw", DemoFonts.Chinese, "請打開聲音，跟著節奏來玩"),
        ("txt_jp", DemoFonts.Japanese, "サウンドをオンにして、リズムに合わせて遊ぼう"),
    ];

    public static AtlasSheet Sheet()
    {
        var sheet = new AtlasSheet(Kvw.Account.Login2SceneMolds.SplashAtlasName);
        foreach (var (sprite, font, line) in Texts)
            sheet.Add(sprite, Width, Height, (c, w, h) => Draw(c, w, h, font, line));
        return sheet;
    }

    private static void Draw(SKCanvas c, float w, float h, DemoFonts.Source source, string line)
    {
        ArtKit.Text(c, "KVW", w / 2f, h * 0.32f, 58f, ArtKit.Night);
        using var face = SKTypeface.FromFile(source.File, source.Face)
            ?? throw new InvalidOperationException("the font " + source.File + " is missing: install the Debian package " + source.Package);
        using var font = new SKFont(face, 28f) { Edging = SKFontEdging.Antialias, Subpixel = false, Hinting = SKFontHinting.None };
        font.GetFontMetrics(out var m);
        var x = (w - font.MeasureText(line)) / 2f;
        var y = (h * 0.78f) - ((m.Ascent + m.Descent) / 2f);
        using var ink = ArtKit.Fill(ArtKit.Panel);
        c.DrawText(line, x, y, SKTextAlign.Left, font, ink);
    }
}
