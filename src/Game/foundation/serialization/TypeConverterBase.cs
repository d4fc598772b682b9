using System.ComponentModel;
using System.Globalization;

namespace Vantor.Foundation;

/// <summary>
/// Base of the table cell converters: text in, T out. The span form lets the table readers
/// convert a cell without making a string for it first.
/// </summary>
public abstract class TypeConverterBase<T> : TypeConverter
{
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) =>
        sourceType == typeof(string) || base.CanConvertFrom(context, sourceType);

    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value) =>
        value is string text ? DoConvertFrom(text) : base.ConvertFrom(context, culture, value);

    public override object? ConvertTo(ITypeDescriptorContext? context, CultureInfo? culture, object? value, Type destinationType) =>
        destinationType == typeof(string) ? DoConvertTo((T)value!) : base.ConvertTo(context, culture, value, destinationType);

    public virtual T DoConvertFrom(string text) => throw new NotImplementedException();

    public virtual string DoConvertTo(T value) => throw new NotImplementedException();

    /// <summary>Converts a cell in place; converters that can read a span override it.</summary>
    public virtual T DoConvertFrom(ReadOnlySpan<char> text) => DoConvertFrom(text.ToString());
}
