/*
 * Fills the inherited pool with quad-drawing sprites and adds RenderPoly to draw them, under the
 * same BeginUpdate and EndUpdate calls as the base set.
 */
using System.Numerics;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>A sprite set whose entries draw caller-given quads.</summary>
public class Lumo2UIPolySpriteSet : Lumo2UISpriteSet
{
    public override void OnMakePool() => Pool = new CachedPool<SpriteCache>(SpriteMaxCount, pool =>
    {
        var parent = PanelObject;
        // Taken before the child is added, so the new sprite cannot count towards its own depth.
        var depth = Lumo2Tools.CalculateNextDepth(parent);
        var sprite = Lumo2Tools.AddChild<Lumo2UIPolySprite>(parent);
        sprite.depth = depth;
        var t = sprite.cachedTransform;
        // RenderPoly never moves or scales the sprite, so with this neutral transform the points
        // are read directly in the parent's space.
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        sprite.Owner.Layer = parent.Layer;
        sprite.atlas = Atlas;
        sprite.spriteName = FirstName();
        return Prepare(sprite, "{0}_ps{1:D3}", pool.AllocCount);
    });

    public Lumo2UIPolySprite? RenderPoly(int key, FixedValueArray<Vector3> points, FixedValueArray<Vector2> uvs, int startIdx, int sprIdx, int depth)
    {
        // The lookup also marks the key as used, which keeps its entry through EndUpdate.
        if (GetSpriteCache(key).sprite is not Lumo2UIPolySprite poly)
            return null;
        poly.UpdatePloy(points, uvs, startIdx, SpriteNames[sprIdx]);
        poly.depth = depth;
        return poly;
    }
}
