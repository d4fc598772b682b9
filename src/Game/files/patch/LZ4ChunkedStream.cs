using K4os.Compression.LZ4;

namespace Vantor.Foundation.Patch;

/// <summary>
/// Reads the chunked LZ4 transport form of the manifest and of compressed patch files: chunks of
/// (flags varint, decoded length varint, [compressed length varint], data) until the input ends
/// exactly at a chunk boundary. A read-only stream, so a downloaded body decodes straight into a file.
/// </summary>
public sealed class LZ4ChunkedStream : Stream
{
    public const int FlagCompressed = 1;
    public const int FlagHighCompression = 2;

    // A chunk may claim any length; refuse what no LZ4 block could hold before allocating for it.
    private const int MaxChunkLength = 1 << 30;

    private readonly Stream source;
    private readonly bool leaveOpen;
    // The first room for a compressed block whose bytes have not arrived yet.
    private const int FirstPackedRoom = 64 * 1024;

    private byte[] packed = [];
    private byte[] decoded = [];
    private int decodedCount;
    private int decodedOffset;
    private long rawRemaining;
    private bool ended;

    public LZ4ChunkedStream(Stream source, bool leaveOpen = false)
    {
        this.source = source;
        this.leaveOpen = leaveOpen;
    }

    /// <summary>Decodes a whole transport-form buffer. Empty input gives an empty result.</summary>
    public static byte[] Decode(byte[] input)
    {
        using var reader = new LZ4ChunkedStream(new MemoryStream(input, false));
        using var output = new MemoryStream(input.Length * 2);
        reader.CopyTo(output);
        return output.ToArray();
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.Length == 0)
            return 0;
        while (true)
        {
            if (decodedOffset < decodedCount)
            {
                var n = Math.Min(buffer.Length, decodedCount - decodedOffset);
                decoded.AsSpan(decodedOffset, n).CopyTo(buffer);
                decodedOffset += n;
                return n;
            }
            if (rawRemaining > 0)
            {
                // A stored chunk is passed through without buffering it whole.
                var want = (int)Math.Min(buffer.Length, rawRemaining);
                var n = source.Read(buffer[..want]);
                if (n <= 0)
                    throw Truncated();
                rawRemaining -= n;
                return n;
            }
            if (ended || !NextChunk())
                return 0;
        }
    }

    // Reads one chunk header (and a compressed chunk's block); false at a clean end of input.
    private bool NextChunk()
    {
        if (!TryReadVarInt(out var flags, atBoundary: true))
        {
            ended = true;
            return false;
        }
        if (flags > 3)
            throw new InvalidDataException("LZ4 stream: unsupported chunk flags " + flags);
        ReadVarInt(out var decodedLength);
        if (decodedLength > MaxChunkLength)
            throw new InvalidDataException("LZ4 stream: chunk length " + decodedLength + " is not supported");
        if ((flags & FlagCompressed) == 0)
        {
            rawRemaining = (long)decodedLength;
            return true;
        }
        ReadVarInt(out var compressedLength);
        if (compressedLength > decodedLength)
            throw new InvalidDataException("LZ4 stream: compressed length " + compressedLength + " exceeds decoded length " + decodedLength);
        // An LZ4 block expands at most about 255 times; a larger claim is a lie, not a reason to allocate.
        if (decodedLength > compressedLength * 255UL + 16UL)
            throw new InvalidDataException("LZ4 stream: decoded length " + decodedLength + " is impossible for " + compressedLength + " compressed bytes");
        ReadPacked((int)compressedLength);
        if (decoded.Length < (int)decodedLength)
            decoded = new byte[Math.Max((int)decodedLength, Math.Min(decoded.Length * 2, MaxChunkLength))];
        var n = decodedLength == 0 ? 0 : LZ4Codec.Decode(packed, 0, (int)compressedLength, decoded, 0, (int)decodedLength);
        if (n != (int)decodedLength)
            throw new InvalidDataException("LZ4 stream: a block does not decode to its length " + decodedLength);
        decodedCount = n;
        decodedOffset = 0;
        return true;
    }

    // The room grows with the bytes that really arrive, so a header's claim alone never sizes an allocation.
    private void ReadPacked(int length)
    {
        if (source.CanSeek && source.Length - source.Position < length)
            throw Truncated();
        var done = 0;
        while (done < length)
        {
            if (done == packed.Length)
                Array.Resize(ref packed, (int)Math.Min(length, Math.Max(FirstPackedRoom, 2L * packed.Length)));
            var n = source.Read(packed, done, Math.Min(length, packed.Length) - done);
            if (n <= 0)
                throw Truncated();
            done += n;
        }
    }

    private void ReadVarInt(out ulong value)
    {
        if (!TryReadVarInt(out value, atBoundary: false))
            throw Truncated();
    }

    // Unsigned little-endian groups of 7 bits; the tenth byte ends the number whatever its bit 7 says.
    private bool TryReadVarInt(out ulong value, bool atBoundary)
    {
        value = 0;
        for (var i = 0; i < 10; i++)
        {
            var b = source.ReadByte();
            if (b < 0)
            {
                if (i == 0 && atBoundary)
                    return false;
                throw Truncated();
            }
            // Bits past the 64th are dropped.
            value |= (ulong)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
                return true;
        }
        return true;
    }

    private static EndOfStreamException Truncated() => new("LZ4 stream: unexpected end of stream inside a chunk");

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !leaveOpen)
            source.Dispose();
        base.Dispose(disposing);
    }
}
