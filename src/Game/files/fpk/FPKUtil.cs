using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantor.Foundation.FileSystem.FPK;

public static class FPKUtil
{
    // Byte j is XORed with s + (j / 2) * K, so the key stream repeats every 512 bytes.
    private const int Period = 512;

    /// <summary>Scrambles or unscrambles in place, keyed by the file name (the same call does both).</summary>
    public static void EncDec(byte[] bytes, string fileName) => EncDec(bytes.AsSpan(), fileName);

    public static void EncDec(Span<byte> bytes, string fileName)
    {
        byte s = 0;
        foreach (var c in fileName)
            s = unchecked((byte)(s + c));
        var k = ObfuscationSettings.Current.FpkDataStep;
        if (bytes.Length < Period)
        {
            for (var j = 0; j < bytes.Length; j++)
                bytes[j] ^= unchecked((byte)(s + (j >> 1) * k));
            return;
        }
        Span<byte> key = stackalloc byte[Period];
        for (var j = 0; j < Period; j++)
            key[j] = unchecked((byte)(s + (j >> 1) * k));
        var keyWords = MemoryMarshal.Cast<byte, Vector<byte>>(key);
        var i = 0;
        var whole = bytes.Length - bytes.Length % Period;
        for (; i < whole; i += Period)
        {
            var block = MemoryMarshal.Cast<byte, Vector<byte>>(bytes.Slice(i, Period));
            for (var w = 0; w < block.Length; w++)
                block[w] ^= keyWords[w];
        }
        for (var j = 0; i < bytes.Length; i++, j++)
            bytes[i] ^= key[j];
    }
}
