using System.Text;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Reads a UTF-8 text line by line, skipping blank lines and indentation; builds "key = value" maps.</summary>
public class Lumo2ByteReader
{
    protected byte[]? mBuffer;
    protected int mOffset;

    public Lumo2ByteReader(byte[]? bytes)
    {
        mBuffer = bytes;
    }

    public Lumo2ByteReader(TextAsset? asset)
    {
        mBuffer = asset?.Bytes;
    }

    public bool canRead => mBuffer != null && mOffset < mBuffer.Length;

    public static string ReadLine(byte[] buffer, int start, int count) => Encoding.UTF8.GetString(buffer, start, count);

    /// <summary>The next non-blank line without its line end and leading control bytes; null at the end.</summary>
    public string? ReadLine()
    {
        if (mBuffer == null)
            return null;
        var max = mBuffer.Length;
        while (mOffset < max && mBuffer[mOffset] < 32)
            mOffset++;
        if (mOffset >= max)
        {
            mOffset = max;
            return null;
        }
        var end = mOffset;
        while (end < max && mBuffer[end] != '\n' && mBuffer[end] != '\r')
            end++;
        var line = ReadLine(mBuffer, mOffset, end - mOffset);
        mOffset = end < max ? end + 1 : max;
        return line;
    }

    /// <summary>
    /// Key and text of every line of the form key = text: the key runs to the first "=" after it, the text
    /// is everything after the "=" signs that follow, so later "=" belong to the text. The later of two
    /// lines with one key wins.
    /// </summary>
    public Dictionary<string, string> ReadDictionary()
    {
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var line = ReadLine(); line != null; line = ReadLine())
        {
            var i = 0;
            while (i < line.Length && line[i] == '=')
                i++;
            var keyStart = i;
            while (i < line.Length && line[i] != '=')
                i++;
            if (i >= line.Length || i == keyStart)
                continue;
            var key = line[keyStart..i];
            while (i < line.Length && line[i] == '=')
                i++;
            if (i >= line.Length)
                continue;
            dict[key.Trim()] = line[i..].Trim();
        }
        return dict;
    }
}
