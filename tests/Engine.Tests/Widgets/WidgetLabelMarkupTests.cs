using System.Numerics;
using Kvw.Engine.Tests.Rendering;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetLabelMarkupTests
{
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

        label.SupportEncoding = false;
        Assert.Equal(text.Length, label.QuadCount);
    }

    [Fact]
    public void Markup_colours_the_characters_it_covers_and_the_end_mark_restores_the_colour_before()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(60);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var label = Label("Tap [86D056FF]GO[ff4040] now[-]![-] ok", panel.Transform);
        label.Color = new Color(0.9f, 0.9f, 0.9f);
        label.EffectStyle = WidgetLabelEffect.Shadow;
        host.RunFrame();
        GoldenImage.AssertMatches("widget_label_markup", host.CaptureFrame(300, 60));
    }
}
