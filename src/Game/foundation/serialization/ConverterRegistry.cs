using System.Collections.Concurrent;
using System.ComponentModel;
using System.Globalization;
using System.Reflection;

namespace Vantor.Foundation;

/// <summary>
/// Where the table readers find the converter of a cell's target type: the converter a type
/// names with <see cref="TypeConverterAttribute"/>, else the standard conversion from text.
/// Numbers are always read with the invariant culture: table files write "1.5" on every device.
/// </summary>
public static class ConverterRegistry
{
    /// <summary>How every whole number is read: an optional sign, white space around it allowed.</summary>
    public const NumberStyles IntegerStyle = NumberStyles.Integer;

    private static readonly ConcurrentDictionary<Type, object> parsers = new();

    /// <summary>The cached cell parser for a target type.</summary>
    public static CellParser<V> GetParser<V>() => (CellParser<V>)parsers.GetOrAdd(typeof(V), static _ => Create<V>());

    /// <summary>The untyped form, for readers that only know the target at run time.</summary>
    public static object? ConvertFromString(Type type, string text)
    {
        var parser = parsers.GetOrAdd(type, static t => typeof(ConverterRegistry)
            .GetMethod(nameof(Create), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(t).Invoke(null, null)!);
        return ((IUntypedParser)parser).ParseObject(text);
    }

    private static object Create<V>()
    {
        var t = typeof(V);
        object parser = t switch
        {
            _ when t == typeof(string) => new StringParser(),
            _ when t == typeof(int) => new Int32Parser(),
            _ when t == typeof(float) => new SingleParser(),
            _ when t == typeof(bool) => new BooleanParser(),
            _ when t == typeof(long) => new Number<long>(IntegerStyle),
            _ when t == typeof(short) => new Number<short>(IntegerStyle),
            _ when t == typeof(sbyte) => new Number<sbyte>(IntegerStyle),
            _ when t == typeof(byte) => new Number<byte>(IntegerStyle),
            _ when t == typeof(ushort) => new Number<ushort>(IntegerStyle),
            _ when t == typeof(uint) => new Number<uint>(IntegerStyle),
            _ when t == typeof(ulong) => new Number<ulong>(IntegerStyle),
            _ when t == typeof(double) => new Number<double>(NumberStyles.Float),
            _ when t == typeof(decimal) => new Number<decimal>(NumberStyles.Number),
            _ when Nullable.GetUnderlyingType(t) is { } underlying => Activator.CreateInstance(typeof(NullableParser<>).MakeGenericType(underlying))!,
            _ when NamedOwnConverter<V>(t) is { } named => new OwnConverter<V>(named),
            _ => TypeDescriptor.GetConverter(t) is TypeConverterBase<V> own
                ? new OwnConverter<V>(own)
                : new DescriptorConverter<V>(TypeDescriptor.GetConverter(t)),
        };
        return parser;
    }

    // A converter of our own that the type names is made directly: the descriptor machinery would find the
    // same one, at a first-use cost larger than the tables that read it.
    private static TypeConverterBase<V>? NamedOwnConverter<V>(Type t)
    {
        var named = t.GetCustomAttribute<TypeConverterAttribute>(inherit: true);
        var type = named == null ? null : Type.GetType(named.ConverterTypeName, throwOnError: false);
        if (type == null || type.IsAbstract || !typeof(TypeConverterBase<V>).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
            return null;
        return (TypeConverterBase<V>)Activator.CreateInstance(type)!;
    }

    private interface IUntypedParser
    {
        object? ParseObject(string text);
    }

    private abstract class Parser<V> : CellParser<V>, IUntypedParser
    {
        public object? ParseObject(string text) => Parse(text);
    }

    private sealed class StringParser : Parser<string>
    {
        public override string Parse(ReadOnlySpan<char> cell) => cell.ToString();

        public override string Parse(string cell) => cell;
    }

    private sealed class Int32Parser : Parser<int>
    {
        public override int Parse(ReadOnlySpan<char> cell) => int.Parse(cell, IntegerStyle, CultureInfo.InvariantCulture);
    }

    private sealed class SingleParser : Parser<float>
    {
        public override float Parse(ReadOnlySpan<char> cell) => float.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private sealed class BooleanParser : Parser<bool>
    {
        public override bool Parse(ReadOnlySpan<char> cell) => bool.Parse(cell);
    }

    private sealed class Number<V>(NumberStyles styles) : Parser<V>
        where V : ISpanParsable<V>, System.Numerics.INumberBase<V>
    {
        public override V Parse(ReadOnlySpan<char> cell) => V.Parse(cell, styles, CultureInfo.InvariantCulture);
    }

    private sealed class OwnConverter<V>(TypeConverterBase<V> converter) : Parser<V>
    {
        public override V Parse(ReadOnlySpan<char> cell) => converter.DoConvertFrom(cell);

        public override V Parse(string cell) => converter.DoConvertFrom(cell);
    }

    /// <summary>An empty cell is no value; any other goes through the underlying type's own parser.</summary>
    private sealed class NullableParser<U> : Parser<U?>
        where U : struct
    {
        private readonly CellParser<U> inner = GetParser<U>();

        public override U? Parse(ReadOnlySpan<char> cell) => cell.IsEmpty ? null : inner.Parse(cell);

        public override U? Parse(string cell) => cell.Length == 0 ? null : inner.Parse(cell);
    }

    private sealed class DescriptorConverter<V>(TypeConverter converter) : Parser<V>
    {
        public override V Parse(ReadOnlySpan<char> cell) => Parse(cell.ToString());

        public override V Parse(string cell)
        {
            try
            {
                return (V)converter.ConvertFrom(null, CultureInfo.InvariantCulture, cell)!;
            }
            catch (ArgumentException e) when (e.InnerException is FormatException)
            {
                // The number converters wrap the parse error; a bad cell is a format error whatever converter read it.
                throw new FormatException(e.Message, e);
            }
        }
    }
}
