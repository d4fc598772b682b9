using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.patch;
using Kvw.Game.Tests.shell;
using Kvw.Shell;
using SkiaSharp;

namespace Kvw.Game.Tests.menus;

// The language is process-wide: nothing else runs beside these.
[Collection(nameof(PathHelperCollection))]
public sealed class MainMenuLanguageTests
{
    public static TheoryData<LanguageDefine.Languages, string> Families => GameFontsTests.Families;

    [Theory]
    [MemberData(nameof(Families))]
    public void The_main_menu_draws_its_texts_in_the_language_font(LanguageDefine.Languages language, string family)
    {
        var korean = MenuButton(LanguageDefine.Languages.kr, out _);
        var shown = MenuButton(language, out var families);

        Assert.Equal([family], families);
        // The button's caption is the same text in every language: only the font tells the pictures apart.
        if (family == "NanumGothic")
            Assert.Equal(korean, shown);
        else
            Assert.NotEqual(korean, shown);
    }

    // The menu button's pixels on the song page, and the families the page's labels draw with.
    private static byte[] MenuButton(LanguageDefine.Languages language, out string[] families)
    {
        using var fonts = new LanguageFontsRig();
        LanguageDefine.Language = language;
        using var rig = new MainMenuRig();
        rig.Start();
        var png = rig.Capture();
        var root = ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;
        families = [.. root.GetComponentsInChildren<WidgetLabel>()
            .Where(l => l.Draws && l.DrawFont != null)
            .Select(l => l.DrawFont!.FamilyName)
            .Distinct()];
        using var bitmap = SKBitmap.Decode(png);
        // The button stands at (560, -300) from the centre, 140 by 80, drawn at half size.
        var pixels = new List<byte>();
        for (var y = 312; y < 348; y++)
        {
            for (var x = 568; x < 632; x++)
            {
                var c = bitmap.GetPixel(x, y);
                pixels.AddRange([c.Red, c.Green, c.Blue]);
            }
        }
        return [.. pixels];
    }
}
