/*
 * Checks the chunked LZ4 stream reader with valid, odd and corrupt input, then feeds damaged
 * streams and manifests through decoding and list parsing. Valid streams come from LZ4ChunkWriter,
 * while the Chunk helper builds single chunks by hand so that their header can disagree with their
 * data. A chunk is its flags, its decoded length, a compressed length if it is compressed, and
 * then the data. Corrupt input has to end in InvalidDataException or EndOfStreamException, and a
 * large claimed length must not cause a large allocation.
 */
using K4os.Compression.LZ4;
using Kvw.Peers;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

public class LZ4ChunkedStreamTests
{
    /// <summary>
    /// The seed makes the data repeatable. Short lengths work too: 0 gives an empty array, and 1
    /// has an empty random half and a single byte 0.
    /// </summary>
    private static byte[] Sample(int length, int seed)
    {
        var random = new Random(seed);
        var data = new byte[length];
        // Half random, half repetitive, so some chunks compress and some are stored.
        random.NextBytes(data.AsSpan(0, length / 2));
        for (var i = length / 2; i < length; i++)
            data[i] = (byte)(i % 7);
        return data;
    }

    /// <summary>
    /// Writes the values as given without checking them against the data, which lets the corrupt
    /// cases lie about lengths. Pass null as the compressed length for a stored chunk, which has no
    /// such field.
    /// </summary>
    private static byte[] Chunk(ulong flags, ulong decodedLength, ulong? compressedLength, byte[] data)
    {
        var output = new MemoryStream();
        LZ4ChunkWriter.WriteVarInt(output, flags);
        LZ4ChunkWriter.WriteVarInt(output, decodedLength);
        if (compressedLength is { } c)
            LZ4ChunkWriter.WriteVarInt(output, c);
        output.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// Covers an empty stream, a single byte, data cut into many chunks and data smaller than one
    /// chunk. At 4096 bytes a chunk, 100,000 bytes need 25 chunks, the last holding 1,696.
    /// </summary>
    [Theory]
    [InlineData(0, 1024, false)]
    [InlineData(1, 1024, false)]
    [InlineData(100_000, 4096, false)]
    [InlineData(100_000, 65536, true)]
    [InlineData(300_000, 1 << 20, false)]
    public void Written_streams_decode_to_the_original(int length, int chunkSize, bool high)
    {
        var data = Sample(length, length);
        var encoded = LZ4ChunkWriter.Encode(data, chunkSize, high);
        Assert.Equal(data, LZ4ChunkedStream.Decode(encoded));
        // Read back in small pieces as the patch engine copies into a file.
        using var reader = new LZ4ChunkedStream(new MemoryStream(encoded));
        var copy = new MemoryStream();
        StreamExtension.CopyTo(reader, copy, 333);
        Assert.Equal(data, copy.ToArray());
    }

    [Fact]
    public void Zero_length_chunks_yield_nothing_and_reading_goes_on()
    {
        // A buffer of the maximum output size always has room for the block, so Encode returns its
        // real length and not a failure.
        var block = new byte[LZ4Codec.MaximumOutputSize(64)];
        var plain = Enumerable.Repeat((byte)9, 64).ToArray();
        var n = LZ4Codec.Encode(plain, block);
        // Four chunks in a row: an empty stored one, an empty compressed one, 64 nines under flags
        // 3, and two stored bytes. A reader that took an empty chunk for the end would lose the
        // last 66 bytes.
        var stream = Chunk(0, 0, null, []).Concat(Chunk(1, 0, 0, [])).Concat(Chunk(3, 64, (ulong)n, block[..n])).Concat(Chunk(0, 2, null, [1, 2])).ToArray();
        Assert.Equal(plain.Concat(new byte[] { 1, 2 }), LZ4ChunkedStream.Decode(stream));
    }

    [Fact]
    public void A_ten_byte_varint_ends_whatever_its_last_bit_says()
    {
        // Flags 0 in ten bytes, the tenth still carrying bit 7: the next byte starts the decoded length.
        var stream = new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01, 0x41 };
        // After the ten flag bytes, 0x01 is the decoded length and 0x41 the one stored byte.
        // Reading an eleventh flag byte would swallow the length.
        Assert.Equal(new byte[] { 0x41 }, LZ4ChunkedStream.Decode(stream));
    }

