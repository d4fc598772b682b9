using System.Globalization;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm;

public class KVBValueTypesTests
{
    [Theory]
    [InlineData(10f, 20f, true)]
    [InlineData(29.999f, 59.999f, true)]
    [InlineData(30f, 30f, false)]
    [InlineData(15f, 60f, false)]
    [InlineData(9.999f, 30f, false)]
    public void RectContainsItsLeftAndTopEdgesOnly(float x, float y, bool inside)
    {
        var r = new KVBRect(10f, 20f, 30f, 60f);
        Assert.Equal(inside, r.Contains(x, y));
    }

    [Fact]
    public void RectMeasuresAndMoves()
    {
        var r = new KVBRect(10f, 20f, 30f, 60f);
        Assert.Equal((20f, 40f, 10f, 20f, 20f, 40f), (r.Width, r.Height, r.WidthHalf, r.HeightHalf, r.CenterX, r.CenterY));
        r.Translate(5f, -5f);
        r.Multiple(2f);
        Assert.Equal(new KVBRect(30f, 30f, 70f, 110f), r);
        r.Divide(10f);
        Assert.Equal("L(3), R(7), T(3), B(11)", r.ToString());
    }

    [Fact]
    public void PointArithmeticAndText()
    {
        var p = new KVBPoint(3f, 4f);
        Assert.Equal(5f, p.Length);
        Assert.Equal(new KVBPoint(1.5f, 2f), p / 2f);
        Assert.Equal(p / 2f, 2f / p);
        Assert.Equal(new KVBPoint(6f, 8f), 2f * p);
        Assert.Equal(new KVBPoint(0f, 0f), p - p);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.5, 2", (p / 2f).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
