/*
 * Turns a fourteen-digit cell into a date; a null cell or one of another length gives UseDateTime
 * false.
 */
using System.Globalization;

namespace Vantor.Foundation;

public class CustomDateTimeConverter : TypeConverterBase<CustomDateTime>
{
    private const string Pattern = "yyyyMMddHHmmss";

    public override CustomDateTime DoConvertFrom(string text)
    {
        if (text == null || text.Length != Pattern.Length)
            return new CustomDateTime(false, DateTime.MinValue);
        // Right length but no real date, such as month 13, throws FormatException.
        return new CustomDateTime(true, DateTime.ParseExact(text, Pattern, CultureInfo.InvariantCulture, DateTimeStyles.None));
    }
}
