/*
 * Checks how fitting to the screen width rewrites an existing drag panel: its clip area, the scale
 * and position of its children, its label widths and the values it keeps for scrolling. Each test
 * builds a scene, wakes a screen component on the scene's root, gives a panel known numbers, then
 * calls a reset method with ForceWidth and reads the panel back. The factor is 1.5 in both tests,
 * so expected values can be worked out by hand.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.text;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.drag;

[Collection(VirtualScreenCollection.Name)]
public sealed class PanelFittingTests
{
    // 1536 pixels wide: ForceWidth scales by (1.5, 1.5, 1) about the root at the origin.
    private static Lumo2Screen Wake(UiScene scene)
    {
        // The object stays inactive until RootTrans is set, so that the component already has its
        // root when activation wakes it.
        var o = new SceneObject("screen");
        o.SetActive(false);
        var screen = o.AddComponent<Lumo2Screen>();
        screen.RootTrans = scene.RootObject.Transform;
        o.SetActive(true);
        return screen;
    }

    [Fact]
    public void A_drag_panel_scales_its_clip_its_children_and_label_widths_and_records_the_result()
    {
        using var scene = new UiScene(1536, 768);
        var screen = Wake(scene);
        var go = new SceneObject("drag");
        go.Transform.SetParent(scene.RootObject.Transform, false);
        var panel = go.AddComponent<Lumo2UIPanel>();
        panel.clipRange = new Vector4(10, 20, 200, 100);
        var dp = go.AddComponent<Lumo2UIDraggablePanel>();
        var label = TextFonts.AddLabel(go.Transform, TextFonts.NewFont(TextFonts.Load(TextFonts.SansPath)), "abc");
        label.lineWidth = 301;
        label.cachedTransform.LocalPosition = new Vector3(40, -20, 0);
        var plain = UiScene.Child("plain", go.Transform, new Vector3(-10, 6, 0));
        plain.Transform.LocalScale = new Vector3(2, -4, 1);

        screen.ResetDragPanel(dp, Lumo2Screen.OPTION.ForceWidth);

        Assert.Equal(new Vector4(15, 30, 300, 150), panel.clipRange);
        // 301 * 1.5 is 451.5; the width is an integer and the half is dropped.
        Assert.Equal(451, label.lineWidth);
        Assert.Equal(60f, label.cachedTransform.LocalPosition.X, 3);
        Assert.Equal(-30f, label.cachedTransform.LocalPosition.Y, 3);
        // The scale grows by the factor but loses its sign: -4 becomes 6, not -6.
        Assert.Equal(new Vector3(3, 6, 1), plain.Transform.LocalScale);
        // The start values must be those after scaling; the old clip area of 10, 20, 200, 100
        // would no longer match the panel.
        Assert.Equal(panel.clipRange, dp.firstClippingRect);
        Assert.Equal(go.Transform.LocalPosition, dp.firstPos);
    }

    [Fact]
    public void A_circular_panel_scales_its_sizes_and_lays_its_items_out_again()
    {
        using var scene = new UiScene(1536, 768);
        var screen = Wake(scene);
        var cp = Lumo2UIDraggableCircularPanelTests.Make(scene, Lumo2UIDraggableCircularPanel.LIST_ALGORITHM.Limit);
        cp.Panel!.clipRange = new Vector4(0.3333f, 0, 300, 100);
        var label = TextFonts.AddLabel(cp.Transform, TextFonts.NewFont(TextFonts.Load(TextFonts.SansPath)), "title");
        label.lineWidth = 301;
        cp.SetItemCount(10, 200, true);

        screen.ResetCircularDragPanel(cp, Lumo2Screen.OPTION.ForceWidth);

        // 0.3333 * 1.5 is just under 0.5 and comes out as 0, while the sizes scale exactly.
        Assert.Equal(new Vector4(0, 0, 450, 150), cp.Panel.clipRange);
        Assert.Equal((450, 150), (cp.ViewSize, cp.ItemSize));
        Assert.Equal((225f, 75f), (cp.ViewSizeHalf, cp.ItemSizeHalf));
        Assert.Equal(451, label.lineWidth);
        // Still at scroll position 200, now one and a third items of 150 in.
        Assert.Equal(1, cp.CurrentFirstIndex);
        // The positions follow index * 150 - 200: index 1 gives -50 and index 2 gives 100.
        Assert.Equal(-50f, cp.Items![0].go.Transform.LocalPosition.X);
        Assert.Equal(100f, cp.Items[1].go.Transform.LocalPosition.X);
    }
}
