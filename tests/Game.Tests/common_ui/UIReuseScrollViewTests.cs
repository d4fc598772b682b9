/*
 * Checks how the pooled list scrolls: drags, flings, the wheel, springs back into bounds, and the
 * scroll bars that both follow the view and drive it. The tests feed touches to a ReuseGridRig or
 * set its position, then compare with numbers worked out by hand or by the same formulas. On a
 * vertical list the content's y grows as it scrolls down the items and the panel's ClipOffset
 * carries the opposite value; the two have to change together. Each touch sample also runs a frame
 * of length Dt, so momentum and fades can be compared right after a MoveTo.
 */
using System.Numerics;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Movement = Kvw.CommonUi.UIReuseScrollView.Movement;

namespace Kvw.Game.Tests.common_ui;

[Collection(VirtualScreenCollection.Name)]
public class UIReuseScrollViewTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// An x of 1 alone gives Horizontal, a y of 1 alone Vertical, both at 1 Unrestricted, and 0.5
    /// with 2 gives Custom with the scale copied to customMovement. At 0.02 on both axes, or with
    /// Custom already set, scale and movement stay as they are.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, Movement.Vertical, Movement.Horizontal, 1f, 0f, true)]
    [InlineData(0f, 1f, Movement.Horizontal, Movement.Vertical, 1f, 0f, true)]
    [InlineData(1f, 1f, Movement.Vertical, Movement.Unrestricted, 1f, 0f, true)]
    [InlineData(0.5f, 2f, Movement.Vertical, Movement.Custom, 0.5f, 2f, true)]
    [InlineData(0.02f, 0.02f, Movement.Horizontal, Movement.Horizontal, 1f, 0f, false)]
    [InlineData(0f, 1f, Movement.Custom, Movement.Custom, 1f, 0f, false)]
    public void An_older_scale_becomes_the_movement_unless_it_is_tiny_or_the_movement_is_custom(
        float sx, float sy, Movement before, Movement after, float cx, float cy, bool cleared)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Scroll");
        // The object is inactive while its fields are set, so that the conversion, which runs as
        // it becomes active, sees the values of the case.
        o.SetActive(false);
        var panel = o.AddComponent<WidgetPanel>();
        var scroll = o.AddComponent<UIReuseScrollView>();
        scroll.movement = before;
        scroll.scale = new Vector3(sx, sy, 0);
        o.SetActive(true);

        Assert.Equal(after, scroll.movement);
        Assert.Equal(new Vector2(cx, cy), scroll.customMovement);
        Assert.Equal(cleared ? Vector3.Zero : new Vector3(sx, sy, 0), scroll.scale);
        // A panel that does not clip still limits the scrolling.
        Assert.Equal(WidgetClipping.ConstrainButDontClip, panel.Clipping);
    }

    [Fact]
    public void Defaults_and_the_bars_at_start_follow_whether_the_content_overflows_along_their_axis()
    {
        var bars = new WidgetScrollBar[2];
        using var rig = new ReuseGridRig(configure: s =>
        {
            bars[0] = new SceneObject("h").AddComponent<WidgetScrollBar>();
            bars[1] = new SceneObject("v").AddComponent<WidgetScrollBar>();
            s.horizontalScrollBar = bars[0];
            s.verticalScrollBar = bars[1];
        });
        var s = rig.Scroll;
        Assert.Equal(UIReuseScrollView.DragEffect.MomentumAndSpring, s.dragEffect);
        Assert.Equal(0.25f, s.scrollWheelFactor);
        Assert.Equal(35f, s.momentumAmount);
        Assert.Equal(9f, s.dampenStrength);
        Assert.Equal(-10, s.DragId);
        Assert.Equal(UIReuseScrollView.ShowCondition.OnlyIfNeeded, s.showScrollBars);

        rig.Host.RunFrame();
        // The fifty items overflow the view's height but not its width, so just the vertical bar
        // shows. The single callback on each bar means the scroll view hooked itself up once.
        Assert.Equal(0f, bars[0].Alpha);
        Assert.Equal(1f, bars[1].Alpha);
        Assert.Single(bars[0].OnChange);
        Assert.Single(bars[1].OnChange);
    }

    [Theory]
    [InlineData(true, 40f)]
    [InlineData(false, 70f)]
    public void A_press_rounds_half_to_even_and_a_drag_follows_the_touch_on_the_movement_axis(bool smooth, float moved)
    {
        using var rig = new ReuseGridRig(configure: s => s.smoothDragStart = smooth);
        rig.Host.RunFrame();
        rig.Scroll.Transform.LocalPosition = new Vector3(1.5f, 2.5f, 0);
        rig.Panel.ClipOffset = new Vector2(-1.5f, -2.5f);

        rig.Press(0, -50);
        // Half to even takes 1.5 up to 2 and 2.5 down to 2. The clip offset shifts by the same
        // amount in the other direction, so the visible part of the list does not change.
        Assert.Equal(new Vector3(2, 2, 0), rig.Scroll.Transform.LocalPosition);
        Assert.Equal(new Vector2(-2, -2), rig.Panel.ClipOffset);

        // The first sample of a smooth start only takes up the distance the touch travelled to start the drag.
        rig.MoveTo(10, -20);
        // The touch goes 30 and then 40 upwards. A smooth start drops the 30 and moves 40, the
        // other kind moves 70; the sideways steps have no effect on a vertical list.
        rig.MoveTo(20, 20);
        Assert.Equal(2f, rig.ScrollX);
        Assert.Equal(2f + moved, rig.ScrollY, 3);
        Assert.Equal(-2f - moved, rig.Panel.ClipOffset.Y, 3);
        Assert.Equal(0, rig.Scroll.DragId);

        // Momentum: lerp(m, m + offset × 0.35, 0.67) per sample, spring-dampened with 9 each held frame.
        var m = Vector3.Zero;
        // With a smooth start the first sample adds no momentum, and the second adds 40 × 0.35 ×
        // 0.67 = 9.38 before that frame's damping. The damping has to follow each sample, as
        // another order gives another result.
        foreach (var offset in smooth ? new[] { 0f, 40f } : [30f, 40f])
        {
            m = Vector3.Lerp(m, m + new Vector3(0, offset * 0.35f, 0), 0.67f);
            WidgetMath.SpringDampen(ref m, 9f, Dt);
        }
        Assert.Equal(m.Y, rig.Scroll.currentMomentum.Y, 3);
        Assert.Equal(0f, rig.Scroll.currentMomentum.X);
    }

    /// <summary>
    /// Three items are shorter than the view, so moving them at all leaves the bounds. The first 10
    /// is spent on the drag start and the next 40 counts in full, as the content was still in
    /// place; the sample after that is halved, which makes 40 + 20 = 60.
    /// </summary>
    [Theory]
    [InlineData(true, 60f)]
    [InlineData(false, 80f)]
    public void Dragged_past_its_bounds_the_content_follows_at_half_speed_with_drag_emulation(bool emulate, float moved)
    {
        using var rig = new ReuseGridRig(items: 3, configure: s => s.iOSDragEmulation = emulate);
        rig.Host.RunFrame();
        rig.Press(0, -50);
        rig.MoveTo(0, -40);
        rig.MoveTo(0, 0);
        Assert.Equal(40f, rig.ScrollY, 3);
        var m = rig.Scroll.currentMomentum.Y;
        rig.MoveTo(0, 40);
        Assert.Equal(moved, rig.ScrollY, 3);
        var expected = Vector3.Lerp(new Vector3(0, m, 0), new Vector3(0, m + (40f * 0.35f), 0), 0.67f);
        // The halving takes in the momentum already there, not just the new share, and comes
        // before the damping.
        if (emulate)
            expected *= 0.5f;
        WidgetMath.SpringDampen(ref expected, 9f, Dt);
        Assert.Equal(expected.Y, rig.Scroll.currentMomentum.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_list_shorter_than_the_panel_stays_put_or_springs_back_with_strength_13(bool disableIfFits)
    {
        using var rig = new ReuseGridRig(items: 3, configure: s => s.disableDragIfFits = disableIfFits);
        var finished = 0;
        rig.Host.RunFrame();
        rig.Scroll.onDragFinished += () => finished++;
        rig.Press(0, -50);
        rig.MoveTo(0, -20);
        rig.MoveTo(0, 60);
        // 30 of the 110 travelled go into starting the drag, which leaves 80.
        Assert.Equal(disableIfFits ? 0f : 80f, rig.ScrollY, 3);
        rig.Release();
        // A drag that is held back creates no spring and reports no finish, so this case has to
        // end before the spring checks.
        if (disableIfFits)
        {
            Assert.Null(rig.Scroll.GetComponent<UIReuseSpringPanel>());
            rig.Host.RunFrames(5);
            Assert.Equal(0f, rig.ScrollY);
            Assert.Equal(0, finished);
            return;
        }
        var spring = rig.Scroll.GetComponent<UIReuseSpringPanel>()!;
        Assert.True(spring.Enabled);
        Assert.Equal(13f, spring.strength);
        Assert.Equal(0f, spring.target.Y);
        rig.Host.RunFrames(300);
        Assert.False(spring.Enabled);
        // The spring lands on the bound; what is left of the fling may nudge it by less than a unit.
        Assert.InRange(rig.ScrollY, -1f, 1f);
        Assert.Equal(-rig.ScrollY, rig.Panel.ClipOffset.Y, 3);
        Assert.False(rig.Scroll.RestrictWithinBounds(true));
        // Two reports have come in by the time the content has settled, so a listener has to bear
        // being called more than once for one drag.
        Assert.Equal(2, finished);
    }

    [Fact]
    public void A_release_at_rest_reports_the_finish_twice_and_a_fling_once_more_when_it_stops()
    {
        using var rig = new ReuseGridRig();
        var reports = new List<int>();
        rig.Host.RunFrame();
        rig.Scroll.onDragFinished += () => reports.Add(Time.FrameCount);

        // Held still until the momentum has died away, then released.
        rig.Press(0, -50);
        rig.MoveTo(0, -30);
        rig.MoveTo(0, 10);
        rig.Host.RunFrames(200);
        rig.Release();
        // Both reports come from within the release itself, as there is no momentum left to wait
        // for; the ten frames after it add none.
        Assert.Equal(2, reports.Count);
        rig.Host.RunFrames(10);
        Assert.Equal(2, reports.Count);

        // A fling: one report at the release, one when the momentum is spent.
        reports.Clear();
        rig.Press(0, -50);
        rig.MoveTo(0, -30);
        rig.MoveTo(0, 30);
        rig.Release();
        var atRelease = rig.ScrollY;
        Assert.Single(reports);
        rig.Host.RunFrames(5);
        Assert.Single(reports);
        Assert.True(rig.ScrollY > atRelease + 20f);
        Assert.True(rig.Host.RunUntil(() => reports.Count == 2, 2000));
        Assert.True(rig.Scroll.currentMomentum.Length() <= 0.0001f);
        rig.Host.RunFrames(10);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void Bars_fade_in_by_six_and_out_by_three_per_second_as_they_are_needed()
    {
        WidgetScrollBar? h = null;
        WidgetScrollBar? v = null;
        using var rig = new ReuseGridRig(configure: s =>
        {
            s.horizontalScrollBar = h = new SceneObject("h").AddComponent<WidgetScrollBar>();
            s.verticalScrollBar = v = new SceneObject("v").AddComponent<WidgetScrollBar>();
        });
        rig.Host.RunFrame();
        // Both bars are set to the opposite of what the list needs. A frame is worth 6 / 60 = 0.1
        // fading in and 3 / 60 = 0.05 fading out, so 20 more frames bring both to their limits,
        // where they are held at exactly 1 and 0.
        v!.Alpha = 0f;
        h!.Alpha = 1f;
        rig.Host.RunFrame();
        Assert.Equal(Dt * 6f, v.Alpha, 5);
        Assert.Equal(1f - (Dt * 3f), h.Alpha, 5);
        rig.Host.RunFrames(20);
        Assert.Equal(1f, v.Alpha);
        Assert.Equal(0f, h.Alpha);

        // Shown only while dragging: at rest neither bar is wanted.
        rig.Scroll.showScrollBars = UIReuseScrollView.ShowCondition.WhenDragging;
        rig.Host.RunFrames(10);
        Assert.Equal(1f - (10 * Dt * 3f), v.Alpha, 4);
        rig.Press(0, -50);
        rig.MoveTo(0, -30);
        // Taken after the first sample, so that just the one frame of the second MoveTo counts.
        var before = v.Alpha;
        rig.MoveTo(0, 0);
        Assert.Equal(before + (Dt * 6f), v.Alpha, 5);
    }

    [Fact]
    public void A_wheel_turn_against_the_pending_direction_cancels_it_first_and_the_rest_moves_the_list()
    {
        using var rig = new ReuseGridRig();
        rig.Host.RunFrame();
        rig.Scroll.Scroll(1f);
        rig.Scroll.Scroll(1f);
        // Two turns of 1 at a factor of 0.25 leave 0.5 pending. The turn of −40 is worth −10 and
        // replaces it; adding the two would give −9.5.
        Assert.Equal(0.5f, rig.Scroll.PendingScroll);
        rig.Scroll.Scroll(-40f);
        Assert.Equal(-10f, rig.Scroll.PendingScroll);
        rig.Host.RunFrames(300);
        Assert.Equal(0f, rig.Scroll.PendingScroll);
        Assert.True(rig.ScrollY > 1f);

        rig.Scroll.scrollWheelFactor = 0f;
        rig.Scroll.Scroll(1f);
        Assert.Equal(0f, rig.Scroll.PendingScroll);
    }

    /// <summary>
    /// Ten items are 1000 high in a view of 450, so the bar's size is 450 / 1000 and 550 is out of
    /// sight. The value is the part above the view over that: 275 / 550 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.45f, 0f)]
    [InlineData(-275f, 0.45f, 0.5f)]
    [InlineData(-550f, 0.45f, 1f)]
    public void The_vertical_bar_shows_where_the_region_stands_within_the_bounds(float offsetY, float size, float value)
    {
        WidgetScrollBar? v = null;
        using var rig = new ReuseGridRig(items: 10, configure: s => s.verticalScrollBar = v = new SceneObject("v").AddComponent<WidgetScrollBar>());
        rig.Host.RunFrame();
        rig.ScrollTo(-offsetY);
        var moved = rig.Scroll.Transform.LocalPosition;
        rig.Scroll.UpdateScrollbars(false);
        Assert.Equal(size, v!.BarSize, 4);
        Assert.Equal(value, v.Value, 4);
        // Writing the bar from the view does not drive the view back through the bar's callback.
        Assert.Equal(moved, rig.Scroll.Transform.LocalPosition);
    }

    /// <summary>
    /// The cases fit a view 500 wide over content from −50 to 950. At 450 it covers 200 to 700 with
    /// 250 hidden on both sides: size 0.5, value 250 / 500. At 0 it reaches from −250 to 250 and
    /// covers just 300 of the content, so the size drops to 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 0f)]
    [InlineData(450f, 0.5f, 0.5f)]
    [InlineData(700f, 0.5f, 1f)]
    public void The_horizontal_bar_reads_before_over_before_and_after(float offsetX, float size, float value)
    {
        WidgetScrollBar? h = null;
        using var rig = new ReuseGridRig(horizontal: true, items: 10, configure: s => s.horizontalScrollBar = h = new SceneObject("h").AddComponent<WidgetScrollBar>());
        rig.Host.RunFrame();
        rig.ScrollTo(offsetX);
        rig.Scroll.UpdateScrollbars(false);
        Assert.Equal(size, h!.BarSize, 4);
        Assert.Equal(value, h.Value, 4);
    }

    [Fact]
    public void A_list_that_fits_fills_its_bar_at_value_0()
    {
        WidgetScrollBar? v = null;
        using var rig = new ReuseGridRig(items: 3, configure: s => s.verticalScrollBar = v = new SceneObject("v").AddComponent<WidgetScrollBar>());
        rig.Host.RunFrame();
        // The content lies wholly inside the view, so nothing is hidden before or after and the
        // value's divisor would be 0; the bar still has to read 0 and not NaN.
        Assert.Equal(1f, v!.BarSize);
        Assert.Equal(0f, v.Value);
    }

    [Fact]
    public void Drag_amounts_place_the_view_at_rounded_positions_and_a_bar_drives_the_view()
    {
        WidgetScrollBar? v = null;
        using var rig = new ReuseGridRig(items: 10, configure: s => s.verticalScrollBar = v = new SceneObject("v").AddComponent<WidgetScrollBar>());
        rig.Host.RunFrame();
        // Bounds wide enough on x that the amounts apply; the view spans 0 .. 600 of them on x.
        rig.Scroll.bounds = Bounds.FromMinMax(new Vector3(-300, -1000, 0), new Vector3(300, 0, 0));

        rig.Scroll.SetDragAmount(0f, 0.301f, false);
        // lerp(−225, −775, 0.301) = −390.55, rounded to −391: the view moves 166 down the list.
        Assert.Equal(166f, rig.ScrollY);
        Assert.Equal(new Vector2(0, -166), rig.Panel.ClipOffset);

        // Setting the value runs the bar's callback, which moves the view to the end: from the
        // start at −225 to −775 is a distance of 550.
        v!.Value = 1f;
        Assert.Equal(550f, rig.ScrollY);
        Assert.Equal(new Vector2(0, -550), rig.Panel.ClipOffset);

        rig.Scroll.ResetPosition();
        Assert.Equal(0f, rig.ScrollY);
        Assert.Equal(Vector2.Zero, rig.Panel.ClipOffset);
        Assert.Equal(0f, v.Value);

        // Bounds flat on an axis: nothing moves.
        rig.Scroll.bounds = Bounds.FromMinMax(new Vector3(0, -1000, 0), new Vector3(0, 0, 0));
        rig.Scroll.SetDragAmount(0f, 1f, false);
        Assert.Equal(0f, rig.ScrollY);
    }

    [Fact]
    public void A_spring_eases_to_its_target_lands_on_it_exactly_and_reports_once_with_itself_current()
    {
        using var rig = new ReuseGridRig();
        rig.Host.RunFrame();
        Assert.Equal(10f, new SceneObject("other").AddComponent<UIReuseSpringPanel>().strength);

        var spring = UIReuseSpringPanel.Begin(rig.Scroll.Owner, new Vector3(0, 300, 0), 10f);
        var current = new List<UIReuseSpringPanel?>();
        spring.onFinished = () => current.Add(UIReuseSpringPanel.current);
        rig.Host.RunFrame();
        var expected = WidgetMath.SpringLerp(Vector3.Zero, new Vector3(0, 300, 0), 10f, Dt);
        Assert.Equal(expected.Y, rig.ScrollY, 3);
        Assert.Equal(-rig.ScrollY, rig.Panel.ClipOffset.Y, 3);

        rig.RunUntilSpringStops();
        // Easing alone only nears its target, so the exact 300 shows that the spring sets the
        // target itself once it is close enough, and then switches off.
        Assert.Equal(300f, rig.ScrollY);
        Assert.Equal(-300f, rig.Panel.ClipOffset.Y, 3);
        Assert.False(spring.Enabled);
        // The static current holds the spring just while onFinished runs, which lets a callback
        // find out who called it; afterwards it is null.
        Assert.Equal([spring], current);
        Assert.Null(UIReuseSpringPanel.current);
        rig.Host.RunFrames(3);
        Assert.Single(current);

        // A stop ends both a spring and a fling.
        UIReuseSpringPanel.Begin(rig.Scroll.Owner, Vector3.Zero, 10f);
        rig.Scroll.currentMomentum = new Vector3(0, 50, 0);
        // A spring towards 0 and a momentum of 50 are both pending here; if either outlived the
        // stop, the list would leave 300 within the next three frames.
        rig.Scroll.StopScroll();
        rig.Host.RunFrames(3);
        Assert.Equal(300f, rig.ScrollY);
    }

    [Fact]
    public void The_spring_side_is_kept_until_the_content_is_back_within_a_unit()
    {
        using var rig = new ReuseGridRig(horizontal: true, items: 20);
        rig.Host.RunFrame();
        rig.ScrollTo(-300);
        rig.Scroll.CheckSpringDirection();
        Assert.Equal(UIReuseScrollView.ESPRING_DIRECTION.Left, rig.Scroll.SpringDirection);
        // −300 is before the start and 2000 past the end. Crossing straight from one to the other
        // keeps Left; the side clears at 500, inside the bounds, and only after that does 2000
        // give Right.
        rig.ScrollTo(2000);
        rig.Scroll.CheckSpringDirection();
        Assert.Equal(UIReuseScrollView.ESPRING_DIRECTION.Left, rig.Scroll.SpringDirection);
        rig.ScrollTo(500);
        rig.Scroll.CheckSpringDirection();
        Assert.Equal(UIReuseScrollView.ESPRING_DIRECTION.None, rig.Scroll.SpringDirection);
        rig.ScrollTo(2000);
        rig.Scroll.CheckSpringDirection();
        Assert.Equal(UIReuseScrollView.ESPRING_DIRECTION.Right, rig.Scroll.SpringDirection);
    }

    [Fact]
    public void A_drag_forwarder_without_a_scroll_view_warns()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var forwarder = new SceneObject("cell").AddComponent<UIReuseDragScrollView>();
        forwarder.SetScrollView(null);
        Assert.True(log.Contains(LogLevel.Warning, "scroll == null"));
        Assert.Null(forwarder.scrollView);
    }
}
