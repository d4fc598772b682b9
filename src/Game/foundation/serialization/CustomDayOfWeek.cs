using System.ComponentModel;

namespace Vantor.Foundation;

/// <summary>A seven-character day mask, Monday first, "Y" for a selected day.</summary>
[TypeConverter(typeof(CustomDayOfWeekConverter))]
public class CustomDayOfWeek
{
    public string dowString;

    public CustomDayOfWeek(string dowString) => this.dowString = dowString;

    /// <summary>Monday 0 to Sunday 6; a mask of any other length selects nothing.</summary>
    public bool this[int day] => dowString != null && dowString.Length == 7 && (uint)day < 7 && dowString[day] == 'Y';

    public bool Monday => this[0];

    public bool Tuesday => this[1];

    public bool Wednesday => this[2];

    public bool Thursday => this[3];

    public bool Friday => this[4];

    public bool Saturday => this[5];

    public bool Sunday => this[6];
}
