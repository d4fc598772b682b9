/*
 * Tests how a label reads colour marks in its text and how it writes its colours. Most tests
 * compare two labels: a marked text against the same text without marks, or a plain text against
 * itself behind an end mark that takes no room. The colour test works out the expected bytes
 * itself, and the last one draws a frame and compares it with a stored image.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kvw.Engine.Tests.Rendering;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetLabelMarkupTests
{
    /// <summary>
    /// Each call makes its own font, so two labels share no glyph texture unless a test gives them
    /// one. The glyphs are readied before returning, so counts can be read straight away.
    /// </summary>
    private static WidgetLabel Label(string text, Transform? parent = null)
    {
        var font = new SceneObject("font").AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes("test", TestImages.FontBytes());
        var o = new SceneObject("label");
        if (parent != null)
            o.Transform.SetParent(parent, false);
        var label = o.AddComponent<WidgetLabel>();
        label.Font = font;
        label.FontSize = 20;
        label.Width = 300;
        label.Height = 50;
        label.Text = text;
        label.DrawsReady();
        return label;
    }

    /// <summary>
    /// Six or eight hex digits make a colour mark, in either case, and an end mark with nothing
    /// open still vanishes. Other lengths, other letters and an unclosed bracket stay as plain
    /// text.
    /// </summary>
    [Theory]
    [InlineData("[666666]ab[-]c", "abc")]
    [InlineData("[86D056FF]a[2cff40]b[-]c[-]d", "abcd")]
    [InlineData("a[-][-]b", "ab")]
    [InlineData("[zz]a[12345]b[1234567]", "[zz]a[12345]b[1234567]")]
    [InlineData("end[ff00ff", "end[ff00ff")]
    public void Markup_takes_no_glyphs_and_the_text_keeps_it(string text, string shown)
    {
        using var host = new HeadlessHost();
        var label = Label(text);
        var plain = Label(shown);
        Assert.Equal(text, label.Text);
        Assert.Equal(shown, label.StripMarkup());
        Assert.Equal(plain.QuadCount, label.QuadCount);
        Assert.Equal(plain.PrintedEnd(), label.PrintedEnd());

        // With marks turned off, their characters are laid like any others, so there is one quad
        // for each character of the text.
        label.SupportEncoding = false;
        Assert.Equal(text.Length, label.QuadCount);
    }

    // A text with no markup is laid from the font's glyph table; with an end mark in front it goes the way markup
    // goes, which takes no room: both must lay the same quads, to the bit.
    [Theory]
    [InlineData("Song 12", WidgetPivot.Center, WidgetLabelEffect.None, false)]
    [InlineData("Artist 3", WidgetPivot.Left, WidgetLabelEffect.None, true)]
    [InlineData("two\nlines here", WidgetPivot.BottomRight, WidgetLabelEffect.Outline, false)]
    [InlineData("  gap  \n\nx\ty", WidgetPivot.TopLeft, WidgetLabelEffect.Shadow, true)]
    [InlineData("caf\u00e9 \u00fc\u4e2d", WidgetPivot.Top, WidgetLabelEffect.Outline8, false)]
    public void A_text_without_markup_lays_the_quads_the_markup_way_lays(string text, WidgetPivot pivot, WidgetLabelEffect effect, bool gradient)
    {
        using var host = new HeadlessHost();
        var plain = Label(text);
        var marked = Label("[-]" + text);
        // The texture coordinates can only match if both labels read the same glyph texture.
        marked.Font = plain.Font;
        foreach (var label in new[] { plain, marked })
        {
            label.Pivot = pivot;
            label.EffectStyle = effect;
            label.ApplyGradient = gradient;
            label.Color = new Color(0.9f, 0.3f, 0.2f, 0.8f);
            label.EffectColor = new Color(0.1f, 0.2f, 0.7f);
            label.DrawsReady();
        }
        // Room for nine quads per character, enough for the effects used here. The unused tail is
        // compared as well, so a stray write beyond the returned count would show.
        var n = text.Length * 9 * 4;
        var (pv, pu, pc) = (new Vector3[n], new Vector2[n], new Color32[n]);
        var (mv, mu, mc) = (new Vector3[n], new Vector2[n], new Color32[n]);
        var quads = plain.WriteQuads(pv, pu, pc, 0.7f);
        Assert.True(quads > 0);
        Assert.Equal(quads, marked.WriteQuads(mv, mu, mc, 0.7f));
        Assert.Equal(Bytes(mv), Bytes(pv));
        Assert.Equal(Bytes(mu), Bytes(pu));
        Assert.Equal(Bytes(mc), Bytes(pc));
    }

    // Each channel is rounded to even and held to a byte; a channel that is no number reads as zero.
    [Theory]
    [InlineData(0.9f, 0.3f, 0.2f, 0.8f, 0.7f)]
    [InlineData(float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1f, 1f)]
    [InlineData(-0.3f, 1.7f, 3e7f, -1e9f, 0.5f)]
    [InlineData(0.5f / 255f, 1.5f / 255f, 2.5f / 255f, 254.5f / 255f, 1f)]
    [InlineData(0.2f, 0.4f, 0.6f, float.NaN, 0.3f)]
    public void A_label_colour_is_each_channel_rounded_and_held_to_a_byte(float r, float g, float b, float a, float alpha)
    {
        using var host = new HeadlessHost();
        var label = Label("Ab");
        label.Color = new Color(r, g, b, a);
        label.DrawsReady();
        var (vs, us, cs) = (new Vector3[8], new Vector2[8], new Color32[8]);
        Assert.Equal(2, label.WriteQuads(vs, us, cs, alpha));
        // Rounds first and clamps after, so -0.3 gives 0 and 1.7 gives 255. Only the alpha channel
        // is multiplied by the panel's alpha: 0.8 * 0.7 * 255 = 142.8, which becomes 143.
        static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        var expected = new Color32(Byte(r), Byte(g), Byte(b), Byte(a * alpha));
        Assert.All(cs, c => Assert.Equal(expected, c));
    }

    /// <summary>
    /// Comparing raw bytes tells -0 from 0, which comparing vectors by value does not.
    /// </summary>
    private static byte[] Bytes<T>(T[] items)
        where T : struct => MemoryMarshal.AsBytes(items.AsSpan()).ToArray();

    [Fact]
    public void Markup_colours_the_characters_it_covers_and_the_end_mark_restores_the_colour_before()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(60);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        // The marks nest: GO is green, " now" red, the first end mark returns to green for the
        // "!", and the second to the label's own colour for " ok".
        var label = Label("Tap [86D056FF]GO[ff4040] now[-]![-] ok", panel.Transform);
        label.Color = new Color(0.9f, 0.9f, 0.9f);
        label.EffectStyle = WidgetLabelEffect.Shadow;
        host.RunFrame();
        GoldenImage.AssertMatches("widget_label_markup", host.CaptureFrame(300, 60));
    }
}
