using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

public class Lumo2BMFontTests
{
    [Fact]
    public void Legacy_glyphs_migrate_into_the_saved_list_on_first_use()
    {
        var font = new Lumo2BMFont { mGlyphs = new Lumo2BMGlyph?[70] };
        font.mGlyphs[65] = new Lumo2BMGlyph { advance = 7 };
        font.mGlyphs[66] = new Lumo2BMGlyph();
        Assert.True(font.isValid);
        Assert.Null(font.mGlyphs);
        Assert.Equal(2, font.glyphCount);
        Assert.Equal(65, font.GetGlyph(65)!.index);
        Assert.Equal(7, font.GetGlyph(65)!.advance);

        Assert.False(new Lumo2BMFont().isValid);
        Assert.Equal(0, new Lumo2BMFont().glyphCount);
        var created = font.GetGlyph(300, true)!;
        Assert.Equal((300, 0, 0), (created.index, created.width, created.advance));
        Assert.Same(created, font.GetGlyph(300, true));
    }

    [Fact]
    public void Symbols_match_in_list_order_and_kerning_keeps_one_entry_per_character()
    {
        var font = new Lumo2BMFont();
        var ab = font.GetSymbol("ab", true)!;
        font.GetSymbol("abc", true);
        Assert.Same(ab, font.MatchSymbol("abcd", 0, 4));
        Assert.Null(font.MatchSymbol("xabc", 0, 4));
        Assert.Null(font.MatchSymbol("abcd", 3, 4));

        var glyph = new Lumo2BMGlyph();
        glyph.SetKerning(65, -2);
        glyph.SetKerning(65, 3);
        Assert.Single(glyph.kerning!);
        Assert.Equal(3, glyph.GetKerning(65));
        Assert.Equal(0, glyph.GetKerning(66));
    }

    [Fact]
    public void Trimming_clips_the_rectangle_and_moves_the_offset_by_the_cut()
    {
        var glyph = new Lumo2BMGlyph { x = 10, width = 20, y = 5, height = 10 };
        glyph.Trim(12, 0, 25, 100);
        Assert.Equal((12, 13, 2), (glyph.x, glyph.width, glyph.offsetX));
        Assert.Equal((5, 10, 0), (glyph.y, glyph.height, glyph.offsetY));
        glyph.Trim(0, 8, 100, 12);
        Assert.Equal((8, 4, 3), (glyph.y, glyph.height, glyph.offsetY));
    }
}
