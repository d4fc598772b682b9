/*
 * Tests loading when the length an Ogg file reports is false. WithLastGranule rewrites the
 * position in the last page, from which the length is taken, and OggCrc renews the checksum so
 * that the page still counts as intact. A claim of 1 GiB must load the real sound, and one of 4
 * GiB must throw.
 */
using System.Buffers.Binary;
using Kvw.Engine;
using Qorv;

namespace Kvw.Game.Tests.media.qorv;

/// <summary>Ogg files whose last page claims far more sound than they hold.</summary>
[Collection(QorvCollection.Name)]
public class ForgedOggTests
{
    [Fact]
    public void A_claim_of_a_gigabyte_loads_only_the_sound_that_is_there()
    {
        using var lb = new QorvLoopback();
        using var capture = new LogCapture();
        // 2^28 stereo samples: 1 GiB of PCM claimed by a 3 s file.
        var ogg = OggDecoderTests.NewVorbis(WithLastGranule(Sounds.Vorbis(3.0), 1L << 28));
        Assert.Equal(1L << 30, ogg.LengthInBytes);
        var buffer = lb.Qorv.AllocBuffer();
        buffer.LoadFromAudioLoader(ogg);
        ogg.Close();
        int size = QorvBufferTests.Size(buffer.BufferId);
        // The decoded three seconds and at most one second of silence.
        Assert.InRange(size, 3 * 44100 * 4 - 8192, 4 * 44100 * 4 + 8192);
        Assert.True(capture.Contains(LogLevel.Warning, "LoadFromAudioLoader: the sound ends at"));
    }

    [Fact]
    public void A_claim_of_four_gigabytes_is_refused()
    {
        using var lb = new QorvLoopback();
        var ogg = OggDecoderTests.NewVorbis(WithLastGranule(Sounds.Vorbis(3.0), 1L << 30));
        Assert.Equal(4L << 30, ogg.LengthInBytes);
        var buffer = lb.Qorv.AllocBuffer();
        // 2^30 stereo samples of 4 bytes are 2^32 bytes, more than a 32-bit size can hold.
        Assert.Throws<OverflowException>(() => buffer.LoadFromAudioLoader(ogg));
        ogg.Close();
    }

    /// <summary>Rewrites the granule position of the file's last page and its checksum.</summary>
    internal static byte[] WithLastGranule(byte[] file, long granule)
    {
        var bytes = (byte[])file.Clone();
        // Steps from page to page: 27 header bytes, a table whose length is byte 26, and the sizes
        // in that table. Two segments of 255 and 10 make 27 + 2 + 265 = 294 bytes.
        int page = 0, last = -1;
        while (page + 27 <= bytes.Length && bytes.AsSpan(page, 4).SequenceEqual("OggS"u8))
        {
            last = page;
            int segments = bytes[page + 26];
            int length = 27 + segments;
            for (int i = 0; i < segments; i++)
                length += bytes[page + 27 + i];
            page += length;
        }
        Assert.True(last >= 0);
        int pageLength = page - last;
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(last + 6), granule);
        // The checksum is computed with its own field as zero, and only after the new position is
        // in place.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(last + 22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(last + 22), OggCrc(bytes.AsSpan(last, pageLength)));
        return bytes;
    }

    internal static uint OggCrc(ReadOnlySpan<byte> page)
    {
        // Works from the highest bit, starting at 0 with no final inversion: the single byte 0x01
        // shifts seven times to 0x80000000, and the eighth step gives 0x04C11DB7.
        uint crc = 0;
        foreach (byte b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++)
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }
}
