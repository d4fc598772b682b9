/*
 * Pins down how a circular list panel shows many items through a few recycled scene objects. Make
 * builds a list, by default with four objects for a view of 300 and items of 100, so three items
 * fill the view and one object is spare. The tests set an item count and position, scroll, and
 * compare slots, bounds and positions under the Circular, Limit and LimitSpring algorithms. Slots
 * snapshots the objects, and Record logs the callbacks in the order they arrive.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public sealed class Lumo2UIDraggableCircularPanelTests
{
    /// <summary>
    /// The object stays inactive until the item objects exist and the sizes and algorithm are set,
    /// because the list does its set-up on activation. Values set after this returns would come too
    /// late for that set-up.
    /// </summary>
    public static Lumo2UIDraggableCircularPanel Make(UiScene scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM algorithm, int itemObjects = 4,
        int viewSize = 300, int itemSize = 100, int offsetCount = 0)
    {
        var go = new SceneObject("list");
        go.SetActive(false);
        go.Transform.SetParent(scene.RootObject.Transform, false);
        go.AddComponent<Lumo2UIPanel>();
        var items = UiScene.Child("items", go.Transform);
        for (var i = 0; i < itemObjects; i++)
            UiScene.Child("item", items.Transform);
        var cp = go.AddComponent<Lumo2UIDraggableCircularPanel>();
        cp.BasePositionTransfrom = items.Transform;
        cp.ListAlgorithm = algorithm;
        cp.ViewSize = viewSize;
        cp.ItemSize = itemSize;
        cp.ItemOffsetCount = offsetCount;
        go.SetActive(true);
        return cp;
    }

    private static (int Index, float X, bool Active)[] Slots(Lumo2UIDraggableCircularPanel cp)
    {
        var r = new (int, float, bool)[cp.Items!.Count];
        for (var i = 0; i < r.Length; i++)
            r[i] = (cp.Items[i].index, cp.Items[i].go.Transform.LocalPosition.X, cp.Items[i].go.ActiveSelf);
        return r;
    }

    /// <summary>
    /// The cut-off lies between 2.9994 and 2.9996, so a value a hair under a whole number counts as
    /// that number. What remains is cut toward zero, not down: -0.7 gives 0, not -1.
    /// </summary>
    [Theory]
    [InlineData(2.9996f, 3)]
    [InlineData(2.9994f, 2)]
    [InlineData(-0.7f, 0)]
    [InlineData(-1.0004f, -1)]
    public void Float_to_int_drops_noise_below_a_thousandth(float v, int expected) =>
        Assert.Equal(expected, Lumo2UIDraggableCircularPanel.FloatToInt(v));

    [Fact]
    public void A_circular_list_wraps_its_items_and_its_position()
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Circular);
        Assert.Equal("0", cp.BasePositionTransfrom!.GetChild(0).Owner.Name);
        // Ten items of 100 make a loop of 1000. Position 950 lies 50 into item 9, so slot 0 sits
        // at -50 and the following slots wrap to items 0, 1 and 2. Scrolling to -30 likewise lands
        // on 1000 - 30 = 970.
        cp.SetItemCount(10, 950, true);
        Assert.Equal(9, cp.CurrentFirstIndex);
        Assert.Equal([(9, -50f, true), (0, 50f, true), (1, 150f, true), (2, 250f, true)], Slots(cp));
        cp.SetScroll(-30, false);
        Assert.Equal(970f, cp.CurrentScrollPosition);
        Assert.Equal(9, cp.CalcIndex(-1));
        Assert.Equal(0, cp.CalcIndex(-10));
    }

    /// <summary>
    /// The upper bound is the content length less the view: 1000 - 300 = 700 or 1000 - 250 = 750,
    /// and the requested 900 is clamped to it. A view of 250 still counts three items, as a partly
    /// shown one counts whole.
    /// </summary>
    [Theory]
    [InlineData(300, 700f)]
    [InlineData(250, 750f)]
    public void A_limited_list_clamps_to_its_bounds(int viewSize, float max)
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit, viewSize: viewSize);
        cp.SetItemCount(10, 900, true);
        Assert.Equal(3, cp.CurrentViewItemCount);
        Assert.Equal(max, cp.MaximumScrollBounds);
        Assert.Equal(max, cp.CurrentScrollPosition);
    }

    [Fact]
    public void Scrolling_one_item_rebinds_one_object_and_offset_places_stay_hidden()
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit, offsetCount: 1);
        var updates = new List<(int Slot, int Data)>();
        cp.OnEventUpdateData = p => updates.Add((p.controlIndex, p.offsetIndex));
        cp.SetItemCount(10, 0, true);
        // With an offset of one, index 0 is a blank place: its object is hidden, and slot 1
        // carries data item 0.
        Assert.False(cp.Items![0].go.ActiveSelf);
        Assert.Contains((1, 0), updates);
        updates.Clear();
        cp.SetScroll(100, false);
        Assert.Single(updates);
        // Position 150 still has first index 1, so nothing is bound again and the count stays at
        // one.
        cp.SetScroll(150, false);
        Assert.Single(updates);

        cp.SetItemCount(0, 0, true);
        Assert.All(Slots(cp), s => Assert.False(s.Active));
    }

    [Fact]
    public void A_spring_list_outside_its_ends_hides_and_aims_back()
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.LimitSpring);
        // LimitSpring lets the position leave the range: at -30 item 0 is drawn 30 into the view,
        // and the spring aims for 0.
        cp.SetItemCount(10, -30, true);
        Assert.Equal(0, cp.CurrentFirstIndex);
        Assert.Equal(30f, cp.Items![0].go.Transform.LocalPosition.X);
        Assert.Equal(0f, cp.SpringTargetPosition);
        // -130 / 100 cuts to a first index of -1, which has no item, so slot 0 hides and item 0
        // moves to slot 1 at 130.
        cp.SetScroll(-130, false);
        Assert.Equal(-1, cp.CurrentFirstIndex);
        Assert.False(cp.Items[0].go.ActiveSelf);
        Assert.Equal((0, 130f, true), Slots(cp)[1]);
    }

    [Fact]
    public void A_count_before_set_up_waits_for_the_next_set_up_call()
    {
        using var scene = new UiScene();
        var go = new SceneObject("list");
        go.SetActive(false);
        var items = UiScene.Child("items", go.Transform);
        for (var i = 0; i < 4; i++)
            UiScene.Child("item", items.Transform);
        var cp = go.AddComponent<Lumo2UIDraggableCircularPanel>();
        cp.BasePositionTransfrom = items.Transform;
        cp.ViewSize = 300;
        cp.ItemSize = 100;
        // Called while the object is inactive, this leaves the first index at -1 although Awaked
        // is already true. Activation then lays the list out from position 0, not from the 300
        // passed here.
        cp.SetItemCount(5, 300, true);
        Assert.True(cp.Awaked);
        Assert.Equal(-1, cp.CurrentFirstIndex);
        go.SetActive(true);
        Assert.Equal(0, cp.CurrentFirstIndex);
        Assert.Equal(0f, cp.CurrentScrollPosition);
    }

    /// <summary>
    /// One shared list takes the text of all four callbacks, so a test can compare the order
    /// between different events. Data entries read slot:index/offset index, then the object's name;
    /// scroll entries carry the position before the move.
    /// </summary>
    private static List<string> Record(Lumo2UIDraggableCircularPanel cp)
    {
        var heard = new List<string>();
        cp.OnEventUpdateNextIndex = p => heard.Add("next " + p.nextIndex);
        cp.OnEventUpdateData = p => heard.Add($"data {p.controlIndex}:{p.index}/{p.offsetIndex} {p.dpo!.Name}");
        cp.OnEventReleaseData = p => heard.Add($"release {p.controlIndex}:{p.index}");
        cp.OnEventUpdateScroll = p => heard.Add("scroll " + p.oldPosition);
        return heard;
    }

    [Fact]
    public void One_scroll_reports_the_next_index_then_the_rebound_slots_then_the_scroll()
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Circular);
        var heard = Record(cp);
        cp.SetItemCount(10, 0, true);
        Assert.Equal(["next 0", "data 0:0/0 0", "data 1:1/1 1", "data 2:2/2 2", "data 3:3/3 3"], heard);
        heard.Clear();
        // Kept to prove reuse: the object leaving slot 0 must be the very one that turns up in
        // slot 3.
        var movedObject = cp.Items![0].go;

        cp.SetScroll(100, false);
        // Only the object that left the view is re-bound and renamed; in a momentum list the next index stays.
        Assert.Equal(["data 3:4/4 4", "scroll 0"], heard);
        Assert.Same(movedObject, cp.Items[3].go);
        Assert.Equal(["1", "2", "3", "4"], Enumerable.Range(0, cp.Items.Count).Select(i => cp.Items[i].go.Name));
        heard.Clear();

        cp.SetScroll(150, false);
        Assert.Equal(["scroll 100"], heard);
    }

    [Fact]
    public void A_forced_refresh_updates_every_shown_object_and_releases_every_hidden_one()
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit, offsetCount: 1);
        cp.SetItemCount(10, 0, true);
        // Recording starts after the first fill, so only the events of the refresh are heard.
        var heard = Record(cp);
        cp.Refresh();
        Assert.Equal(["release 0:0", "data 1:1/0 1", "data 2:2/1 2", "data 3:3/2 3"], heard);

        heard.Clear();
        Assert.True(cp.SendEventUpdateData(2, true));
        // 7 is neither a slot nor a shown index here, so the call returns false and raises no
        // event.
        Assert.False(cp.SendEventUpdateData(7, true));
        Assert.Equal(["data 2:2/1 2"], heard);
    }

    [Fact]
    public void An_empty_list_hides_its_objects_silently_and_ignores_scrolling_until_filled_again()
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit);
        cp.SetItemCount(10, 200, true);
        var heard = Record(cp);
        cp.SetItemCount(0, 0, true);
        // With no items the scroll is ignored, so the position stays at the 200 set before the
        // list was emptied.
        cp.SetScroll(500, true);
        Assert.Empty(heard);
        Assert.Equal(200f, cp.CurrentScrollPosition);
        Assert.All(Slots(cp), s => Assert.False(s.Active));

        // A new count announces its first index once, and scrolling does not repeat it.
        cp.SetItemCount(10, 0, true);
        cp.SetScroll(300, false);
        Assert.Single(heard, h => h.StartsWith("next", StringComparison.Ordinal));
        Assert.Contains("next 0", heard);
    }

    [Fact]
    public void A_destroyed_list_releases_its_shown_objects()
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit, offsetCount: 1);
        cp.SetItemCount(10, 0, true);
        var heard = Record(cp);
        SceneObject.Destroy(cp);
        scene.Frame();
        // Slot 0, the hidden offset place, is left out here, whereas a forced refresh does report
        // a release for it.
        Assert.Equal(["release 1:1", "release 2:2", "release 3:3"], heard);
    }

    [Fact]
    public void Index_targets_scroll_to_a_first_or_centred_item_within_the_bounds()
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit);
        cp.SetItemCount(10, 0, true);
        cp.SetFirstIndex(4, false);
        Assert.Equal(400f, cp.CurrentScrollPosition);
        // Item 9 would start at 900, past the bound of 1000 - 300 = 700, so the position stops
        // there.
        cp.SetFirstIndex(9, false);
        Assert.Equal(700f, cp.CurrentScrollPosition);
        // Three items fit the view, so one stands before the centred item: centring item 2 makes
        // item 1 the first, at 100.
        cp.SetCenterIndex(2, false);
        Assert.Equal(100f, cp.CurrentScrollPosition);
        Assert.Equal(1, cp.CalcCenterToIdx(2));
        // With true the position does not jump: the distance to the target, (6 - 1) * 100 - 100 =
        // 400, is stored as momentum instead.
        cp.SetCenterIndex(6, true);
        Assert.Equal(100f, cp.CurrentScrollPosition);
        Assert.Equal(400f, cp.DragMomentum);
        Assert.Equal(1f, cp.DragMomentumUpdateSpeed);
        // A negative fraction wraps round by one: -0.25 becomes 0.75, and 0.75 * 700 = 525.
        cp.NormalizedPos = -0.25f;
        Assert.Equal(525f, cp.CurrentScrollPosition);
        Assert.Equal(0.75f, cp.NormalizedPos);
    }

    [Theory]
    [InlineData(0, 300)]
    [InlineData(100, -5)]
    public void A_size_of_zero_or_less_is_taken_as_one_with_a_warning(int itemSize, int viewSize)
    {
        // The capture must exist before Make, since the warning is raised while the list is being
        // built.
        using var log = new LogCapture();
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit, viewSize: viewSize, itemSize: itemSize);
        Assert.True(cp.ItemSize >= 1 && cp.ViewSize >= 1);
        Assert.Equal(1, Logged.Count(log, LogLevel.Warning, "list: a circular list panel's " + (itemSize <= 0 ? "item" : "view") + " size must be positive"));
        cp.SetItemCount(10, 3, true);
        cp.SetScroll(7.5f, false);
        Assert.InRange(cp.CurrentScrollPosition, 0f, cp.MaximumScrollBounds);
    }

    [Fact]
    public void A_list_without_a_range_reads_as_position_zero()
    {
        using var scene = new UiScene();
        var cp = Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit);
        // Two items fill 200 of the 300 view, so there is nothing to scroll, and the normalized
        // position must read 0 although the range it relates to is zero.
        cp.SetItemCount(2, 0, true);
        Assert.Equal(0f, cp.MaximumScrollBounds);
        Assert.Equal(0f, cp.NormalizedPos);
        Assert.False(cp.IsScrollEnabled);
    }
}
