using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.batch;

/// <summary>Batch sprites made the way a scene makes them: fields set while the object is inactive, then woken.</summary>
public static class BatchFixture
{
    public static T Make<T>(Lumo2UIAtlas? atlas, int maxCount, params string[] names) where T : Lumo2UIBatchSprite, new()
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

    public static Lumo2UIBatchSprite.DefaultSpriteCache Quad(Lumo2UIBatchSprite b, int key) => (Lumo2UIBatchSprite.DefaultSpriteCache)b.RenderSprite(key);
}
