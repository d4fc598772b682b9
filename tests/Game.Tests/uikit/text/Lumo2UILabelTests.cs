/*
 * Checks how a label turns its settings into processed text, a size and vertex lists. NewLabel
 * supplies a host and a label in a 21 px monospaced font, so expected widths can be worked out by
 * counting characters. Reading processedText brings the label up to date, and clearing mChanged
 * afterwards lets a test see whether the next setter marks it again. Geometry tests call OnFill
 * directly with their own lists and inspect the vertices. The last test follows the static font
 * map, whose use counts rise and fall as labels are enabled and disabled.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

public class Lumo2UILabelTests
{
    /// <summary>
    /// The host is created before any scene object and handed to the caller, who must dispose it.
    /// Font size and label scale are both 21, so one unit in label space equals 21 px.
    /// </summary>
    private static Lumo2UILabel NewLabel(out HeadlessHost host, string text = "")
    {
        host = new HeadlessHost();
        var font = TextFonts.NewFont(TextFonts.Load(TextFonts.MonoPath), 21);
        var parent = new SceneObject("Parent");
        return TextFonts.AddLabel(parent.Transform, font, text);
    }

    [Fact]
    public void Setters_mark_and_the_processed_text_follows_the_settings()
    {
        var label = NewLabel(out var host);
        using var scope = host;
        // Settles pending work first; otherwise the flag checked below could come from
        // construction and not from the setter.
        _ = label.processedText;
        label.mChanged = false;
        label.text = "";
        Assert.True(label.isChanged);

        // The input holds a backslash followed by the letter n. Processing turns the pair into a
        // real line break, hence two lines and a relative height of 2.
        label.text = "ab\\ncd";
        Assert.Equal("ab\ncd", label.processedText);
        Assert.Equal(2f, label.relativeSize.Y, 4);

        // Negative limits are clamped to 0, which stands for no limit.
        label.maxLineCount = -2;
        Assert.Equal(0, label.maxLineCount);
        // Password and limit-width modes work on a single line without markup, so they pull the
        // line count to 1 and switch encoding off. Asking for 3 lines then has to switch both
        // modes off.
        label.password = true;
        label.showLimitWidth = true;
        Assert.Equal((1, false), (label.maxLineCount, label.supportEncoding));
        label.maxLineCount = 3;
        Assert.False(label.password);
        Assert.False(label.showLimitWidth);

        _ = label.processedText;
        label.mChanged = false;
        label.effectColor = new Color(1f, 0f, 0f, 1f);
        Assert.False(label.isChanged); // no effect shown: nothing to redraw
        label.effectStyle = Lumo2UILabel.Effect.Shadow;
        // Changing the style marks the label too, so that change is consumed before the colour
        // alone is tested.
        _ = label.processedText;
        label.mChanged = false;
        label.effectColor = new Color(0f, 1f, 0f, 1f);
        Assert.True(label.isChanged);
        label.effectStyle = Lumo2UILabel.Effect.None;

        // A scale change alone wraps again: 63 px hold four characters of 13 px, 42 px three.
        label.maxLineCount = 0;
        label.text = "abcdef";
        label.lineWidth = 63;
        Assert.Equal("abcd\nef", label.processedText);
        // Line width is divided by the x scale and measured at font size: 63 / 31.5 × 21 = 42 px,
        // and three characters of 13 px take 39.
        label.cachedTransform.LocalScale = new Vector3(31.5f, 21f, 1f);
        Assert.Equal("abc\ndef", label.processedText);
    }

    /// <summary>
    /// The visible last character replaces a star rather than adding one, so "abc" gives "**c" and
    /// a lone "a" stays readable. Text after the first line break adds no stars.
    /// </summary>
    [Theory]
    [InlineData("abc", true, "**c")]
    [InlineData("abc", false, "***")]
    [InlineData("a", true, "a")]
    [InlineData("abc\ndefgh", false, "***")]
    public void Passwords_show_stars_for_the_first_line(string text, bool showLast, string shown)
    {
        var label = NewLabel(out var host, text);
        using var scope = host;
        label.password = true;
        label.showLastPasswordChar = showLast;
        Assert.Equal(shown, label.processedText);
    }

    [Fact]
    public void A_long_single_line_ends_with_dots_that_fit()
    {
        var label = NewLabel(out var host, "abcdefghij");
        using var scope = host;
        label.maxLineCount = 1;
        label.lineWidth = 130;
        label.showLimitWidth = true;
        Assert.Equal("abcdefghij", label.processedText);
        // The dots count towards the width: "abcdef.." is eight characters of 12 px, 96 px in
        // total, and a ninth would need 108.
        label.lineWidth = 100;
        var shown = label.processedText!;
        Assert.EndsWith("..", shown);
        Assert.Equal("abcdef..", shown);
        // Printed sizes are in units of the font size, so the factor 21 converts them to pixels.
        Assert.True(label.font!.CalculatePrintedSize(shown, false, Lumo2UIFont.SymbolStyle.None).X * 21f <= 100f);
    }

    /// <summary>
    /// Shadow adds one copy and outline four, besides the text itself. An x scale of 0 leaves no
    /// usable pixel size for the offsets, so the text is emitted alone.
    /// </summary>
    [Theory]
    [InlineData(Lumo2UILabel.Effect.None, 21f, 1)]
    [InlineData(Lumo2UILabel.Effect.Shadow, 21f, 2)]
    [InlineData(Lumo2UILabel.Effect.Outline, 21f, 5)]
    [InlineData(Lumo2UILabel.Effect.Outline, 0f, 1)]
    public void Effects_add_copies_beneath_the_text(Lumo2UILabel.Effect effect, float scaleX, int copies)
    {
        var label = NewLabel(out var host, "ab");
        using var scope = host;
        label.effectStyle = effect;
        label.effectColor = new Color(0f, 0f, 1f, 1f);
        label.color = new Color(1f, 1f, 1f, 0.5f);
        label.cachedTransform.LocalScale = new Vector3(scaleX, 21f, 1f);
        var (v, u, c) = (new Lumo2BetterList<Vector3>(), new Lumo2BetterList<Vector2>(), new Lumo2BetterList<Color32>());
        label.OnFill(v, u, c);
        // Two glyphs of four vertices make 8 per copy.
        Assert.Equal(8 * copies, v.size);
        // The text itself comes last, on top, in the label's colour; the shadows first, in the effect colour.
        Assert.Equal(new Color32(255, 255, 255, 128), c[v.size - 1]);
        if (copies > 1)
        {
            // The effect colour is opaque, yet its alpha comes out as 128 because it is multiplied
            // by the label's 0.5, so effects fade with the text.
            Assert.Equal(new Color32(0, 0, 255, 128), c[0]);
            // The text's own vertices are the last 8. The first copy lies one pixel to the right,
            // which is 1/21 in label space.
            Assert.Equal(v[v.size - 8].X + (1f / 21f), v[0].X, 5);
        }
    }

    [Fact]
    public void Positions_snap_to_whole_pixels_and_odd_centred_sizes_to_half_pixels()
    {
        var label = NewLabel(out var host, "abc");
        using var scope = host;
        label.pivot = Lumo2UIWidget.Pivot.Center;
        label.cachedTransform.LocalPosition = new Vector3(10.7f, 5.2f, 0.4f);
        var (v, u, c) = (new Lumo2BetterList<Vector3>(), new Lumo2BetterList<Vector2>(), new Lumo2BetterList<Color32>());
        // Filling also moves the transform: the snap is written back to LocalPosition, and z is
        // reset to 0.
        label.OnFill(v, u, c);
        // 36 px wide (even), 21 px high (odd, centred): x whole, y half.
        Assert.Equal(new Vector3(10f, 5.5f, 0f), label.cachedTransform.LocalPosition);

        label.cachedTransform.LocalScale = new Vector3(7f, 7f, 1f);
        label.MakePixelPerfect();
        Assert.Equal(new Vector3(21f, 21f, 1f), label.cachedTransform.LocalScale);
    }

    [Fact]
    public void A_right_pivot_pushes_lines_against_the_label_width()
    {
        var label = NewLabel(out var host, "abcd\nab");
        using var scope = host;
        var (v, u, c) = (new Lumo2BetterList<Vector3>(), new Lumo2BetterList<Vector2>(), new Lumo2BetterList<Color32>());
        label.pivot = Lumo2UIWidget.Pivot.Left;
        label.OnFill(v, u, c);
        // Four glyphs of four vertices precede the second line, so index 16 is its first vertex.
        var leftSecondLine = v[16].X;
        // Emptied so that index 16 refers to the second fill.
        v.Clear();
        u.Clear();
        c.Clear();
        label.pivot = Lumo2UIWidget.Pivot.Right;
        label.OnFill(v, u, c);
        Assert.Equal(v[0].X, v[0].X);
        // "ab" is two characters shorter than "abcd", so right alignment moves it by 2 × 12 = 24
        // px, or 24/21 in label space.
        Assert.Equal(leftSecondLine + (24f / 21f), v[16].X, 4);
    }

    [Fact]
    public void Enabled_labels_register_their_font_and_reprint_when_its_texture_changes()
    {
        var label = NewLabel(out var host, "ab");
        using var scope = host;
        var dyn = label.font!.dynamicFont!;
        var second = TextFonts.AddLabel(label.cachedTransform.Parent!, label.font, "cd", "Second");
        var idx = Lumo2UIFont.FindDynamicFontMap(dyn);
        var entry = Lumo2UIFont.dynamicFontMap[idx];
        // Both labels share font, size and style, so they share one style record and only its
        // count grows.
        Assert.Equal(2, entry.useCnt);
        Assert.Equal(1, entry.styles.Count);
        Assert.Equal(2, entry.styles[0].useCnt);

        // Disabling one user lowers the count but must keep the same entry, since the other label
        // still depends on it.
        second.Enabled = false;
        Assert.Equal(1, entry.useCnt);
        Assert.Same(entry, Lumo2UIFont.dynamicFontMap[Lumo2UIFont.FindDynamicFontMap(dyn)]);
        // Cleared right before the request, so only the texture change can set it.
        label.mChanged = false;
        dyn.RequestCharactersInTexture("xyz", 21);
        Assert.True(label.isChanged, "a texture rebuild marks bound labels");
        Assert.True(entry.isRebuildStart, "and starts the pre-fill of a small texture");

        label.Enabled = false;
        Assert.Equal(-1, Lumo2UIFont.FindDynamicFontMap(dyn));
        // The last label has already removed the entry; unregistering once more must be harmless
        // and leave the map without it.
        Lumo2UIFont.UnregistDynamicFontMap(dyn, 21, FontStyle.Normal);
        Assert.Equal(-1, Lumo2UIFont.FindDynamicFontMap(dyn));
    }
}
