using System.Buffers.Binary;
using Kvw.Host;
using SkiaSharp;

namespace Kvw.Game.Tests.host;

public sealed class FramePngTests
{
    /// <summary>Pixels of every value in every channel, in rows <paramref name="stride"/> bytes apart.</summary>
    private static byte[] Noise(int width, int height, int stride, int seed, bool opaque)
    {
        var random = new Random(seed);
        var pixels = new byte[stride * height];
        random.NextBytes(pixels);
        if (opaque)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                    pixels[(y * stride) + (x * 4) + 3] = 255;
            }
        }
        return pixels;
    }

    private static unsafe byte[] Decode(byte[] png, out SKImageInfo info)
    {
        using var codec = SKCodec.Create(new MemoryStream(png)) ?? throw new InvalidDataException("not a PNG");
        info = codec.Info;
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[target.BytesSize];
        fixed (byte* p = pixels)
            Assert.Equal(SKCodecResult.Success, codec.GetPixels(target, (IntPtr)p));
        return pixels;
    }

    [Theory]
    // Rows shorter than one vector step, rows that end mid-step, a play's frame width, rows with spare bytes.
    [InlineData(1, 1, 0, true)]
    [InlineData(3, 2, 0, true)]
    [InlineData(5, 7, 0, true)]
    [InlineData(1336, 40, 0, true)]
    [InlineData(13, 5, 64, true)]
    [InlineData(5, 7, 0, false)]
    [InlineData(13, 5, 64, false)]
    public void A_frame_reads_back_as_the_same_pixels_as_rgb_when_opaque_and_rgba_otherwise(int width, int height, int spare, bool opaque)
    {
        var stride = (width * 4) + spare;
        var pixels = Noise(width, height, stride, width * height, opaque);
        var output = new MemoryStream();
        new FramePng().Write(output, pixels, width, height, stride);
        var png = output.ToArray();

        var read = Decode(png, out var info);
        Assert.Equal((width, height), (info.Width, info.Height));
        // The header's colour type: 2 RGB, 6 RGBA.
        Assert.Equal(opaque ? 2 : 6, png[25]);
        for (var y = 0; y < height; y++)
            Assert.True(pixels.AsSpan(y * stride, width * 4).SequenceEqual(read.AsSpan(y * width * 4, width * 4)), "row " + y + " differs");
    }

    [Fact]
    public void One_translucent_pixel_at_the_end_of_a_row_keeps_the_alpha_of_the_whole_frame_and_the_encoder_is_reused()
    {
        var encoder = new FramePng();
        // Each width puts the last pixel in the tail after whole vector steps, or in a step of its own.
        foreach (var width in new[] { 6, 8 })
        {
            var pixels = Noise(width, 3, width * 4, width, opaque: true);
            pixels[^1] = 128;
            var output = new MemoryStream();
            encoder.Write(output, pixels, width, 3, width * 4);
            var png = output.ToArray();
            Assert.Equal(6, png[25]);
            Assert.Equal(pixels, Decode(png, out _));

            // The same encoder gives the same bytes again, and an opaque frame after it is RGB once more.
            var again = new MemoryStream();
            encoder.Write(again, pixels, width, 3, width * 4);
            Assert.Equal(png, again.ToArray());
            pixels[^1] = 255;
            var opaque = new MemoryStream();
            encoder.Write(opaque, pixels, width, 3, width * 4);
            Assert.Equal(2, opaque.ToArray()[25]);
            Assert.Equal(pixels, Decode(opaque.ToArray(), out _));
        }
    }

    // Bit by bit, as the format defines it; the decoder the tests read with does not check the data's.
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1)));
        }
        return ~crc;
    }

    [Fact]
    public void Every_chunk_carries_the_crc_of_its_type_and_data()
    {
        var output = new MemoryStream();
        new FramePng().Write(output, Noise(300, 40, 1200, 3, opaque: true), 300, 40, 1200);
        var png = output.ToArray();
        var types = new List<string>();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            types.Add(System.Text.Encoding.ASCII.GetString(typeAndData[..4]));
            Assert.Equal(Crc32(typeAndData), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
    }
}
