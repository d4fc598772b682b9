using System.Globalization;
using System.Text;

namespace Vantor.Foundation;

/// <summary>
/// Masks the values of chosen members in a text that should be JSON but need not be: cut short, several
/// values, nested without limit, or JSON inside other text. Member names are compared as a JSON reader
/// decodes them (escapes included), so an escaped name hides nothing. Everything but the masked values
/// stays as it stands, and no text makes it throw.
/// </summary>
public static class SecretMask
{
    /// <summary>
    /// The text with the value of every member whose decoded name <paramref name="isSecret"/> accepts replaced
    /// by <paramref name="replacement"/>; a value that is an object or an array is replaced whole.
    /// </summary>
    public static string Mask(string text, Func<string, bool> isSecret, string replacement)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(isSecret);
        StringBuilder? output = null;
        var name = new StringBuilder();
        var copied = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '"')
            {
                i++;
                continue;
            }
            var end = ReadString(text, i, name);
            var colon = SkipBlanks(text, end);
            if (colon >= text.Length || text[colon] != ':')
            {
                i = end;
                continue;
            }
            var value = SkipBlanks(text, colon + 1);
            if (!isSecret(name.ToString()))
            {
                i = value;
                continue;
            }
            var valueEnd = SkipValue(text, value);
            if (valueEnd == value && value >= text.Length)
            {
                // The text ends before the value: nothing of it to hide.
                i = value;
                continue;
            }
            output ??= new StringBuilder(text.Length);
            output.Append(text, copied, value - copied).Append(replacement);
            copied = valueEnd;
            i = valueEnd;
        }
        if (output == null)
            return text;
        return output.Append(text, copied, text.Length - copied).ToString();
    }

    // Reads the string whose opening quote is at start, decoding it into name; the index after its closing
    // quote, or the end of the text when it has none.
    private static int ReadString(string text, int start, StringBuilder name)
    {
        name.Clear();
        var i = start + 1;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '"')
                return i + 1;
            if (c != '\\' || i + 1 >= text.Length)
            {
                name.Append(c);
                i++;
                continue;
            }
            var e = text[i + 1];
            switch (e)
            {
                case 'u' when i + 6 <= text.Length && ushort.TryParse(text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    name.Append((char)code);
                    i += 6;
                    continue;
                case 'n':
                    name.Append('\n');
                    break;
                case 't':
                    name.Append('\t');
                    break;
                case 'r':
                    name.Append('\r');
                    break;
                case 'b':
                    name.Append('\b');
                    break;
                case 'f':
                    name.Append('\f');
                    break;
                default:
                    name.Append(e);
                    break;
            }
            i += 2;
        }
        return i;
    }

    private static int SkipBlanks(string text, int i)
    {
        while (i < text.Length && text[i] is ' ' or '\t' or '\r' or '\n')
            i++;
        return i;
    }

    // The index after the value at start: a string, a whole object or array (to its end when cut short), or a bare word.
    private static int SkipValue(string text, int start)
    {
        if (start >= text.Length)
            return start;
        var c = text[start];
        if (c == '"')
            return SkipString(text, start);
        if (c is '{' or '[')
        {
            var depth = 0;
            var i = start;
            while (i < text.Length)
            {
                var d = text[i];
                if (d == '"')
                {
                    i = SkipString(text, i);
                    continue;
                }
                if (d is '{' or '[')
                    depth++;
                else if (d is '}' or ']' && --depth == 0)
                    return i + 1;
                i++;
            }
            return i;
        }
        var j = start;
        while (j < text.Length && text[j] is not (',' or '}' or ']' or ' ' or '\t' or '\r' or '\n'))
            j++;
        return j;
    }

    private static int SkipString(string text, int start)
    {
        var i = start + 1;
        while (i < text.Length)
        {
            if (text[i] == '\\')
                i += 2;
            else if (text[i++] == '"')
                return i;
        }
        return text.Length;
    }
}
