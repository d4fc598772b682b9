/*
 * Forges zip and PNG headers that claim more than the data hold, and checks that loading refuses
 * them without allocating for the claim. ZipClaiming and PngClaiming patch small valid files in
 * place, and AssertAllocatesLittle wraps only the load, so building the input is not measured.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kvw.Engine.Tests.Resources;

/// <summary>Sizes that headers claim and the data do not hold: nothing is reserved for them.</summary>
[Collection(MemoryCollection.Name)]
public class ClaimedSizeTests
{
    // A zip of one deflated entry whose headers claim the given length.
    private static byte[] ZipClaiming(uint length)
    {
        var zip = AssetBundleTests.Zip(("a.txt", new byte[100]));
        for (var i = 0; i + 4 <= zip.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            // The uncompressed size sits 22 bytes into a local header and 24 into a central
            // directory record; both are patched so that the two agree.
            if (signature == 0x04034b50)
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), length);
            else if (signature == 0x02014b50)
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), length);
        }
        return zip;
    }

    // A PNG whose header claims the given size, its checksum made right.
    private static byte[] PngClaiming(int width, int height)
    {
        var png = TestImages.Png(1, 1);
        // Skips the signature and the chunk length to reach the chunk type. Width, height and
        // checksum then fall at offsets 16, 20 and 29, and the checksum covers the 4 type bytes
        // plus 13 data bytes.
        const int header = 8 + 4;
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(header + 4), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(header + 8), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(header + 4 + 13), Crc32(png.AsSpan(header, 4 + 13)));
        return png;
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it. With a stale checksum the image could be refused for that and
    /// not for its size.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    [Theory]
    [InlineData(100_000_000u)]
    [InlineData(0x1FFFFFFFu)]
    public void A_bundle_entry_claiming_more_than_it_holds_is_broken_and_reserves_nothing(uint claimed)
    {
        var zip = ZipClaiming(claimed);
        MemoryCollection.AssertAllocatesLittle(() => Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(zip)));
    }

    /// <summary>
    /// 8193 by 1 has few pixels, so the limit applies to each side and not to the area.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(40000, 40000)]
    [InlineData(8193, 1)]
    public void An_image_claiming_a_size_past_the_renderer_s_is_no_image_and_reserves_nothing(int width, int height)
    {
        var png = PngClaiming(width, height);
        MemoryCollection.AssertAllocatesLittle(() => Assert.Null(Texture2D.FromImage(png)));
    }

    [Fact]
    public void An_image_of_the_largest_size_still_decodes()
    {
        // The limit is inclusive: a side of exactly MaxImageSize decodes.
        var image = Texture2D.FromImage(TestImages.Png(Texture2D.MaxImageSize, 1));
        Assert.Equal((Texture2D.MaxImageSize, 1), (image!.Width, image.Height));
    }
}
