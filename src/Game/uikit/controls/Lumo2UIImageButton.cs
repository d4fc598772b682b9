/*
 * Picks one of three sprite names from hover and press messages and gives it to the target widget.
 * OnHover and OnPress go through Show, while OnEnabled sets the name directly from the pointer's
 * present state.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Swaps the sprite of a sprite widget by hover and press state.</summary>
public class Lumo2UIImageButton : Behaviour
{
    public Lumo2UISprite? target;
    public string? normalSprite;
    public string? hoverSprite;
    public string? pressedSprite;
    public bool autoPixelPerfect = true;

    protected override void OnStart()
    {
        if (target == null)
            target = GetComponentInChildren<Lumo2UISprite>();
    }

    protected override void OnEnabled()
    {
        // If no target is assigned or found yet, the sprite stays as it is.
        if (target != null)
            target.spriteName = Lumo2UICamera.IsHighlighted(Owner) ? hoverSprite : normalSprite;
    }

    protected void OnHover(bool isOver)
    {
        if (Enabled && target != null)
            Show(isOver ? hoverSprite : normalSprite);
    }

    protected void OnPress(bool pressed)
    {
        if (Enabled && target != null)
            Show(pressed ? pressedSprite : normalSprite);
    }

    private void Show(string? sprite)
    {
        // The name goes in first, so that MakePixelPerfect works on the new sprite. Callers must
        // have checked target for null.
        target!.spriteName = sprite;
        if (autoPixelPerfect)
            target.MakePixelPerfect();
    }
}
