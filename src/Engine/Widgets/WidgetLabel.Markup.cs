namespace Kvw.Engine;

/// <summary>
/// The label's colour markup: "[RRGGBB]" or "[RRGGBBAA]" colours the characters after it and "[-]" goes
/// back to the colour before; the markup itself is not drawn and takes no room. The text keeps it.
/// </summary>
public sealed partial class WidgetLabel
{
    // Colours nested deeper than this replace the innermost one rather than growing the stack.
    private const int MaxMarkupDepth = 8;

    [NonSerialized]
    private Color[]? markupColors;

    [NonSerialized]
    private int markupDepth;

    private bool supportEncoding = true;

    /// <summary>Whether colour markup in the text is read as colours; otherwise it is drawn as it stands.</summary>
    public bool SupportEncoding
    {
        get => supportEncoding;
        set => SetDrawn(ref supportEncoding, value);
    }

    /// <summary>The text without its markup, as the player reads it.</summary>
    public string StripMarkup()
    {
        var chars = Chars;
        if (!SupportEncoding || chars.IndexOf('[') < 0)
            return Text;
        var result = new System.Text.StringBuilder(chars.Length);
        for (var i = 0; i < chars.Length; i++)
        {
            var skip = MarkupLength(chars, i);
            if (skip > 0)
                i += skip - 1;
            else
                result.Append(chars[i]);
        }
        return result.ToString();
    }

    // How many characters of markup start at i: 10, 8 or 3, or 0 where none does.
    private int MarkupLength(ReadOnlySpan<char> s, int i)
    {
        if (!SupportEncoding || s[i] != '[')
            return 0;
        if (i + 2 < s.Length && s[i + 1] == '-' && s[i + 2] == ']')
            return 3;
        if (i + 7 < s.Length && s[i + 7] == ']' && Hex(s.Slice(i + 1, 6)))
            return 8;
        if (i + 9 < s.Length && s[i + 9] == ']' && Hex(s.Slice(i + 1, 8)))
            return 10;
        return 0;
    }

    // Reads the markup at i into the colour stack; answers its length as MarkupLength does.
    private int ReadMarkup(ReadOnlySpan<char> s, int i)
    {
        var n = MarkupLength(s, i);
        if (n == 3)
        {
            if (markupDepth > 0)
                markupDepth--;
        }
        else if (n > 0)
        {
            var stack = markupColors ??= new Color[MaxMarkupDepth];
            var a = n == 10 ? Byte(s, i + 7) / 255f : 1f;
            var c = new Color(Byte(s, i + 1) / 255f, Byte(s, i + 3) / 255f, Byte(s, i + 5) / 255f, a);
            if (markupDepth < stack.Length)
                markupDepth++;
            stack[markupDepth - 1] = c;
        }
        return n;
    }

    private static bool Hex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }

    private static int Byte(ReadOnlySpan<char> s, int i) => (HexValue(s[i]) << 4) | HexValue(s[i + 1]);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
