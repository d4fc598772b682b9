/*
 * Builds one JSON text in a growing buffer. Callers either open and close containers with the
 * Begin and End methods or hand a whole value to Value, which recurses through calls and lists. A
 * single flag, needComma, tells whether the next item follows a finished sibling, so no stack of
 * open containers is kept. Callers therefore have to pair Begin and End themselves, and run Clear
 * between bodies.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Kvw.Web;

/// <summary>
/// The writer of request bodies: compact JSON in pure ASCII. Every unit outside 0x20 to 0x7E, and "&lt;",
/// is a four-digit upper-case \u escape; general-purpose encoders escape more than that (">", "&amp;"),
/// which would change the bytes the server signs.
/// </summary>
public sealed class JsonBodyWriter
{
    private const string Hex = "0123456789ABCDEF";

    private readonly StringBuilder text;
    private bool needComma;

    public JsonBodyWriter(int capacity = 256) => text = new StringBuilder(capacity);

    public int Length => text.Length;

    /// <summary>Empties the writer so that it can be used for the next body.</summary>
    public void Clear()
    {
        text.Clear();
        // A finished body leaves the flag true, so without this the next one would start with a
        // comma.
        needComma = false;
    }

    public override string ToString() => text.ToString();

    public void BeginObject()
    {
        Separate();
        text.Append('{');
        needComma = false;
    }

    public void EndObject()
    {
        text.Append('}');
        // The closed container is itself an item of its parent, so a sibling after it needs a
        // comma, as in [[1],2].
        needComma = true;
    }

    public void BeginArray()
    {
        Separate();
        text.Append('[');
        needComma = false;
    }

    public void EndArray()
    {
        text.Append(']');
        needComma = true;
    }

    /// <summary>A member of the open object: its key, ":" and its value.</summary>
    public void Member(string key, object? value)
    {
        Separate();
        WriteString(key);
        text.Append(':');
        // Separate has already put the comma before the key; a flag still true from the previous
        // member would make Value write another after the colon.
        needComma = false;
        Value(value);
    }

    /// <summary>An element of the open array (or the whole text): null, a number, a text, a list or a call.</summary>
    public void Value(object? value)
    {
        switch (value)
        {
            case null:
                Separate();
                text.Append("null");
                needComma = true;
                break;
            case int i:
                Separate();
                WriteInteger(i);
                needComma = true;
                break;
            case long l:
                Separate();
                WriteInteger(l);
                needComma = true;
                break;
            case bool b:
                Separate();
                text.Append(b ? "true" : "false");
                needComma = true;
                break;
            case string s:
                Separate();
                WriteString(s);
                needComma = true;
                break;
            // Id 3, method "a" and parameters 1 and null give
            // {"id":3,"method":"a","params":[1,null]}; a null method is written as null.
            case JsonRequest call:
                BeginObject();
                Member("id", call.Id);
                Member("method", call.Method);
                Member("params", call.Params);
                EndObject();
                break;
            // List<int> also matches IList, so this case has to come before that one.
            case List<int> ints:
                BeginArray();
                for (var k = 0; k < ints.Count; k++)
                    Value(ints[k]);
                EndArray();
                break;
            case IList list:
                BeginArray();
                for (var k = 0; k < list.Count; k++)
                    Value(list[k]);
                EndArray();
                break;
            default:
                // Reached for a double, for example. Inside a list the text before the element is
                // already written, so the buffer holds a partial body until Clear.
                throw new NotSupportedException("A request parameter of type " + value.GetType().Name + " cannot be written.");
        }
    }

    private void Separate()
    {
        if (needComma)
            text.Append(',');
    }

    private void WriteInteger(long value)
    {
        // The longest value, long.MinValue, takes exactly 20 characters with its minus sign, so
        // the formatting always fits.
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        text.Append(digits[..n]);
    }

    private void WriteString(string s)
    {
        text.Append('"');
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c >= 0x20 && c <= 0x7E && c != '"' && c != '\\' && c != '<')
                continue;
            // Copies the pending run of plain characters in one go. For a<b, i is 1: "a" is
            // copied, start becomes 2, and "b" is left for the append after the loop.
            text.Append(s, start, i - start);
            start = i + 1;
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                default:
                    text.Append("\\u")
                        .Append(Hex[(c >> 12) & 0xF])
                        .Append(Hex[(c >> 8) & 0xF])
                        .Append(Hex[(c >> 4) & 0xF])
                        .Append(Hex[c & 0xF]);
                    break;
            }
        }
        // The whole string when nothing was escaped, and zero characters when the last one was.
        text.Append(s, start, s.Length - start);
        text.Append('"');
    }
}
