/*
 * Pins down how Lumo2UIFont wraps, measures, fits and prints text, and how fonts forward to a
 * replacement. Most tests take a monospaced font from Mono, which makes widths easy to work out by
 * hand, and dispose the host it returns. Lengths are in units of the font size, so pixel values
 * are divided by Size. Wrapping uses advances rounded to 13 pixels while measuring, fitting and
 * printing use 12, so a number from one can't be carried over to the other.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

public class Lumo2UIFontTests
{
    private const int Size = 21;

    // Monospaced: every character advances 0.602 of the size, 12.64 px at 21, which rounds to 13
    // and truncates to 12.
    private static Lumo2UIFont Mono(out HeadlessHost host)
    {
        host = new HeadlessHost();
        var font = TextFonts.NewFont(TextFonts.Load(TextFonts.MonoPath), Size);
        // The glyph must be requested before its info can be read. The two checks guard the 13 and
        // 12 pixel advances the expected values rest on, so another font file fails here first.
        font.Request("a");
        font.dynamicFont!.GetCharacterInfo('a', out var a, Size);
        Assert.Equal(13, Lumo2Math.RoundToInt(a.width));
        Assert.Equal(12, (int)a.width);
        return font;
    }

    /// <summary>
    /// Turns pixels into the font's own unit: 39 pixels are 39 / 21, about 1.86.
    /// </summary>
    private static float Px(int pixels) => pixels / (float)Size;

    /// <summary>
    /// At 13 pixels each, three characters fill a budget of 39 exactly. In "ab cd" the first four
    /// come to 52 and fit, the d overflows, and so "cd" moves down whole. "aaaa" needs 52 and
    /// breaks at a budget of 50, though 48 by truncated advances would have fitted.
    /// </summary>
    [Theory]
    [InlineData("hello world", 0, 0, "hello world")] // a budget below one pixel
    [InlineData("ab\ncd", 1000, 1, "ab")]
    [InlineData("ab\ncd", 1000, 0, "ab\ncd")]
    [InlineData("abcdefgh", 39, 0, "abc\ndef\ngh")] // a word wider than the line breaks where it overflows
    [InlineData("abcdefgh", 39, 2, "abc\ndef")] // no line left: the rest is dropped
    [InlineData("abc def", 39, 0, "abc\ndef")] // the overflowing space is dropped
    [InlineData("ab cd", 52, 0, "ab\ncd")] // a word moves whole to the next line
    [InlineData("aaaa", 50, 0, "aaa\na")] // 13 px per character here
    [InlineData("[ff0000]abc[-]", 39, 0, "[ff0000]abc[-]")] // tags take no room and stay
    [InlineData("[a0b0c0]abc", 39, 0, "[a0b0c0]abc")]
    [InlineData("[zzzzzz]", 39, 0, "[zz\nzzz\nz]")] // not a colour: measured as text
    public void Wrapping(string text, int budget, int maxLines, string expected)
    {
        var font = Mono(out var host);
        using (host)
            Assert.Equal(expected, font.WrapText(text, Px(budget), maxLines, true));
    }

    [Fact]
    public void Measuring_and_fitting_truncate_advances_and_count_missing_glyphs_their_own_way()
    {
        var font = Mono(out var host);
        using var scope = host;
        // Four truncated advances of 12 give 48, and one line has height 1.
        Assert.Equal(new Vector2(48f / Size, 1f), font.CalculatePrintedSize("aaaa", false, Lumo2UIFont.SymbolStyle.None));
        // Fitting walks from the end and keeps the tail: 50 - 48 leaves 2, so the whole text
        // stays.
        Assert.Equal("aaaa", font.GetEndOfLineThatFits("aaaa", Px(50), false, Lumo2UIFont.SymbolStyle.None));
        // A character that brings the budget to exactly 0 stays; one below 0 goes.
        Assert.Equal("bc", font.GetEndOfLineThatFits("abc", Px(24), false, Lumo2UIFont.SymbolStyle.None));
        // From 23, c leaves 11 and b would leave -1, so only c is kept.
        Assert.Equal("c", font.GetEndOfLineThatFits("abc", Px(23), false, Lumo2UIFont.SymbolStyle.None));
        Assert.Equal("", font.GetEndOfLineThatFits("", Px(23), false, Lumo2UIFont.SymbolStyle.None));

        font.verticalSpacing = 3;
        Assert.Equal(new Vector2(0f, 24f / Size), font.CalculatePrintedSize("", false, Lumo2UIFont.SymbolStyle.None));
        // The tag takes no width, and the backslash followed by n counts as a line break here. The
        // wider line "ab" gives 24 and two lines give 48.
        Assert.Equal(new Vector2(24f / Size, 48f / Size), font.CalculatePrintedSize("[ff0000]ab\\nc", true, Lumo2UIFont.SymbolStyle.None));

        // The monospaced font has no Hangul: printing and measuring give it no width, wrapping and fitting the spacing.
        font.horizontalSpacing = 2;
        Assert.Equal(14f / Size, font.CalculatePrintedSize("a가", false, Lumo2UIFont.SymbolStyle.None).X);
        // Wrapping counts a as 13 + 2 and a missing glyph as 2, so the first two reach exactly 17
        // and the third moves down.
        Assert.Equal("a가\n가", font.WrapText("a가가", Px(17), 0));
        // The two missing glyphs take 2 each from 15; a would need 12 + 2 = 14 of the remaining 11
        // and is left out.
        Assert.Equal("가가", font.GetEndOfLineThatFits("a가가", Px(15), false, Lumo2UIFont.SymbolStyle.None));
    }

    [Fact]
    public void Printing_places_quads_below_the_line_top_and_advances_by_truncated_widths()
    {
        var font = Mono(out var host);
        using var scope = host;
        var (v, u, c) = (new Lumo2BetterList<Vector3>(), new Lumo2BetterList<Vector2>(), new Lumo2BetterList<Color32>());
        font.Print("ab\nb", new Color32(10, 20, 30, 255), v, u, c, false, Lumo2UIFont.SymbolStyle.None, Lumo2UIFont.Alignment.Left, 0);
        // Three glyphs give four vertices each; the line break gives none.
        Assert.Equal(12, v.size);
        font.dynamicFont!.GetCharacterInfo('b', out var b, Size);
        var baseline = font.dynamicFontSpaceSize + (Size * 0.8203215f);
        var s = 1f / Size;
        // The first b starts 12 pixels in, the truncated advance of a and not 12.64. Indices 4 and
        // 6 are opposite corners of the second quad.
        Assert.Equal(new Vector3((12 + b.vert.XMax) * s, (b.vert.YMax - baseline) * s, 0f), v[4]);
        Assert.Equal(new Vector3((12 + b.vert.XMin) * s, (b.vert.YMin - baseline) * s, 0f), v[6]);
        // The second line starts again at x = 0 and lies one font size lower.
        Assert.Equal(new Vector3(b.vert.XMax * s, (b.vert.YMax - Size - baseline) * s, 0f), v[8]);
        // The vertical UV runs against the vertex: the quad's top corner takes the smallest v.
        Assert.Equal(new Vector2(b.uv.XMax, b.uv.YMin), u[4]);
        Assert.Equal(new Vector2(b.uv.XMin, b.uv.YMax), u[6]);
        // The backing buffer may be longer than the list, so only the entries in use are compared.
        Assert.All(c.buffer!.Take(c.size), col => Assert.Equal(new Color32(10, 20, 30, 255), col));
        Assert.True(v[2].Y < v[0].Y && v[0].Y < 0f, "glyphs hang below the line's top");
    }

    [Fact]
    public void Colour_tags_push_and_pop_keeping_the_alpha_below()
    {
        var font = Mono(out var host);
        using var scope = host;
        var (v, u, c) = (new Lumo2BetterList<Vector3>(), new Lumo2BetterList<Vector2>(), new Lumo2BetterList<Color32>());
        var red = new Color32(255, 0, 0, 128);
        // The first tag has nothing to pop and must leave the base colour in place, as must the
        // one after the last a. The bracketed z text is not a colour and prints as 8 quads, which
        // with a, b and a makes 11.
        font.Print("[-]a[00ff00]b[-]a[-][zzzzzz]", red, v, u, c, true, Lumo2UIFont.SymbolStyle.None, Lumo2UIFont.Alignment.Left, 0);
        Assert.Equal(4 * 11, v.size);
        Assert.Equal(red, c[0]);
        // The tag names no alpha, so green takes the 128 of the colour below it.
        Assert.Equal(new Color32(0, 255, 0, 128), c[4]);
        Assert.Equal(red, c[8]);
        Assert.Equal(red, c[12]);
    }

    /// <summary>
    /// Each line "ab" is 24 pixels wide. Right alignment in 100 leaves 76; centring in 101 leaves
    /// 77 / 2 = 38.5. A line width of 10 would give -14, which is held at 0.
    /// </summary>
    [Theory]
    [InlineData(Lumo2UIFont.Alignment.Left, 100, 0)]
    [InlineData(Lumo2UIFont.Alignment.Right, 100, 76)]
    [InlineData(Lumo2UIFont.Alignment.Center, 101, 38)] // 38.5 rounds to even
    [InlineData(Lumo2UIFont.Alignment.Center, 103, 40)] // 39.5 rounds to even
    [InlineData(Lumo2UIFont.Alignment.Right, 10, 0)] // never to the left
    public void Aligned_lines_shift_right_by_their_free_room(Lumo2UIFont.Alignment alignment, int lineWidth, int shift)
    {
        var font = Mono(out var host);
        using var scope = host;
        var (v, u, c) = (new Lumo2BetterList<Vector3>(), new Lumo2BetterList<Vector2>(), new Lumo2BetterList<Color32>());
        var (lv, lu, lc) = (new Lumo2BetterList<Vector3>(), new Lumo2BetterList<Vector2>(), new Lumo2BetterList<Color32>());
        // The left-aligned print is the reference. Comparing vertex by vertex checks that both
        // lines shift by the same amount.
        font.Print("ab\nab", new Color32(255, 255, 255, 255), lv, lu, lc, false, Lumo2UIFont.SymbolStyle.None, Lumo2UIFont.Alignment.Left, 0);
        font.Print("ab\nab", new Color32(255, 255, 255, 255), v, u, c, false, Lumo2UIFont.SymbolStyle.None, alignment, lineWidth);
        for (var i = 0; i < v.size; i++)
            Assert.Equal(lv[i].X + (shift / (float)Size), v[i].X, 5);
    }

    [Fact]
    public void Missing_glyphs_warn_and_leave_no_gap_and_a_font_without_glyph_source_refuses_to_print()
    {
        var font = Mono(out var host);
        using var scope = host;
        using var log = new LogCapture();
        var (v, u, c) = (new Lumo2BetterList<Vector3>(), new Lumo2BetterList<Vector2>(), new Lumo2BetterList<Color32>());
        font.Print("a가a", new Color32(255, 255, 255, 255), v, u, c, false, Lumo2UIFont.SymbolStyle.None, Lumo2UIFont.Alignment.Left, 0);
        Assert.Equal(8, v.size);
        // Vertices 1 and 5 are the same corner of the two a quads, so a distance of one advance
        // shows that the missing glyph took no room.
        Assert.Equal(12f / Size, v[5].X - v[1].X, 5);
        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, "not found char = 가 [1]"));

        var empty = TextFonts.NewFont(null);
        empty.Print("a", new Color32(255, 255, 255, 255), v, u, c, false, Lumo2UIFont.SymbolStyle.None, Lumo2UIFont.Alignment.Left, 0);
        // The refused print leaves the lists as they were, still holding the 8 vertices from
        // before.
        Assert.Equal(8, v.size);
        Assert.Equal(1, Logged.Count(log, LogLevel.Error, "Attempting to print using an invalid font!"));
        Assert.Equal(Vector2.Zero, empty.CalculatePrintedSize("abc", false, Lumo2UIFont.SymbolStyle.None));
    }

    [Fact]
    public void Null_huge_and_unprintable_texts_return_in_bounded_time()
    {
        var font = Mono(out var host);
        using var scope = host;
        var (v, u, c) = (new Lumo2BetterList<Vector3>(), new Lumo2BetterList<Vector2>(), new Lumo2BetterList<Color32>());
        Assert.Equal("", font.WrapText(null, 5f, 0));
        // Only the width is checked; the height is masked because an empty text can still measure
        // one line high.
        Assert.Equal(Vector2.Zero, font.CalculatePrintedSize(null, true, Lumo2UIFont.SymbolStyle.None) with { Y = 0f });
        font.Print(null, default, v, u, c, true, Lumo2UIFont.SymbolStyle.None, Lumo2UIFont.Alignment.Center, 10);
        // Each repeat is 17 characters, so 5,000 of them give 85,000. The colour tags are pushed
        // and never popped, and two characters per repeat are unprintable.
        var huge = string.Concat(Enumerable.Repeat("word [ff00ff]x\u0001\uFFFF ", 100000 / 20));
        // The budget is not passed through Px: 10 font sizes are 210 pixels.
        var wrapped = font.WrapText(huge, 10f, 0, true);
        Assert.True(wrapped.Length > huge.Length / 2);
        Assert.True(font.CalculatePrintedSize(huge, true, Lumo2UIFont.SymbolStyle.None).X > 1000f);
        font.Print(huge, new Color32(255, 255, 255, 255), v, u, c, true, Lumo2UIFont.SymbolStyle.None, Lumo2UIFont.Alignment.Right, 300);
        Assert.True(v.size > 0);
    }

    [Fact]
    public void Replacements_forward_and_loops_end()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var a = TextFonts.NewFont(null, 10, "A");
        var b = TextFonts.NewFont(null, 20, "B");
        var c = TextFonts.NewFont(null, 30, "C");
        // A font can't replace itself, so the assignment leaves no replacement.
        a.replacement = a;
        Assert.Null(a.replacement);
        a.replacement = b;
        Assert.Equal(20, a.size);
        Assert.True(Lumo2UIFont.CheckIfRelated(b, a));
        // Pointing b back at a would close a loop of two, so a's own link is dropped and b's is
        // kept.
        b.replacement = a;
        Assert.Null(a.replacement);
        Assert.Same(a, b.replacement);

        // A loop over three fonts is not cut when it is set. Reading the size follows the links up
        // to a limit, then logs one error and falls back to a's own 10.
        a.replacement = c;
        c.replacement = b;
        Assert.Equal(10, a.size); // a -> c -> b -> a: the loop answers for the font asked
        Assert.Equal(1, Logged.Count(log, LogLevel.Error, "font \"A\" is longer than 16 links"));
    }
}
