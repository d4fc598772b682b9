/*
 * Checks the experience table's shape and the progress fraction that LevelTable derives from it.
 */
using Kvw.Data;

namespace Kvw.Game.Tests.data;

public class LevelTableTests
{
    /// <summary>
    /// At level 2 the span runs from 10 to 30, so 40 gives (40 - 10) / 20 = 1.5: the ratio isn't
    /// clamped. Levels 0, -3 and 99 give 1.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0.5f)]
    [InlineData(98, 120904, 0.0f)]
    [InlineData(2, 40, 1.5f)]
    [InlineData(2, 0, -0.5f)]
    [InlineData(0, 12345, 1.0f)]
    [InlineData(99, 0, 1.0f)]
    [InlineData(-3, 7, 1.0f)]
    public void Fraction_of_the_level_reached(int level, int exp, float expected) =>
        Assert.Equal(expected, LevelTable.CalcExpRatio(level, exp));

    [Fact]
    public void Table_spans_levels_one_to_ninety_nine_and_never_falls()
    {
        Assert.Equal(99, LevelTable.Exp.Length);
        Assert.Equal(130408, LevelTable.Exp[98]);
        for (var k = 1; k < LevelTable.Exp.Length; k++)
            Assert.True(LevelTable.Exp[k] > LevelTable.Exp[k - 1], "step " + k);
        for (var k = 0; k < 10; k++)
            Assert.Equal(5 * k * (k + 1), LevelTable.Exp[k]);
    }
}
