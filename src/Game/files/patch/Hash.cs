namespace Vantor.Foundation.Patch;

/// <summary>An MD5 digest: 16 bytes, written as 32 lower-case hexadecimal digits.</summary>
public sealed class Hash : IEquatable<Hash>
{
    public const int ByteLength = 16;
    public const int TextLength = 32;

    private readonly byte[] hex;

    public Hash(byte[]? bytes)
    {
        if (bytes == null || bytes.Length != ByteLength)
            throw new ArgumentException("Invalid hash");
        hex = (byte[])bytes.Clone();
    }

    public Hash(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != ByteLength)
            throw new ArgumentException("Invalid hash");
        hex = bytes.ToArray();
    }

    public Hash(string? text)
        : this(text.AsSpan(), text == null)
    {
    }

    private Hash(ReadOnlySpan<char> text, bool missing)
    {
        if (missing || text.Length != TextLength)
            throw new ArgumentException("Invalid hash");
        hex = new byte[ByteLength];
        for (var i = 0; i < ByteLength; i++)
            hex[i] = (byte)((Digit(text[2 * i]) << 4) | Digit(text[2 * i + 1]));
    }

    /// <summary>The 16 digest bytes; callers must not change them.</summary>
    public byte[] Hex => hex;

    /// <summary>Parses 32 hexadecimal digits of a manifest cell without making a string of it first.</summary>
    public static Hash Parse(ReadOnlySpan<char> text) => new(text, false);

    public bool Equals(ReadOnlySpan<byte> digest) => hex.AsSpan().SequenceEqual(digest);

    public bool Equals(Hash? other) => other is not null && hex.AsSpan().SequenceEqual(other.hex);

    public override bool Equals(object? obj) => obj is Hash other && Equals(other);

    public override int GetHashCode() => BitConverter.ToInt32(hex, 0) ^ BitConverter.ToInt32(hex, 12);

    public static bool operator ==(Hash? left, Hash? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(Hash? left, Hash? right) => !(left == right);

    public override string ToString() => Convert.ToHexStringLower(hex);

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
