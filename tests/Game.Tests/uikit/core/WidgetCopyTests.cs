/*
 * Builds a sprite template, instantiates it twice under one panel and checks in the shared mesh
 * that each copy is drawn at its own position.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.sprite;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.core;

[Collection(VirtualScreenCollection.Name)]
public sealed class WidgetCopyTests
{
    [Fact]
    public void Copies_of_a_template_draw_each_where_it_stands()
    {
        using var scene = new UiScene();
        SceneObject mold;
        // The template is built inside this scope, which ends before the copies are made.
        using (SceneObject.BuildMolds())
        {
            mold = new SceneObject("mark");
            var s = mold.AddComponent<Lumo2UISprite>();
            s.atlas = TestAtlas.Create();
            s.spriteName = "red";
            mold.Transform.LocalScale = new Vector3(10, 10, 1);
        }
        var a = SceneObject.Instantiate(mold, scene.Panel.cachedTransform);
        var b = SceneObject.Instantiate(mold, scene.Panel.cachedTransform);
        a.Transform.LocalPosition = new Vector3(-100, 0, 0);
        b.Transform.LocalPosition = new Vector3(100, 0, 0);
        scene.Frame(2);
        var mesh = UiScene.Shown(scene.Panel.drawCalls[0])!;
        var xs = new List<float>();
        foreach (var v in mesh.Vertices)
            xs.Add(v.X);
        // A mark 10 units wide at -100 must reach below -90 and one at 100 above 90. Copies drawn
        // on the same spot could meet only one of the two checks.
        Assert.Contains(xs, x => x < -90);
        Assert.Contains(xs, x => x > 90);
    }
}
