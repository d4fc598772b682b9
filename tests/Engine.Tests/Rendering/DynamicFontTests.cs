/*
 * Checks fonts that draw glyphs into a texture on request. A test loads a typeface, asks for
 * characters with RequestCharactersInTexture at a size and style, and then reads their metrics and
 * texture coordinates with GetCharacterInfo, which answers only for what was requested before.
 * Other tests cover fallback fonts, growth of the texture and its change notifications.
 */
using Kvw.Engine;

namespace Kvw.Engine.Tests.Rendering;

public class DynamicFontTests
{
    /// <summary>
    /// Both paths must exist on the machine running the tests; a missing font file makes
    /// File.ReadAllBytes throw, so the test fails instead of being skipped.
    /// </summary>
    public const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string Hangul = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";

    private static Font Load(string path) => Font.FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path))!;

    [Fact]
    public void A_character_the_typeface_lacks_is_drawn_from_its_fallback_and_two_fonts_may_name_each_other()
    {
        using var host = new HeadlessHost();
        var latin = Load(Sans);
        var hangul = Load(Hangul);
        // Asked before the fallback is set, which shows that the later true answer comes from the
        // other font.
        Assert.False(latin.HasCharacter('한'));
        (latin.Fallback, hangul.Fallback) = (hangul, latin);

        Assert.True(latin.HasCharacter('한'));
        // Neither font has this character, so the search has to end although each font names the
        // other as its fallback.
        Assert.False(latin.HasCharacter('\uE000'));
        latin.RequestCharactersInTexture("A한\uE000", 24);
        Assert.True(latin.GetCharacterInfo('한', out var syllable, 24));
        Assert.True(syllable.width > 15f && syllable.vert.Height > 10f);
        Assert.True(latin.GetCharacterInfo('A', out _, 24));
        // A character that no font can draw is left out without stopping the rest of the string.
        Assert.False(latin.GetCharacterInfo('\uE000', out _, 24));
    }

    [Fact]
    public void Requested_characters_stand_on_the_pen_and_their_texels_hold_the_glyph()
    {
        using var host = new HeadlessHost();
        var font = Load(Sans);
        // Asking for information does not draw the glyph; only a request does.
        Assert.False(font.GetCharacterInfo('H', out _, 20));
        font.RequestCharactersInTexture("Hg ", 20);

        Assert.Equal(TextureFormat.Alpha8, font.Texture.Format);
        Assert.Equal((256, 256), (font.Texture.Width, font.Texture.Height));
        Assert.Same(font.Texture, font.Material.MainTexture);
        Assert.Equal(Shader.TextShaderName, font.Material.Shader.Name);

        Assert.True(font.GetCharacterInfo('H', out var h, 20));
        Assert.True(font.GetCharacterInfo('g', out var g, 20));
        Assert.True(font.GetCharacterInfo(' ', out var space, 20));
        Assert.False(h.flipped);
        Assert.InRange(h.width, 10f, 20f);
        Assert.True(h.vert.YMin <= 1f && h.vert.YMax > 12f, "H sits on the baseline, y up");
        Assert.True(g.vert.YMin < -2f, "g reaches below the baseline");
        // A space has nothing to draw, so its rectangle is empty, yet it still moves the pen by
        // its width.
        Assert.Equal(0f, space.vert.Width);
        Assert.True(space.width > 3f);
        // Not at another size or style until asked for.
        Assert.False(font.GetCharacterInfo('H', out _, 21));
        Assert.False(font.GetCharacterInfo('H', out _, 20, FontStyle.Bold));

        // The uv rectangle starts at the glyph's top: its middle texel column holds ink.
        var tex = font.Texture;
        var inked = 0;
        var x0 = (int)(h.uv.XMin * tex.Width);
        // YMin holds the glyph's top and is the larger value, because texel rows count upwards.
        // Taking 1 off turns the upper edge into the last row inside the glyph. If the two edges
        // were swapped, the loop would not run and no ink would be counted.
        var yTop = (int)(h.uv.YMin * tex.Height) - 1;
        var yBottom = (int)(h.uv.YMax * tex.Height);
        for (var y = yBottom; y <= yTop; y++)
        {
            // Scans the full width of the rectangle, not only its middle column.
            for (var x = x0; x < x0 + (int)(h.uv.Width * tex.Width); x++)
            {
                if (tex.GetPixel32(x, y).a > 128)
                    inked++;
            }
        }
        Assert.True(inked > 40, "H left " + inked + " inked texels");
    }

    // Two sizes are kept at hand and a third is looked up: asked in any order, each size answers its own glyphs.
    [Fact]
    public void Sizes_asked_in_turn_each_answer_their_own_glyphs()
    {
        using var host = new HeadlessHost();
        var font = Load(Sans);
        int[] sizes = [12, 20, 31];
        foreach (var size in sizes)
            font.RequestCharactersInTexture("Ag", size);
        Assert.False(font.GetCharacterInfo('A', out _, 16));
        // Alternates and returns to sizes so that each has to be found again after others were
        // used. Size 16 was never requested and must stay absent, without changing the answer for
        // 31 that follows.
        foreach (var size in (int[])[12, 20, 12, 31, 20, 31, 12, 16, 31])
        {
            Assert.Equal(size != 16, font.GetCharacterInfo('A', out var info, size));
            // The size in the answer shows which set of glyphs it came from, so one left from the
            // previous query would be noticed.
            if (size != 16)
                Assert.Equal(size, info.size);
        }
    }

    [Fact]
    public void Characters_the_typeface_lacks_are_absent_and_control_characters_never_ask()
    {
        using var host = new HeadlessHost();
        var font = Load(Sans);
        var rebuilt = 0;
        font.TextureRebuilt += () => rebuilt++;
        font.RequestCharactersInTexture("\n\t가", 20);
        Assert.False(font.GetCharacterInfo('가', out _, 20));
        Assert.False(font.GetCharacterInfo('\n', out _, 20));
        // Neither the control characters nor the missing syllable adds a glyph, so the texture is
        // unchanged and nobody is notified.
        Assert.Equal(0, rebuilt);

        var hangul = Load(Hangul);
        hangul.RequestCharactersInTexture("가", 20);
        Assert.True(hangul.GetCharacterInfo('가', out var ga, 20));
        Assert.True(ga.vert.Width > 10f);
    }

    [Fact]
    public void Every_texture_change_notifies_and_a_full_texture_doubles_keeping_every_glyph()
    {
        using var host = new HeadlessHost();
        var font = Load(Hangul);
        var rebuilt = 0;
        var sizes = new List<(int, int)>();
        // The size is read inside the handler, so the font must already hold its new texture when
        // it notifies.
        font.TextureRebuilt += () =>
        {
            rebuilt++;
            sizes.Add((font.Texture.Width, font.Texture.Height));
        };
        font.RequestCharactersInTexture("a", 20);
        font.RequestCharactersInTexture("b", 20);
        font.RequestCharactersInTexture("ab", 20);
        // The third request holds only glyphs already drawn, so it does not notify.
        Assert.Equal(2, rebuilt);

        // At about 18 by 18 texels each, 300 syllables need some 97,000 texels: more than the
        // 65,536 of a 256 x 256 texture, but well within 512 x 512. The growth and the new glyphs
        // together count as one notification.
        var syllables = new char[300];
        for (var i = 0; i < syllables.Length; i++)
            syllables[i] = (char)(0xAC00 + i);
        font.RequestCharactersInTexture(new string(syllables), 20);
        Assert.Equal(3, rebuilt);
        Assert.Equal((512, 512), sizes[^1]);
        // Repacked glyphs answer with coordinates in the larger texture.
        Assert.True(font.GetCharacterInfo('a', out var a, 20));
        Assert.True(font.GetCharacterInfo(syllables[^1], out var last, 20));
        Assert.InRange(a.uv.XMin, 0f, 1f);
        Assert.InRange(last.uv.YMax, 0f, 1f);
        // Coordinates left over from the 256-texel texture would give twice the width here: a
        // glyph 10 wide would measure 20, over the limit of 13.
        Assert.True(a.uv.Width * 512f < a.vert.Width + 3f);
    }

    [Fact]
    public void Bold_and_italic_are_drawn_from_the_regular_outlines()
    {
        using var host = new HeadlessHost();
        var font = Load(Sans);
        // The letter l is little more than one upright stroke, so extra width has to come from the
        // bolder or slanted drawing. Each style is requested separately, as one does not stand in
        // for another.
        font.RequestCharactersInTexture("l", 40);
        font.RequestCharactersInTexture("l", 40, FontStyle.Bold);
        font.RequestCharactersInTexture("l", 40, FontStyle.Italic);
        font.GetCharacterInfo('l', out var regular, 40);
        font.GetCharacterInfo('l', out var bold, 40, FontStyle.Bold);
        font.GetCharacterInfo('l', out var italic, 40, FontStyle.Italic);
        Assert.True(bold.vert.Width > regular.vert.Width);
        Assert.True(italic.vert.Width > regular.vert.Width + 4f, "a slanted l is wider");
    }
}
