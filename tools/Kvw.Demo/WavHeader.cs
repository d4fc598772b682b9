/*
 * Lays out the RIFF, format and data chunk fields at fixed offsets in the caller's buffer; the
 * caller puts the samples after them, as Synth.Wav does from byte 44.
 */
using System.Buffers.Binary;

namespace Kvw.Demo;

/// <summary>The 44-byte header of a PCM WAV file.</summary>
public static class WavHeader
{
    public const int Size = 44;

    public static void Write(Span<byte> h, int channels, int rate, long dataBytes, int bits = 16)
    {
        // Capped so that 36 + data still fits the 32-bit RIFF size; longer data gets the capped
        // length in both size fields.
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        // Counts what follows this field: the 44 header bytes less the first 8, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        // Bytes per second: 44100 Hz, mono, 16 bits gives 44100 * 1 * 16 / 8 = 88200.
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)bits);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }
}
