/*
 * Exercises toggles that share a group number, the world corners of a widget and the delayed
 * layout of a grid. A toggle is built as a collider with a background texture and a child check
 * mark, then tapped through the simulated touch screen or set from code. The results are read from
 * the handlers' log, the check mark's alpha or a rendered picture. Each test creates its
 * HeadlessHost before any object, and a tap reaches a toggle only through the frames the test
 * runs.
 */
using System.Numerics;
using Kvw.Engine.Tests.Rendering;
using Kvw.Game.Tests;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetToggleTests
{
    /// <summary>
    /// Builds one toggle. Layer 8 is the layer that WidgetToolkitTests.EventCamera draws, so a tap
    /// can find the collider. ActiveSprite is the part whose alpha follows the value: 1 when on, 0
    /// when off.
    /// </summary>
    private static WidgetToggle Toggle(string name, Vector3 at, int group, Transform? parent = null)
    {
        var o = new SceneObject(name) { Layer = 8 };
        if (parent != null)
            o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(60, 60, 0);
        var back = o.AddComponent<WidgetTexture>();
        back.Width = 60;
        back.Height = 60;
        back.Color = new Color(0.3f, 0.3f, 0.35f);
        var mark = new SceneObject(name + " mark") { Layer = 8 };
        mark.Transform.SetParent(o.Transform, false);
        var check = mark.AddComponent<WidgetTexture>();
        check.Width = 36;
        check.Height = 36;
        check.Depth = 1;
        check.Color = new Color(0.3f, 0.9f, 0.4f);
        var toggle = o.AddComponent<WidgetToggle>();
        toggle.Group = group;
        toggle.ActiveSprite = check;
        return toggle;
    }

    /// <summary>
    /// Press and release each get a frame, so the event camera sees both states. With EventCamera's
    /// set-up, pixel (640, 360) is the world origin and a pixel is one unit: a tap at (740, 360)
    /// lands on the toggle at x 100.
    /// </summary>
    private static void Tap(HeadlessHost host, float x, float y)
    {
        TouchScreen.Current.Press(0, x, y);
        host.RunFrame();
        TouchScreen.Current.Release(0);
        host.RunFrame();
    }

    [Fact]
    public void Taps_on_a_group_keep_one_toggle_on_and_each_handler_is_told_which_toggle_changed()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var toggles = new[] { Toggle("a", new Vector3(-100, 0, 0), 7), Toggle("b", Vector3.Zero, 7), Toggle("c", new Vector3(100, 0, 0), 7) };
        var free = Toggle("free", new Vector3(0, 200, 0), 0);
        var heard = new List<string>();
        // Current is set only while handlers run, so the name and value must be read inside the
        // handler; after the tap it is null again.
        foreach (var t in toggles.Append(free))
            t.OnChange.Add(() => heard.Add(WidgetToggle.Current!.Name + "=" + WidgetToggle.Current.Value));
        toggles[0].Set(true, notify: false);
        Assert.Empty(heard);
        Assert.Same(toggles[0], WidgetToggle.GetActiveToggle(7));

        Tap(host, 740, 360);
        // The toggle that goes off reports before the one that comes on.
        Assert.Equal(["a=False", "c=True"], heard);
        Assert.Equal([false, false, true], toggles.Select(t => t.Value));
        Assert.Equal(0f, toggles[0].ActiveSprite!.Alpha);
        Assert.Equal(1f, toggles[2].ActiveSprite!.Alpha);
        Assert.Null(WidgetToggle.Current);

        // The toggle that is on stays on when tapped, unless its group may have none on.
        heard.Clear();
        Tap(host, 740, 360);
        Assert.Empty(heard);
        toggles[2].OptionCanBeNone = true;
        Tap(host, 740, 360);
        Assert.Equal(["c=False"], heard);
        Assert.Null(WidgetToggle.GetActiveToggle(7));

        // A toggle of no group flips on each tap and touches no other.
        heard.Clear();
        // The group has none on by now, so only b reports; no other toggle has to go off first.
        toggles[1].Value = true;
        // A y of 560 is 200 above the centre, where the free toggle sits.
        Tap(host, 640, 560);
        Tap(host, 640, 560);
        Assert.Equal(["b=True", "free=True", "free=False"], heard);
        Assert.True(toggles[1].Value);

        // Code may switch a grouped toggle off; a destroyed one leaves its group.
        toggles[1].Set(false);
        Assert.False(toggles[1].Value);
        SceneObject.DestroyNow(toggles[0].Owner);
        toggles[1].Value = true;
        Assert.Same(toggles[1], WidgetToggle.GetActiveToggle(7));
    }

    [Fact]
    public void A_panel_shows_toggles_on_and_off()
    {
        using var host = new HeadlessHost();
        var cam = RenderScene.Camera(100);
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        var panel = new SceneObject("panel").AddComponent<WidgetPanel>();
        var on = Toggle("on", new Vector3(-40, 0, 0), 1, panel.Transform);
        var off = Toggle("off", new Vector3(40, 0, 0), 1, panel.Transform);
        on.Value = true;
        off.Value = false;
        host.RunFrame();
        GoldenImage.AssertMatches("widget_toggles", host.CaptureFrame(160, 100));
    }
}

public class WidgetPlacementTests
{
    [Fact]
    public void World_corners_follow_the_pivot_and_every_parent_placement()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(100, 50, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var o = new SceneObject("w");
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = new Vector3(10, 0, 0);
        var w = o.AddComponent<WidgetTexture>();
        w.Width = 40;
        w.Height = 20;
        w.Pivot = WidgetPivot.TopLeft;
        // Corners run bottom left, top left, top right, bottom right. The pivot lands at 100 + 2 *
        // 10 = 120 and y 50; from there 40 x 20 doubled reaches right to 200 and down to 10.
        var corners = w.WorldCorners;
        Assert.Equal(new Vector3(120, 10, 0), corners[0]);
        Assert.Equal(new Vector3(120, 50, 0), corners[1]);
        Assert.Equal(new Vector3(200, 50, 0), corners[2]);
        Assert.Equal(new Vector3(200, 10, 0), corners[3]);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Reading the property refills the same array, so the corners held since before the turn
        // now show the new placement. The bottom left corner (0, -20) turns to (20, 0), which
        // gives x = 100 + 2 * (10 + 20) = 160 and y = 50.
        Assert.Same(corners, w.WorldCorners);
        Assert.Equal(160f, corners[0].X, 3);
        Assert.Equal(50f, corners[0].Y, 3);
    }

    [Fact]
    public void A_grid_asked_to_reposition_in_its_next_update_places_the_children_shown_meanwhile()
    {
        using var host = new HeadlessHost();
        var grid = new SceneObject("grid").AddComponent<WidgetGrid>();
        grid.CellWidth = 50;
        var children = new List<Transform>();
        for (var i = 0; i < 3; i++)
        {
            var c = new SceneObject("c" + i);
            c.Transform.SetParent(grid.Transform, false);
            children.Add(c.Transform);
        }
        host.RunFrame();
        Assert.Equal(new Vector3(100, 0, 0), children[2].LocalPosition);
        children[0].Owner.SetActive(false);
        // The flag only asks for a layout: c2 stays at 100 until the next frame. Then the hidden
        // c0 takes no cell, c2 is second of those shown and moves to 1 * 50, and the flag clears
        // itself.
        grid.RepositionNow = true;
        Assert.Equal(new Vector3(100, 0, 0), children[2].LocalPosition);
        host.RunFrame();
        Assert.Equal(new Vector3(50, 0, 0), children[2].LocalPosition);
        Assert.False(grid.RepositionNow);
    }
}
