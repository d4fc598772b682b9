using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

/// <summary>
/// A panel drawn once at load at its fullest makes no storage afterwards: when a number, shown shorter after, gains
/// digits again, and when a widget between two runs hides and shows again.
/// </summary>
public class WidgetPanelWarmStorageTests
{
    [Fact]
    public void After_a_warm_up_at_the_widest_a_number_gaining_digits_makes_no_storage()
    {
        using var host = new HeadlessHost();
        // The first pass brings every path the measured one takes into being.
        Play();
        Assert.Equal(0, Play());
    }

    // Draws the number at its widest, then shorter as a load leaves it, then measures the redraws as it grows.
    private static long Play()
    {
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var font = Font();
        var number = Label(panel, font, "0123456789", 0);
        panel.RebuildNow();
        number.SetText("0");
        panel.RebuildNow();
        number.SetText("12");
        var before = GC.GetAllocatedBytesForCurrentThread();
        panel.RebuildNow();
        number.SetText("123456");
        panel.RebuildNow();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(6, number.Text.Length);
        EngineObject.DestroyNow(panel.Owner);
        EngineObject.DestroyNow(font.Owner);
        return bytes;
    }

    // A one-quad bar, a one-quad effect of another texture over it, then five quads: a text of five letters (a run
    // that would move into the effect's batch) or five more of the bar's texture (a run that would join the bar's).
    // An effect with a node below it leaves the panel's read as it hides, which sets the entries after it apart.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void After_a_warm_up_at_the_fullest_an_effect_that_hides_and_shows_between_runs_makes_no_storage(bool text, bool below)
    {
        using var host = new HeadlessHost();
        Toggle(text, below);
        Assert.Equal(0, Toggle(text, below));
    }

    private static readonly bool[] Shown = [false, true, false];

    private static long Toggle(bool text, bool below)
    {
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var bar = new Texture2D(4, 4, TextureFormat.RGBA32);
        Add(panel, "bar", 0).MainTexture = bar;
        var fx = Add(panel, "fx", 1);
        fx.MainTexture = new Texture2D(2, 2, TextureFormat.RGBA32);
        if (below)
            new SceneObject("spark").Transform.SetParent(fx.Transform, false);
        var font = Font();
        if (text)
            Label(panel, font, "ABCDE", 2);
        else
        {
            for (var i = 0; i < 5; i++)
                Add(panel, "more" + i, 2).MainTexture = bar;
        }
        panel.RebuildNow();
        Assert.Equal(7, DrawnQuads(panel));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var drawn = 0;
        foreach (var shown in Shown)
        {
            fx.Owner.SetActive(shown);
            panel.RebuildNow();
            drawn = drawn * 10 + DrawnQuads(panel);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(676, drawn);
        EngineObject.DestroyNow(panel.Owner);
        EngineObject.DestroyNow(font.Owner);
        return bytes;
    }

    private static WidgetFont Font()
    {
        var font = new SceneObject("font").AddComponent<WidgetFont>();
        font.DynamicFont = Engine.Font.FromBytes("test", TestImages.FontBytes());
        return font;
    }

    private static WidgetLabel Label(WidgetPanel panel, WidgetFont font, string text, int depth)
    {
        var o = new SceneObject("label");
        o.Transform.SetParent(panel.Transform, false);
        var label = o.AddComponent<WidgetLabel>();
        label.Font = font;
        label.Width = 400;
        label.Height = 40;
        label.FontSize = 20;
        label.Depth = depth;
        label.Text = text;
        return label;
    }

    private static WidgetTexture Add(WidgetPanel panel, string name, int depth)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(panel.Transform, false);
        var w = o.AddComponent<WidgetTexture>();
        w.Width = 20;
        w.Height = 10;
        w.Depth = depth;
        return w;
    }

    // The quads of the panel's shown draw objects.
    private static int DrawnQuads(WidgetPanel panel)
    {
        var quads = 0;
        for (var i = 0; i < panel.Transform.ChildCount; i++)
        {
            var o = panel.Transform.GetChild(i).Owner;
            if (o.ActiveSelf && o.GetComponent<MeshFilter>() is { SharedMesh: { } mesh })
                quads += mesh.IndexCount / 6;
        }
        return quads;
    }
}
