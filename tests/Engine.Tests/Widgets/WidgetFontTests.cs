/*
 * Tests how WidgetFont.Final follows Replacement links to the last font of a chain, and how the
 * chain behaves when a link would close a loop or its target is destroyed.
 */
namespace Kvw.Engine.Tests.Widgets;

public class WidgetFontTests
{
    [Fact]
    public void The_end_of_the_replacement_chain_draws_and_loops_are_refused()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("fonts");
        var master = holder.AddComponent<WidgetFont>();
        var middle = holder.AddComponent<WidgetFont>();
        var last = holder.AddComponent<WidgetFont>();
        Assert.Same(master, master.Final);

        master.Replacement = middle;
        middle.Replacement = last;
        Assert.Same(last, master.Final);

        // Both assignments would close a loop, one through three fonts and one on itself. They are
        // ignored without an exception, and the earlier values stay.
        last.Replacement = master;
        master.Replacement = master;
        Assert.Null(last.Replacement);
        Assert.Same(middle, master.Replacement);

        // A destroyed replacement reads as none, so the chain ends before it.
        EngineObject.DestroyNow(last);
        Assert.Null(middle.Replacement);
        Assert.Same(middle, master.Final);
        master.Replacement = null;
        Assert.Same(master, master.Final);
    }
}
