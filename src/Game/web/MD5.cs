/*
 * Hashes bytes, or text first encoded as ASCII, where characters above 0x7F become "?" and so no
 * longer differ.
 */
using System.Text;

namespace Kvw.Web;

/// <summary>MD5 digests and their lower-case hexadecimal text.</summary>
public static class MD5
{
    public static byte[] GenHash(string text) => GenHash(Encoding.ASCII.GetBytes(text));

    public static byte[] GenHash(byte[] bytes) => System.Security.Cryptography.MD5.HashData(bytes);

    public static string ToHexString(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
