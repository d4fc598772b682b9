/*
 * Pins the number helpers of Lumo2Math: rounding, index and angle wrapping, hexadecimal and colour
 * packing, rect constraining and spring steps. The helpers are static and need no scene, so each
 * case is a call and an expected value. The cases sit mostly on the edges, such as halves, empty
 * ranges and time steps too short to count, where a rewrite would most easily change the result.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.tools;

public class Lumo2MathTests
{
    [Theory]
    [InlineData(16.5f, 16)]
    [InlineData(17.5f, 18)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.49f, 0)]
    public void RoundingSendsHalvesToEven(float value, int expected) => Assert.Equal(expected, Lumo2Math.RoundToInt(value));

    /// <summary>
    /// The upper limit is max - 1, so 5 of 5 becomes 4. With max 0 that limit is -1, which callers
    /// must not use as an index.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 4)]
    [InlineData(-3, 5, 0)]
    [InlineData(7, 0, -1)]
    [InlineData(2, 5, 2)]
    public void ClampIndex(int val, int max, int expected) => Assert.Equal(expected, Lumo2Math.ClampIndex(val, max));

    /// <summary>
    /// Negative values wrap from the end, unlike the % operator: -6 in 5 gives 4. A max of 0 gives
    /// 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(-6, 5, 4)]
    [InlineData(-1, 5, 4)]
    [InlineData(12, 5, 2)]
    [InlineData(3, 0, 0)]
    public void RepeatIndex(int val, int max, int expected) => Assert.Equal(expected, Lumo2Math.RepeatIndex(val, max));

    /// <summary>
    /// Both 180 and -180 stay as they are. Whole turns are added or taken off until the angle is in
    /// range, so -540 stops at -180.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-540f, -180f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    public void WrapAngle(float angle, float expected) => Assert.Equal(expected, Lumo2Math.WrapAngle(angle));

    [Fact]
    public void HexadecimalHelpersFallBackToF()
    {
        Assert.Equal(0.75f, Lumo2Math.Wrap01(-0.25f));
        // A character that is not a hexadecimal digit counts as 15, and a number above 15 is
        // written as F.
        Assert.Equal(15, Lumo2Math.HexToDecimal('g'));
        Assert.Equal(11, Lumo2Math.HexToDecimal('b'));
        Assert.Equal('F', Lumo2Math.DecimalToHexChar(20));
        Assert.Equal('A', Lumo2Math.DecimalToHexChar(10));
        Assert.Equal("0000FF", Lumo2Math.DecimalToHex(255));
        // Six digits hold the low 24 bits, so the set bits above them in -1 are dropped.
        Assert.Equal("FFFFFF", Lumo2Math.DecimalToHex(-1));
    }

    [Fact]
    public void ColoursRoundTripThroughIntegers()
    {
        Assert.Equal(-1, Lumo2Math.ColorToInt(Color.White));
        Assert.Equal(Color.White, Lumo2Math.IntToColor(-1));
        // Red is the highest byte and alpha the lowest: FF, 80, 00, 80. The literal exceeds
        // int.MaxValue, hence the unchecked cast.
        Assert.Equal(unchecked((int)0xFF800080), Lumo2Math.ColorToInt(new Color(1f, 128f / 255f, 0f, 128f / 255f)));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Lumo2Math.HexToColor(0xFF0000FF));
        // An unclamped channel spills into its neighbour.
        Assert.Equal(0x00000100 | 0x00000001, Lumo2Math.ColorToInt(new Color(0f, 0f, 0f, 257f / 255f)));
    }

    /// <summary>
    /// A space goes before each full group of eight bits, even at the very start, so 8 bits begin
    /// with a space and 9 bits have it after the first digit.
    /// </summary>
    [Theory]
    [InlineData(5, 8, " 00000101")]
    [InlineData(5, 9, "0 00000101")]
    [InlineData(5, 3, "101")]
    [InlineData(5, 0, "")]
    [InlineData(-1, 16, " 11111111 11111111")]
    public void IntToBinary(int val, int bits, string expected) => Assert.Equal(expected, Lumo2Math.IntToBinary(val, bits));

    /// <summary>
    /// The area is 0 to 100. A rect that fits is pushed inside: -10 to 10 moves by 10. One of width
    /// 200 can't fit, so it has to cover the area instead: 0 to 200 stays, while 50 to 250 moves
    /// back by 50. The y range of 0 to 5 is inside already and gives no offset.
    /// </summary>
    [Theory]
    [InlineData(-10f, 10f, 0f, 10f)]
    [InlineData(0f, 200f, 0f, 0f)]
    [InlineData(50f, 250f, 0f, -50f)]
    [InlineData(90f, 110f, 0f, -10f)]
    public void ConstrainRectMovesTheRectIntoTheArea(float minX, float maxX, float minY, float expectedX)
    {
        var offset = Lumo2Math.ConstrainRect(new Vector2(minX, minY), new Vector2(maxX, minY + 5f), Vector2.Zero, new Vector2(100f, 100f));
        Assert.Equal(new Vector2(expectedX, 0f), offset);
    }

    [Fact]
    public void SpringsStepOncePerMillisecond()
    {
        // Time is rounded to whole milliseconds, so 0.4 ms makes no step at all.
        Assert.Equal(0f, Lumo2Math.SpringLerp(10f, 0.0004f));
        Assert.Equal(1f, Lumo2Math.SpringLerp(1000f, 0.016f));
        // A strength above 1000 would pass the target in one step; the result stops at 5.
        Assert.Equal(5f, Lumo2Math.SpringLerp(0f, 5f, 1500f, 0.001f));
        // Strength 13 covers 1 - 0.987^n of the distance in n milliseconds.
        Assert.Equal(1f - MathF.Pow(0.987f, 17f), Lumo2Math.SpringLerp(13f, 1f / 60f), 4);
        Assert.Equal(new Vector3(0f, 1f, 0f), Lumo2Math.SpringLerp(Vector3.Zero, Vector3.UnitY, 2000f, 0.001f));

        var v = 1f;
        Assert.Equal(0f, Lumo2Math.SpringDampen(ref v, 10f, 0.0004f));
        Assert.Equal(1f, v);
        // Two steps at strength 10: each adds 0.06 of the velocity to the offset, then keeps 0.99
        // of the velocity. That gives 0.06 + 0.0594 = 0.1194, with 0.9801 left in v. The velocity
        // goes by ref because the caller carries it into the next frame.
        var d = Lumo2Math.SpringDampen(ref v, 10f, 0.002f);
        Assert.Equal(0.06f + (0.06f * 0.99f), d, 5);
        Assert.Equal(0.99f * 0.99f, v, 5);

        var vec = new Vector2(1f, 0f);
        Assert.Equal(Vector2.Zero, Lumo2Math.SpringDampen(ref vec, 10f, 0f));
        Assert.Equal(new Vector2(1f, 0f), vec);
    }

    /// <summary>
    /// The difference is wrapped before it is limited: from 170 to -170 is 20 degrees forward, not
    /// 340 back, so a limit of 5 gives 175. A target nearer than the limit is reached exactly.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 5f, 175f)]
    [InlineData(0f, 3f, 5f, 3f)]
    [InlineData(0f, -30f, 5f, -5f)]
    public void RotateTowardsTakesTheShortWay(float from, float to, float max, float expected) =>
        Assert.Equal(expected, Lumo2Math.RotateTowards(from, to, max));

    [Fact]
    public void NoHalfPixelOffsetOffWindows() => Assert.Equal(new Vector3(1.2f, 2f, 3f), Lumo2Math.ApplyHalfPixelOffset(new Vector3(1.2f, 2f, 3f), new Vector3(2f, 2f, 1f)));
}
