/*
 * Drives scroll views, panels and the ray helper through a headless host, then checks positions,
 * drawn pixels or allocated bytes. The scroll tests build a clipped panel over stacked rows,
 * script one finger through TouchScreen and run a frame after each touch change, so that every
 * step is seen as its own input. Content moves by the view's local position while the panel's clip
 * offset moves the opposite way, which keeps the window still. The placement tests reach one end
 * state by two routes and compare the encoded images, or look at which panel took a loose widget.
 * The last class repeats flings until warm and then measures them.
 */
using System.Numerics;

namespace Kvw.Engine.Tests.Widgets;

public class WidgetScrollViewTests
{
    // A vertical list 300 high over ten rows of 60 (600 in all, from y 150 down to -450), each row a touch area.
    private sealed class List
    {
        public required WidgetScrollView View { get; init; }

        public required WidgetPanel Panel { get; init; }

        public required WidgetScrollBar Bar { get; init; }

        public List<Transform> Rows { get; } = [];
    }

    /// <summary>
    /// The flags choose what a touch can hit: the view's own collider over the whole window, or a
    /// collider on each row with a component that passes the drag on to the view. With forwarders
    /// alone, a drag can reach the view only through a row.
    /// </summary>
    private static List MakeList(bool forwarders = false, bool viewCatchesTouches = true)
    {
        var o = new SceneObject("list") { Layer = 8 };
        var panel = o.AddComponent<WidgetPanel>();
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 300);
        var view = o.AddComponent<WidgetScrollView>();
        if (viewCatchesTouches)
            o.AddComponent<BoxCollider>().Size = new Vector3(200, 300, 0);
        var bar = new SceneObject("bar").AddComponent<WidgetScrollBar>();
        view.VerticalScrollBar = bar;
        var list = new List { View = view, Panel = panel, Bar = bar };
        for (var i = 0; i < 10; i++)
        {
            var row = new SceneObject("row" + i) { Layer = 8 };
            row.Transform.SetParent(o.Transform, false);
            // Row centres run from 120 to -420, so with rows 60 high the content spans 150 to
            // -450. The window covers 150 to -150, which leaves 300 to scroll.
            row.Transform.LocalPosition = new Vector3(0, 120 - (60 * i), -1);
            var w = row.AddComponent<WidgetTexture>();
            w.Width = 180;
            w.Height = 60;
            if (forwarders)
            {
                row.AddComponent<BoxCollider>().Size = new Vector3(180, 58, 0);
                row.AddComponent<WidgetDragScrollView>();
            }
            list.Rows.Add(row.Transform);
        }
        return list;
    }

    // A finger dragged up by steps of dy pixels a frame, then lifted.
    private static void Fling(HeadlessHost host, float x, float y, float dy, int steps)
    {
        // Touches are in screen pixels, with 640, 360 over the panel's origin and y growing
        // upwards. The release follows the last move with no resting frame, so the view still has
        // speed to glide on.
        TouchScreen.Current.Press(0, x, y);
        host.RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            TouchScreen.Current.Move(0, x, y + (dy * i));
            host.RunFrame();
        }
        TouchScreen.Current.Release(0);
        host.RunFrame();
    }

    [Fact]
    public void A_fling_glides_past_the_end_springs_back_onto_it_and_the_bar_follows()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var list = MakeList();
        var finished = 0;
        list.View.OnDragFinished = () => finished++;
        host.RunFrame();
        Assert.Equal(0f, list.Bar.Value);
        // The window shows 300 of the 600 units of content, so the bar covers half of its track.
        Assert.Equal(0.5f, list.Bar.BarSize, 3);

        // Four steps of 40 move the finger 160 up, well short of the 300 at which the content
        // ends, so passing the end has to come from the glide.
        Fling(host, 640, 300, 40, 4);
        var afterRelease = list.View.Transform.LocalPosition.Y;
        Assert.True(afterRelease > 100f, "the drag moved the content up: " + afterRelease);
        var furthest = afterRelease;
        // The furthest point is sampled every frame because the spring has undone the overshoot by
        // the time the view rests. The limit of 240 frames keeps a view that never settles from
        // hanging the test; the check after the loop then fails.
        for (var i = 0; i < 240 && list.View.IsMoving; i++)
        {
            host.RunFrame();
            furthest = Math.Max(furthest, list.View.Transform.LocalPosition.Y);
        }
        Assert.False(list.View.IsMoving);
        Assert.True(furthest > 300f, "the glide went past the end: " + furthest);
        Assert.True(furthest > afterRelease + 50f, "the release carried on: " + furthest);
        // The rest position is content less window, 600 - 300 = 300. The clip offset is its
        // negative, so the two cancel and the window stays where it was on screen.
        Assert.Equal(300f, list.View.Transform.LocalPosition.Y, 2);
        Assert.Equal(-300f, list.Panel.ClipOffset.Y, 2);
        Assert.Equal(1f, list.Bar.Value, 3);
        // The callback comes once for the whole gesture; the glide and the spring back do not
        // raise it again.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_slow_drag_moves_the_content_with_the_finger_and_a_drag_on_a_row_scrolls_its_list()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        // The view has no collider here, so the movement below proves that the row under the
        // finger forwards its drag.
        var list = MakeList(forwarders: true, viewCatchesTouches: false);
        var clicks = 0;
        // The button shares its object with the drag forwarder, so one press could count as a
        // click or as a drag. The drag must scroll without clicking, and the later tap must click.
        var row = list.Rows[2].Owner.AddComponent<WidgetButton>();
        row.OnClickList.Add(() => clicks++);
        host.RunFrame();

        // Row 2 sits at y 0: the screen's middle. A drag of 100 up in small steps, held still before the release.
        TouchScreen.Current.Press(0, 640, 360);
        host.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            TouchScreen.Current.Move(0, 640, 360 + (10 * i));
            host.RunFrame();
        }
        // Ten steps of 10 give exactly 100, so the content keeps the finger's pace while it is
        // inside its range.
        Assert.Equal(100f, list.View.Transform.LocalPosition.Y, 3);
        // The finger stays down and still for 30 frames so that the drag's speed dies away before
        // the release.
        for (var i = 0; i < 30; i++)
            host.RunFrame();
        TouchScreen.Current.Release(0);
        for (var i = 0; i < 60; i++)
            host.RunFrame();
        // Resting before the release leaves next to no glide.
        Assert.InRange(list.View.Transform.LocalPosition.Y, 100f, 101.5f);
        Assert.Equal(0, clicks);

        // A tap on the row, now 100 higher, is still its click.
        TouchScreen.Current.Press(0, 640, 460);
        host.RunFrame();
        TouchScreen.Current.Release(0);
        host.RunFrame();
        Assert.Equal(1, clicks);

        // Content pulled down past its top follows at half the pace and springs back.
        list.View.ResetPosition();
        // The finger goes 100 down from the top position. At half pace the content goes about 50
        // down, inside the -60 limit, where full pace would take it to -100.
        Fling(host, 640, 360, -20, 5);
        Assert.True(list.View.Transform.LocalPosition.Y > -60f);
        for (var i = 0; i < 240 && list.View.IsMoving; i++)
            host.RunFrame();
        Assert.Equal(0f, list.View.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void Content_that_fits_cannot_be_dragged_when_the_view_says_so()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var list = MakeList();
        // Five rows of 60 remain, exactly the window's 300, so this is the limit case in which
        // content still counts as fitting.
        for (var i = 5; i < 10; i++)
            list.Rows[i].Owner.SetActive(false);
        list.View.DisableDragIfFits = true;
        host.RunFrame();
        Fling(host, 640, 300, 30, 3);
        // The finger moved 90, yet the comparison has no tolerance: a refused drag must not shift
        // the content at all.
        Assert.Equal(0f, list.View.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, true, 0f)]
    [InlineData(0f, 0f, -1f, false, 0f)]
    [InlineData(1f, 0f, 0f, false, 0f)]
    public void A_ray_meets_the_drag_plane_only_ahead_of_it(float dx, float dy, float dz, bool hits, float z)
    {
        // The plane is z = 0 and the ray starts at z = -10. Pointing at +z it meets the plane 10
        // units on, at (5, 5, 0); pointing at -z the plane lies behind it; pointing along x it
        // runs parallel and never meets it.
        var ray = new Ray(new Vector3(5, 5, -10), new Vector3(dx, dy, dz));
        Assert.Equal(hits, WidgetMath.RayPlane(ray, Vector3.Zero, -Vector3.UnitZ, out var hit));
        if (hits)
            Assert.Equal(new Vector3(5, 5, z), hit);
    }
}

