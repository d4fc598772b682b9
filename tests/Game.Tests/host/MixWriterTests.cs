using Kvw.Demo;
using Kvw.Host;

namespace Kvw.Game.Tests.host;

public sealed class MixWriterTests
{
    /// <summary>
    /// The mix's samples come out as the one-by-one conversion makes them, in every position of a block and its
    /// tail: halves round to even, the range clips, a NaN is silence.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(33)]
    [InlineData(1470)]
    public void Samples_convert_as_one_by_one_does(int count)
    {
        var random = new Random(count);
        float[] specials = [0f, -0f, 1f, -1f, 1.5f, -1.5f, 0.5f / 32767f, 1.5f / 32767f, -2.5f / 32767f, float.PositiveInfinity, float.NegativeInfinity, 1e-9f];
        var samples = new float[count];
        for (var i = 0; i < count; i++)
            samples[i] = i % 7 == 0 ? specials[i / 7 % specials.Length] : (float)((random.NextDouble() * 2.4) - 1.2);
        Check(samples);
        if (count > 20)
        {
            samples[20] = float.NaN;
            Check(samples);
        }
    }

    private static void Check(float[] samples)
    {
        var expected = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = Synth.ToInt16(samples[i]);
            expected[i * 2] = (byte)s;
            expected[(i * 2) + 1] = (byte)(s >> 8);
        }
        var actual = new byte[samples.Length * 2];
        MixWriter.ToPcm16(samples, actual);
        Assert.Equal(expected, actual);
    }
}
