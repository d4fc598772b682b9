/*
 * Holds a 16-byte MD5 digest as an immutable value that can be compared cheaply. Digest bytes and
 * hexadecimal text are both reduced to the same two big-endian words, and equality, hash code and
 * printing work on those words alone. Null input or a wrong length ends in ArgumentException,
 * while a bad digit in text of the right length ends in FormatException.
 */
using System.Buffers.Binary;

namespace Vantor.Foundation.Patch;

/// <summary>An MD5 digest: 16 bytes, written as 32 lower-case hexadecimal digits.</summary>
public sealed class Hash : IEquatable<Hash>
{
    public const int ByteLength = 16;
    public const int TextLength = 32;

    // Held as two words: a manifest holds thousands of digests and compares them often.
    private readonly ulong high;
    private readonly ulong low;

    public Hash(byte[]? bytes)
        : this(bytes == null ? default : bytes.AsSpan(), bytes == null)
    {
    }

    public Hash(ReadOnlySpan<byte> bytes)
        : this(bytes, false)
    {
    }

    public Hash(string? text)
        : this(text.AsSpan(), text == null)
    {
    }

    private Hash(ReadOnlySpan<byte> bytes, bool missing)
    {
        if (missing || bytes.Length != ByteLength)
            throw new ArgumentException("Invalid hash");
        // Big-endian order keeps the first byte on top, so the word equals the one parsed from the
        // same digest's text and prints its bytes in order.
        high = BinaryPrimitives.ReadUInt64BigEndian(bytes);
        low = BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]);
    }

    private Hash(ReadOnlySpan<char> text, bool missing)
    {
        if (missing || text.Length != TextLength)
            throw new ArgumentException("Invalid hash");
        high = Word(text[..16]);
        low = Word(text[16..]);
    }

    /// <summary>The 16 digest bytes, first byte first (a new array on every read).</summary>
    public byte[] Hex
    {
        get
        {
            var bytes = new byte[ByteLength];
            BinaryPrimitives.WriteUInt64BigEndian(bytes, high);
            BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(8), low);
            return bytes;
        }
    }

    /// <summary>Parses 32 hexadecimal digits of a manifest cell without making a string of it first.</summary>
    public static Hash Parse(ReadOnlySpan<char> text) => new(text, false);

    public bool Equals(ReadOnlySpan<byte> digest) =>
        digest.Length == ByteLength && BinaryPrimitives.ReadUInt64BigEndian(digest) == high && BinaryPrimitives.ReadUInt64BigEndian(digest[8..]) == low;

    public bool Equals(Hash? other) => other is not null && other.high == high && other.low == low;

    public override bool Equals(object? obj) => obj is Hash other && Equals(other);

    public override int GetHashCode() => (high ^ low).GetHashCode();

    /// <summary>
    /// A null left side is settled here and a null right side in Equals, so entries without a
    /// checksum can be compared; two nulls are equal.
    /// </summary>
    public static bool operator ==(Hash? left, Hash? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(Hash? left, Hash? right) => !(left == right);

    /// <summary>
    /// The x16 format pads with zeros; a word of 0x1f would otherwise print 2 digits instead of 16
    /// and the text would not parse back.
    /// </summary>
    public override string ToString() => high.ToString("x16") + low.ToString("x16");

    private static ulong Word(ReadOnlySpan<char> digits)
    {
        // Each digit pushes the earlier ones up four bits: "1f" gives 1, then 16 + 15 = 31.
        // Sixteen digits fill the 64 bits exactly.
        ulong value = 0;
        foreach (var c in digits)
            value = (value << 4) | (uint)Digit(c);
        return value;
    }

    private static int Digit(char c)
    {
        if (c >= '0' && c <= '9')
            return c - '0';
        if (c >= 'a' && c <= 'f')
            return c - 'a' + 10;
        if (c >= 'A' && c <= 'F')
            return c - 'A' + 10;
        throw new FormatException("Invalid hash digit '" + c + "'");
    }
}
