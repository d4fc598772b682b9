using System.Numerics;

namespace Kvw.Engine.Tests.Widgets;

/// <summary>
/// Laid vertices placed through a kept turn come out, to the bit, as the turn then the offset make them, whichever way
/// the placement is written: moved only, turned, or turned as the turn kept from before.
/// </summary>
public class WidgetKeptTurnTests
{
    [Theory]
    [InlineData(3, "move")]
    [InlineData(4, "move")]
    [InlineData(8, "move")]
    [InlineData(12, "move")]
    [InlineData(28, "move")]
    [InlineData(28, "move, turn, move, turn")]
    [InlineData(12, "turn, turn, move, move")]
    [InlineData(20, "scale, move, scale")]
    [InlineData(4, "move by zeros, move")]
    public void Placed_vertices_are_the_turn_then_the_offset(int count, string placements)
    {
        var laid = Laid(count);
        var turn = new Widget.KeptTurn();
        var step = 0;
        foreach (var kind in placements.Split(", "))
        {
            step++;
            var placement = kind switch
            {
                "move" => Matrix4x4.CreateTranslation(-37.5f * step, 212.25f, -0f),
                "move by zeros" => Matrix4x4.CreateTranslation(-0f, 0f, -0f),
                "turn" => Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(11f, -4f * step, 2f),
                _ => Matrix4x4.CreateScale(1.5f, 0.75f, 1f) * Matrix4x4.CreateTranslation(3f * step, 5f, 0f),
            };
            var vertices = new Vector3[count + 2];
            var keep = new Vector3[count];
            var low = new Vector3(float.MaxValue);
            var high = new Vector3(float.MinValue);
            Widget.PlaceKept(laid, turn, placement, vertices, keep, ref low, ref high);

            var only = placement;
            only.M41 = 0f;
            only.M42 = 0f;
            only.M43 = 0f;
            var offset = placement.Translation;
            var wantLow = new Vector3(float.MaxValue);
            var wantHigh = new Vector3(float.MinValue);
            var turnedLow = wantLow;
            var turnedHigh = wantHigh;
            for (var k = 0; k < count; k++)
            {
                var turned = VectorOps.Transform(laid[k], only);
                Assert.Equal(Bits(turned), Bits(keep[k]));
                Assert.Equal(Bits(turned + offset), Bits(vertices[k]));
                wantLow = Vector3.Min(wantLow, turned + offset);
                wantHigh = Vector3.Max(wantHigh, turned + offset);
                turnedLow = Vector3.Min(turnedLow, turned);
                turnedHigh = Vector3.Max(turnedHigh, turned);
            }
            Assert.Equal(Bits(default), Bits(vertices[count]));
            Assert.Equal(Bits(wantLow), Bits(low));
            Assert.Equal(Bits(wantHigh), Bits(high));
            Assert.Equal(Bits(turnedLow), Bits(turn.Low));
            Assert.Equal(Bits(turnedHigh), Bits(turn.High));
        }
    }

    // Quads' corners with negative zeros among them, and each coordinate the least or the most at some corner.
    private static Vector3[] Laid(int count)
    {
        var laid = new Vector3[count];
        for (var k = 0; k < count; k++)
            laid[k] = new Vector3(k % 3 == 0 ? -0f : (k * 7 % 11) - 5.25f, k % 4 == 1 ? -0f : (k * 5 % 13) - 6.5f, k % 2 == 0 ? -0f : 0f);
        return laid;
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
