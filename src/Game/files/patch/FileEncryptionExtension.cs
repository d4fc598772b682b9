using System.Buffers.Binary;
using System.Security;
using System.Security.Cryptography;
using Vantor.Data.Serialization.Bsv;
using Vantor.Foundation.Security;

namespace Vantor.Foundation.Patch;

/// <summary>Per-name keystream ciphers for patch files: the MD5 of the salted name keys an <see cref="XRSR"/>.</summary>
public sealed class FileEncryptionExtension
{
    private readonly Dictionary<string, EncryptionKey> encKeyCache = new(StringComparer.Ordinal);

    public EncryptionKey MakeEncryptionKey(string keySrc)
    {
        if (encKeyCache.TryGetValue(keySrc, out var cached))
            return cached;
        var salts = ObfuscationSettings.Current;
        byte[] salted;
        using (var ss = new SecureString())
        {
            ss.Append(salts.PatchKeyPrefixSalt);
            ss.Append(keySrc);
            ss.Append(salts.PatchKeySuffixSalt);
            ss.MakeReadOnly();
            salted = ss.ToAnsiBytes();
        }
        Span<byte> digest = stackalloc byte[16];
        try
        {
            MD5.HashData(salted, digest);
            var key = new EncryptionKey(BinaryPrimitives.ReadUInt64LittleEndian(digest), BinaryPrimitives.ReadUInt64LittleEndian(digest[8..]));
            encKeyCache[keySrc] = key;
            return key;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(salted);
            CryptographicOperations.ZeroMemory(digest);
        }
    }

    /// <summary>A keystream over the name's key; applying it to a buffer enciphers or deciphers it in place.</summary>
    public PrngEncryptionProvider<XRSR> MakeEncryptionProvider(string keySrc)
    {
        var key = MakeEncryptionKey(keySrc);
        return new PrngEncryptionProvider<XRSR>(key.A, key.B);
    }

    /// <summary>A 128-bit key, held bitwise inverted so the plain halves never sit in memory.</summary>
    public readonly struct EncryptionKey
    {
        private readonly ulong k0;
        private readonly ulong k1;

        public EncryptionKey(ulong a, ulong b)
        {
            k0 = ~a;
            k1 = ~b;
        }

        public ulong A => ~k0;

        public ulong B => ~k1;
    }
}
