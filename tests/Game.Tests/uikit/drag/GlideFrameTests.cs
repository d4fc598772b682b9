/*
 * Measures the per-frame cost and the content bounds of a scrolling panel, using the GlideRig as
 * either a column of quads or a list of labels. The allocation tests first run warm-up frames,
 * then count the bytes of further frames plus one direct call of the panel's steps. The bounds
 * test changes the last row in mid-glide and expects the next frame to have measured it.
 */
using System.Numerics;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public class GlideFrameTests
{
    [Fact]
    public void Gliding_frames_over_200_widgets_with_both_bars_and_a_running_spring_allocate_nothing()
    {
        using var rig = new GlideRig(quads: 200);
        // Warm-up keeps first-use allocations out of the count, and the check after it proves the
        // spring is really running while bytes are counted.
        for (var i = 0; i < 40; i++)
            rig.Glide();
        Assert.True(rig.Spring!.Enabled);

        var bytes = Allocations.Quietest(() =>
        {
            for (var i = 0; i < 20; i++)
                rig.Glide();
            rig.GlideSteps();
        });

        Assert.Equal(0, bytes);
        Assert.True(rig.Spring!.Enabled);
        Assert.True(rig.Drag.mCalculatedBounds);
        Assert.InRange(rig.PanelObject.Transform.LocalPosition.Y, -1000f, 0f);
    }

    /// <summary>
    /// Row 199 is centred at 90 - 199 * 20 = -3890 and is 20 high, so it ends at -3900. Moved by
    /// -100 it ends at -4000; hidden, row 198 ends the column at -3880; 60 high, it reaches -3890 -
    /// 30 = -3920; with a top pivot it hangs 20 below -3890, to -3910.
    /// </summary>
    [Theory]
    [InlineData("moved", -4000f)]
    [InlineData("hidden", -3880f)]
    [InlineData("scaled", -3920f)]
    [InlineData("pivot", -3910f)]
    public void While_the_column_glides_its_content_box_stands_and_a_change_below_it_is_measured(string change, float bottom)
    {
        using var rig = new GlideRig(quads: 200);
        for (var i = 0; i < 10; i++)
            rig.Glide();
        // The rows span 100 down to -3900 in the panel's own space, wherever the glide has taken the panel.
        Assert.Equal(-3900f, rig.Drag.bounds.Min.Y, 3);
        Assert.Equal(100f, rig.Drag.bounds.Max.Y, 3);

        var last = rig.PanelObject.Transform.GetChild(199);
        var row = last.Owner.GetComponent<Lumo2UIWidget>()!;
        switch (change)
        {
            case "moved":
                last.LocalPosition += new Vector3(0, -100, 0);
                break;
            case "hidden":
                last.Owner.SetActive(false);
                break;
            case "scaled":
                last.LocalScale = new Vector3(180, 60, 1);
                break;
            default:
                row.pivot = Lumo2UIWidget.Pivot.Top;
                break;
        }
        rig.Glide();

        Assert.Equal(bottom, rig.Drag.bounds.Min.Y, 3);
        Assert.Equal(100f, rig.Drag.bounds.Max.Y, 3);
        var measured = Lumo2Math.CalculateRelativeWidgetBounds(rig.PanelObject.Transform);
        Assert.Equal(measured.Min.Y, rig.Drag.bounds.Min.Y, 3);
    }

    [Fact]
    public void The_widget_list_s_visibility_pass_over_500_labels_allocates_nothing_and_keeps_only_the_visible_ones()
    {
        using var rig = new GlideRig(labels: 500);
        for (var i = 0; i < 200; i++)
            rig.Scroll(i);
        // Continues the warm-up's count, since Scroll picks its direction from the frame number.
        var frame = 200;

        var bytes = Allocations.Quietest(() =>
        {
            for (var i = 0; i < 20; i++)
                rig.Scroll(frame++);
            rig.VisibilityPass(frame++);
        });

        Assert.Equal(0, bytes);
        var active = 0;
        foreach (var w in rig.Sorter!.Widgets)
        {
            if (w.Owner.ActiveSelf)
                active++;
        }
        // The 200 high clip holds ten labels of 20, plus up to two cut by its edges.
        Assert.InRange(active, 10, 12);
        Assert.Equal(10000f, rig.Sorter.Length, 1);
    }
}
