using System.Text;

namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's text widget. Its text can also be given as characters of a reused buffer, which
/// makes no string: per-frame counters write into one buffer and the label copies it.
/// </summary>
public sealed partial class WidgetLabel : Widget
{
    private string? text = string.Empty;
    private char[] chars = new char[16];
    private int length;

    /// <summary>The shown text; none reads back as empty. Reading it after a buffer was set makes the string once.</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            value ??= string.Empty;
            if (text != null ? string.Equals(text, value, StringComparison.Ordinal) : Chars.SequenceEqual(value))
            {
                text = value;
                return;
            }
            Store(value);
            text = value;
            MarkAsChanged();
        }
    }

    /// <summary>The shown characters, without making a string.</summary>
    public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

    public WidgetFont? Font { get; set; }

    public int FontSize { get; set; } = 24;

    public bool ApplyGradient { get; set; }

    public Color GradientTop { get; set; } = Color.White;

    public Color GradientBottom { get; set; } = new(0.7f, 0.7f, 0.7f);

    public WidgetLabelEffect EffectStyle { get; set; }

    public Color EffectColor { get; set; } = Color.Black;

    /// <summary>Shows the characters; an unchanged text changes nothing. No string is made.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value))
            return;
        Store(value);
        text = value.Length == 0 ? string.Empty : null;
        MarkAsChanged();
    }

    public void SetText(StringBuilder value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var same = value.Length == length;
        for (var i = 0; same && i < length; i++)
            same = value[i] == chars[i];
        if (same)
            return;
        Reserve(value.Length);
        value.CopyTo(0, chars, 0, value.Length);
        length = value.Length;
        text = length == 0 ? string.Empty : null;
        MarkAsChanged();
    }

    private void Store(ReadOnlySpan<char> value)
    {
        Reserve(value.Length);
        value.CopyTo(chars);
        length = value.Length;
    }

    private void Reserve(int n)
    {
        if (chars.Length < n)
            chars = new char[Math.Max(n, chars.Length * 2)];
    }
}
