/*
 * Checks how a draggable widget list takes over a sorter: it moves the sorter into the drag panel,
 * sizes the drag area to its length and deactivates widgets outside the clip area. Build wires the
 * sorter and list onto a DragRig; the tests then play frames, move the panel or take the sorter
 * away. The list is switched on last, when its panel, sorter and drag object are already set.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.drag;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because Build calls the
/// static LumoPosition.Setup.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class DraggableWidgetListTests
{
    /// <summary>A sorter of ten 100 x 50 quads (a column 500 long) outside the panel, and the list that shows it.</summary>
    private static (Lumo2UIDraggableWidgetList List, Lumo2UIWidgetListSorter Sorter, QuadWidget Area) Build(DragRig d, int count = 10)
    {
        LumoPosition.Setup(0, 0);
        var area = d.Content(Vector2.Zero, new Vector2(100, 100), "area");
        var sorterObject = new SceneObject("sorter");
        sorterObject.SetActive(false);
        sorterObject.Transform.SetParent(d.Ui.Transform, false);
        // The offset and the doubled scale differ from what the list must set, (0, 0, -10) and
        // one, so a sorter left untouched would fail the first test.
        sorterObject.Transform.LocalPosition = new Vector3(300, 300, 0);
        sorterObject.Transform.LocalScale = new Vector3(2, 2, 2);
        var sorter = sorterObject.AddComponent<Lumo2UIWidgetListSorter>();
        for (var i = 0; i < count; i++)
            UiScene.AddQuad(sorterObject.Transform, UiScene.NewMaterial("p"), Vector2.Zero, new Vector2(100, 50), name: "p" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        sorterObject.SetActive(true);

        var listObject = new SceneObject("list");
        listObject.SetActive(false);
        var list = listObject.AddComponent<Lumo2UIDraggableWidgetList>();
        list.DragPanel = d.Drag;
        list.ListSorter = sorter;
        list.DragObject = area.cachedTransform;
        list.ScrollStartPos = 0;
        d.Start();
        listObject.SetActive(true);
        return (list, sorter, area);
    }

    private static string Active(Lumo2UIWidgetListSorter sorter)
    {
        var r = new List<int>();
        for (var i = 0; i < sorter.Widgets.Count; i++)
        {
            if (sorter.Widgets[i].Owner.ActiveSelf)
                r.Add(i);
        }
        return string.Join(",", r);
    }

    [Fact]
    public void The_list_puts_the_sorter_in_the_panel_and_sizes_the_drag_area_to_its_length()
    {
        using var d = new DragRig();
        var (_, sorter, area) = Build(d);

        Assert.Same(d.PanelObject.Transform, sorter.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, -10), sorter.Transform.LocalPosition);
        Assert.Equal(Vector3.One, sorter.Transform.LocalScale);
        Assert.Equal(500f, sorter.Length, 2);
        // Only the height follows the sorter, from 100 to 500 plus the softness; the width keeps
        // its 100.
        Assert.Equal(500f + d.Panel!.clipSoftness.Y, area.cachedTransform.LocalScale.Y, 2);
        Assert.Equal(100f, area.cachedTransform.LocalScale.X);
        Assert.True(d.Drag.Enabled);
    }

    [Fact]
    public void Each_frame_only_the_widgets_touching_the_clip_area_are_active()
    {
        using var d = new DragRig();
        var (_, sorter, _) = Build(d);

        d.Play(".");
        Assert.Equal("0,1,2", Active(sorter));

        // 200 is four rows of 50, so the last active row goes from 2 to 6, while rows 0 and 1
        // leave at the top.
        d.Drag.MoveRelative(new Vector3(0, 200, 0));
        d.Play(".");
        Assert.Equal("2,3,4,5,6", Active(sorter));
    }

    [Fact]
    public void Resetting_without_a_sorter_only_switches_the_drag_panel_off()
    {
        using var d = new DragRig();
        var (list, sorter, area) = Build(d);
        var scale = area.cachedTransform.LocalScale;

        list.Set(null);

        Assert.False(d.Drag.Enabled);
        Assert.Equal(scale, area.cachedTransform.LocalScale);
        // This frame runs while the list has no sorter, before the sorter is handed back.
        d.Play(".");
        list.Set(sorter);
        Assert.True(d.Drag.Enabled);
    }
}
