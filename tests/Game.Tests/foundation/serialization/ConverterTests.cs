/*
 * Pins how the text of one table cell becomes a value, for the custom yes/no, date, weekday and
 * vector types and for the standard types in ConverterRegistry. Custom cells mostly fall back to
 * an empty value on unfit text, while standard ones throw. The number tests run inside a
 * CultureScope, which switches the thread to a culture with a decimal comma and restores the old
 * one on disposal.
 */
using System.ComponentModel;
using System.Globalization;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.serialization;

public class ConverterTests
{
    /// <summary>
    /// The text is trimmed, compared without regard to case and matched whole, so "yes please" is
    /// false. Unknown text such as "2" or "+1" also reads as false and raises no error.
    /// </summary>
    [Theory]
    [InlineData(" yes ", true)]
    [InlineData("y", true)]
    [InlineData("Y", true)]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("-1", true)]
    [InlineData("\tYes\r", true)]
    [InlineData("yes please", false)]
    [InlineData("+1", false)]
    [InlineData("T", false)]
    [InlineData("N", false)]
    [InlineData("no", false)]
    [InlineData("FALSE", false)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("", false)]
    public void Yes_no_cells(string text, bool expected)
    {
        var converter = new CustomBooleanTypeConverter();
        Assert.Equal(expected, (bool)converter.DoConvertFrom(text));
        Assert.Equal(expected, (bool)converter.DoConvertFrom(text.AsSpan()));
        // The registry and TypeDescriptor have to lead to the same rule as the converter called
        // directly.
        Assert.Equal(expected, (bool)ConverterRegistry.GetParser<CustomBoolean>().Parse(text));
        Assert.Equal(expected, (bool)(CustomBoolean)TypeDescriptor.GetConverter(typeof(CustomBoolean)).ConvertFrom(text)!);
    }

    [Fact]
    public void Yes_no_of_null_is_false_and_the_shared_values_never_change()
    {
        // The cast selects the string overload; a bare null would not say which one is meant.
        Assert.False(new CustomBooleanTypeConverter().DoConvertFrom((string)null!));
        Assert.True(CustomBoolean.True.value);
        Assert.False(CustomBoolean.False.value);
        CustomBoolean b = true;
        Assert.True(b ? true : false);
    }

    [Fact]
    public void Date_cells()
    {
        var converter = new CustomDateTimeConverter();
        var d = converter.DoConvertFrom("20180101000000");
        Assert.True(d.UseDateTime);
        Assert.Equal(new DateTime(2018, 1, 1, 0, 0, 0), d.DateTime);
        Assert.Equal(DateTimeKind.Unspecified, d.DateTime.Kind);
        Assert.Equal(new DateTime(2018, 12, 31, 23, 59, 58), converter.DoConvertFrom("20181231235958").DateTime);

        // Text that is not 14 characters long counts as no date: the first has 13, the last 19.
        // Text of the right length that is no date, such as month 13 below, throws instead.
        foreach (var text in new[] { "2018010100000", "", "2018-01-01 00:00:00" })
        {
            var none = converter.DoConvertFrom(text);
            Assert.False(none.UseDateTime);
            Assert.Equal(DateTime.MinValue, none.DateTime);
        }

        Assert.Throws<FormatException>(() => converter.DoConvertFrom("20181301000000"));
        Assert.Throws<FormatException>(() => converter.DoConvertFrom("2018010100000x"));
    }

    /// <summary>
    /// A mask counts if it has exactly seven characters, Monday first, and a day is selected by a
    /// capital Y. Six or eight characters select no day, yet the text is kept as given.
    /// </summary>
    [Theory]
    [InlineData("YNNNNNY", "1000001")]
    [InlineData("ynnnnny", "0000000")]
    [InlineData("YYYYYY", "0000000")]
    [InlineData("NYNYNYN", "0101010")]
    [InlineData("YYYYYYYY", "0000000")]
    public void Weekday_masks(string mask, string selected)
    {
        var dow = new CustomDayOfWeekConverter().DoConvertFrom(mask);
        Assert.Equal(mask, dow.dowString);
        var days = new[] { dow.Monday, dow.Tuesday, dow.Wednesday, dow.Thursday, dow.Friday, dow.Saturday, dow.Sunday };
        Assert.Equal(selected, string.Concat(days.Select(d => d ? '1' : '0')));
        for (var i = 0; i < 7; i++)
            Assert.Equal(days[i], dow[i]);
    }

    /// <summary>
    /// Two or three parts make a vector, with z as 0 when it is left out; another number of parts
    /// gives the zero vector. Parts are trimmed, and one that is no number, like "x", becomes 0
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData("1.5, 2 ,x", 1.5f, 2f, 0f)]
    [InlineData("3,4", 3f, 4f, 0f)]
    [InlineData("1,2,3,4", 0f, 0f, 0f)]
    [InlineData("7", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData(" -0.25 ,1e2, 3.75", -0.25f, 100f, 3.75f)]
    public void Vector_cells_under_a_comma_decimal_culture(string text, float x, float y, float z)
    {
        // In German format the point separates thousands, so parsing "1.5" by the thread's culture
        // would give 15.
        using var _ = new CultureScope("de-DE");
        var v = new CustomVector3Converter().DoConvertFrom(text);
        Assert.Equal(new CustomVector3(x, y, z), v);
        Assert.Equal(new System.Numerics.Vector3(x, y, z), (System.Numerics.Vector3)v);
    }

    [Fact]
    public void Standard_cells_read_a_point_whatever_the_device_culture()
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal(1.5f, ConverterRegistry.GetParser<float>().Parse("1.5"));
        Assert.Equal(1.5f, ConverterRegistry.ConvertFromString(typeof(float), "1.5"));
        // Thousands separators are no number format of a table: "1,5" is not fifteen.
        Assert.Throws<FormatException>(() => ConverterRegistry.GetParser<float>().Parse("1,5"));
        // Numbers and booleans tolerate blanks around them, while strings keep theirs.
        Assert.Equal(-12, ConverterRegistry.GetParser<int>().Parse(" -12 "));
        Assert.Equal(2.25, ConverterRegistry.GetParser<double>().Parse("2.25"));
        Assert.True(ConverterRegistry.GetParser<bool>().Parse(" tRUE "));
        Assert.Equal("a b ", ConverterRegistry.GetParser<string>().Parse("a b "));
        Assert.Throws<FormatException>(() => ConverterRegistry.GetParser<int>().Parse(""));
        Assert.Throws<FormatException>(() => ConverterRegistry.GetParser<int>().Parse("1.0"));
        Assert.Throws<FormatException>(() => ConverterRegistry.GetParser<bool>().Parse("yes"));
        // One more than int.MaxValue is reported as an overflow, not as a format error.
        Assert.Throws<OverflowException>(() => ConverterRegistry.GetParser<int>().Parse("2147483648"));
        Assert.Equal(DayOfWeek.Friday, ConverterRegistry.GetParser<DayOfWeek>().Parse("Friday"));
    }

    [Fact]
    public void Converting_back_to_text_is_not_implemented_and_other_sources_go_to_the_general_converter()
    {
        var converter = new CustomBooleanTypeConverter();
        Assert.True(converter.CanConvertFrom(typeof(string)));
        Assert.False(converter.CanConvertFrom(typeof(int)));
        Assert.Throws<NotImplementedException>(() => converter.ConvertToString(CustomBoolean.True));
        // The converter handles strings itself; an int falls through to the base TypeConverter,
        // which throws NotSupportedException.
        Assert.Throws<NotSupportedException>(() => converter.ConvertFrom(5));
        Assert.Throws<NotImplementedException>(() => new CustomDateTimeConverter().DoConvertTo(new CustomDateTime(false, default)));
    }
}

/// <summary>Sets this thread's culture for the length of a test.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the old cultures are captured before
    /// they are replaced.
    /// </summary>
    private readonly CultureInfo saved = CultureInfo.CurrentCulture;
    private readonly CultureInfo savedUi = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = new CultureInfo(name);
        CultureInfo.CurrentUICulture = new CultureInfo(name);
    }

    /// <summary>
    /// Has to run on the thread that created the scope, because the culture belongs to the thread;
    /// a using declaration also restores it when an assertion fails.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = saved;
        CultureInfo.CurrentUICulture = savedUi;
    }
}
