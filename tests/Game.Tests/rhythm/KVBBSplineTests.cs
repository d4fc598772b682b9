/*
 * Checks a uniform cubic B-spline: where an open curve starts and ends, how a closed one wraps,
 * which four control points drive a segment and which inputs are refused. Make builds a curve from
 * a capacity of 16 and insists that MakePoint accepts the points. Near then compares an evaluated
 * point, to three decimals, with one worked out by hand.
 */
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm;

public class KVBBSplineTests
{
    private static readonly KVBPoint[] Four = { new(0f, 0f), new(60f, 30f), new(120f, -30f), new(180f, 0f) };

    private static KVBBSpline Make(KVBPoint[] pts, bool loop = false)
    {
        var s = new KVBBSpline(16);
        Assert.True(s.MakePoint(pts, pts.Length, loop));
        return s;
    }

    private static void Near(KVBPoint expected, KVBPoint actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
    }

    [Fact]
    public void OpenCurveStartsAndEndsInsideItsEndPoints()
    {
        var s = Make(Four);
        // An open curve repeats its end point where a neighbour is missing, so the weights 1, 4
        // and 1 over 6 fall on P0, P0 and P1.
        Near((5f * Four[0] + Four[1]) / 6f, s.Evaluate(0f));
        Near((Four[2] + 5f * Four[3]) / 6f, s.Evaluate(1f));

        var three = new KVBPoint[] { new(0f, 0f), new(6f, 12f), new(12f, 0f) };
        var s3 = Make(three);
        Near(new KVBPoint(1f, 2f), s3.Evaluate(0f));
        Near(new KVBPoint(11f, 2f), s3.Evaluate(1f));
    }

    [Theory]
    [InlineData(1.25f, 0.25f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(2f, 0f)]
    [InlineData(3.5f, 0.5f)]
    public void ParameterWrapsIntoTheCurve(float t, float wrapped)
    {
        // Only the fraction above the floor counts: -0.25 lands on 0.75 and 2 on 0. Exactly 1 is
        // not wrapped; the end-point checks rely on that.
        var s = Make(Four);
        Near(s.Evaluate(wrapped), s.Evaluate(t));
    }

    [Fact]
    public void TwoPointsAreAStraightLineAndOnePointIsThatPoint()
    {
        var line = Make(new KVBPoint[] { new(10f, 20f), new(30f, 60f) });
        Near(new KVBPoint(10f, 20f), line.Evaluate(0f));
        Near(new KVBPoint(15f, 30f), line.Evaluate(0.25f));
        Near(new KVBPoint(30f, 60f), line.Evaluate(1f));
        Near(new KVBPoint(15f, 30f), line.Evaluate(1.25f));

        var one = Make(new KVBPoint[] { new(7f, 8f) }, loop: true);
        Assert.Equal(1, one.Points.Count);
        Near(new KVBPoint(7f, 8f), one.Evaluate(0.6f));
    }

    [Fact]
    public void EmptyCurveAndRefusedPoints()
    {
        var s = new KVBBSpline(16);
        Near(KVBPoint.Zero, s.Evaluate(0.5f));
        Assert.False(s.MakePoint(Four, 0, false));

        var made = Make(Four);
        // Loop is passed as true, so a refused call that stored its arguments before checking the
        // count would show below.
        Assert.False(made.MakePoint(Four, 0, true));
        Assert.Equal(4, made.Points.Count);
        Assert.False(made.Loop);
    }

    [Fact]
    public void ClosedCurveWrapsAroundItsFirstPoint()
    {
        var s = Make(Four, loop: true);
        Assert.Equal(5, s.Points.Count);
        Assert.Equal(Four[0], s.Points[4]);
        // First segment of a closed curve takes the last real point before P0.
        float t = 0f;
        s.GetCtrlKey(ref t, s.Key);
        Assert.Equal(new[] { 3, 0, 1, 2 }, s.Key);
        Near((Four[3] + 4f * Four[0] + Four[1]) / 6f, s.Evaluate(0f));
    }

    [Fact]
    public void SegmentKeysAndLocalParameter()
    {
        var s = Make(Four);
        var key = new int[4];
        float t = 0.5f;
        s.GetCtrlKey(ref t, key);
        Assert.Equal(new[] { 0, 1, 2, 3 }, key);
        Assert.Equal(0.5f, t, 5);

        // With three segments, 0.9 x 3 = 2.7 means segment 2 at local 0.7. Its fourth key would be
        // 4, past the end, so the last point is used twice.
        t = 0.9f;
        s.GetCtrlKey(ref t, key);
        Assert.Equal(new[] { 1, 2, 3, 3 }, key);
        Assert.Equal((0.9f - 2f / 3f) * 3f, t, 4);
    }

    [Fact]
    public void MorePointsThanTheCurveHoldsFail()
    {
        var s = new KVBBSpline(16);
        var pts = new KVBPoint[19];
        Assert.ThrowsAny<Exception>(() => s.MakePoint(pts, 19, false));
        // The limit lies two above the constructor's 16: 18 points fit and 19 do not.
        Assert.True(s.MakePoint(pts, 18, false));
    }
}
