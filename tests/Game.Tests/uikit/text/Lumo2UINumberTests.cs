/*
 * Checks a number display built from a fixed row of digit sprites: digit counting, zero padding,
 * overflow, alignment and setup. Tests assign Value, and Shown turns the sprite slots back into a
 * string for comparison. Slot 0 holds the units, so slot order runs opposite to reading order.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.text;

public class Lumo2UINumberTests
{
    /// <summary>
    /// Walks from the highest slot down to get reading order. A hidden slot becomes "_", and the
    /// first character of a sprite name is skipped to leave the digit.
    /// </summary>
    private static string Shown(Lumo2UINumber n)
    {
        var s = "";
        for (var i = n.NumberSprites!.Count - 1; i >= 0; i--)
        {
            var slot = n.NumberSprites[i];
            s += slot.gob!.ActiveSelf ? slot.sprite!.spriteName![1..] : "_";
        }
        return s;
    }

    /// <summary>
    /// Covers both sides of a power of ten, zero, which still has one digit, and the largest int.
    /// </summary>
    [Theory]
    [InlineData(0, 1u)]
    [InlineData(9, 1u)]
    [InlineData(10, 2u)]
    [InlineData(9999999, 7u)]
    [InlineData(99999999, 8u)]
    [InlineData(int.MaxValue, 10u)]
    public void Digits_are_counted_in_integers(int value, uint digits) => Assert.Equal(digits, Lumo2UINumber.CalcDigitCount(value));

    /// <summary>
    /// A value too big for the slots is replaced by the largest that fits, and reads back that way:
    /// 12345 in four slots becomes 9999. Zero shows one digit even without padding.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1234u, "999", 999u)]
    [InlineData(4, 3, 7u, "_007", 7u)]
    [InlineData(4, 3, 12345u, "9999", 9999u)]
    [InlineData(4, 9, 7u, "0007", 7u)] // more zeros than slots: clamped to the free ones
    [InlineData(4, 0, 0u, "___0", 0u)]
    public void Values_show_padded_and_overflow_into_nines(int slots, int fillZero, uint value, string shown, uint readBack)
    {
        using var scene = new uikit.core.UiScene();
        var number = DigitAtlas.Number(scene.Panel.cachedTransform, DigitAtlas.Create(), slots, fillZero: fillZero);
        number.Value = value;
        Assert.Equal(shown, Shown(number));
        Assert.Equal(readBack, number.Value);
    }

    /// <summary>
    /// 42 fills two of four slots, leaving two free. Centre shifts by half of those and Right by
    /// both, at 18 px a step.
    /// </summary>
    [Theory]
    [InlineData(Lumo2UINumber.PivotType.Left, 0)]
    [InlineData(Lumo2UINumber.PivotType.Center, 1)]
    [InlineData(Lumo2UINumber.PivotType.Right, 2)]
    public void Pivots_shift_the_shown_digits_by_whole_steps(Lumo2UINumber.PivotType pivot, int steps)
    {
        using var scene = new uikit.core.UiScene();
        var number = DigitAtlas.Number(scene.Panel.cachedTransform, DigitAtlas.Create(), 4, pivot);
        Assert.Equal(2f, number.PaddingWidth);
        number.Value = 42;
        Assert.Equal(-18f * steps, number.NumberSprites![0].transform!.LocalPosition.X);
        Assert.Equal((-18f * steps) - 18f, number.NumberSprites[1].transform!.LocalPosition.X);

        number.Enabled = false;
        Assert.False(number.NumberSprites[0].gob!.ActiveSelf);
        // Enabling again must restore the two digits of 42 without revealing the unused slots.
        number.Enabled = true;
        Assert.True(number.NumberSprites[1].gob!.ActiveSelf);
        Assert.False(number.NumberSprites[2].gob!.ActiveSelf);
    }

    [Fact]
    public void A_slot_not_named_with_an_integer_fails_initialization()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("Number");
        go.SetActive(false);
        // Slots are ordered by parsing their object names as integers, so this name makes Init
        // throw.
        var slot = new SceneObject("units");
        slot.Transform.SetParent(go.Transform, false);
        slot.AddComponent<Lumo2UISprite>();
        var number = go.AddComponent<Lumo2UINumber>();
        Assert.Throws<FormatException>(() => number.Init());
    }
}