/// <summary>
/// Checks that a panel's picture depends on its present settings and not on when they were set, and
/// that a widget with no panel above it is given one.
/// </summary>
public class WidgetPanelPlacementTests
{
    /// <summary>
    /// Rows are 56 high at steps of 60, which leaves gaps of 4, and each has its own colour. A list
    /// that is off by a row or a few pixels therefore gives a different image.
    /// </summary>
    private static void AddRows(WidgetPanel panel, int count, float top)
    {
        for (var i = 0; i < count; i++)
        {
            var row = new SceneObject("row" + i).AddComponent<WidgetTexture>();
            row.Transform.SetParent(panel.Transform, false);
            row.Transform.LocalPosition = new Vector3(0, top - (60 * i), 0);
            row.Width = 180;
            row.Height = 56;
            row.Color = new Color(0.2f + (i * 0.08f), 0.5f, 0.9f - (i * 0.08f));
        }
    }

    /// <summary>
    /// Both routes end scrolled by 130, a distance at which the top and bottom edges each cut
    /// through a row. The flag only decides whether a frame was drawn at the unscrolled position
    /// first.
    /// </summary>
    private static byte[] ScrolledList(bool scrollAfterFirstFrame)
    {
        using var host = new HeadlessHost();
        var cam = Kvw.Engine.Tests.Rendering.RenderScene.Camera(320);
        var panel = new SceneObject("list").AddComponent<WidgetPanel>();
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 300);
        panel.ClipSoftness = new Vector2(0, 20);
        var view = panel.Owner.AddComponent<WidgetScrollView>();
        AddRows(panel, 10, 120);
        if (!scrollAfterFirstFrame)
            view.MoveRelative(new Vector3(0, 130, 0));
        host.RunFrame();
        if (scrollAfterFirstFrame)
        {
            view.MoveRelative(new Vector3(0, 130, 0));
            host.RunFrame();
        }
        return host.CaptureFrame(220, 320).EncodeToPNG();
    }

    /// <summary>
    /// With the flag set, the panel first draws 300 high with a softness of (0, 20) and only then
    /// takes the values under test. Otherwise it has them from its first frame.
    /// </summary>
    private static byte[] SoftList(Vector2 softness, float height, bool changeAfterFirstFrame)
    {
        using var host = new HeadlessHost();
        var cam = Kvw.Engine.Tests.Rendering.RenderScene.Camera(320);
        var panel = new SceneObject("list").AddComponent<WidgetPanel>();
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, changeAfterFirstFrame ? 300 : height);
        panel.ClipSoftness = changeAfterFirstFrame ? new Vector2(0, 20) : softness;
        // Row centres run from 150 to -150, so the outer rows straddle the edges of a 300 high
        // region and the fade falls on coloured pixels. At a height of 200 the edges at 100 and
        // -100 also cut through rows.
        AddRows(panel, 6, 150);
        host.RunFrame();
        if (changeAfterFirstFrame)
        {
            panel.ClipSoftness = softness;
            panel.BaseClipRegion = new Vector4(0, 0, 200, height);
            host.RunFrame();
        }
        return host.CaptureFrame(220, 320).EncodeToPNG();
    }

    // The edge's fade follows a change of softness or of the region's size made after the panel drew.
    [Theory]
    [InlineData(0f, 60f, 300f)]
    [InlineData(0f, 20f, 200f)]
    [InlineData(30f, 5f, 300f)]
    public void A_panel_whose_clip_changed_after_it_drew_fades_as_one_made_so(float softX, float softY, float height)
    {
        // Each case changes one thing from the starting state: the first and last only the
        // softness, the middle one only the height. A panel that refreshes on just one of the two
        // fails.
        Assert.Equal(SoftList(new Vector2(softX, softY), height, false), SoftList(new Vector2(softX, softY), height, true));
    }

    [Fact]
    public void A_panel_scrolled_after_it_drew_shows_what_one_scrolled_before_shows()
    {
        Assert.Equal(ScrolledList(false), ScrolledList(true));
    }

    [Fact]
    public void A_widget_outside_any_panel_gets_one_at_the_top_of_its_tree_below_the_root()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("UI Root");
        root.AddComponent<WidgetRoot>();
        var screen = new SceneObject("screen");
        screen.Transform.SetParent(root.Transform, false);
        var part = new SceneObject("part");
        part.Transform.SetParent(screen.Transform, false);
        var a = part.AddComponent<WidgetTexture>();
        var b = screen.AddComponent<WidgetTexture>();
        var framed = new SceneObject("framed").AddComponent<WidgetPanel>();
        // This widget has no parent when it is added and joins the framed panel before any frame
        // runs. A panel made for it at once would remain on its object and fail the check below.
        var c = new SceneObject("inside").AddComponent<WidgetTexture>();
        c.Transform.SetParent(framed.Transform, false);
        host.RunFrame();
        host.RunFrame();
        var made = screen.GetComponent<WidgetPanel>();
        Assert.NotNull(made);
        Assert.Null(root.GetComponent<WidgetPanel>());
        // The parent's widget comes before the child's although the child's was added first, so
        // the order follows the tree and not creation.
        Assert.Equal([b, a], made!.DrawnWidgets);
        Assert.Null(c.Owner.GetComponent<WidgetPanel>());
        Assert.Equal([c], framed.DrawnWidgets);
    }
}

