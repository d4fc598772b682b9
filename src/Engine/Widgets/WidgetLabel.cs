using System.Text;

namespace Kvw.Engine;

/// <summary>
/// The widget toolkit's text widget. Its text can also be given as characters of a reused buffer, which
/// makes no string: per-frame counters write into one buffer and the label copies it.
/// </summary>
public sealed partial class WidgetLabel : Widget
{
    // The text is the string when one was set, else the buffer's characters; a string set is not copied.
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
            if (ReferenceEquals(text, value))
                return;
            // The text shown before differs from the one shown: it is set without comparing them.
            var back = TakesBack(value);
            if (back >= 0)
            {
                var shown = text;
                text = value;
                length = value.Length;
                TextChanged();
                TakeBack(back, shown);
                return;
            }
            if (text != null ? string.Equals(text, value, StringComparison.Ordinal) : Chars.SequenceEqual(value))
            {
                text = value;
                return;
            }
            text = value;
            length = value.Length;
            TextChanged();
        }
    }

    /// <summary>The shown characters, without making a string.</summary>
    public ReadOnlySpan<char> Chars => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    // The settings below change what the label draws: each marks it changed, so its panel draws it again.
    private WidgetFont? font;
    private int fontSize = 24;
    private bool applyGradient;
    private Color gradientTop = Color.White;
    private Color gradientBottom = new(0.7f, 0.7f, 0.7f);
    private WidgetLabelEffect effectStyle;
    private Color effectColor = Color.Black;

    public WidgetFont? Font
    {
        get => font;
        set => SetDrawn(ref font, value);
    }

    public int FontSize
    {
        get => fontSize;
        set => SetDrawn(ref fontSize, value);
    }

    public bool ApplyGradient
    {
        get => applyGradient;
        set => SetDrawn(ref applyGradient, value);
    }

    public Color GradientTop
    {
        get => gradientTop;
        set => SetDrawn(ref gradientTop, value);
    }

    public Color GradientBottom
    {
        get => gradientBottom;
        set => SetDrawn(ref gradientBottom, value);
    }

    public WidgetLabelEffect EffectStyle
    {
        get => effectStyle;
        set => SetDrawn(ref effectStyle, value);
    }

    public Color EffectColor
    {
        get => effectColor;
        set => SetDrawn(ref effectColor, value);
    }

    /// <summary>Shows the characters; an unchanged text changes nothing. No string is made.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value))
            return;
        Store(value);
        text = value.Length == 0 ? string.Empty : null;
        TextChanged();
    }

    public void SetText(StringBuilder value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var shown = Chars;
        var same = value.Length == shown.Length;
        for (var i = 0; same && i < shown.Length; i++)
            same = value[i] == shown[i];
        if (same)
            return;
        Reserve(value.Length);
        value.CopyTo(0, chars, 0, value.Length);
        length = value.Length;
        text = length == 0 ? string.Empty : null;
        TextChanged();
    }

    // Counted apart from the look's other changes: quads laid out from a text and an unchanged look serve again.
    private void TextChanged()
    {
        textChanges++;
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
