using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

/// <summary>
/// A panel drawn once at load with a number at its widest makes no storage afterwards when the number, shown
/// shorter after, gains digits again.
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
        var font = new SceneObject("font").AddComponent<WidgetFont>();
        font.DynamicFont = Font.FromBytes("test", TestImages.FontBytes());
        var o = new SceneObject("number");
        o.Transform.SetParent(panel.Transform, false);
        var number = o.AddComponent<WidgetLabel>();
        number.Font = font;
        number.Width = 400;
        number.Height = 40;
        number.FontSize = 20;
        number.Text = "0123456789";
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
}