/// <summary>
/// Guards the frames of a running scroll against garbage: touch handling, drag forwarding, glide
/// and spring are measured together.
/// </summary>
public class WidgetScrollAllocationTests
{
    [Fact]
    public void Flings_glides_and_springs_allocate_nothing_in_steady_state()
    {
        using var host = new HeadlessHost();
        WidgetToolkitTests.EventCamera();
        var o = new SceneObject("list") { Layer = 8 };
        var panel = o.AddComponent<WidgetPanel>();
        panel.Clipping = WidgetClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 200, 300);
        var view = o.AddComponent<WidgetScrollView>();
        view.VerticalScrollBar = new SceneObject("bar").AddComponent<WidgetScrollBar>();
        for (var i = 0; i < 20; i++)
        {
            var row = new SceneObject("row" + i) { Layer = 8 };
            row.Transform.SetParent(o.Transform, false);
            row.Transform.LocalPosition = new Vector3(0, 120 - (60 * i), -1);
            row.AddComponent<WidgetTexture>().Height = 56;
            // Colliders fill the whole step of 60, leaving no gaps between rows, so a press at the
            // same screen point lands on a row wherever the list has come to rest.
            row.AddComponent<BoxCollider>().Size = new Vector3(180, 60, 0);
            row.AddComponent<WidgetDragScrollView>();
        }
        var up = 1;
        void Fling()
        {
            // The direction flips before use, so the first fling goes down against the top and the
            // next goes up. Alternating keeps the list near its top instead of running it to its
            // end.
            up = -up;
            TouchScreen.Current.Press(0, 640, 370);
            host.RunFrame();
            for (var i = 1; i <= 3; i++)
            {
                TouchScreen.Current.Move(0, 640, 370 + (up * 40 * i));
                host.RunFrame();
            }
            TouchScreen.Current.Release(0);
            host.RunFrame();
        }

        void Glide()
        {
            for (var i = 0; i < 80; i++)
                host.RunFrame();
        }

        // Four rounds go down, up, down, up, so both directions, with their glides and springs,
        // have run twice before the measuring starts.
        for (var i = 0; i < 4; i++)
        {
            Fling();
            Glide();
        }
        // The finger's frames, whose messages go to the rows unboxed, and the glide after them.
        Assert.Equal(0, Kvw.Game.Tests.Allocations.Quietest(() =>
        {
            Fling();
            Glide();
        }));
    }
}
