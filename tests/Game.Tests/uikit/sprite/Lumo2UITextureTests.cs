/*
 * Checks which material a Lumo2UITexture draws with, how long that material lives, and what quad
 * the widget fills. Add hangs a 64 by 32 widget under the scene's panel and gives it a texture.
 * The material tests run scene frames so that drawing and destruction can take effect before they
 * look. The quad test calls the fixture's Fill to read the vertices straight from the widget.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;
using static Kvw.Game.Tests.uikit.sprite.SpriteFixture;

namespace Kvw.Game.Tests.uikit.sprite;

[Collection(VirtualScreenCollection.Name)]
public class Lumo2UITextureTests
{
    private static Lumo2UITexture Add(UiScene scene, Texture2D texture, string name = "texture")
    {
        var go = UiScene.Child(name, scene.Panel.cachedTransform);
        go.Transform.LocalScale = new Vector3(64, 32, 1);
        var t = go.AddComponent<Lumo2UITexture>();
        t.mainTexture = texture;
        return t;
    }

    [Fact]
    public void ItMakesItsOwnMaterialOnTheTextureShaderAndDrawsTheTexture()
    {
        using var scene = new UiScene();
        var tex = new Texture2D(64, 32);
        var t = Add(scene, tex);

        Assert.True(t.hasDynamicMaterial);
        var mat = t.material!;
        Assert.Same(Shader.Find("Lumo2Unlit/Texture"), mat.Shader);
        Assert.Same(Shader.Find("Lumo2Unlit/Texture"), t.shader);
        Assert.Same(tex, mat.MainTexture);
        Assert.Same(tex, t.mainTexture);
        Assert.True(t.keepMaterial);

        scene.Frame();
        Assert.Single(scene.Panel.drawCalls, dc => dc.material == mat);
    }

    [Fact]
    public void ItsOwnMaterialGoesWhenAnotherIsWrittenOrTheWidgetIsDestroyed()
    {
        using var scene = new UiScene();
        var t = Add(scene, new Texture2D(8, 8));
        var own = t.material!;
        var other = UiScene.NewMaterial("other");
        t.material = other;
        // The widget made the first material itself, so replacing it must end that material's
        // life. Existence is checked after a frame, so the test doesn't demand that it vanish at
        // the assignment.
        scene.Frame();
        Assert.False(EngineObject.Exists(own));
        Assert.False(t.hasDynamicMaterial);
        Assert.Same(other, t.material);

        var second = Add(scene, new Texture2D(8, 8), "second");
        var secondOwn = second.material!;
        EngineObject.Destroy(second.Owner);
        scene.Frame();
        Assert.False(EngineObject.Exists(secondOwn));
        // A material handed in from outside is still shown by the first widget, so destroying the
        // second must leave it alone.
        Assert.True(EngineObject.Exists(other));
    }

    [Fact]
    public void TheQuadShowsTheUvRectAndPixelPerfectTakesItsTexels()
    {
        using var scene = new UiScene();
        var t = Add(scene, new Texture2D(64, 32));
        scene.Frame();
        t.uvRect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        Assert.True(t.isChanged);
        var f = Fill(t);

        // Corners run right top, right bottom, left bottom, left top in a unit square hanging
        // below y = 0; the size comes from the transform's scale. The UVs follow the same order,
        // so the rect's right top (0.5 + 0.5, 0.25 + 0.5) comes first.
        Assert.Equal([new(1, 0, 0), new(1, -1, 0), new(0, -1, 0), new(0, 0, 0)], f.Verts.buffer![..4]);
        Assert.Equal([new(1f, 0.75f), new(1f, 0.25f), new(0.5f, 0.25f), new(0.5f, 0.75f)], f.Uvs.buffer![..4]);

        t.cachedTransform.LocalPosition = new Vector3(0.2f, 0.7f, 0f);
        t.MakePixelPerfect();
        // Half of the 64 by 32 texture is shown, hence 32 by 16. The position snaps to whole
        // units: 0.2 becomes 0 and 0.7 becomes 1.
        Assert.Equal(new Vector3(32, 16, 1), t.cachedTransform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), t.cachedTransform.LocalPosition);
    }
}
