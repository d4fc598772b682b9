using K4os.Compression.LZ4;

namespace Kvw.Peers;

/// <summary>
/// The patch server's side of the chunked LZ4 transport form: (flags, decoded length, [compressed length],
/// data) per chunk, varints of 7 bits little-endian. Chunks that do not shrink are stored as they are.
/// </summary>
public static class LZ4ChunkWriter
{
    public static byte[] Encode(ReadOnlySpan<byte> data, int chunkSize = 64 * 1024, bool highCompression = false)
    {
        var output = new MemoryStream();
        var packed = new byte[LZ4Codec.MaximumOutputSize(chunkSize)];
        for (var at = 0; at < data.Length; at += chunkSize)
        {
            var chunk = data.Slice(at, Math.Min(chunkSize, data.Length - at));
            var n = LZ4Codec.Encode(chunk, packed, highCompression ? LZ4Level.L09_HC : LZ4Level.L00_FAST);
            if (n > 0 && n < chunk.Length)
            {
                WriteVarInt(output, highCompression ? 3UL : 1UL);
                WriteVarInt(output, (ulong)chunk.Length);
                WriteVarInt(output, (ulong)n);
                output.Write(packed, 0, n);
            }
            else
            {
                WriteVarInt(output, 0);
                WriteVarInt(output, (ulong)chunk.Length);
                output.Write(chunk);
            }
        }
        return output.ToArray();
    }

    public static void WriteVarInt(Stream output, ulong value)
    {
        while (value >= 0x80)
        {
            output.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        output.WriteByte((byte)value);
    }
}