    public static TheoryData<string, byte[], Type> Corrupt()
    {
        var plain = Enumerable.Repeat((byte)3, 200).ToArray();
        var block = new byte[LZ4Codec.MaximumOutputSize(200)];
        var n = LZ4Codec.Encode(plain, block);
        var good = Chunk(1, 200, (ulong)n, block[..n]);
        // The block is intact but decodes to 200 bytes, so a header that claims 199 must be
        // rejected.
        var wrongLength = Chunk(1, 199, (ulong)n, block[..n]);
        // Data that stops early is an end of stream error; data that contradicts itself is
        // invalid. In the last row, 8 bytes claim 2^29 decoded bytes, while an LZ4 block expands
        // by about 255 times at most, roughly 2,040 bytes here.
        return new TheoryData<string, byte[], Type>
        {
            { "flags 4", Chunk(4, 1, null, [0]), typeof(InvalidDataException) },
            { "compressed longer than decoded", Chunk(1, 4, 5, [0, 0, 0, 0, 0]), typeof(InvalidDataException) },
            { "cut inside the data", good[..^3], typeof(EndOfStreamException) },
            { "cut inside a stored chunk", Chunk(0, 10, null, [1, 2, 3]), typeof(EndOfStreamException) },
            { "cut inside a varint", [0x80], typeof(EndOfStreamException) },
            { "cut after the flags", [0x01], typeof(EndOfStreamException) },
            { "block of another length", wrongLength, typeof(InvalidDataException) },
            { "garbage block", Chunk(1, 100, 4, [0xFF, 0xFF, 0xFF, 0xFF]), typeof(InvalidDataException) },
            { "a claim no block can make", Chunk(1, 1 << 29, 8, new byte[8]), typeof(InvalidDataException) },
        };
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Corrupt_streams_fail_with_a_clear_error(string name, byte[] stream, Type error)
    {
        var thrown = Assert.ThrowsAny<Exception>(() => LZ4ChunkedStream.Decode(stream));
        // Accepts subclasses of the expected type, and the case name in the message shows which
        // row failed.
        Assert.True(error.IsInstanceOfType(thrown), name + ": " + thrown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gigabyte_chunk_claim_allocates_only_for_the_bytes_that_arrive(bool seekable)
    {
        // Compressed, 2^30 decoded, 2^30 compressed, then nothing.
        var claim = new byte[] { 0x01, 0x80, 0x80, 0x80, 0x80, 0x04, 0x80, 0x80, 0x80, 0x80, 0x04 };
        var source = new MemoryStream([.. claim, .. new byte[5000]]);
        using var reader = new LZ4ChunkedStream(seekable ? source : new ForwardOnly(source));
        // The counter belongs to this thread, so tests running elsewhere do not disturb it. The
        // limit of 1 MiB is far below the claim but leaves room for buffers and the exception.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<EndOfStreamException>(() => reader.Read(new byte[16], 0, 16));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    /// <summary>
    /// A source that can only be read forward. Length, Position and Seek throw
    /// NotSupportedException, so a reader that used them regardless of CanSeek would fail the test
    /// with the wrong exception.
    /// </summary>
    private sealed class ForwardOnly(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

public class PatchInputMutationTests
{
    [Fact]
    public void Mutated_transport_streams_and_manifests_end_only_in_their_documented_errors()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(11);
        var text = new System.Text.StringBuilder("path,size,md5,csize,cmd5,od,comp,platform,tags\r\n");
        for (var i = 0; i < 40; i++)
            text.Append("dir/f").Append(i).Append(".bin,").Append(i * 10).Append(",0123456789abcdef0123456789abcdef,5,ffeeddccbbaa99887766554433221100,0,").Append(i % 2).Append(",,a=b;c\r\n");
        var manifest = System.Text.Encoding.UTF8.GetBytes(text.ToString());
        // Small chunks of 300 bytes spread many headers through the stream, so random changes hit
        // headers as well as data.
        var stream = LZ4ChunkWriter.Encode(manifest, 300);
        for (var round = 0; round < 3000; round++)
        {
            var copy = (byte[])stream.Clone();
            // Every third round also cuts the stream. The cut is below the full length, so at
            // least one byte is lost, and it can be 0, which leaves an empty stream.
            var cut = round % 3 == 0 ? random.Next(copy.Length) : copy.Length;
            // Changes one to three bytes, since the upper bound 4 is exclusive. A change may fall
            // behind the cut or write the value already there, so some rounds decode normally.
            for (var m = random.Next(1, 4); m > 0; m--)
                copy[random.Next(copy.Length)] = (byte)random.Next(256);
            byte[] decoded;
            try
            {
                decoded = LZ4ChunkedStream.Decode(copy[..cut]);
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
            {
                // When decoding rejects the stream, the plain manifest with one byte replaced is
                // used, so the list parser still gets damaged input in that round.
                decoded = manifest.ToArray();
                decoded[random.Next(decoded.Length)] = (byte)random.Next(256);
            }
            var entries = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
            try
            {
                PatchSystem.ReadPatchList(decoded, entries, PatchPlatform.Android, "us");
            }
            catch (Exception e) when (e is InvalidDataException or FormatException)
            {
            }
            // Runs even after a parse error, so entries added before the failure are checked too:
            // their paths must stay inside the target folder.
            Assert.All(entries.Keys, k => Assert.True(Kvw.Engine.RelativePath.IsContained(k)));
        }
    }
}
