/*
 * Checks how a draggable panel scrolls its content under a fixed clip window, by finger, wheel,
 * scroll bars and drag amounts, and how it is brought back at the edges. Each test configures a
 * DragRig, adds content and bars while the panel is still inactive, and calls Start, which wakes
 * the panel and runs a frame; content added later shows what is measured afresh. The tests then
 * play touch scripts or call the panel directly and compare its local position, the clip window
 * and the bars, which have to stay in step.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Effect = Kvw.Uikit.Lumo2UIDraggablePanel.DragEffect;
using Show = Kvw.Uikit.Lumo2UIDraggablePanel.ShowCondition;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public class DraggablePanelTests
{
    // 400 x 600 of content whose left and top edges sit on the window's: x -100..300, y -500..100.
    private static readonly Vector2 BigCentre = new(100, -200);
    /// <summary>
    /// The window shows 200 x 200 of this, which leaves 200 hidden on the right and 400 below:
    /// inside the edges, the panel's x runs from 0 to -200 and its y from 0 to 400.
    /// </summary>
    private static readonly Vector2 BigSize = new(400, 600);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Content_that_fits_is_not_dragged_when_so_set_and_otherwise_dragged_and_then_held_inside(bool disableIfFits)
    {
        using var d = new DragRig(p => p.disableDragIfFits = disableIfFits);
        d.Content(Vector2.Zero, new Vector2(100, 100));
        d.Start();

        d.Play("d0@960,540");
        // When fitting content may not be dragged, the press itself is refused, so the moves that
        // follow have nothing to act on.
        Assert.Equal(!disableIfFits, d.Drag.mPressed);
        d.Play("m0@960,590 | m0@960,640");
        Assert.Equal(disableIfFits ? 0f : 100f, d.Position.Y);
        d.Play("u0 | w:120");

        // Back inside: the content's top edge at the window's top.
        Assert.Equal(disableIfFits ? 0f : 50f, d.Position.Y);
        // The clip centre moves opposite to the panel, which keeps the window still on the screen
        // while the content passes beneath it.
        Assert.Equal(-d.Position.Y, d.Clip.Y);
    }

    [Theory]
    [InlineData(Effect.None)]
    [InlineData(Effect.Momentum)]
    [InlineData(Effect.MomentumAndSpring)]
    public void Past_an_edge_the_content_is_held_at_once_or_follows_the_finger_and_springs_back(Effect effect)
    {
        using var d = new DragRig(p => p.dragEffect = effect);
        d.Content(BigCentre, BigSize);
        d.Start();

        // The finger goes down by 100 while the content's top edge already sits at the window's
        // top, so following it opens a gap. Only the springing effect allows that gap until the
        // release.
        d.Play("d0@960,600 | m0@960,550 | m0@960,500");
        var springs = effect == Effect.MomentumAndSpring;
        Assert.Equal(springs ? -100f : 0f, d.Position.Y);
        d.Play("u0");

        var spring = d.PanelObject.GetComponent<Lumo2SpringPanel>();
        if (springs)
        {
            Assert.True(spring!.Enabled);
            Assert.Equal(13f, spring.strength);
            Assert.Equal(new Vector3(0, 0, 0), spring.target);
        }
        else
        {
            Assert.True(spring == null || !spring.Enabled);
        }
        d.Play("w:120");
        Assert.Equal(Vector3.Zero, d.Position);
        Assert.Equal(new Vector4(0, 0, 200, 200), d.Clip);
    }

    [Fact]
    public void A_flick_glides_on_after_the_release_and_comes_to_rest_inside()
    {
        using var d = new DragRig();
        d.Content(BigCentre, BigSize);
        d.Start();

        // The finger is still moving when it lets go, after 120 units, so momentum carries the
        // panel on. The furthest it may rest is 400, where the content's bottom edge meets the
        // window's.
        d.Play("d0@960,500 | m0@960,560 | m0@960,620 | u0");
        var atRelease = d.Position.Y;
        d.Play("w:4");
        Assert.True(d.Position.Y > atRelease, "glides on: " + d.Position.Y);
        d.Play("w:200");
        var rest = d.Position.Y;
        d.Play("w:10");

        Assert.Equal(rest, d.Position.Y);
        Assert.InRange(rest, atRelease, 400f);
        Assert.Equal(rest, MathF.Round(rest));
    }

    [Fact]
    public void A_vertical_only_panel_ignores_sideways_movement_and_width()
    {
        using var d = new DragRig(p => p.scale = new Vector3(0, 1, 0));
        d.Content(BigCentre, BigSize);
        d.Start();

        d.Play("d0@960,540 | m0@1010,590 | m0@1060,640");
        Assert.Equal(new Vector3(0, 100, 0), d.Position);
        d.Play("u0 | w:60");
        // The panel's position follows the scale and keeps x at 0, but the clip centre does not: a
        // full amount on x still takes it to 200.
        d.Drag.SetDragAmount(1, 1, false);
        Near(new Vector3(0, 400, 0), d.Position);
        Near(new Vector4(200, -400, 200, 200), d.Clip);

        // Wider than the window but no taller: nothing to move along the only axis it moves on.
        d.Drag.disableDragIfFits = true;
        var wide = d.Content(new Vector2(300, -350), new Vector2(600, 100), "wide");
        wide.Owner.Transform.SetParent(d.Ui.Transform, false);
        Assert.True(d.Drag.shouldMove);
        d.Drag.scale = new Vector3(1, 1, 0);
        d.Drag.mCalculatedBounds = false;
        Assert.True(d.Drag.shouldMove);
    }

    /// <summary>
    /// 2.5 tells this rule from the default of MathF.Round, which picks the even neighbour and
    /// would give 2. The clip centre takes the same rounded step, so it cannot drift from the
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3f)]
    [InlineData(-2.5f, -3f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(1.4f, 1f)]
    public void Moves_land_on_whole_units_halves_away_from_zero(float move, float expected)
    {
        using var d = new DragRig();
        d.Content(BigCentre, BigSize);
        d.Start();

        d.Drag.MoveRelative(new Vector3(move, move, 0));

        Assert.Equal(new Vector3(expected, expected, 0), d.Position);
        Assert.Equal(new Vector4(-expected, -expected, 200, 200), d.Clip);
        // With PixelAnimation off a move is no longer rounded, so the quarter unit survives.
        d.Drag.PixelAnimation = false;
        d.Drag.MoveRelative(new Vector3(0.25f, 0, 0));
        Assert.Equal(expected + 0.25f, d.Position.X);
    }

    [Fact]
    public void A_wheel_step_the_other_way_first_discards_what_was_collected_and_a_collected_amount_scrolls()
    {
        using var d = new DragRig(p => p.scrollWheelFactor = 10);
        d.Content(BigCentre, BigSize);
        d.Start();

        d.Drag.Scroll(1);
        d.Drag.Scroll(1);
        Assert.Equal(20f, d.Drag.mScroll);
        // The sum stands at 20 and the sign changes, so it is set to 0 before this step adds -1 *
        // 10; without that it would read 10 and go on scrolling the old way.
        d.Drag.Scroll(-1);
        Assert.Equal(-10f, d.Drag.mScroll);
        d.Drag.Scroll(-1);
        Assert.Equal(-20f, d.Drag.mScroll);
        // Zero counts as forward.
        d.Drag.Scroll(0);
        Assert.Equal(0f, d.Drag.mScroll);

        // The wheel turned over the content reaches the panel through the content's forwarder.
        d.Rig.UseEverything();
        d.Play("M@960,540 | S:-1 | w:30");
        Assert.True(d.Position.Y > 0f, "scrolled down the list: " + d.Position.Y);
    }

    /// <summary>
    /// Amounts are clamped to 0..1 and taken as shares of the hidden 200 and 400: (0.5, 0.25) gives
    /// x = -0.5 * 200 = -100 and y = 0.25 * 400 = 100, while (2, -1) acts as (1, 0).
    /// </summary>
    [Theory]
    // x, y -> the panel's local position and the clip centre
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, -200f, 400f)]
    [InlineData(2f, -1f, -200f, 0f)]
    [InlineData(-1f, 2f, 0f, 400f)]
    [InlineData(0.5f, 0.25f, -100f, 100f)]
    public void Drag_amounts_place_the_content_from_its_left_and_top_edge_to_its_right_and_bottom_edge(float x, float y, float px, float py)
    {
        using var d = new DragRig();
        d.Content(BigCentre, BigSize);
        d.Start();

        d.Drag.SetDragAmount(x, y, false);
        Near(new Vector3(px, py, 0), d.Position);
        Near(new Vector4(-px, -py, 200, 200), d.Clip);

        // The other form places the clip window only.
        d.Drag.SetDragAmount(0, 0, true);
        Near(new Vector3(px, py, 0), d.Position);
        Near(new Vector4(0, 0, 200, 200), d.Clip);
    }

    [Fact]
    public void The_bars_read_the_hidden_shares_and_the_panel_s_own_writes_do_not_scroll_it_back()
    {
        using var d = new DragRig();
        // The bars are attached before Start so that the first measurement already writes them.
        d.Drag.verticalScrollBar = d.Bar("v");
        d.Drag.horizontalScrollBar = d.Bar("h");
        d.Content(BigCentre, BigSize);
        d.Start();
        var v = d.Drag.verticalScrollBar;
        var h = d.Drag.horizontalScrollBar;
        Assert.Equal(0f, v.scrollValue);
        Assert.Equal(0f, h.scrollValue);

        d.Play("d0@960,440 | m0@960,490 | m0@960,540 | u0 | w:2");
        // Dragged up by 100 or more: the top edge is hidden, the bottom still more so.
        var up = d.Position.Y;
        Assert.InRange(up, 100f, 400f);
        // A bar shows the part hidden above as a share of all that is hidden, 600 - 200 = 400
        // here: at y = 100 it would read 0.25.
        Assert.Equal(up / 400f, v.scrollValue, 3);
        d.Play("w:200");
        Assert.Equal(d.Position.Y / 400f, v.scrollValue, 3);

        d.Drag.SetDragAmount(1, 1, false);
        d.Drag.UpdateScrollbars(true);
        Assert.Equal(1f, v.scrollValue, 4);
        Assert.Equal(1f, h.scrollValue, 4);
        // Writing a bar could call back into the panel and scroll it again; the unchanged position
        // shows that the panel's own writes do not.
        Near(new Vector3(-200, 400, 0), d.Position);

        // The player moving a bar scrolls the panel.
        v.scrollValue = 0.5f;
        Near(new Vector3(-200, 200, 0), d.Position);
    }

    [Fact]
    public void A_bar_of_content_with_nothing_hidden_reads_0()
    {
        using var d = new DragRig();
        d.Drag.verticalScrollBar = d.Bar("v");
        d.Content(Vector2.Zero, new Vector2(100, 100));
        // Starting from 0.6 proves that the 0 below is written by the panel, which has no hidden
        // length to divide by here.
        d.Drag.verticalScrollBar.scrollValue = 0.6f;
        d.Start();

        Assert.Equal(0f, d.Drag.verticalScrollBar.scrollValue);
    }

    [Theory]
    [InlineData(Show.Always, false, 1f)]
    [InlineData(Show.OnlyIfNeeded, true, 1f)]
    [InlineData(Show.OnlyIfNeeded, false, 0f)]
    [InlineData(Show.WhenDragging, true, 0f)]
    public void Bars_are_shown_always_when_needed_or_while_dragging(Show show, bool big, float alpha)
    {
        using var d = new DragRig(p => p.showScrollBars = show);
        d.Drag.verticalScrollBar = d.Bar("v");
        d.Content(big ? BigCentre : Vector2.Zero, big ? BigSize : new Vector2(100, 100));
        d.Start();

        // The wait is long enough for a fade to finish, so each case reads a settled alpha.
        d.Play("w:40");

        Assert.Equal(alpha, d.Drag.verticalScrollBar.alpha);
    }

    [Fact]
    public void A_dragging_touch_fades_its_bar_in_within_a_sixth_of_a_second_and_its_release_out_within_a_third()
    {
        using var d = new DragRig(p => p.showScrollBars = Show.WhenDragging);
        var bar = d.Drag.verticalScrollBar = d.Bar("v");
        d.Content(BigCentre, BigSize);
        d.Start();
        // Shown at the start because there is something to scroll, then faded out.
        d.Play("w:21");
        Assert.Equal(0f, bar.alpha);

        d.Play("d0@960,440 | m0@960,490");
        var first = bar.alpha;
        // One frame of fading has passed: the range rules out both a bar that has not begun to
        // fade and one that jumps straight to 1.
        Assert.InRange(first, 0.05f, 0.2f);
        d.Play("w:10");
        Assert.Equal(1f, bar.alpha);
        d.Play("u0");
        Assert.InRange(bar.alpha, 0.9f, 0.99f);
        d.Play("w:21");
        Assert.Equal(0f, bar.alpha);
    }

    [Fact]
    public void The_content_box_is_measured_again_only_once_marked_invalid()
    {
        using var d = new DragRig();
        d.Content(BigCentre, BigSize);
        d.Start();
        var before = d.Drag.bounds;

        d.Content(new Vector2(100, -700), new Vector2(400, 200), "more");
        d.Drag.MoveRelative(new Vector3(0, 10, 0));
        // Moving the panel by 10 neither shifts the box nor takes in the new quad, so the box is
        // kept in the panel's own space and reused.
        Assert.Equal(before, d.Drag.bounds);

        // Passing true has the content measured again; the new quad, centred at -700 and 200 tall,
        // puts the lower edge at -800.
        d.Drag.UpdateScrollbars(true);
        Assert.Equal(-800f, d.Drag.bounds.Min.Y, 3);
    }

    [Fact]
    public void Without_a_panel_the_input_is_ignored_with_one_warning_naming_the_object()
    {
        using var log = new LogCapture();
        using var d = new DragRig(withPanel: false);
        d.Content(BigCentre, BigSize);
        d.Start();

        // Press, moves, release, wheel, drag amount and bar update each meet the missing panel,
        // yet together they may log a single warning, or a drag would flood the log.
        d.Play("d0@960,600 | m0@960,550 | m0@960,500 | u0 | w:3");
        d.Drag.Scroll(1);
        d.Drag.SetDragAmount(1, 1, false);
        d.Drag.UpdateScrollbars(true);

        Assert.Equal(Vector3.Zero, d.Position);
        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, "scroll: a draggable panel needs a Lumo2UIPanel"));
    }

    [Fact]
    public void Content_without_width_or_height_is_not_placed_by_drag_amounts_or_read_by_the_bars()
    {
        using var d = new DragRig();
        var bar = d.Drag.horizontalScrollBar = d.Bar("h");
        // A width of 0 is enough to rule out both axes: the 600 of height would allow scrolling,
        // but y stays at 0 as well and the bar keeps the value it was given.
        d.Content(new Vector2(50, -200), new Vector2(0, 600));
        d.Start();
        bar.scrollValue = 0.3f;

        d.Drag.SetDragAmount(1, 1, false);
        d.Drag.UpdateScrollbars(true);

        Assert.Equal(Vector3.Zero, d.Position);
        Assert.Equal(new Vector4(0, 0, 200, 200), d.Clip);
        Assert.Equal(0.3f, bar.scrollValue);
    }

    [Fact]
    public void A_drag_whose_ray_runs_along_the_drag_plane_is_dropped()
    {
        using var d = new DragRig();
        d.Content(BigCentre, BigSize);
        // A quarter turn about y sets the panel's plane edge-on to the camera, so a touch ray runs
        // along it and meets it at no single point to drag to.
        d.PanelObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        d.Start();
        var before = d.Position;

        d.Drag.Press(true);
        // Drag reads the camera and the touch from static state that the event camera fills in
        // normal play; calling it directly means setting both by hand.
        Lumo2UICamera.currentCamera = d.Rig.Cam;
        Lumo2UICamera.currentTouch = new Lumo2UICamera.MouseOrTouch { pos = new Vector2(700, 300) };
        d.Drag.Drag(Vector2.Zero);

        Assert.Equal(before, d.Position);
        Assert.Equal(Vector3.Zero, d.Drag.mMomentum);
    }

    [Fact]
    public void Contents_given_a_panel_use_or_add_the_draggable_panel_on_its_object()
    {
        using var d = new DragRig();
        d.Start();
        var other = d.Rig.Box("plain", 0, 0, 10, 10).Owner;
        // Both forwarders are woken only after their panel is set, as that is when they look for a
        // draggable panel on its object. The rig's panel already has one, which is used; the bare
        // panel has none and is given one.
        other.SetActive(false);
        var contents = other.AddComponent<Lumo2UIDragPanelContents>();
        contents.panel = d.Panel;
        var bare = new SceneObject("bare panel");
        var barePanel = bare.AddComponent<Lumo2UIPanel>();
        var second = new SceneObject("second");
        second.SetActive(false);
        var c2 = second.AddComponent<Lumo2UIDragPanelContents>();
        c2.panel = barePanel;

        other.SetActive(true);
        second.SetActive(true);

        Assert.Same(d.Drag, contents.draggablePanel);
        Assert.Null(contents.panel);
        Assert.Same(bare.GetComponent<Lumo2UIDraggablePanel>(), c2.draggablePanel);
        Assert.NotNull(c2.draggablePanel);
    }

    /// <summary>
    /// Places worked out from shares carry float rounding, so these compare by distance over all
    /// components, with less than 0.01 allowed.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, "expected " + expected + ", was " + actual);

    private static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, "expected " + expected + ", was " + actual);
}
