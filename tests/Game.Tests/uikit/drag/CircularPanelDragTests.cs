/*
 * Drives a draggable circular list through CircularRig and checks its position, momentum, events
 * and scroll bar. Touches are played from short scripts that press, move, release and wait, or are
 * imitated with Press and a DragMomentum set by hand. A finger moving toward -x raises Position,
 * and one item takes up 100 units of it. Settle runs frames until the list rests, so final
 * positions are checked after it. Events are collected in order in Heard, which covers the whole
 * test and not just the last script.
 */
using Kvw.Engine;
using Kvw.Uikit;
using Cp = Kvw.Uikit.Lumo2UIDraggableCircularPanel;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public sealed class CircularPanelDragTests
{
    /// <summary>
    /// The finger never moves, so a hold of 1 is never overcome and "succeed" is missing. A hold of
    /// 0 leaves nothing to overcome. The list stays at 200 either way.
    /// </summary>
    [Theory]
    [InlineData(1f, "start end")]
    [InlineData(0f, "start end succeed")]
    public void A_tap_reports_start_and_end_and_succeeds_only_without_a_hold(float hold, string heard)
    {
        using var r = new CircularRig(cp => cp.DragHoldDistance = hold);
        r.List.SetItemCount(10, 200, true);
        r.Play("d0@960,540 | u0 | w:5");
        Assert.Equal(heard, string.Join(" ", r.Heard));
        Assert.Equal(200f, r.Position);
        Assert.False(r.List.IsPressed);
    }

    [Theory]
    // A finger toward -x scrolls by its movement since the press less the hold.
    [InlineData(-10, 309f, 299f)]
    // Toward +x the first step's x is lost; the list follows from the next step on.
    [InlineData(10, 300f, 290f)]
    public void The_first_step_past_the_hold_takes_the_hold_off_the_movement(int dx, float afterFirst, float afterSecond)
    {
        using var r = new CircularRig(cp => cp.DragHoldDistance = 1f);
        r.List.SetItemCount(10, 300, true);
        r.Play("d0@960,540");
        // Inside the hold: nothing moves and the press point stays the measure.
        r.Play("m0@960,540.5");
        Assert.Equal(300f, r.Position);
        Assert.True(r.List.IsDragHold);
        // For dx -10 the finger has moved 10, less the hold of 1, so the list goes from 300 to
        // 309.
        r.Play($"m0@{960 + dx},540");
        Assert.False(r.List.IsDragHold);
        Assert.Equal(afterFirst, r.Position, 2);
        // This step is 10 toward +x in both cases and counts in full: 309 becomes 299, and 300
        // becomes 290.
        r.Play($"m0@{960 + dx + 10},540");
        Assert.Equal(afterSecond, r.Position, 2);
        r.Play("u0");
        Assert.Equal("start end succeed", string.Join(" ", r.Heard));
    }

    [Fact]
    public void A_drag_whose_ray_misses_the_drag_plane_changes_nothing()
    {
        // Without a hold, movement would count at once, so an unchanged position can only come
        // from the missed plane.
        using var r = new CircularRig(cp => cp.DragHoldDistance = 0f);
        r.List.SetItemCount(10, 300, true);
        r.Play("d0@960,540");
        // A plane along the view: the camera's rays run beside it.
        r.List.DragPlane = new System.Numerics.Plane(System.Numerics.Vector3.UnitX, 0f);
        r.Play("m0@900,540 | m0@850,540");
        Assert.Equal(300f, r.Position);
        Assert.Equal(0f, r.List.DragMomentum);
    }

    [Fact]
    public void Momentum_decays_by_the_strength_per_second_and_lands_on_a_whole_unit()
    {
        using var r = new CircularRig(cp => cp.ListAlgorithm = Cp.LIST_ALGORITHM.Circular, step: 1.0 / 60);
        r.List.SetItemCount(1000, 120.5f, true);
        // The momentum is set between press and release, so the release starts the glide with
        // exactly 350.
        r.List.Press(true);
        r.List.DragMomentum = 350f;
        r.List.Press(false);
        r.Rig.Frame();
        // The share of the starting momentum that the first frame used up. At 9 per second, a
        // frame of 16 or 17 milliseconds takes 0.144 to 0.153 of it.
        var share = (r.Position - 120.5f) / 350f;
        // 9 x one frame, the frame being whole milliseconds of 1/60 s.
        Assert.InRange(share, 9f * 0.016f - 1e-4f, 9f * 0.017f + 1e-4f);
        var frames = r.Settle();
        Assert.True(frames < 600, "stops");
        // The sum is 470.5, exactly between two units, so the expected end goes through the list's
        // own FloatToInt.
        Assert.Equal(Cp.FloatToInt(120.5f + 350f), r.Position);
        Assert.Equal(0f, r.List.DragMomentumUpdateSpeed);
    }

    [Fact]
    public void A_touch_stops_a_gliding_list()
    {
        using var r = new CircularRig();
        r.List.SetItemCount(10, 100, true);
        // This starts a glide rather than a jump, since the list is still moving three steps
        // later.
        r.List.SetFirstIndex(5, true);
        r.Play("w:3");
        Assert.True(r.List.IsMoving);
        r.Play("d0@960,540");
        Assert.False(r.List.IsMoving);
        var at = r.Position;
        // The finger is still down during this wait, so the list must stay where the touch caught
        // it.
        r.Play("w:5");
        Assert.Equal(at, r.Position);
    }

    /// <summary>
    /// Moves are in items from a list at 300. Half an item forward is 350 and goes to 400; half an
    /// item back is 250 and goes to 300, so a tie takes the higher page both ways. A move of 2
    /// would reach 500 but is held to one page.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 300f)]
    [InlineData(0.5f, 400f)]
    [InlineData(2f, 400f)]
    [InlineData(-0.5f, 300f)]
    [InlineData(-0.51f, 200f)]
    public void A_page_move_flips_forward_at_half_an_item_and_back_past_half(float moveCount, float page)
    {
        using var r = new CircularRig(cp => cp.DragAlgorithm = Cp.DRAG_ALGORITHM.Page);
        r.List.SetItemCount(10, 300, true);
        Assert.Equal(page, r.List.CalcNextPagePos(moveCount));
    }

    /// <summary>
    /// A momentum of 50 is half an item and just turns the page, 45 falls short, and 1000 still
    /// turns only one.
    /// </summary>
    [Theory]
    [InlineData(50f, 400f)]
    [InlineData(45f, 300f)]
    [InlineData(1000f, 400f)]
    public void A_page_release_ends_on_a_page_at_most_one_away(float momentum, float end)
    {
        using var r = new CircularRig(cp => cp.DragAlgorithm = Cp.DRAG_ALGORITHM.Page);
        r.List.SetItemCount(10, 300, true);
        var nextIndexes = new List<int>();
        // Set after SetItemCount, so only what the release announces is collected: index 4 for an
        // end at 400, nothing when the list stays at 300.
        r.List.OnEventUpdateNextIndex = p => nextIndexes.Add(p.nextIndex);
        r.List.Press(true);
        r.List.DragMomentum = momentum;
        r.List.Press(false);
        r.Settle();
        Assert.Equal(end, r.Position);
        // The page is announced as the list starts for it, not once it arrives.
        Assert.Equal(end == 300f ? [] : [(int)end / 100], nextIndexes);
    }

    [Fact]
    public void A_spring_list_pulled_past_its_start_springs_back_by_its_speed_and_snaps_home()
    {
        using var r = new CircularRig(cp => cp.ListAlgorithm = Cp.LIST_ALGORITHM.LimitSpring, step: 1.0 / 64);
        r.List.SetItemCount(10, 0, true);
        // The first move toward +x only gets past the hold. The second, from 1000 to 1080, pulls
        // the list 80 units before its start.
        r.Play("d0@960,540 | m0@1000,540 | m0@1080,540");
        Assert.Equal(-80f, r.Position, 2);
        // With the momentum cleared, only the spring can move the list after the release. The wait
        // shows that it does not pull while the finger is down.
        r.List.DragMomentum = 0f;
        r.Play("w:3");
        Assert.Equal(-80f, r.Position, 2);
        r.Play("u0");
        var before = r.Position;
        r.Rig.Frame();
        var t = r.List.realTimeDelta;
        // Each frame covers 15 * t of the distance left. With t at 0.016 that is 24 percent, from
        // -80 to -60.8.
        Assert.Equal(before + ((0f - before) * 15f * t), r.Position, 3);
        r.Settle();
        Assert.Equal(0f, r.Position);
        // Once home, the list drops its target, so no spring is left pending.
        Assert.Equal(Cp.NoSpringTarget, r.List.SpringTargetPosition);
    }

    [Fact]
    public void While_locked_a_release_is_ignored_and_the_next_release_ends_the_touch()
    {
        using var r = new CircularRig(cp => cp.ListAlgorithm = Cp.LIST_ALGORITHM.LimitSpring);
        r.List.SetItemCount(10, 0, true);
        r.Play("d0@960,540 | m0@1000,540 | m0@1080,540");
        r.List.IsLock = true;
        // The lock swallows this release: the list still counts as pressed and stays at -80
        // without springing back.
        r.Play("u0 | w:10");
        Assert.True(r.List.IsPressed);
        Assert.Equal(-80f, r.Position, 2);
        r.List.IsLock = false;
        r.Play("d0@960,540 | u0");
        Assert.False(r.List.IsPressed);
        r.Settle();
        Assert.Equal(0f, r.Position);
        // Two presses were played, but the ignored release joined them into one touch, so each
        // event is heard once.
        Assert.Equal("start end succeed", string.Join(" ", r.Heard));
    }

    [Fact]
    public void The_bar_follows_the_list_and_the_list_follows_a_bar_drag_snapping_to_a_page()
    {
        using var r = new CircularRig(cp =>
        {
            cp.DragAlgorithm = Cp.DRAG_ALGORITHM.Page;
            cp.ScrollBar = Bar(cp.Owner);
        });
        var bar = r.List.ScrollBar!;
        var stops = new List<bool>();
        r.List.OnScrollStartAndStop = s => stops.Add(s);
        // Position 350 in a scroll range of 700 puts the bar at 0.5. Placing the list from code is
        // not a bar drag, so no start or stop is reported.
        r.List.SetItemCount(10, 350, true);
        Assert.Equal(0.5f, bar.scrollValue);
        Assert.Empty(stops);

        r.List.DragMomentum = 30f;
        // Setting the value acts as a drag of the bar: it marks the bar as pressed, drops the
        // momentum of 30 and moves the list to 0.63 * 700 = 441.
        bar.scrollValue = 0.63f;
        Assert.True(r.List.IsScrollBarPress);
        Assert.Equal(0f, r.List.DragMomentum);
        Assert.Equal(0.63f * 700f, r.Position, 2);
        // Calling onEnd stands for letting go of the bar. The list then settles from 441 on the
        // nearest page, 400.
        bar.onEnd!(bar);
        Assert.False(r.List.IsScrollBarPress);
        Assert.Equal([false, true], stops);
        r.Settle();
        Assert.Equal(400f, r.Position);
    }

    [Theory]
    [InlineData(Cp.ShowCondition.WhenDragging, 0f, 1f, 0f)]
    [InlineData(Cp.ShowCondition.OnlyIfNeeded, 1f, 1f, 1f)]
    public void A_bar_shown_when_dragging_fades_in_during_a_drag_and_out_after(Cp.ShowCondition show, float atRest, float dragging, float after)
    {
        using var r = new CircularRig(cp =>
        {
            cp.ShowScrollBars = show;
            cp.ScrollBar = Bar(cp.Owner);
        });
        r.List.SetItemCount(10, 0, true);
        // The waits give the fades time to finish, so the alpha is checked at its end values of 0
        // and 1.
        r.Play("w:30");
        Assert.Equal(atRest, r.List.ScrollBar!.alpha);
        // The script has no release, so the bar is read while the drag still goes on.
        r.Play("d0@960,540 | m0@950,540 | m0@940,540 | w:12");
        Assert.Equal(dragging, r.List.ScrollBar.alpha);
        r.Play("u0 | w:30");
        Assert.Equal(after, r.List.ScrollBar.alpha);
    }

    [Fact]
    public void A_forwarder_hands_the_touch_to_the_list_and_the_item_hears_a_release_not_a_click()
    {
        using var r = new CircularRig(cp => cp.DragHoldDistance = 0f);
        r.List.SetItemCount(10, 0, true);
        var item = r.List.Items![1].go;
        item.Transform.LocalPosition = new System.Numerics.Vector3(100, 0, -1);
        item.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(100, 100, 0);
        item.AddComponent<Lumo2UIDraggableCircularPanelContents>();
        var recorder = r.Rig.Listen(item);

        // Item 1 is centred at list x 100, in front of the list's own collider.
        var heard = r.Play("d0@1060,540 | m0@1040,540 | m0@1020,540");
        // Read before the release, while no glide can add to the 40 pixels that the finger has
        // moved left.
        Assert.Equal(40f, r.Position, 2);
        // Appended to the earlier events, so the checks below cover the whole touch from press to
        // release.
        heard += r.Play("u0 | w:2");
        Assert.DoesNotContain("OnClick", heard);
        Assert.Equal(1, Count(heard, "OnPress false"));
        Assert.False(r.List.IsPressed);
        Assert.Equal("start end succeed", string.Join(" ", r.Heard));
    }

    [Fact]
    public void A_list_gliding_across_items_with_every_callback_set_allocates_nothing()
    {
        using var r = CircularRig.Gliding();
        // These frames run before the measurement, so work done only at the start of the glide is
        // not counted.
        r.Rig.Host.RunFrames(5);
        var rebinds = r.Rebinds;
        Assert.Equal(0, Allocations.Quietest(() => r.Rig.Host.RunFrames(20)));
        // The rebind count must have grown, or zero allocations would only show that no item
        // changed its object.
        Assert.True(r.Rebinds > rebinds, "the frames re-bound item objects");
        Assert.True(r.List.IsMoving);
    }

    /// <summary>
    /// The search resumes one character after each match, so overlapping matches count too: "aa" is
    /// found twice in "aaa". The part must not be empty, since the search would then run past the
    /// end of the text and throw.
    /// </summary>
    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
            n++;
        return n;
    }

    /// <summary>
    /// Background and foreground are child objects of the bar, and the bar is a child of the list,
    /// placed with local coordinates kept.
    /// </summary>
    private static Lumo2UIScrollBar Bar(SceneObject parent)
    {
        var go = new SceneObject("bar");
        go.Transform.SetParent(parent.Transform, false);
        var bar = go.AddComponent<Lumo2UIScrollBar>();
        bar.background = Sprite("track", go);
        bar.foreground = Sprite("thumb", go);
        return bar;
    }

    private static Lumo2UISprite Sprite(string name, SceneObject parent)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<Lumo2UISprite>();
    }
}
