/*
 * Turns loosely typed map values and plain texts into numbers, flags and dates. The map overloads
 * first reduce map[key] to text through the private Text helper, which gives null both for a
 * missing key and for a stored null; they then parse that text, several by handing it to the
 * matching text overload. The strict forms throw on absent or malformed numbers and dates, while
 * the Safe number forms return the caller's default instead. Nothing is cached or shared, so calls
 * may come in any order.
 */
using System.Collections;
using System.Globalization;

namespace Vantor.Foundation;

/// <summary>
/// Parse helpers over string-keyed maps of objects (decoded server replies) and over plain texts.
/// Numbers are read with the invariant culture: the texts come from servers and files, never from
/// the device's locale.
/// </summary>
public static class CollectionExtensions
{
    private const string DateFormat = "yyyyMMddHHmmss";
    /// <summary>
    /// Goes through ParseExact like any other text, so it must keep the 14-digit shape of
    /// DateFormat.
    /// </summary>
    private const string DefaultDate = "20150101010101";

    /// <summary>
    /// An absent key reaches int.Parse as null and fails there with ArgumentNullException, not the
    /// KeyNotFoundException of ParseString.
    /// </summary>
    public static int ParseInt(this IDictionary map, string key) => ParseInt(Text(map, key)!);

    public static float ParseFloat(this IDictionary map, string key) => float.Parse(Text(map, key)!, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    public static double ParseDouble(this IDictionary map, string key) => ParseDouble(Text(map, key)!);

    /// <summary>
    /// The default covers a missing key, a null value, malformed text such as "1.5", and a number
    /// outside the int range such as "3000000000".
    /// </summary>
    public static int SafeParseInt(this IDictionary map, string key, int defaultValue) =>
        int.TryParse(Text(map, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float SafeParseFloat(this IDictionary map, string key, float defaultValue) =>
        float.TryParse(Text(map, key), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static double SafeParseDouble(this IDictionary map, string key, double defaultValue) =>
        double.TryParse(Text(map, key), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>The text form of map[key]; a missing key fails.</summary>
    public static string ParseString(this IDictionary map, string key) => Text(map, key) ?? throw new KeyNotFoundException(key);

    public static string SafeParseString(this IDictionary map, string key, string defaultValue) => Text(map, key) ?? defaultValue;

    public static bool ParseYN(this IDictionary map, string key) => ParseYN(ParseString(map, key));

    /// <summary>
    /// Absence becomes an empty text, which is not "Y", so a missing key reads as false.
    /// </summary>
    public static bool SafeParseYN(this IDictionary map, string key) => ParseYN(Text(map, key) ?? string.Empty);

    /// <summary>Only "true", in any case; unlike the text form, "1" is false here.</summary>
    public static bool ParseBoolean(this IDictionary map, string key) => ParseString(map, key).ToLowerInvariant() == "true";

    public static bool SafeParseBoolean(this IDictionary map, string key) => (Text(map, key) ?? string.Empty).ToLowerInvariant() == "true";

    public static DateTime ParseDateTime(this IDictionary map, string key) => ParseDateTime(ParseString(map, key));

    public static DateTime SafeParseDateTime(this IDictionary map, string key) => SafeParseDateTime(Text(map, key) ?? string.Empty);

    public static int ParseInt(this string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Commas are skipped as group separators, never read as decimal marks: "1,000" gives 1000 and
    /// "1,5" gives 15.
    /// </summary>
    public static double ParseDouble(this string text) => double.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    public static int SafeParseInt(this string? text, int defaultValue) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static double SafeParseDouble(this string? text, double defaultValue) =>
        double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>
    /// "y" and "Y" are true; any other text, "YES" included, is false rather than an error.
    /// </summary>
    public static bool ParseYN(this string text) => text.ToUpperInvariant() == "Y";

    /// <summary>"true" in any case, or "1".</summary>
    public static bool ParseBoolean(this string text) => text.ToLowerInvariant() == "true" || text == "1";

    public static DateTime ParseDateTime(this string text) => DateTime.ParseExact(text, DateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Only null or empty text takes the default; malformed text still throws FormatException.
    /// </summary>
    public static DateTime SafeParseDateTime(this string? text) => ParseDateTime(string.IsNullOrEmpty(text) ? DefaultDate : text);

    /// <summary>
    /// Formatting is invariant, so a boxed double 1.5 becomes "1.5" on every device and parses
    /// back; a boxed true becomes "True", which the flag parsers lower-case before comparing.
    /// </summary>
    private static string? Text(IDictionary map, string key) =>
        map.Contains(key) && map[key] is { } value ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;
}
