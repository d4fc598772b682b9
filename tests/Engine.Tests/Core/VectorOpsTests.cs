/*
 * Feeds the same inputs to VectorOps and System.Numerics and compares the results by bit pattern.
 * Value draws random and special numbers, Matrix fills a matrix from them, and the Same overloads
 * reduce vectors, quaternions and matrices to one Vector4 check.
 */
using System.Numerics;
using Kvw.Engine;
using Xunit;

namespace Kvw.Engine.Tests.Core;

// The frames of a play are compared byte for byte: the toolkits' own transforms must give System.Numerics'
// values to the last bit, rounding and signed zeros included, not merely close ones.
public class VectorOpsTests
{
    /// <summary>
    /// Values that show up a changed formula: -0f + 0f gives 0f, for example, so one added or
    /// dropped zero term can flip a sign bit.
    /// </summary>
    private static readonly float[] Specials = [0f, -0f, 1f, -1f, 0.5f, 1e-30f, -3e7f, float.Epsilon];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Everything_matches_system_numerics_to_the_bit(int seed)
    {
        // A fixed seed repeats the same inputs, so a failure can be reproduced.
        var random = new Random(seed);
        for (var i = 0; i < 2000; i++)
        {
            var a = Matrix(random);
            var b = Matrix(random);
            var v = new Vector3(Value(random), Value(random), Value(random));
            var w = new Vector4(v, Value(random));
            // Only p is normalized; q is left as drawn, so rotation has to match for quaternions
            // that are not of unit length too.
            var p = Quaternion.Normalize(new Quaternion(Value(random), Value(random), Value(random), Value(random)));
            var q = new Quaternion(Value(random), Value(random), Value(random), Value(random));

            Same(Vector3.Transform(v, a), VectorOps.Transform(v, a));
            Same(Vector4.Transform(w, a), VectorOps.Transform(w, a));
            Same(a * b, VectorOps.Multiply(a, b));
            Same(p * q, VectorOps.Multiply(p, q));
            Same(Vector3.Transform(v, p), VectorOps.Transform(v, p));
            Same(Vector3.Transform(v, q), VectorOps.Transform(v, q));
        }
    }

    [Fact]
    public void Turns_of_the_quads_match_at_the_identity_and_the_mirror()
    {
        // A half turn about Y, which takes (x, y, 0) to (-x, y, 0), so zeros of either sign pass
        // through a negation.
        var mirror = new Quaternion(0f, 1f, 0f, 0f);
        foreach (var x in Specials)
        {
            foreach (var y in Specials)
            {
                var v = new Vector3(x, y, 0f);
                Same(Vector3.Transform(v, Quaternion.Identity), VectorOps.Transform(v, Quaternion.Identity));
                Same(Vector3.Transform(v, mirror), VectorOps.Transform(v, mirror));
            }
        }
    }

    /// <summary>
    /// About one draw in four is a special value; the others are scaled by 0.001 to 1000, since
    /// Next(-3, 4) yields exponents from -3 to 3.
    /// </summary>
    private static float Value(Random random) =>
        random.Next(4) == 0 ? Specials[random.Next(Specials.Length)] : (float)((random.NextDouble() * 2) - 1) * MathF.Pow(10f, random.Next(-3, 4));

    private static Matrix4x4 Matrix(Random random)
    {
        var m = default(Matrix4x4);
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                m[r, c] = Value(random);
        }
        return m;
    }

    private static void Same(Vector3 expected, Vector3 actual) => Same(new Vector4(expected, 0f), new Vector4(actual, 0f));

    private static void Same(Quaternion expected, Quaternion actual) =>
        Same(new Vector4(expected.X, expected.Y, expected.Z, expected.W), new Vector4(actual.X, actual.Y, actual.Z, actual.W));

    private static void Same(Matrix4x4 expected, Matrix4x4 actual)
    {
        Same(expected.X, actual.X);
        Same(expected.Y, actual.Y);
        Same(expected.Z, actual.Z);
        Same(expected.W, actual.W);
    }

    /// <summary>
    /// Compares bits because 0f and -0f are equal as floats, which would hide a wrong sign.
    /// </summary>
    private static void Same(Vector4 expected, Vector4 actual)
    {
        for (var i = 0; i < 4; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(expected[i]), BitConverter.SingleToInt32Bits(actual[i]));
    }
}
