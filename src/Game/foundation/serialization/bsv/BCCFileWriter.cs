using System.Buffers.Binary;
using System.Security.Cryptography;
using Vantor.Foundation;

namespace Vantor.Data.Serialization.Bsv;

public static class BCCFileWriter
{
    /// <summary>
    /// A container holding the BSV bytes plain and the CSV bytes scrambled (in the caller's array).
    /// The CSV seed comes from the BSV digest, so the same table always gives the same file.
    /// </summary>
    public static ArraySegment<byte> Write(ArraySegment<byte> bsv, ArraySegment<byte> csv)
    {
        var stream = new BufferStream(1024);
        stream.WriteU32(BCCFile.kHeaderSignature);
        stream.WriteU32((uint)(bsv.Count + 1) ^ BCCFile.kLengthObfKey);
        stream.WriteU8(0);
        stream.Write(bsv.Array ?? [], bsv.Offset, bsv.Count);

        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(bsv.AsSpan(), digest);
        var w = BinaryPrimitives.ReadUInt32LittleEndian(digest) ^ BinaryPrimitives.ReadUInt32LittleEndian(digest[4..]);
        var seed = w ^ ObfuscationSettings.Current.BccWriterSeedMask;
        BCCChunk.KeystreamFor(seed).ProcessBytes(csv.AsSpan());

        stream.WriteU32((uint)(csv.Count + 5) ^ BCCFile.kLengthObfKey);
        stream.WriteU8(1);
        stream.WriteU32(seed);
        stream.Write(csv.Array ?? [], csv.Offset, csv.Count);
        return new ArraySegment<byte>(stream.Bytes, 0, stream.Length);
    }
}
