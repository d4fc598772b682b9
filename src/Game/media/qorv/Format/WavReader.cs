/*
 * Parses the header in the constructor and from then on serves only the bytes of the data chunk.
 * Read works from the stream's current position, so it shares that position with Seek, Rewind and
 * whatever else moves the stream. Positions given to Seek count from the first data byte, and the
 * stream must be able to seek and tell its length for the header to be valid.
 */
using System.Buffers.Binary;

namespace Qorv.Format;

/// <summary>
/// Reads a RIFF WAVE stream in place. Only 16-bit PCM with one or two channels is valid: anything
/// else would reach OpenAL as 16-bit noise. The data size is trusted only as far as the data goes.
/// </summary>
public sealed class WavReader : IDisposable
{
    private const ushort WaveFormatPcm = 1;

    private readonly Stream stream;
    private readonly byte[] i32Buffer = new byte[4];
    private readonly WavHeader header = new();
    private readonly bool valid;
    private bool disposed;

    public WavReader(Stream stream)
    {
        this.stream = stream;
        try
        {
            valid = ReadHeader();
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            // A stream that fails or cannot seek makes the reader invalid instead of throwing; one
            // that merely ends early makes the tag and number readers return false.
            valid = false;
        }
    }

    public WavHeader Header => header;

    public bool Valid => valid;

    public bool Disposed => disposed;

    public int Read(byte[] buffer, int offset, int size)
    {
        if (!valid)
            return 0;
        long rel = stream.Position - header.dataPos;
        // Cuts the request at the end of the data, so chunks after it are not played as sound:
        // with 1000 data bytes and 900 already read, a request for 200 becomes 100.
        long want = rel + size >= 0 && rel + size > header.dataChunkSize ? header.dataChunkSize - rel : size;
        if (want <= 0)
            return 0;
        return stream.ReadAtLeast(buffer.AsSpan(offset, (int)want), (int)want, throwOnEndOfStream: false);
    }

    public bool Seek(long position)
    {
        // The end itself is allowed, and a Read from there returns 0.
        if (!valid || position < 0 || position > header.dataChunkSize)
            return false;
        // A position inside a frame would swap the channels from then on.
        position -= position % header.BlockAlign;
        stream.Position = header.dataPos + position;
        return true;
    }

    public void Rewind()
    {
        if (valid)
            stream.Position = header.dataPos;
    }

    /// <summary>
    /// The stream is not closed here.
    /// </summary>
    public void Dispose() => disposed = true;

    private bool ReadHeader()
    {
        if (!ReadTag("RIFF"))
            return false;
        if (!ReadU32(out header.chunkSize))
            return false;
        if (!ReadTag("WAVE"))
            return false;
        header.fmtChunkPos = stream.Position;
        if (!ReadTag("fmt "))
            return false;
        if (!ReadU32(out header.fmtChunkSize) || !ReadU16(out header.AudioFormat) || !ReadU16(out header.NumChannels)
            || !ReadU32(out header.SampleRate) || !ReadU32(out _) || !ReadU16(out _) || !ReadU16(out header.BitsPerSample))
            return false;
        // "data" must follow "fmt " directly.
        header.dataChunkPos = header.fmtChunkPos + header.fmtChunkSize + 8;
        // The 8 covers the chunk's tag and size field: "fmt " at 12 with size 16 puts "data" at 12
        // + 16 + 8 = 36.
        if (header.dataChunkPos > stream.Length)
            return false;
        stream.Seek(header.dataChunkPos, SeekOrigin.Begin);
        if (!ReadTag("data") || !ReadU32(out header.dataChunkSize))
            return false;
        header.dataPos = stream.Position;
        if (header.AudioFormat != WaveFormatPcm || header.BitsPerSample != 16
            || header.NumChannels is not (1 or 2) || header.SampleRate == 0 || header.SampleRate > int.MaxValue)
            return false;
        // The format checks above must come first, as they keep BlockAlign from being zero. A
        // stereo header claiming 2000 bytes with 998 present gives 998 - 998 % 4 = 996, so the
        // data ends on a whole frame.
        long present = Math.Max(0, stream.Length - header.dataPos);
        long size = Math.Min(header.dataChunkSize, present);
        header.dataChunkSize = (uint)(size - size % header.BlockAlign);
        return true;
    }

    private bool ReadTag(string tag)
    {
        if (stream.ReadAtLeast(i32Buffer, 4, throwOnEndOfStream: false) < 4)
            return false;
        return i32Buffer[0] == tag[0] && i32Buffer[1] == tag[1] && i32Buffer[2] == tag[2] && i32Buffer[3] == tag[3];
    }

    private bool ReadU32(out uint value)
    {
        value = 0;
        if (stream.ReadAtLeast(i32Buffer, 4, throwOnEndOfStream: false) < 4)
            return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(i32Buffer);
        return true;
    }

    private bool ReadU16(out ushort value)
    {
        value = 0;
        if (stream.ReadAtLeast(i32Buffer.AsSpan(0, 2), 2, throwOnEndOfStream: false) < 2)
            return false;
        // The buffer is shared by the tag and number readers; only its first two bytes are fresh
        // here.
        value = BinaryPrimitives.ReadUInt16LittleEndian(i32Buffer);
        return true;
    }
}
