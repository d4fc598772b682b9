/*
 * Tests bitmap font data and the UI font built around it. The first class works on glyphs, symbols
 * and kerning as plain objects and needs no host. The second starts a headless host, because it
 * binds fonts to atlas sprites and watches labels react when a font changes.
 */
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

public class Lumo2BMFontTests
{
    [Fact]
    public void Legacy_glyphs_migrate_into_the_saved_list_on_first_use()
    {
        // The legacy array is indexed by character code, so 70 entries are enough to reach 65 and
        // 66. Empty entries are not counted after the move.
        var font = new Lumo2BMFont { mGlyphs = new Lumo2BMGlyph?[70] };
        font.mGlyphs[65] = new Lumo2BMGlyph { advance = 7 };
        font.mGlyphs[66] = new Lumo2BMGlyph();
        // Reading isValid is the first use that triggers the move, so the old array is null only
        // from here on.
        Assert.True(font.isValid);
        Assert.Null(font.mGlyphs);
        Assert.Equal(2, font.glyphCount);
        Assert.Equal(65, font.GetGlyph(65)!.index);
        Assert.Equal(7, font.GetGlyph(65)!.advance);

        Assert.False(new Lumo2BMFont().isValid);
        Assert.Equal(0, new Lumo2BMFont().glyphCount);
        // Asking with true creates a missing glyph that has only its index set; asking again must
        // return the same object and not a duplicate.
        var created = font.GetGlyph(300, true)!;
        Assert.Equal((300, 0, 0), (created.index, created.width, created.advance));
        Assert.Same(created, font.GetGlyph(300, true));
    }

    [Fact]
    public void Symbols_match_in_list_order_and_kerning_keeps_one_entry_per_character()
    {
        var font = new Lumo2BMFont();
        // "ab" is registered before the longer "abc" and so wins on "abcd", although both fit.
        var ab = font.GetSymbol("ab", true)!;
        font.GetSymbol("abc", true);
        Assert.Same(ab, font.MatchSymbol("abcd", 0, 4));
        // A symbol must begin exactly at the given offset. At offset 3 only "d" is left, too short
        // for either symbol.
        Assert.Null(font.MatchSymbol("xabc", 0, 4));
        Assert.Null(font.MatchSymbol("abcd", 3, 4));

        var glyph = new Lumo2BMGlyph();
        glyph.SetKerning(65, -2);
        // The second value for the same character replaces the first, and a character with no
        // entry reads as 0.
        glyph.SetKerning(65, 3);
        Assert.Single(glyph.kerning!);
        Assert.Equal(3, glyph.GetKerning(65));
        Assert.Equal(0, glyph.GetKerning(66));
    }

    [Fact]
    public void Trimming_clips_the_rectangle_and_moves_the_offset_by_the_cut()
    {
        var glyph = new Lumo2BMGlyph { x = 10, width = 20, y = 5, height = 10 };
        // The arguments are left, top, right and bottom limits. The glyph spans x 10 to 30 and is
        // cut to 12 to 25, which leaves a width of 13 and moves the offset by the 2 lost on the
        // left. Its y span of 5 to 15 lies inside the limits and stays.
        glyph.Trim(12, 0, 25, 100);
        Assert.Equal((12, 13, 2), (glyph.x, glyph.width, glyph.offsetX));
        Assert.Equal((5, 10, 0), (glyph.y, glyph.height, glyph.offsetY));
        // Now y 5 to 15 is cut to 8 to 12: the height is 4 and the offset grows by 3.
        glyph.Trim(0, 8, 100, 12);
        Assert.Equal((8, 4, 3), (glyph.y, glyph.height, glyph.offsetY));
    }
}

public class Lumo2UIFontAtlasTests
{
    [Fact]
    public void A_bitmap_font_binds_to_its_atlas_sprite_and_forgets_a_missing_name()
    {
        using var host = new Kvw.Engine.HeadlessHost();
        var atlas = TestAtlas.Create();
        var font = TextFonts.NewFont(null, 12, "frame font");
        font.mFont.spriteName = "red";
        font.atlas = atlas;
        Assert.Same(atlas.spriteMaterial, font.material);
        var uv = font.uvRect;
        Assert.Equal(TestAtlas.ToTexCoords(new Kvw.Engine.Rect(0, 0, 32, 32)), uv);
        Assert.Equal("red", font.sprite!.name);

        var lost = TextFonts.NewFont(null, 12, "no such sprite");
        // The failed lookup also clears the stored name, so adding a matching sprite later has
        // nothing left to search for.
        lost.mFont.spriteName = "absent";
        lost.atlas = atlas;
        Assert.Null(lost.sprite);
        Assert.Null(lost.spriteName);
        atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = "absent" });
        Assert.Null(lost.sprite); // no second lookup

        var mat = atlas.spriteMaterial;
        // Letting go of the atlas keeps the last material and UV rectangle, so the font still has
        // what it drew with.
        font.atlas = null;
        Assert.Same(mat, font.material);
        Assert.Equal(uv, font.uvRect);
    }

    [Fact]
    public void Changing_a_font_refreshes_the_labels_that_print_with_it_or_its_replacement()
    {
        using var host = new Kvw.Engine.HeadlessHost();
        var master = TextFonts.NewFont(null, 12, "master");
        var real = TextFonts.NewFont(TextFonts.Load(TextFonts.SansPath), 20, "real");
        var parent = new Kvw.Engine.SceneObject("parent");
        var label = TextFonts.AddLabel(parent.Transform, master, "text");
        var other = TextFonts.AddLabel(parent.Transform, TextFonts.NewFont(null, 12, "other"), "text");
        // Both labels are processed and their flags cleared first, so a flag set afterwards can
        // only come from the replacement.
        _ = label.processedText;
        _ = other.processedText;
        label.mChanged = false;
        other.mChanged = false;

        master.replacement = real;
        Assert.True(label.isChanged);
        Assert.False(other.isChanged);
        Assert.Same(real.material, label.material);
        // The label was made with master, and its size now reads 20 because master forwards to
        // real.
        Assert.Equal(20, label.font!.size);
    }
}
