/*
 * Checks how Lumo2UIBadge shows either a number or a text over a background whose width follows
 * the content. Make builds a badge with a sprite, an optional number and an optional label, and
 * the tests write NumberValue or TextValue and read back the width and which objects are active.
 * Writing one kind of value hides the widget of the other kind, and zero or an empty text hides
 * the whole badge.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Game.Tests.uikit.text;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.sprite;

[Collection(VirtualScreenCollection.Name)]
public sealed class Lumo2UIBadgeTests
{
    private static Lumo2UIBadge Make(UiScene scene, bool number = true, bool label = true)
    {
        var go = UiScene.Child("badge", scene.Panel.cachedTransform);
        var bg = SpriteFixture.Add<Lumo2UISprite>(go.Transform, TestAtlas.Create(), "frame", Vector2.Zero, new Vector2(30, 20), objectName: "bg");
        var badge = go.AddComponent<Lumo2UIBadge>();
        badge.Bg = bg;
        // The width for a number is StartWidth plus AddWidth per digit: 123 gives 20 + 3 * 10 =
        // 50, and 7 gives 30.
        badge.StartWidth = 20;
        badge.AddWidth = 10;
        if (number)
            badge.Number = DigitAtlas.Number(go.Transform, DigitAtlas.Create(), 4);
        if (label)
            badge.Label = TextFonts.AddLabel(go.Transform, TextFonts.NewFont(TextFonts.Load(TextFonts.MonoPath)), "old");
        return badge;
    }

    [Fact]
    public void A_number_sizes_the_badge_by_its_digits_and_zero_hides_it()
    {
        using var scene = new UiScene();
        var badge = Make(scene);
        badge.NumberValue = 123;
        Assert.Equal(50f, badge.Width);
        Assert.Equal(123u, badge.NumberValue);
        Assert.False(badge.Label!.Owner.ActiveSelf);
        // Only the background's width follows the digits; its height stays at the 20 it was made
        // with.
        Assert.Equal(20f, badge.Bg!.cachedTransform.LocalScale.Y);

        badge.NumberValue = 0;
        Assert.False(badge.Owner.ActiveSelf);
        Assert.Equal(0u, badge.NumberValue);
        // The setter must work on an inactive badge, since a non-zero value is what brings it
        // back.
        badge.NumberValue = 7;
        Assert.True(badge.Owner.ActiveSelf);
        Assert.Equal(30f, badge.Width);
    }

    [Fact]
    public void A_text_shows_on_the_label_and_an_empty_one_hides_the_badge_keeping_the_text()
    {
        using var scene = new UiScene();
        var badge = Make(scene);
        badge.TextValue = "";
        Assert.False(badge.Owner.ActiveSelf);
        // The label keeps "old" although TextValue reads back as empty, so the two can differ
        // while the badge is hidden.
        Assert.Equal("old", badge.Label!.text);
        Assert.Equal("", badge.TextValue);

        badge.TextValue = "NEW";
        Assert.True(badge.Owner.ActiveSelf);
        Assert.False(badge.Number!.Owner.ActiveSelf);
        Assert.Equal("NEW", badge.TextValue);
        var l = badge.Label;
        // The label's width in pixels is its relative size times its scale. One unit is added, and
        // the result never falls below 30, the width of a one-digit number.
        Assert.Equal(Math.Max((l.relativeSize.X * l.cachedTransform.LocalScale.X) + 1f, 30f), badge.Width, 3);
    }

    [Fact]
    public void Without_its_widget_a_badge_ignores_the_value()
    {
        using var scene = new UiScene();
        var badge = Make(scene, number: false, label: false);
        badge.NumberValue = 5;
        badge.TextValue = "x";
        // With neither widget attached both setters leave the badge visible and the background at
        // the width Make gave it.
        Assert.True(badge.Owner.ActiveSelf);
        Assert.Equal(30f, badge.Width);
    }
}
