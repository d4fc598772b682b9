/*
 * Tests how a button colours its sprite while hovered, pressed, disabled or locked, and how the
 * colour component passes its colour on to included objects. Scene builds the button on an event
 * rig, whose Play scripts move the pointer and let time pass, and the tests then compare the
 * sprite's colour. A check after a short wait catches the tween under way, one after w:16 its end.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit.input;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.controls;

[Collection(VirtualScreenCollection.Name)]
public class ButtonTests
{
    private static readonly Color Hover = new(0.6f, 1f, 0.2f, 1f);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A button with a sprite on a box over pixels 100..300; the callback sets fields before it wakes.</summary>
    private static (EventRig Rig, Lumo2UIButton Button, Lumo2UISprite Sprite) Scene(bool desktop, bool collider = true, Action<Lumo2UIButton>? set = null)
    {
        var rig = new EventRig();
        if (desktop)
            rig.UseEverything();
        var go = rig.Box("B", 100, 100, 300, 300).Owner;
        // DestroyNow takes the collider away before the button is added, so the button finds none
        // when it wakes.
        if (!collider)
            EngineObject.DestroyNow(go.GetComponent<BoxCollider>());
        // On an active object the button would wake inside AddComponent, before set has run, and a
        // field such as animLock would come too late for the first activation.
        go.SetActive(false);
        var sprite = go.AddComponent<Lumo2UISprite>();
        var button = go.AddComponent<Lumo2UIButton>();
        set?.Invoke(button);
        go.SetActive(true);
        rig.Play(".");
        return (rig, button, sprite);
    }

    [Fact]
    public void With_a_mouse_the_button_tweens_to_hover_pressed_and_back_to_hover_while_still_over_it()
    {
        var (rig, button, sprite) = Scene(desktop: true);
        using var _ = rig;
        Assert.Equal((Color.White, Hover, Grey, Grey, 0.2f), (button.defaultColor, button.hover, button.pressed, button.disabledColor, button.duration));

        rig.Play("M@200,200 | w:6");
        // Part way through the tween the colour must still differ from hover; the further w:10
        // completes the wait of 16.
        Assert.False(Near.Same(Hover, sprite.color));
        rig.Play("w:10");
        Near.Equal(Hover, sprite.color);
        rig.Play("MD0 | w:16");
        Near.Equal(Grey, sprite.color);
        Assert.True(button.isPressed);
        // The pointer still rests at 200,200, inside the box, so the release leads back to hover
        // and not to white. Only the move to 700,700 ends the hover.
        rig.Play("MU0 | w:16");
        Near.Equal(Hover, sprite.color);
        rig.Play("M@700,700 | w:16");
        Near.Equal(Color.White, sprite.color);
    }

    [Fact]
    public void On_a_phone_a_release_goes_back_to_the_default_colour()
    {
        var (rig, button, sprite) = Scene(desktop: false);
        using var _ = rig;
        rig.Play("d0@200,200 | w:16");
        Near.Equal(Grey, sprite.color);
        rig.Play("u0 | w:16");
        Near.Equal(Color.White, sprite.color);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void Disabling_while_hovered_tweens_to_the_disabled_colour_and_enabling_again_to_the_default_not_hover()
    {
        var (rig, button, sprite) = Scene(desktop: true);
        using var _ = rig;
        rig.Play("M@200,200 | w:16");
        Near.Equal(Hover, sprite.color);

        button.isEnabled = false;
        rig.Play("w:3");
        // An instant change would already show grey here, so this proves a tween; 3 and 13
        // together make the full wait of 16.
        Assert.False(Near.Same(Grey, sprite.color));
        rig.Play("w:13");
        Near.Equal(Grey, sprite.color);
        Assert.False(button.Owner.GetComponent<BoxCollider>()!.Enabled);

        button.isEnabled = true;
        // No script has run since enabling, so the tween's target is read instead of a finished
        // colour. It is white although the pointer still rests on the box.
        Assert.Equal(Color.White, button.Owner.GetComponent<Lumo2TweenColor>()!.to);
        Assert.True(button.Owner.GetComponent<Lumo2TweenColor>()!.Enabled);
    }

    [Fact]
    public void Disabling_immediately_shows_the_disabled_colour_in_the_same_frame_with_no_tween_left()
    {
        var (rig, button, sprite) = Scene(desktop: true);
        using var _ = rig;
        button.enabledImmediate = false;
        // Read with no frame in between, so a colour that came by tween would fail here.
        Near.Equal(Grey, sprite.color);
        Assert.False(button.Owner.GetComponent<Lumo2TweenColor>()!.Enabled);
        Assert.False(button.isEnabled);
    }

    [Fact]
    public void A_button_without_a_collider_shows_the_disabled_colour_and_ignores_its_messages()
    {
        var (rig, button, sprite) = Scene(desktop: true, collider: false);
        using var _ = rig;
        Near.Equal(Grey, sprite.color);
        button.Owner.SendMessage("OnHover", true);
        button.Owner.SendMessage("OnPress", true);
        // Enabling does not stick without a collider: isEnabled still reads false below and the
        // sprite stays grey.
        button.isEnabled = true;
        rig.Play("w:16");
        Near.Equal(Grey, sprite.color);
        Assert.False(button.isEnabled || button.isOver || button.isPressed);
    }

    [Fact]
    public void With_the_lock_on_becoming_active_changes_no_colour_even_for_a_disabled_button()
    {
        // Without a collider the button would turn grey on activation, as the test above shows, so
        // a white sprite proves that the lock held.
        var (rig, button, sprite) = Scene(desktop: true, collider: false, set: b => b.animLock = true);
        using var _ = rig;
        Near.Equal(Color.White, sprite.color);

        // The hand-back: the animated colour becomes the default and the lock goes.
        sprite.color = Color.Red;
        button.Owner.SetActive(false);
        sprite.color = Color.Red;
        button.Owner.SetActive(true);
        Near.Equal(Color.Red, sprite.color);
        button.defaultColor = Color.Red;
        button.UpdateColor(true, false);
        // Released only once red is the default colour; the sprite must then stay red through the
        // wait.
        button.animLock = false;
        rig.Play("w:16");
        Near.Equal(Color.Red, sprite.color);
    }

    [Fact]
    public void The_included_objects_widgets_follow_the_colour_and_a_disabled_colour_component_ignores_messages()
    {
        using var rig = new EventRig();
        var go = new SceneObject("colour");
        go.SetActive(false);
        var extra = new SceneObject("extra");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(extra.Transform);
        // The sprite sits on an inactive child of the included object, so the colour has to reach
        // widgets that are not shown.
        hidden.SetActive(false);
        var hiddenSprite = hidden.AddComponent<Lumo2UISprite>();
        var colour = go.AddComponent<Lumo2UIButtonColor>();
        // The null entry stands for an empty slot, which must not stop the activation or the
        // colouring.
        colour.includeHierarchy = [extra, null];
        go.SetActive(true);

        go.SendMessage("OnPress", true);
        rig.Play("w:16");
        Near.Equal(Grey, hiddenSprite.color);

        colour.Enabled = false;
        // Disabling puts white back at once, without a frame; the hover sent afterwards must
        // change neither the colour nor isOver.
        Near.Equal(Color.White, hiddenSprite.color);
        go.SendMessage("OnHover", true);
        rig.Play("w:16");
        Near.Equal(Color.White, hiddenSprite.color);
        Assert.False(colour.isOver);
    }
}
