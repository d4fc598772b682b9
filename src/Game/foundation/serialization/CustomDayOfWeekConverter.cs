/*
 * Wraps the cell text unchecked; CustomDayOfWeek's indexer tests the length later.
 */
namespace Vantor.Foundation;

public class CustomDayOfWeekConverter : TypeConverterBase<CustomDayOfWeek>
{
    public override CustomDayOfWeek DoConvertFrom(string text) => new(text);
}
