/*
 * Checks the sprite sets, which keep a fixed pool of child sprites under a panel and lend them out
 * by id. The caller asks for its sprites between BeginUpdate and EndUpdate on each pass; an id
 * that is asked for again keeps its sprite, and one left out is hidden at EndUpdate. MakeSet
 * builds an active set, and the tests then call the render methods directly and inspect the
 * sprites returned. The poly set works the same way but draws quads from the caller's points.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.sprite;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Game.Tests.uikit.animation;

[Collection(VirtualScreenCollection.Name)]
public sealed class Lumo2UISpriteSetTests
{
    /// <summary>
    /// Fills in the fields while the object is inactive, so that activation finds the atlas, panel,
    /// count and names in place.
    /// </summary>
    private static T MakeSet<T>(UiScene scene, string[] names, int count = 2, string prefix = "") where T : Lumo2UISpriteSet, new()
    {
        var go = new SceneObject("set");
        go.SetActive(false);
        go.Transform.SetParent(scene.Panel.cachedTransform, false);
        var set = go.AddComponent<T>();
        set.Atlas = TestAtlas.Create();
        set.Panel = scene.Panel;
        set.SpriteMaxCount = count;
        set.SpriteNames = names;
        set.SpriteNamePrefix = prefix;
        go.SetActive(true);
        return set;
    }

    [Fact]
    public void Entries_live_while_asked_for_each_frame_and_hide_when_not()
    {
        using var scene = new UiScene();
        var set = MakeSet<Lumo2UISpriteSet>(scene, ["ed", "een"], prefix: "r");
        // The prefix is joined to each name as plain text, with no check against the atlas: "reen"
        // is no record there.
        Assert.Equal(["red", "reen"], set.SpriteNames);
        var children = scene.Panel.cachedTransform;
        // Both pool entries exist as soon as the set is active, named after its object plus a
        // three-digit number, and stay inactive until lent out.
        Assert.NotNull(children.Find("set_s000"));
        Assert.False(children.Find("set_s001")!.Owner.ActiveSelf);

        set.BeginUpdate();
        var a = set.RenderSprite(7, new Vector2(10, 20), 30, 40, 0, 3);
        var b = set.RenderSprite(9, Vector2.Zero, 5, 5, 1, 4);
        set.EndUpdate();
        Assert.Equal(2, set.SpriteRenderCount);
        Assert.True(a.Owner.ActiveSelf);
        Assert.Equal("red", a.spriteName);
        Assert.Equal(new Vector3(10, 20, 1), a.cachedTransform.LocalPosition);
        Assert.Equal(new Vector3(30, 40, 1), a.cachedTransform.LocalScale);
        Assert.Equal(3, a.depth);

        set.BeginUpdate();
        // Id 9 gets the sprite it had before. Id 7 is not asked for in this pass, so EndUpdate
        // switches its sprite off.
        Assert.Same(b, set.RenderSprite(9, Vector2.Zero, 5, 5, 1, 4));
        set.EndUpdate();
        Assert.Equal(1, set.SpriteRenderCount);
        Assert.False(a.Owner.ActiveSelf);
        Assert.True(b.Owner.ActiveSelf);
    }

    [Fact]
    public void Auto_animation_steps_by_its_rate_and_needs_two_names()
    {
        using var scene = new UiScene();
        var set = MakeSet<Lumo2UISpriteSet>(scene, ["red", "green", "blue"]);
        scene.Host.Clock.Step = 0.1;
        // Runs one frame so that the 0.1 s step is in force before the first animated call.
        scene.Frame();
        var s = set.RenderSpriteAutoAnim(1, Vector2.Zero, 8, 8, 20f, 0);
        Assert.Equal("green", s.spriteName);
        set.RenderSpriteAutoAnim(1, Vector2.Zero, 8, 8, 20f, 0);
        set.RenderSpriteAutoAnim(1, Vector2.Zero, 8, 8, 20f, 0);
        // Two more calls take the three-name list from green round to red, although no scene frame
        // ran between them.
        Assert.Equal("red", s.spriteName);

        var single = MakeSet<Lumo2UISpriteSet>(scene, ["red"]);
        var e = Assert.Throws<InvalidOperationException>(() => single.RenderSpriteAutoAnim(1, Vector2.Zero, 8, 8, 20f, 0));
        Assert.Equal("ERROR: spriteset animate error. sprite len = 1", e.Message);
        // The entry is counted before the name check throws, so the failed call still shows in the
        // count.
        Assert.Equal(1, single.SpriteRenderCount);
    }

    [Fact]
    public void Sprite_uvs_move_each_edge_by_its_own_offset()
    {
        using var scene = new UiScene();
        var set = MakeSet<Lumo2UISpriteSet>(scene, ["green"]);
        // green is (32, 0, 32, 32) on the 128 atlas: xMin −2, yMin +4, xMax +6, yMax −8.
        var uv = set.CalcSpriteUV(0, -2, 4, 6, -8);
        Assert.Equal(TestAtlas.ToTexCoords(Rect.MinMax(30, 4, 70, 24)), uv);
    }

    [Fact]
    public void Poly_sprites_draw_the_quads_they_are_given_and_refuse_uneven_counts()
    {
        using var scene = new UiScene();
        var set = MakeSet<Lumo2UIPolySpriteSet>(scene, ["red", "blue"]);
        Assert.NotNull(scene.Panel.cachedTransform.Find("set_ps001"));
        var points = new FixedValueArray<Vector3>(8, 8);
        var uvs = new FixedValueArray<Vector2>(8, 8);
        for (var i = 0; i < 8; i++)
        {
            points[i] = new Vector3(i, -i, 0);
            uvs[i] = new Vector2(i * 0.1f, 0);
        }
        set.BeginUpdate();
        // Id 3 starts at point 4, uses name 1 (blue) and depth 6. Points 4 to 7 are left, which
        // make one quad, so its first corner is (4, −4, 0) and its last u is 0.7.
        var poly = set.RenderPoly(3, points, uvs, 4, 1, 6)!;
        set.EndUpdate();
        Assert.Equal("blue", poly.spriteName);
        Assert.Equal(6, poly.depth);
        var f = SpriteFixture.Fill(poly);
        Assert.Equal(1, f.Quads);
        Assert.Equal(new Vector3(4, -4, 0), f.V(0, 0));
        Assert.Equal(0.7f, f.UV(0, 3).X, 5);

        // From point 5 only three points remain, too few for a quad, so nothing is drawn and
        // nothing throws.
        poly.StartIdx = 5;
        Assert.Equal(0, SpriteFixture.Fill(poly).Quads);

        // Every point needs its own uv, so 8 points with 4 uvs are refused and the message gives
        // both counts.
        var e = Assert.Throws<InvalidOperationException>(() => poly.UpdatePloy(points, new FixedValueArray<Vector2>(4, 4), 0, "red"));
        Assert.Equal("ERROR: POINT COUNT(8) != UV COUNT(4)", e.Message);
    }
}
