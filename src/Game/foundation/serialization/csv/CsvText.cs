/*
 * Loads a table's bytes and decodes them into one rented character buffer. Read gathers the
 * stream's remaining bytes and passes them to Decode, which lets Detect pick the encoding and
 * strip the mark before converting. FirstLine then separates the header from the rows. Spans taken
 * from the text are valid only until Dispose hands the buffer back to the pool.
 */
using System.Buffers;
using System.Text;

namespace Csv.Serialization;

/// <summary>
/// A whole table file as characters in a pooled buffer: UTF-8 unless a byte-order mark names
/// UTF-16 or UTF-32. Return it with <see cref="Dispose"/>.
/// </summary>
internal struct CsvText : IDisposable
{
    private char[]? chars;

    public int Length { get; private set; }

    /// <summary>
    /// A rented array can be longer than asked for, so only the first Length characters belong to
    /// the text.
    /// </summary>
    public readonly ReadOnlySpan<char> Span => chars.AsSpan(0, Length);

    public static CsvText Decode(ReadOnlySpan<byte> bytes)
    {
        var encoding = Detect(ref bytes);
        // GetMaxCharCount is an upper bound, so GetChars cannot run out of room; the real count is
        // stored afterwards.
        var text = new CsvText { chars = ArrayPool<char>.Shared.Rent(Math.Max(1, encoding.GetMaxCharCount(bytes.Length))) };
        text.Length = encoding.GetChars(bytes, text.chars);
        return text;
    }

    /// <summary>Reads a stream to its end; a memory stream's own buffer is read in place.</summary>
    public static CsvText Read(Stream stream)
    {
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
            return Decode(segment.AsSpan((int)memory.Position));
        // The extra byte keeps a seekable stream from filling the buffer: with 100 bytes left, 101
        // are requested, and the last Read returns 0 without a needless enlargement.
        var buffer = ArrayPool<byte>.Shared.Rent(stream.CanSeek ? (int)Math.Max(16, stream.Length - stream.Position + 1) : 64 * 1024);
        var count = 0;
        try
        {
            int n;
            while ((n = stream.Read(buffer, count, buffer.Length - count)) > 0)
            {
                count += n;
                if (count == buffer.Length)
                {
                    // Must grow before the next Read, because a read into zero free bytes returns
                    // 0 and would pass for the end of the stream.
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, count).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }
            return Decode(buffer.AsSpan(0, count));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The end of the first line (CR, LF or CR LF) and where the next line starts; -1 when there is no line.</summary>
    public static int FirstLine(ReadOnlySpan<char> text, out int next)
    {
        next = text.Length;
        if (text.IsEmpty)
            return -1;
        var end = text.IndexOfAny('\r', '\n');
        if (end < 0)
            return text.Length;
        // For "a,b\r\nc" the result is 3 and next is 5, so CR LF counts as one ending.
        next = end + 1;
        if (text[end] == '\r' && next < text.Length && text[next] == '\n')
            next++;
        return end;
    }

    public void Dispose()
    {
        if (chars != null)
            ArrayPool<char>.Shared.Return(chars);
        // Clearing the field makes a second Dispose on the same variable harmless, but a copy of
        // the struct would still hold the array.
        chars = null;
        Length = 0;
    }

    private static Encoding Detect(ref ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
            return Encoding.UTF8;
        }
        // Must be tested before UTF-16 little-endian, whose mark FF FE is the start of this one.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0x00, 0x00]))
        {
            bytes = bytes[4..];
            return Encoding.UTF32;
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF]))
        {
            bytes = bytes[4..];
            return new UTF32Encoding(bigEndian: true, byteOrderMark: false);
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            bytes = bytes[2..];
            return Encoding.Unicode;
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            bytes = bytes[2..];
            return Encoding.BigEndianUnicode;
        }
        return Encoding.UTF8;
    }
}
