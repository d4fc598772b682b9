using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.batch;

/// <summary>Batch sprites made the way a scene makes them: fields set while the object is inactive, then woken.</summary>
public static class BatchFixture
{
    public static T Make<T>(Lumo2UIAtlas? atlas, int maxCount, params string[] names) where T : Lumo2UIBatchSprite
    {
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        var b = o.AddComponent<T>();
        b.Atlas = atlas;
        b.SpriteMaxCount = maxCount;
        b.SpriteNames = names;
        o.SetActive(true);
        return b;
    }

    /// <summary>An atlas of the given texture size with records in pixels, no pixels drawn.</summary>
    public static Lumo2UIAtlas PixelAtlas(int width, int height, params (string Name, Rect Outer)[] records)
    {
        var atlas = new SceneObject("pixel atlas").AddComponent<Lumo2UIAtlas>();
        atlas.material = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = new Texture2D(width, height) };
        foreach (var (name, outer) in records)
            atlas.sprites.Add(new Lumo2UIAtlas.Sprite { name = name, outer = outer, inner = outer });
        return atlas;
    }

    public static Lumo2UIBatchSprite.DefaultSpriteCache Quad(Lumo2UIBatchSprite b, int key) => (Lumo2UIBatchSprite.DefaultSpriteCache)b.RenderSprite(key);
}
