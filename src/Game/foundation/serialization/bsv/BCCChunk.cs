using System.Diagnostics;
using Vantor.Foundation;

namespace Vantor.Data.Serialization.Bsv;

/// <summary>One chunk of a container: a flag byte, a seed word when scrambled, then the payload.</summary>
public sealed class BCCChunk
{
    public readonly BufferStream stream;

    public BCCChunk(byte[] buffer, int offset, int length) => stream = new BufferStream(buffer, offset, length);

    public bool Encrypted { get; private set; }

    /// <summary>The payload, once <see cref="Initialize"/> has run.</summary>
    public BufferStream? Stream { get; private set; }

    /// <summary>The keystream of a chunk whose stored seed word is <paramref name="seed"/>.</summary>
    public static PrngEncryptionProvider<XSP> KeystreamFor(uint seed)
    {
        var low = seed ^ ObfuscationSettings.Current.BccChunkKeyMaskLow;
        var high = seed ^ ObfuscationSettings.Current.BccChunkKeyMaskHigh;
        return new PrngEncryptionProvider<XSP>(((ulong)high << 32) | low);
    }

    public void Initialize()
    {
        stream.Pointer = stream.Offset;
        if (stream.Length < 1)
            throw new InvalidDataException("Invalid BCC: empty chunk");
        Encrypted = stream.ReadU8() != 0;
        if (Encrypted)
        {
            if (stream.Length < 5)
                throw new InvalidDataException("Invalid BCC: truncated chunk seed");
            KeystreamFor(stream.ReadU32()).ProcessBytes(stream.Bytes.AsSpan(stream.Pointer, stream.End - stream.Pointer));
        }
        Stream = new BufferStream(stream.Bytes, stream.Pointer, stream.End - stream.Pointer);
    }

    /// <summary>Overwrites the whole chunk with noise so the decoded table does not linger in memory.</summary>
    public void Wipe() =>
        new PrngEncryptionProvider<XSP>((ulong)Stopwatch.GetTimestamp()).ProcessBytes(stream.Bytes.AsSpan(stream.Offset, stream.Length));
}
