/*
 * Tests that an image button swaps its sprite's name on hover and press, using messages sent
 * straight to its object instead of pointer moves. The sprite is given no atlas, so names alone
 * are compared.
 */
using Kvw.Engine;
using Kvw.Game.Tests.uikit.input;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.controls;

[Collection(VirtualScreenCollection.Name)]
public class ImageButtonTests
{
    [Fact]
    public void The_sprite_follows_hover_and_press_and_a_release_shows_the_normal_sprite_even_while_hovered()
    {
        using var rig = new EventRig();
        var go = rig.Box("B", 100, 100, 300, 300).Owner;
        var art = new SceneObject("art");
        art.Transform.SetParent(go.Transform);
        var sprite = art.AddComponent<Lumo2UISprite>();
        var button = go.AddComponent<Lumo2UIImageButton>();
        button.normalSprite = "idle";
        button.hoverSprite = "lit";
        button.pressedSprite = "down";
        button.autoPixelPerfect = false;
        rig.Play(".");
        // Nothing assigned the target: the button has found the sprite on its child by itself by
        // the end of the first step.
        Assert.Same(sprite, button.target);

        go.SendMessage("OnHover", true);
        Assert.Equal("lit", sprite.spriteName);
        go.SendMessage("OnPress", true);
        Assert.Equal("down", sprite.spriteName);
        go.SendMessage("OnPress", false);
        // No "OnHover false" was sent, so the hover still holds, yet the release shows "idle" and
        // not "lit".
        Assert.Equal("idle", sprite.spriteName);

        button.Enabled = false;
        go.SendMessage("OnHover", true);
        Assert.Equal("idle", sprite.spriteName);
        // Without a sprite widget below it the button does nothing.
        var bare = new SceneObject("bare").AddComponent<Lumo2UIImageButton>();
        rig.Play(".");
        bare.Owner.SendMessage("OnPress", true);
        Assert.Null(bare.target);
    }
}
