/*
 * Checks how a drag-and-drop handle turns pivots, normalized places and finger movement into a
 * world position, and how its bounds or the screen limit that position. Apart from the pivot
 * theory, each test makes a headless host first, because the handle's results depend on the screen
 * size set there, then builds a target with Handle and drives it by properties, direct calls or
 * messages. The expected places follow from a target 0.2 wide, bounds from -1 to 1 on x, and 200
 * pixels to a world unit.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;
using Pivot = Kvw.Uikit.Lumo2UIWidget.Pivot;

namespace Kvw.Game.Tests.uikit.drag;

/// <summary>
/// The screen and camera state used here is static, and xUnit runs the tests of one collection one
/// after another, so they cannot change it under each other.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public class DragAndDropTests
{
    // 800 x 400: one UI-local unit (a pixel) is 1/200 of a world unit on both axes; the screen is 4 x 2 units.
    private const int W = 800;
    private const int H = 400;

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(step: 0.05);
        Screen.SetSize(W, H);
        Lumo2Screen.UpdateResolution(W, H);
        // The camera state outlives a host, so it is cleared here to keep a touch left by another
        // test from being taken as the current one.
        Lumo2UICamera.ResetState();
        return host;
    }

    /// <summary>A handle on a target 0.2 x 0.2 at (x, 0.37), in bounds 2 x 0.5 around the origin unless none.</summary>
    private static Lumo2UIDragAndDrop Handle(float x = 0f, Pivot pivot = Pivot.Center, bool bounds = true, bool useY = false, Vector2? size = null)
    {
        var knob = new SceneObject("knob");
        // The knob stays inactive until pivot, axis and bounds are in place, since activating it
        // runs the handle's set-up, which already pulls the target inside its bounds.
        knob.SetActive(false);
        var s = size ?? new Vector2(0.2f, 0.2f);
        knob.Transform.LocalScale = new Vector3(s, 1f);
        // A y of 0.37 lies outside the bounds, which span -0.25 to 0.25, so a test can tell that
        // an x-only handle leaves y alone.
        knob.Transform.Position = new Vector3(x, 0.37f, 0.5f);
        knob.AddComponent<BoxCollider>();
        var dad = knob.AddComponent<Lumo2UIDragAndDrop>();
        dad.TargetPivot = pivot;
        dad.UseY = useY;
        if (bounds)
        {
            var b = new SceneObject("bounds");
            b.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
            dad.Bounds = b.Transform;
        }
        knob.SetActive(true);
        return dad;
    }

    /// <summary>
    /// dx and dy lead from the pivot to the centre in shares of the size: TopLeft gives (1 + 0.5 *
    /// 4, 2 - 0.5 * 6) = (3, -1). The values 9 and -1 name no pivot and count as Center.
    /// </summary>
    [Theory]
    [InlineData(Pivot.TopLeft, 0.5f, -0.5f)]
    [InlineData(Pivot.Top, 0f, -0.5f)]
    [InlineData(Pivot.TopRight, -0.5f, -0.5f)]
    [InlineData(Pivot.Left, 0.5f, 0f)]
    [InlineData(Pivot.Center, 0f, 0f)]
    [InlineData(Pivot.Right, -0.5f, 0f)]
    [InlineData(Pivot.BottomLeft, 0.5f, 0.5f)]
    [InlineData(Pivot.Bottom, 0f, 0.5f)]
    [InlineData(Pivot.BottomRight, -0.5f, 0.5f)]
    [InlineData((Pivot)9, 0f, 0f)]
    [InlineData((Pivot)(-1), 0f, 0f)]
    public void Pivot_points_map_to_centres_and_back(Pivot pivot, float dx, float dy)
    {
        var pos = new Vector2(1f, 2f);
        var size = new Vector2(4f, 6f);
        var centre = Lumo2UIDragAndDrop.PivotPosToCenterPos(pos, size, pivot);
        Assert.Equal(new Vector2(1f + (dx * 4f), 2f + (dy * 6f)), centre);
        Assert.Equal(pos, Lumo2UIDragAndDrop.CenterPosToPivotPos(centre, size, pivot));
        var r = Lumo2UIDragAndDrop.MakeCenterRect(pos, size, pivot);
        Assert.Equal(centre, r.Center);
        Assert.Equal(size, r.Size);
    }

    /// <summary>
    /// The centre runs from -1 + 0.1 to 1 - 0.1, so place n gives -0.9 + 1.8 * n once n is clamped
    /// to 0..1: -3 lands like 0, and 7 like 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.9f)]
    [InlineData(1f, 0.9f)]
    [InlineData(0.5f, 0f)]
    [InlineData(-3f, -0.9f)]
    [InlineData(7f, 0.9f)]
    public void A_normalized_place_on_x_sets_the_centre_within_the_bounds_and_leaves_y_alone(float n, float centreX)
    {
        using var host = NewHost();
        var dad = Handle();
        dad.NormalizedPos = new Vector2(n, 0.8f);
        var p = dad.Target!.Position;
        Assert.Equal(centreX, p.X, 5);
        Assert.Equal(0.37f, p.Y, 5);
        Assert.Equal(0.5f, p.Z, 5);
        Assert.Equal(Math.Clamp(n, 0f, 1f), dad.NormalizedPos.X, 4);
        Assert.Equal(0f, dad.NormalizedPos.Y);
    }

    [Fact]
    public void The_bounds_hold_the_target_by_its_edges_whatever_its_pivot()
    {
        using var host = NewHost();
        var dad = Handle();
        dad.SetWorldPosition(new Vector2(5f, -4f));
        Assert.Equal(1f, dad.TargetRect.XMax, 5);
        Assert.Equal(0.37f, dad.Target!.Position.Y, 5);
        dad.SetWorldPosition(new Vector2(0.3f, 0f));
        Assert.Equal(0.3f, dad.Target.Position.X, 5);

        // With a left pivot the position is the target's left edge, so it runs from -1 to 1 - 0.2
        // = 0.8.
        var left = Handle(pivot: Pivot.Left);
        left.NormalizedPos = Vector2.Zero;
        Assert.Equal(-1f, left.Target!.Position.X, 5);
        left.NormalizedPos = Vector2.One;
        Assert.Equal(0.8f, left.Target.Position.X, 5);

        // Set-up pulls a misplaced target inside.
        var misplaced = Handle(x: -3f);
        Assert.Equal(-0.9f, misplaced.Target!.Position.X, 5);
    }

    [Fact]
    public void Without_bounds_the_target_keeps_to_the_screen_and_a_target_as_large_as_its_bounds_reads_place_0()
    {
        using var host = NewHost();
        var dad = Handle(bounds: false, useY: true);
        dad.SetWorldPosition(new Vector2(100f, 100f));
        Assert.Equal(new Vector2(2f - 0.1f, 1f - 0.1f), new Vector2(dad.Target!.Position.X, dad.Target.Position.Y));
        dad.SetWorldPosition(new Vector2(-100f, -100f));
        Assert.Equal(new Vector2(-2f + 0.1f, -1f + 0.1f), new Vector2(dad.Target.Position.X, dad.Target.Position.Y));
        Assert.Equal(Vector2.Zero, dad.NormalizedPos);

        // Target and bounds are equally large, which leaves no travel to take a share of: the
        // place reads 0, and setting 0.5 just centres the target.
        var full = Handle(size: new Vector2(2f, 0.5f), useY: true);
        Assert.Equal(Vector2.Zero, full.NormalizedPos);
        full.NormalizedPos = new Vector2(0.5f, 0.5f);
        Assert.Equal(Vector2.Zero, new Vector2(full.Target!.Position.X, full.Target.Position.Y));
    }

    [Fact]
    public void A_hold_distance_keeps_the_target_until_passed_then_it_follows_by_the_part_beyond_and_each_delta()
    {
        using var host = NewHost();
        var dad = Handle();
        dad.DragHoldDistance = 20f;
        var starts = 0;
        var moves = 0;
        dad.OnEventDragStart = _ => starts++;
        dad.OnEventDragging = _ => moves++;
        var touch = new Lumo2UICamera.MouseOrTouch { pos = new Vector2(400f, 200f) };
        Lumo2UICamera.currentTouch = touch;
        Lumo2UICamera.currentTouchID = 3;
        try
        {
            dad.Owner.SendMessage("OnPress", true);
            Assert.True(dad.IsPressed && dad.IsDragStart && dad.IsDragHold);
            Assert.Equal(1, starts);

            // 15 pixels from the press is within the hold of 20, so the target stays and no
            // dragging event comes, yet the handle already records the touch's id and changes its
            // click rule.
            touch.pos = new Vector2(415f, 200f);
            dad.Owner.SendMessage("OnDrag", new Vector2(15f, 0f));
            Assert.Equal(0f, dad.Target!.Position.X, 5);
            Assert.Equal(3, dad.DragId);
            Assert.Equal(Lumo2UICamera.ClickNotification.BasedOnDelta, touch.clickNotification);
            Assert.Equal(0, moves);

            // Now 30 pixels from the press and 10 beyond the hold, so the target moves 10 / 200 =
            // 0.05 instead of the whole delta. The next message adds its own 6 pixels although
            // touch.pos stays at 430: once past the hold, the delta alone counts.
            touch.pos = new Vector2(430f, 200f);
            dad.Owner.SendMessage("OnDrag", new Vector2(15f, 0f));
            Assert.False(dad.IsDragHold);
            Assert.Equal(10f / 200f, dad.Target.Position.X, 5);
            dad.Owner.SendMessage("OnDrag", new Vector2(6f, 0f));
            Assert.Equal(16f / 200f, dad.Target.Position.X, 5);
            Assert.Equal(2, moves);

            dad.Owner.SendMessage("OnPress", false);
            Assert.Equal(Lumo2UIDragAndDrop.NoDrag, dad.DragId);
            Assert.False(dad.IsPressed || dad.IsDragStart);
        }
        finally
        {
            Lumo2UICamera.ResetState();
        }
    }

    [Fact]
    public void A_disabled_handle_ignores_presses_and_drags_but_completes_a_release_and_switches_its_colliders()
    {
        using var host = NewHost();
        var dad = Handle();
        var drops = 0;
        dad.OnEventDrop = _ => drops++;
        dad.OnPress(true);
        dad.IsEnabled = false;
        Assert.False(dad.TargetColliders[0].Enabled);
        dad.OnDrag(new Vector2(50f, 0f));
        Assert.Equal(0f, dad.Target!.Position.X, 5);
        // The press was taken while the handle was enabled, so its release still has to clear
        // IsPressed and report the drop, or a handle disabled in mid-drag would stay pressed.
        dad.OnPress(false);
        Assert.False(dad.IsPressed);
        Assert.Equal(1, drops);
        dad.OnPress(true);
        Assert.False(dad.IsPressed);

        dad.IsEnabled = true;
        Assert.True(dad.TargetColliders[0].Enabled);
        // The forwarder on a child finds the handle above it.
        var label = new SceneObject("caption");
        label.Transform.SetParent(dad.Transform, false);
        label.AddComponent<Lumo2UIDragAndDropContents>();
        host.RunFrame();
        label.SendMessage("OnPress", true);
        Assert.True(dad.IsPressed);
        label.SendMessage("OnDrag", new Vector2(40f, 0f));
        Assert.Equal(0.2f, dad.Target.Position.X, 5);
    }
}
