/*
 * Reads yes/no cells without ever failing on unknown words: the string form passes a span to the
 * other overload, which trims, then compares.
 */
namespace Vantor.Foundation;

public class CustomBooleanTypeConverter : TypeConverterBase<CustomBoolean>
{
    public override CustomBoolean DoConvertFrom(string text) => DoConvertFrom(text.AsSpan());

    public override CustomBoolean DoConvertFrom(ReadOnlySpan<char> text)
    {
        text = text.Trim();
        // The longest accepted word has four letters, so " yes " passes after trimming while
        // "FALSE" is settled here.
        if (text.Length == 0 || text.Length > 4)
            return CustomBoolean.False;
        // Upper-casing the few accepted words is the same as comparing them ignoring case.
        return text.Equals("TRUE", StringComparison.OrdinalIgnoreCase)
            || text.Equals("YES", StringComparison.OrdinalIgnoreCase)
            || text.Equals("Y", StringComparison.OrdinalIgnoreCase)
            || text.SequenceEqual("1")
            || text.SequenceEqual("-1")
            ? CustomBoolean.True
            : CustomBoolean.False;
    }
}
