/*
 * Compares OffsetRect with last on each update and, on a difference, writes it to the sprite,
 * whose setter then derives new texture coordinates.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Copies an animatable rectangle into the dynamic sprite beside it whenever the rectangle moves.</summary>
public class Lumo2UIDynamicSpriteUVAnimation : Behaviour
{
    public Rect OffsetRect;
    public Rect last;
    public Lumo2UIDynamicSprite? sprite;

    protected override void OnAwake() => sprite ??= Owner.GetComponent<Lumo2UIDynamicSprite>();

    public void ResetUV()
    {
        sprite ??= Owner.GetComponent<Lumo2UIDynamicSprite>();
        if (sprite != null)
            OffsetRect = sprite.OffsetRect;
    }

    protected override void OnUpdate()
    {
        sprite ??= Owner.GetComponent<Lumo2UIDynamicSprite>();
        // last is this component's own previous value, so an area set directly on the sprite stays
        // until OffsetRect differs from last.
        if (sprite == null || OffsetRect == last)
            return;
        sprite.OffsetRect = OffsetRect;
        last = OffsetRect;
    }
}
