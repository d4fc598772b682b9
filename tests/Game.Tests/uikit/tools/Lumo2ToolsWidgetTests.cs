/*
 * Tests the tools that create widgets or adjust them as a group: choosing a depth, adding sprites,
 * fitting a collider and snapping to pixels. Each test puts sprites from a TestAtlas below a
 * UiScene's panel, calls the tool and reads the result from transforms and components. Depth ties
 * them together, since it decides both where a new widget goes and how far forward a collider
 * sits.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.sprite;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.tools;

[Collection(VirtualScreenCollection.Name)]
public sealed class Lumo2ToolsWidgetTests
{
    [Fact]
    public void New_widgets_go_above_the_active_ones_at_a_hundred_units()
    {
        using var scene = new UiScene();
        var atlas = TestAtlas.Create();
        var go = scene.Panel.Owner;
        go.Layer = 5;
        SpriteFixture.Add<Lumo2UISprite>(scene, atlas, "red", Vector2.Zero, new Vector2(10, 10)).depth = 2;
        SpriteFixture.Add<Lumo2UISprite>(scene, atlas, "green", Vector2.Zero, new Vector2(10, 10)).depth = 5;
        var hidden = SpriteFixture.Add<Lumo2UISprite>(scene, atlas, "blue", Vector2.Zero, new Vector2(10, 10));
        hidden.depth = 40;
        hidden.Owner.SetActive(false);

        // One above the highest active depth: 5 + 1 = 6. The inactive sprite at 40 is ignored, and
        // an object without widgets starts at 0.
        Assert.Equal(6, Lumo2Tools.CalculateNextDepth(go));
        var w = Lumo2Tools.AddWidget<Lumo2UISprite>(go);
        Assert.Equal(6, w.depth);
        // The local scale is the widget's size, so a new widget starts 100 by 100 units.
        Assert.Equal(new Vector3(100, 100, 1), w.cachedTransform.LocalScale);
        Assert.Equal(Vector3.Zero, w.cachedTransform.LocalPosition);
        Assert.Equal(5, w.Owner.Layer);
        Assert.Same(go.Transform, w.cachedTransform.Parent);
        Assert.Equal(0, Lumo2Tools.CalculateNextDepth(new SceneObject("empty")));
    }

    [Theory]
    [InlineData("frame", true)]
    [InlineData("red", false)]
    [InlineData("missing", false)]
    public void A_sprite_with_a_border_is_sliced(string name, bool sliced)
    {
        using var scene = new UiScene();
        var s = Lumo2Tools.AddSprite(scene.Panel.Owner, TestAtlas.Create(), name);
        Assert.Equal(sliced, s is Lumo2UISlicedSprite);
        // The atlas is assigned even when it has no sprite of that name.
        Assert.NotNull(s.atlas);
        // Compares the exact type, since a sliced sprite would also pass as its base type. Without
        // an atlas no border can be looked up, so even frame gives a plain sprite.
        Assert.Equal(typeof(Lumo2UISprite), Lumo2Tools.AddSprite(scene.Panel.Owner, null, "frame").GetType());
    }

    [Fact]
    public void The_collider_is_a_trigger_box_over_the_widgets_in_front_of_them()
    {
        using var scene = new UiScene();
        var go = UiScene.Child("button", scene.Panel.cachedTransform);
        var s = SpriteFixture.Add<Lumo2UISprite>(go.Transform, TestAtlas.Create(), "red", new Vector2(10, 20), new Vector2(40, 30));
        s.depth = 3;
        // A collider of another kind, which AddWidgetCollider has to replace with a box.
        go.AddComponent<SphereCollider>();
        var box = Lumo2Tools.AddWidgetCollider(go)!;
        scene.Frame();

        Assert.True(box.IsTrigger);
        Assert.Null(go.GetComponent<SphereCollider>());
        Assert.Equal(10f, box.Center.X, 3);
        Assert.Equal(20f, box.Center.Y, 3);
        // The box sits a quarter unit forward for each depth step, counted from one past the
        // highest widget: depth 3 gives -0.25 * (3 + 1) = -1.
        Assert.Equal(-0.25f * 4, box.Center.Z, 3);
        Assert.Equal(new Vector3(40, 30, 0), box.Size);
        // An existing box is reused, so the call can be repeated after the widgets change.
        Assert.Same(box, Lumo2Tools.AddWidgetCollider(go));
        Assert.Null(Lumo2Tools.AddWidgetCollider(null));
    }

    [Fact]
    public void Pixel_snapping_rounds_plain_objects_and_lets_widgets_snap_themselves()
    {
        using var scene = new UiScene();
        var holder = UiScene.Child("holder", scene.Panel.cachedTransform, new Vector3(1.4f, 2.6f, 0.2f));
        holder.Transform.LocalScale = new Vector3(1.2f, 0.6f, 1f);
        var w = SpriteFixture.Add<Lumo2UISprite>(holder.Transform, TestAtlas.Create(), "red", new Vector2(3.3f, 4.4f), new Vector2(7, 9));
        // The holder has no widget, so its position and scale are rounded: 1.4 to 1, 2.6 to 3 and
        // the scale of 0.6 up to 1. The call then goes on to the children, where the sprite drops
        // its 7 by 9 for the size in the atlas.
        Lumo2Tools.MakePixelPerfect(holder.Transform);
        Assert.Equal(new Vector3(1, 3, 0), holder.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 1), holder.Transform.LocalScale);
        // The sprite took its atlas size (32 x 32, even): whole-pixel position.
        Assert.Equal(new Vector3(32, 32, 1), w.cachedTransform.LocalScale);
        Assert.Equal(new Vector3(3, 4, 0), w.cachedTransform.LocalPosition);
    }
}
