using System.Text;

namespace Vantor.Pattern.Formats.Bytes;

/// <summary>The 64-byte name fields of instruments and tracks.</summary>
internal static class BytesName
{
    public const int Size = 64;

    /// <summary>ASCII (bytes above 127 read as '?'), cut at the first zero byte, lower-cased.</summary>
    public static string Decode(byte[] field)
    {
        var end = Array.IndexOf(field, (byte)0);
        if (end < 0)
            throw new InvalidDataException("ERROR: pt name has no zero byte. name = " + Ascii(field, field.Length));
        return string.Create(end, field, static (chars, f) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                var b = f[i];
                chars[i] = b > 127 ? '?' : b is >= (byte)'A' and <= (byte)'Z' ? (char)(b + 32) : (char)b;
            }
        });
    }

    /// <summary>A fresh zero-filled field holding the name as ASCII.</summary>
    public static byte[] Encode(string name)
    {
        var field = new byte[Size];
        var count = Encoding.ASCII.GetByteCount(name);
        if (count > Size)
            throw new ArgumentException("ERROR: pt name is too long. length = " + count + ", max = " + Size);
        Encoding.ASCII.GetBytes(name, 0, name.Length, field, 0);
        return field;
    }

    private static string Ascii(byte[] field, int count)
    {
        var chars = new char[count];
        for (var i = 0; i < count; i++)
            chars[i] = field[i] > 127 ? '?' : field[i] < 32 ? '?' : (char)field[i];
        return new string(chars);
    }
}
