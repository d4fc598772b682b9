/*
 * Checks a sorter that collects child widgets, orders them by name and stacks them along one axis
 * by their measured extents. Sorter builds it with quads of given extents and activates it, after
 * which Widgets, Length and the positions can be read without running a frame. Along reads the
 * positions on the list's axis. The later tests fill the sorter with labels copied from a mold, or
 * remove widgets, and there a frame is run before checking that objects are destroyed.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.layout;

[Collection(VirtualScreenCollection.Name)]
public class WidgetListSorterTests
{
    /// <summary>A UI scene whose root-local units are pixels, so measured extents are the widgets' sizes.</summary>
    private static UiScene Scene()
    {
        var s = new UiScene(640, 480);
        LumoPosition.Setup(0, 0);
        return s;
    }

    /// <summary>
    /// The setup runs before the children are made, because IsHorizontal decides which side of each
    /// quad gets the extent; the other side is 10. The object is inactive until everything is in
    /// place, so activating it collects and places the complete set.
    /// </summary>
    private static Lumo2UIWidgetListSorter Sorter(UiScene s, Transform? parent = null, Action<Lumo2UIWidgetListSorter>? setup = null, params (string Name, float Extent)[] children)
    {
        var go = new SceneObject("sorter");
        go.SetActive(false);
        go.Transform.SetParent(parent ?? s.RootObject.Transform, false);
        var sorter = go.AddComponent<Lumo2UIWidgetListSorter>();
        setup?.Invoke(sorter);
        foreach (var (name, extent) in children)
        {
            var size = sorter.IsHorizontal ? new Vector2(extent, 10) : new Vector2(10, extent);
            // The quads start at (3, 3), so a 3 left on the cross axis shows that the sorter moved
            // them only along the list.
            UiScene.AddQuad(go.Transform, UiScene.NewMaterial(name), new Vector2(3, 3), size, name: name);
        }
        go.SetActive(true);
        return sorter;
    }

    /// <summary>
    /// The order is that of Widgets, which can differ from the order in which the children were
    /// added.
    /// </summary>
    private static float[] Along(Lumo2UIWidgetListSorter sorter)
    {
        var r = new float[sorter.Widgets.Count];
        for (var i = 0; i < r.Length; i++)
        {
            var p = sorter.Widgets[i].cachedTransform.LocalPosition;
            r[i] = sorter.IsHorizontal ? p.X : p.Y;
        }
        return r;
    }

    /// <summary>
    /// Each place is the sum of the extents before it: a at 0, b after 20, c after 20 + 30 = 50. A
    /// column runs down by default and up when inverse, while Length stays the positive sum of 60.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0f, -20f, -50f })]
    [InlineData(true, new[] { 0f, 20f, 50f })]
    public void A_column_stacks_each_widget_after_the_extent_of_the_ones_before(bool inverse, float[] expected)
    {
        using var s = Scene();
        var sorter = Sorter(s, null, x => x.IsInverse = inverse, ("a", 20), ("b", 30), ("c", 10));

        Assert.Equal(expected, Along(sorter));
        Assert.Equal(60f, sorter.Length, 3);
        Assert.Equal(3f, sorter.Widgets[0].cachedTransform.LocalPosition.X);
    }

    /// <summary>
    /// The parent's scale of 2 must cancel out, or b would start 40 after a instead of 20. The
    /// start position shifts every place by 5 but is not part of Length, which stays 60.
    /// </summary>
    [Fact]
    public void A_row_under_a_scaled_parent_measures_in_its_own_units()
    {
        using var s = Scene();
        var parent = UiScene.Child("scaled", s.RootObject.Transform);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var sorter = Sorter(s, parent.Transform, x =>
        {
            x.IsHorizontal = true;
            x.StartPosition = 5;
        }, ("a", 20), ("b", 30), ("c", 10));

        Assert.Equal([5f, 25f, 55f], Along(sorter));
        Assert.Equal(60f, sorter.Length, 3);
    }

    /// <summary>
    /// The name bg_item contains the prefix but does not start with it, so it is left out. Names
    /// are compared as text and not as numbers, which puts item10 before item3.
    /// </summary>
    [Fact]
    public void Only_children_with_the_prefix_are_collected_in_culture_aware_name_order()
    {
        using var s = Scene();
        var sorter = Sorter(s, null, x => x.Prefix = "item", ("item3", 10), ("bg_item", 10), ("item10", 10));

        Assert.Equal(2, sorter.Widgets.Count);
        Assert.Equal("item10", sorter.Widgets[0].Owner.Name);
        Assert.Equal("item3", sorter.Widgets[1].Owner.Name);
    }

    /// <summary>
    /// The mold stands outside the sorter, so it is never one of the collected widgets itself.
    /// </summary>
    private static Lumo2UILabel Mold()
    {
        var go = new SceneObject("mold");
        go.Transform.LocalScale = new Vector3(1, 1, 1);
        return go.AddComponent<Lumo2UILabel>();
    }

    /// <summary>
    /// Three tokens give four pieces, and the two tokens side by side give the empty third one,
    /// which still gets a label and a number.
    /// </summary>
    [Fact]
    public void A_text_split_at_a_token_gives_one_inactive_label_per_piece_the_empty_one_included()
    {
        using var s = Scene();
        var sorter = Sorter(s, null, x => x.IsDynamic = true);
        var mold = Mold();
        // Unequal scales make it visible that each label takes its scale from the mold.
        mold.Transform.LocalScale = new Vector3(2, 3, 1);

        sorter.SetText("A<br>B<br><br>C", "<br>", new Vector3(9, 8, -1), mold);

        var names = new List<string>();
        var texts = new List<string>();
        foreach (var w in sorter.Widgets)
        {
            names.Add(w.Owner.Name);
            texts.Add(((Lumo2UILabel)w).text);
            Assert.False(w.Owner.ActiveSelf);
            Assert.Same(sorter.Transform, w.cachedTransform.Parent);
            Assert.Equal(new Vector3(2, 3, 1), w.cachedTransform.LocalScale);
            // Only x is compared with the given position, as y is the axis along which the labels
            // are stacked.
            Assert.Equal(9f, w.cachedTransform.LocalPosition.X);
        }
        Assert.Equal(["1", "2", "3", "4"], names);
        Assert.Equal(["A", "B", "", "C"], texts);
    }

    /// <summary>
    /// Numbers are padded to the width of the count, so twelve labels run from 01 to 12, where name
    /// order equals number order; without the zero, 10 would sort before 2.
    /// </summary>
    [Fact]
    public void Twelve_pieces_are_numbered_with_two_digits_and_new_texts_replace_the_old_labels()
    {
        using var s = Scene();
        var sorter = Sorter(s, null, x => x.IsDynamic = true);
        var mold = Mold();
        sorter.SetTexts(["x", "y"], Vector3.Zero, mold);
        var old = sorter.Widgets[0].Owner;

        sorter.SetTexts(Enumerable.Range(0, 12).Select(i => "t" + i).ToArray(), Vector3.Zero, mold);
        // The old labels must be gone after this frame, both as objects and from the child count,
        // which would otherwise be 14.
        s.Frame();

        Assert.Equal(12, sorter.Widgets.Count);
        Assert.Equal("01", sorter.Widgets[0].Owner.Name);
        Assert.Equal("12", sorter.Widgets[11].Owner.Name);
        Assert.True(old.IsDestroyed);
        Assert.Equal(12, sorter.Transform.ChildCount);
    }

    [Fact]
    public void Clear_destroys_every_widget_and_leaves_no_length()
    {
        using var s = Scene();
        var sorter = Sorter(s, null, null, ("a", 20), ("b", 30));
        // Taken before Clear, since the list is empty afterwards and the object could no longer be
        // reached through it.
        var a = sorter.Widgets[0].Owner;

        sorter.Clear();
        s.Frame();

        Assert.Equal(0, sorter.Widgets.Count);
        Assert.Equal(0f, sorter.Length);
        Assert.True(a.IsDestroyed);
    }

    /// <summary>
    /// The destroyed entry stays in the list, so c is still at index 2. Relocate counts only a and
    /// c, which makes the length 20 + 10 = 30 and moves c from -50 to -20.
    /// </summary>
    [Fact]
    public void A_widget_destroyed_since_it_was_collected_takes_no_room()
    {
        using var s = Scene();
        var sorter = Sorter(s, null, null, ("a", 20), ("b", 30), ("c", 10));
        EngineObject.Destroy(sorter.Widgets[1].Owner);
        s.Frame();

        sorter.Relocate();

        Assert.Equal(30f, sorter.Length, 3);
        Assert.Equal(-20f, sorter.Widgets[2].cachedTransform.LocalPosition.Y, 3);
    }
}
