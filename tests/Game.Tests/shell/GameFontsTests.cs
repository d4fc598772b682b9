/*
 * Checks that the master fonts of both toolkits lead to the right typeface for each language, that
 * a language switch stays within one world, and that the subset and grade number fonts can be
 * drawn. GameContent.Switcher applies the current language to the masters, so the language is set
 * before it is called. The rig supplies the world and is disposed after each test.
 */
using Kvw.Data;
using Kvw.Engine;
using Vantor.Foundation.Patch;
using Kvw.Game.Tests.files.patch;
using Kvw.Shell;
using Kvw.Uikit;
using SkiaSharp;

namespace Kvw.Game.Tests.shell;

// The language and the data folder are process-wide.
[Collection(nameof(PathHelperCollection))]
public sealed class GameFontsTests : IDisposable
{
    private readonly LanguageFontsRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<LanguageDefine.Languages, string> Families => new()
    {
        { LanguageDefine.Languages.kr, "NanumGothic" },
        { LanguageDefine.Languages.us, "NanumGothic" },
        { LanguageDefine.Languages.jp, "IPAGothic" },
        { LanguageDefine.Languages.cn, "WenQuanYi Micro Hei" },
        { LanguageDefine.Languages.tw, "WenQuanYi Micro Hei" },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Both_masters_print_in_the_language_font(LanguageDefine.Languages language, string family)
    {
        LanguageDefine.Language = language;
        GameContent.Switcher();

        var font = MasterFonts.Widget.Final.DynamicFont;
        Assert.NotNull(font);
        Assert.Equal(family, font.FamilyName);
        // The older toolkit reaches its font through a replacement, which must hold the very same
        // font object. A missing replacement fails here too, since font is known not to be null.
        var older = MasterFonts.Lumo2.replacement;
        Assert.Same(font, older?.dynamicFont);
    }

    [Fact]
    public void A_language_switch_points_the_master_at_the_other_font_in_this_world_only_and_redraws_its_labels()
    {
        LanguageDefine.Language = LanguageDefine.Languages.kr;
        var switcher = GameContent.Switcher();
        var label = new SceneObject("label").AddComponent<WidgetLabel>();
        label.Font = MasterFonts.Widget;
        label.Text = "Play";
        var before = label.ChangeCount;
        var korean = MasterFonts.Widget.Replacement;

        // The second host has a world of its own, and the Japanese switch inside it must leave the
        // first world's master alone.
        using (var other = new HeadlessHost())
        {
            LanguageDefine.Language = LanguageDefine.Languages.jp;
            GameContent.Switcher();
            Assert.Equal("IPAGothic", MasterFonts.Widget.Final.DynamicFont!.FamilyName);
        }
        // The first world has to be made current again before its master is read. The language is
        // still Japanese at this point, so an unchanged replacement shows that the font belongs to
        // the world and not to the language setting.
        rig.Host.World.MakeCurrent();
        Assert.Same(korean, MasterFonts.Widget.Replacement);
        Assert.Equal(before, label.ChangeCount);

        switcher.UpdateFonts(LanguageDefine.Languages.jp);
        Assert.Equal("IPAGothic", MasterFonts.Widget.Final.DynamicFont!.FamilyName);
        // Nobody touched the label's text, so a higher count can come only from the font switch.
        Assert.True(label.ChangeCount > before);
    }

    [Fact]
    public void The_chinese_subset_keeps_the_outlines_of_its_characters_and_maps_no_other()
    {
        var full = System.IO.File.ReadAllBytes(DemoFonts.Chinese.File);
        var subset = FontsSubset.Write(full, 0, "A的門");
        // The size limit shows that the unused outlines were really left out.
        Assert.True(subset.Length < full.Length / 10);
        using var typeface = SKTypeface.FromData(SKData.CreateCopy(subset));
        using var font = new SKFont(typeface, 32);
        foreach (var c in "A的門")
        {
            var glyph = typeface.GetGlyph(c);
            // Glyph 0 is the one a font uses for characters it lacks.
            Assert.NotEqual(0, glyph);
            using var path = font.GetGlyphPath(glyph);
            // Empty bounds would mean that the character is still mapped but its outline was lost.
            Assert.False(path.Bounds.IsEmpty, c.ToString());
        }
        Assert.Equal(0, typeface.GetGlyph('龍'));
        Assert.Equal("WenQuanYi Micro Hei", typeface.FamilyName);
    }

    [Fact]
    public void The_grade_number_fonts_load_from_their_sheets()
    {
        GameContent.Use();
        // The fonts are built once per process and kept: one built earlier, by a test whose world had no
        // sheets, would stand in for the ones built from the content.
        foreach (var letter in GameFonts.GradeLetters)
            Kvw.Engine.Resources.Unregister(GameFonts.GradeFontPath(letter));
        GameFonts.RegisterGradeFonts();
        foreach (var letter in GameFonts.GradeLetters)
        {
            var font = WidgetFont.Load(GameFonts.GradeFontPath(letter));
            Assert.NotNull(font);
            Assert.True(font.IsBitmap);
            Assert.Equal(DemoFonts.NumberSize, font.Size);
            var label = new SceneObject("accuracy").AddComponent<WidgetLabel>();
            label.Font = font;
            label.FontSize = 40;
            // The text needs digits, a decimal point and a percent sign from the sheet.
            label.Text = "98.5%";
            Assert.True(label.Draws);
        }
    }
}
