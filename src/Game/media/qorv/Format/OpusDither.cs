using System.Runtime.CompilerServices;
using Qorv.Native;

namespace Qorv.Format;

/// <summary>
/// The conversion of decoded float samples to 16 bits that libopusfile's 16-bit reads make: libopus's soft
/// clipping, then triangular dither with the library's noise-shaping filter and random numbers, the state carried
/// from read to read as the library carries it in its handle. Float reads of a handle fed through this give the
/// very values its 16-bit reads would have; here the state lives in registers for a whole read instead of in the
/// handle's memory, which the library's own loop writes back at every sample.
/// </summary>
internal sealed unsafe class OpusDither
{
    // One over 2^32, as the library's single-precision constant comes out.
    private const float RandomGain = 1.0F / 4294967296.0F;

    private readonly float[] clip = new float[2];
    private Shaper left;
    private Shaper right;
    private uint seed;
    private int mute;
    private int stateChannels;

    /// <summary>A handle's state before its first read: its random numbers start from its stream's serial number.</summary>
    public OpusDither(uint serialNumber) => seed = serialNumber;

    /// <summary>
    /// Converts one read's <paramref name="frames"/> frames of <paramref name="channels"/> (1 or 2) in place of
    /// the library: <paramref name="src"/> is soft-clipped where it lies, then dithered into <paramref name="dst"/>.
    /// </summary>
    public void Convert(float* src, short* dst, int frames, int channels)
    {
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (stateChannels != channels)
            clip[0] = clip[1] = 0;
        fixed (float* c = clip)
            Opus.opus_pcm_soft_clip(src, frames, channels, c);
        int m = stateChannels != channels ? 65 : mute;
        if (m > 64)
        {
            left.ClearOutputs();
            right.ClearOutputs();
        }
        m = channels == 1 ? Mono(src, dst, frames, m) : Stereo(src, dst, frames, m);
        mute = Math.Min(m, 65);
        stateChannels = channels;
    }

    // The random numbers are made in the time the filter waits on its own results; in stereo the two channels'
    // filters run side by side.
    private int Mono(float* src, short* dst, int frames, int m)
    {
        var l = left;
        uint s = seed;
        for (int i = 0; i < frames; i++)
        {
            float x = src[i];
            bool muted = m > 16;
            float r = muted ? 0 : Noise(ref s);
            m = x == 0 ? m + 1 : 0;
            dst[i] = l.Step(x, muted, r);
        }
        left = l;
        seed = s;
        return m;
    }

    private int Stereo(float* src, short* dst, int frames, int m)
    {
        var l = left;
        var r = right;
        uint s = seed;
        for (int i = 0; i < frames; i++)
        {
            float x = src[2 * i], y = src[2 * i + 1];
            bool muted = m > 16;
            float nx = 0, ny = 0;
            if (!muted)
            {
                nx = Noise(ref s);
                ny = Noise(ref s);
            }
            m = x == 0 && y == 0 ? m + 1 : 0;
            dst[2 * i] = l.Step(x, muted, nx);
            dst[2 * i + 1] = r.Step(y, muted, ny);
        }
        left = l;
        right = r;
        seed = s;
        return m;
    }

    // The difference of two uniform numbers: triangular noise of one step either way.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Noise(ref uint seed)
    {
        seed = unchecked(seed * 96314165 + 907633515);
        float r = seed * RandomGain;
        seed = unchecked(seed * 96314165 + 907633515);
        return r - seed * RandomGain;
    }

    /// <summary>One channel's noise-shaping filter: its last four outputs and its last four errors.</summary>
    private struct Shaper
    {
        private const float Gain = 32753.0F;
        private const float B0 = 2.2374F, B1 = -0.7339F, B2 = -0.1251F, B3 = -0.6033F;
        private const float A0 = 0.9030F, A1 = 0.0116F, A2 = -0.5853F, A3 = -0.2571F;

        private float a0, a1, a2, a3, b0, b1, b2, b3;

        public void ClearOutputs() => a0 = a1 = a2 = a3 = 0;

        // Each step rounded to single precision in the library's order: the sums are not regrouped. The steps are
        // chosen for a short chain from one sample's error to the next one's: the first sum starts from its first
        // term and a muted sample adds no zero noise (either changes only the sign of a zero, which no rounded
        // sample shows), the rounding stays in floating point, and the clamps are branches that the rare
        // out-of-range value takes.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public short Step(float x, bool muted, float noise)
        {
            float s = x * Gain;
            float err = B0 * b0 - A0 * a0;
            err += B1 * b1 - A1 * a1;
            err += B2 * b2 - A2 * a2;
            err += B3 * b3 - A3 * a3;
            a3 = a2;
            a2 = a1;
            a1 = a0;
            a0 = err;
            b3 = b2;
            b2 = b1;
            b1 = b0;
            s -= err;
            float v = muted ? s : s + noise;
            if (!(v < 32767))
                v = 32767;
            if (-32768 > v)
                v = -32768;
            // Ties to even, as the library's conversion rounds.
            float rounded = MathF.Round(v);
            float e = rounded - s;
            if (!(e < 1.5F))
                e = 1.5F;
            if (-1.5F > e)
                e = -1.5F;
            b0 = muted ? 0 : e;
            return (short)(int)rounded;
        }
    }
}
