using System.Numerics;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public class GlideFrameTests
{
    [Fact]
    public void Gliding_frames_over_200_widgets_with_both_bars_and_a_running_spring_allocate_nothing()
    {
        using var rig = new GlideRig(quads: 200);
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

    [Fact]
    public void The_widget_list_s_visibility_pass_over_500_labels_allocates_nothing_and_keeps_only_the_visible_ones()
    {
        using var rig = new GlideRig(labels: 500);
        for (var i = 0; i < 200; i++)
            rig.Scroll(i);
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
        Assert.InRange(active, 10, 12);
        Assert.Equal(10000f, rig.Sorter.Length, 1);
    }
}
