using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public sealed class Lumo2UIDraggableCircularPanelTests
{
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
        cp.SetItemCount(10, 950, true);
        Assert.Equal(9, cp.CurrentFirstIndex);
        Assert.Equal([(9, -50f, true), (0, 50f, true), (1, 150f, true), (2, 250f, true)], Slots(cp));
        cp.SetScroll(-30, false);
        Assert.Equal(970f, cp.CurrentScrollPosition);
        Assert.Equal(9, cp.CalcIndex(-1));
        Assert.Equal(0, cp.CalcIndex(-10));
    }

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
        Assert.False(cp.Items![0].go.ActiveSelf);
        Assert.Contains((1, 0), updates);
        updates.Clear();
        cp.SetScroll(100, false);
        Assert.Single(updates);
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
        cp.SetItemCount(10, -30, true);
        Assert.Equal(0, cp.CurrentFirstIndex);
        Assert.Equal(30f, cp.Items![0].go.Transform.LocalPosition.X);
        Assert.Equal(0f, cp.SpringTargetPosition);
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
        cp.SetItemCount(5, 300, true);
        Assert.True(cp.Awaked);
        Assert.Equal(-1, cp.CurrentFirstIndex);
        go.SetActive(true);
        Assert.Equal(0, cp.CurrentFirstIndex);
        Assert.Equal(0f, cp.CurrentScrollPosition);
    }
}
