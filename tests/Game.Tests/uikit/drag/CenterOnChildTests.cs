/*
 * Checks which child a list picks as its centre and how it makes the panel spring there. List
 * builds the items under an inactive object, and activating that object triggers the first pick.
 * The tests then read centeredObject and the target of the Lumo2SpringPanel on the panel's object.
 * Later picks come from a direct Recenter call or from the end of a drag.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.input;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public class CenterOnChildTests
{
    /// <summary>A list object under the panel with 80 x 80 items at panel points; the component is added inactive.</summary>
    private static Lumo2UICenterOnChild List(DragRig d, string name, params Vector2[] items)
    {
        var list = new SceneObject(name);
        // The object is inactive before the items and the component are added, so nothing is
        // picked until a test activates the finished list.
        list.SetActive(false);
        list.Transform.SetParent(d.PanelObject.Transform, false);
        for (var i = 0; i < items.Length; i++)
            UiScene.AddQuad(list.Transform, UiScene.NewMaterial("item"), items[i], new Vector2(80, 80), name: "item" + i);
        return list.AddComponent<Lumo2UICenterOnChild>();
    }

    [Fact]
    public void Becoming_active_springs_the_nearest_child_into_the_window_s_centre_with_strength_8()
    {
        using var d = new DragRig().Start();
        var c = List(d, "list", new Vector2(-130, 0), new Vector2(-30, 10), new Vector2(70, 0));

        // Item1 at (-30, 10) is about 32 from the centre, against 70 and 130 for the others. The
        // panel has to move by the opposite of its position, which gives the target (30, -10).
        c.Owner.SetActive(true);

        Assert.Equal("item1", c.centeredObject!.Name);
        var spring = d.PanelObject.GetComponent<Lumo2SpringPanel>()!;
        Assert.True(spring.Enabled);
        Assert.Equal(8f, spring.strength);
        Assert.Equal(new Vector3(30, -10, 0), spring.target);
        d.Play("w:120");
        Assert.Equal(new Vector3(30, -10, 0), d.Position);
    }

    [Fact]
    public void The_picking_point_leads_against_the_momentum_so_a_child_still_coming_towards_the_centre_wins()
    {
        using var d = new DragRig().Start();
        var c = List(d, "list", new Vector2(-30, 0), new Vector2(50, 0));
        c.Owner.SetActive(true);
        Assert.Equal("item0", c.centeredObject!.Name);

        // Moving left 20 pixels' worth: the point is shifted 70 to the right, nearer the child at 50.
        d.Drag.currentMomentum = new Vector3(-20 * EventRig.PixelToWorld, 0, 0);
        // From the shifted point at 70, item1 at 50 is 20 away and item0 at -30 is 100 away, so
        // the choice flips. Recentering also uses up the momentum, which is zero afterwards.
        c.Recenter();

        Assert.Equal("item1", c.centeredObject!.Name);
        Assert.Equal(Vector3.Zero, d.Drag.currentMomentum);
        Assert.True(d.Drag.mShouldMove);
    }

    [Fact]
    public void On_equal_distances_the_earlier_child_wins_and_a_vertical_list_is_never_moved_sideways()
    {
        // A scale of (0, 1, 0) lets the panel move only vertically. Both items are equally far
        // from the centre, and the x of 40 is left out of the target.
        using var d = new DragRig(p => p.scale = new Vector3(0, 1, 0)).Start();
        var c = List(d, "list", new Vector2(40, 50), new Vector2(-40, -50));

        c.Owner.SetActive(true);

        Assert.Equal("item0", c.centeredObject!.Name);
        Assert.Equal(new Vector3(0, -50, 0), d.PanelObject.GetComponent<Lumo2SpringPanel>()!.target);
    }

    [Fact]
    public void A_release_recentres_and_a_second_component_takes_over_the_panel_s_callback()
    {
        using var d = new DragRig();
        d.Content(new Vector2(0, 0), new Vector2(600, 100));
        d.Start();
        var first = List(d, "first", new Vector2(-30, 0), new Vector2(70, 0));
        first.Owner.SetActive(true);
        // The delegate's Target tells which component the panel's callback leads to, and
        // activating the second list changes it.
        Assert.Same(first, d.Drag.onDragFinished!.Target);
        var second = List(d, "second", new Vector2(200, 0));
        second.Owner.SetActive(true);
        Assert.Same(second, d.Drag.onDragFinished!.Target);

        // The touch moves 110 pixels to the left before it is released, and the end of that drag
        // calls the callback.
        d.Play("w:120 | d0@960,540 | m0@900,540 | m0@850,540 | u0");

        Assert.Equal("item0", second.centeredObject!.Name);
    }

    [Fact]
    public void Without_a_draggable_panel_above_it_warns_and_switches_off()
    {
        // The capture has to exist before the component is added, because the warning comes at
        // that moment, without a frame.
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var go = new SceneObject("lonely");
        var c = go.AddComponent<Lumo2UICenterOnChild>();

        Assert.False(c.Enabled);
        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, "Lumo2UICenterOnChild requires Lumo2UIDraggablePanel on a parent object in order to work"));
    }
}
