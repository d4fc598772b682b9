/*
 * Wraps a bool in its own type so that table cells and JSON strings get the yes/no word rule
 * instead of the standard bool parsing. The two attributes name the converters, and both lead to
 * CustomBooleanTypeConverter for reading. Implicit conversions in both directions let other code
 * treat the value as a plain bool.
 */
using System.ComponentModel;
using System.Text.Json.Serialization;

namespace Vantor.Foundation;

/// <summary>A yes/no table cell: "Y", "YES", "TRUE", "1" and "-1" are true, everything else false.</summary>
[TypeConverter(typeof(CustomBooleanTypeConverter))]
[JsonConverter(typeof(CustomBooleanJsonConverter))]
public readonly struct CustomBoolean : IEquatable<CustomBoolean>
{
    public static readonly CustomBoolean True = new(true);
    public static readonly CustomBoolean False = new(false);

    public readonly bool value;

    public CustomBoolean(bool value) => this.value = value;

    public static implicit operator bool(CustomBoolean b) => b.value;

    public static implicit operator CustomBoolean(bool b) => b ? True : False;

    public static bool operator true(CustomBoolean b) => b.value;

    public static bool operator false(CustomBoolean b) => !b.value;

    /// <summary>
    /// Compares only the wrapped flag, so default(CustomBoolean) equals False.
    /// </summary>
    public static bool operator ==(CustomBoolean a, CustomBoolean b) => a.value == b.value;

    public static bool operator !=(CustomBoolean a, CustomBoolean b) => a.value != b.value;

    public bool Equals(CustomBoolean other) => value == other.value;

    public override bool Equals(object? obj) => obj is CustomBoolean other && Equals(other);

    public override int GetHashCode() => value.GetHashCode();

    public override string ToString() => value.ToString();
}
