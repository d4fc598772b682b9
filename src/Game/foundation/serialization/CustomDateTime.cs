using System.ComponentModel;

namespace Vantor.Foundation;

/// <summary>A date cell; <see cref="UseDateTime"/> is false when the cell gave no date.</summary>
[TypeConverter(typeof(CustomDateTimeConverter))]
public class CustomDateTime
{
    public CustomDateTime(bool useDateTime, DateTime dateTime)
    {
        UseDateTime = useDateTime;
        DateTime = dateTime;
    }

    public bool UseDateTime { get; set; }

    public DateTime DateTime { get; set; }
}
