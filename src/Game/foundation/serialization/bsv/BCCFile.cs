using System.Buffers.Binary;
using Vantor.Foundation;

namespace Vantor.Data.Serialization.Bsv;

/// <summary>
/// A table container over the caller's buffer: a signature, then two chunks (BSV, then CSV), each
/// behind its masked length. Nothing is copied; chunks are descrambled in place.
/// </summary>
public sealed class BCCFile
{
    public const uint kHeaderSignature = 0x423A35C7;
    public static readonly uint kLengthObfKey = ObfuscationSettings.Current.BccLengthObfKey;

    public readonly List<BCCChunk> chunks = new(2);

    public BCCFile(byte[] buffer, int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(length));
        var stream = new BufferStream(buffer, offset, length);
        if (length < 4 || stream.ReadU32() != kHeaderSignature)
            throw new InvalidDataException("Invalid BCC");
        var end = offset + length;
        for (var i = 0; i < 2; i++)
        {
            if (end - stream.Pointer < 4)
                throw new InvalidDataException("Invalid BCC: truncated chunk header");
            var chunkLength = stream.ReadU32() ^ kLengthObfKey;
            if (chunkLength > (uint)(end - stream.Pointer))
                throw new InvalidDataException("Invalid BCC: chunk longer than the file");
            chunks.Add(new BCCChunk(buffer, stream.Pointer, (int)chunkLength));
            stream.Pointer += (int)chunkLength;
        }
    }

    public BCCChunk GetChunk(int index) => chunks[index];

    /// <summary>Whether a plain file-system path holds a file that starts with the signature.</summary>
    public static bool CheckValidFile(string path)
    {
        if (!File.Exists(path))
            return false;
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[4];
        var read = 0;
        while (read < 4)
        {
            var n = file.Read(head[read..]);
            if (n == 0)
                return false;
            read += n;
        }
        return BinaryPrimitives.ReadUInt32LittleEndian(head) == kHeaderSignature;
    }
}
