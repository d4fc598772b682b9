/*
 * Reduces float samples to numbers a test can compare: Channel takes one side out of interleaved
 * stereo as the mono array that Rms and ToneAmplitude work on, while Onset searches the stereo
 * data directly.
 */
namespace Kvw.Game.Tests.media.qorv;

/// <summary>Measures rendered sound: levels and tone detection per channel.</summary>
public static class Listen
{
    /// <summary>
    /// Both from and count are in frames, and a negative count means up to the end; from 2 on
    /// channel 1 starts at index 5.
    /// </summary>
    public static float[] Channel(float[] stereo, int channel, int from = 0, int count = -1)
    {
        int frames = stereo.Length / 2;
        if (count < 0)
            count = frames - from;
        var mono = new float[count];
        for (int i = 0; i < count; i++)
            mono[i] = stereo[(from + i) * 2 + channel];
        return mono;
    }

    public static double Rms(float[] x)
    {
        double sum = 0;
        foreach (var v in x)
            sum += v * v;
        // An empty array has level 0 instead of NaN.
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    /// <summary>Amplitude of the component at <paramref name="frequency"/> (Goertzel).</summary>
    public static double ToneAmplitude(float[] x, double frequency, int rate = QorvLoopback.Frequency)
    {
        double w = 2 * Math.PI * frequency / rate;
        double coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            double s0 = v + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        // A sine of amplitude A over N samples sums to about A * N / 2, which 2 / N undoes; Max
        // keeps a rounding error below zero out of the root.
        return 2 * Math.Sqrt(Math.Max(power, 0)) / x.Length;
    }

    /// <summary>Index of the first frame whose sample on the channel is not silent.</summary>
    public static int Onset(float[] stereo, int channel, float threshold = 1e-4f)
    {
        for (int i = 0; i < stereo.Length / 2; i++)
        {
            if (Math.Abs(stereo[i * 2 + channel]) > threshold)
                return i;
        }
        return -1;
    }
}
