using System.Globalization;

namespace Vantor.Foundation;

public class CustomVector3Converter : TypeConverterBase<CustomVector3>
{
    public override CustomVector3 DoConvertFrom(string text) => DoConvertFrom(text.AsSpan());

    public override CustomVector3 DoConvertFrom(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
            return default;
        Span<Range> parts = stackalloc Range[4];
        // Splitting into at most four pieces is enough to tell two, three or more parts apart.
        var count = text.Split(parts, ',');
        return count switch
        {
            3 => new CustomVector3(Part(text[parts[0]]), Part(text[parts[1]]), Part(text[parts[2]])),
            2 => new CustomVector3(Part(text[parts[0]]), Part(text[parts[1]]), 0f),
            _ => default,
        };
    }

    // Tables always write a point as the decimal separator, whatever the device's locale.
    private static float Part(ReadOnlySpan<char> part) =>
        float.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
}
