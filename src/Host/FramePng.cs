using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Kvw.Host;

/// <summary>
/// Encodes captured frames as PNG with the class library's deflate at its fastest level: compressing is the frame
/// writer's whole cost, and these frames are looked at and compared, not shipped. A frame whose pixels are all
/// opaque (a capture always is) is stored as RGB, a quarter fewer bytes to compress; it reads back as the same
/// pixels. Rows are stored unfiltered: on the mostly flat frames of a play, filtering costs more time than it saves
/// bytes. One encoder serves one thread; its buffers are kept from frame to frame.
/// </summary>
public sealed class FramePng
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    // Rows are handed to deflate a block at a time rather than one by one.
    private const int BlockBytes = 64 * 1024;

    private readonly MemoryStream compressed = new();
    private byte[] block = [];

    /// <summary>Writes an RGBA bitmap as a whole PNG file.</summary>
    public unsafe void Write(Stream output, SKBitmap bitmap)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.AlphaType == SKAlphaType.Premul)
            throw new ArgumentException("A frame is RGBA, its alpha not premultiplied.", nameof(bitmap));
        Write(output, new ReadOnlySpan<byte>((void*)bitmap.GetPixels(), bitmap.ByteCount), bitmap.Width, bitmap.Height, bitmap.RowBytes);
    }

    /// <summary>
    /// Writes an RGBA image (rows top first, <paramref name="stride"/> bytes apart, alpha not premultiplied) to
    /// <paramref name="output"/> as a whole PNG file.
    /// </summary>
    public void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height, int stride)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (stride < width * 4 || rgba.Length < ((long)(height - 1) * stride) + (width * 4))
            throw new ArgumentException("The pixels do not cover the image.", nameof(rgba));
        var opaque = IsOpaque(rgba, width, height, stride);
        var channels = opaque ? 3 : 4;
        var rowBytes = 1 + (width * channels);
        var rowsPerBlock = Math.Max(1, BlockBytes / rowBytes);
        // Room past the last row for the packing's whole-vector stores.
        var size = (rowsPerBlock * rowBytes) + Vector128<byte>.Count;
        if (block.Length < size)
            block = new byte[size];

        compressed.SetLength(0);
        using (var deflate = new ZLibStream(compressed, new ZLibCompressionOptions { CompressionLevel = 1 }, leaveOpen: true))
        {
            for (var y = 0; y < height; y += rowsPerBlock)
            {
                var rows = Math.Min(rowsPerBlock, height - y);
                for (var r = 0; r < rows; r++)
                {
                    var line = rgba.Slice((y + r) * stride, width * 4);
                    var to = block.AsSpan(r * rowBytes);
                    // Filter type 0: the row as it is.
                    to[0] = 0;
                    if (opaque)
                        PackRgb(line, to[1..]);
                    else
                        line.CopyTo(to[1..]);
                }
                deflate.Write(block, 0, rows * rowBytes);
            }
        }

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(opaque ? 2 : 6);
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        output.Write(Signature);
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(0xFFFFFFFFu, type), data));
        output.Write(word);
    }

    private static bool IsOpaque(ReadOnlySpan<byte> rgba, int width, int height, int stride)
    {
        var alpha = Vector128.Create(0xFF000000u).AsByte();
        for (var y = 0; y < height; y++)
        {
            var line = rgba.Slice(y * stride, width * 4);
            var all = Vector128<byte>.AllBitsSet;
            var i = 0;
            for (; i + Vector128<byte>.Count <= line.Length; i += Vector128<byte>.Count)
                all &= Vector128.Create(line.Slice(i, Vector128<byte>.Count));
            if ((all & alpha) != alpha)
                return false;
            for (; i < line.Length; i += 4)
            {
                if (line[i + 3] != 255)
                    return false;
            }
        }
        return true;
    }

    /// <summary>RGBA to RGB, four pixels a step; writes up to 4 bytes past the packed row.</summary>
    private static void PackRgb(ReadOnlySpan<byte> rgba, Span<byte> rgb)
    {
        var pick = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0x80, 0x80, 0x80, 0x80);
        var n = rgba.Length / 4;
        var p = 0;
        for (; p + 4 <= n && (p * 3) + Vector128<byte>.Count <= rgb.Length; p += 4)
            Vector128.Shuffle(Vector128.Create(rgba.Slice(p * 4, Vector128<byte>.Count)), pick).CopyTo(rgb[(p * 3)..]);
        for (; p < n; p++)
        {
            rgb[p * 3] = rgba[p * 4];
            rgb[(p * 3) + 1] = rgba[(p * 4) + 1];
            rgb[(p * 3) + 2] = rgba[(p * 4) + 2];
        }
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        var table = CrcTable;
        foreach (var b in bytes)
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
