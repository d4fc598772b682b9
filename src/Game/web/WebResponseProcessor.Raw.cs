using System.Globalization;
using System.Text.Json;
using Vantor.Foundation;

namespace Kvw.Web;

// Reading the raw entries that some handlers take apart themselves: every value is read through its text.
public sealed partial class WebResponseProcessor
{
    /// <summary>The value's text when the key is present with a non-null value.</summary>
    private static bool RawText(JsonElement obj, string key, out string text)
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null)
        {
            text = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
            return true;
        }
        text = string.Empty;
        return false;
    }

    /// <summary>The value's text read as a 32-bit integer; 0 when absent, and 0 with a warning when it is no number.</summary>
    private static int RawInt(JsonElement obj, string key, string call)
    {
        if (!RawText(obj, key, out var text))
            return 0;
        return ParseInt(text, key, call);
    }

    private static string? RawString(JsonElement obj, string key) => RawText(obj, key, out var text) ? text : null;

    /// <summary>True only when the value's text is exactly "Y".</summary>
    private static bool RawYes(JsonElement obj, string key) => RawText(obj, key, out var text) && text == "Y";

    /// <summary>A date text's first eight characters (yyyymmdd) as a number; 0 when absent or empty.</summary>
    private static int RawDate(JsonElement obj, string key, string call) =>
        RawText(obj, key, out var text) ? DateNumber(text, key, call) : 0;

    private static int DateNumber(string? text, string key, string call)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        return ParseInt(text.Length > 8 ? text[..8] : text, key, call);
    }

    private static int ParseInt(string text, string key, string call)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            return value;
        Debug.LogWarning(call + ": \"" + key + "\" is not a number");
        return 0;
    }

    /// <summary>The objects of an array result; nothing (with a warning) when the result is no array.</summary>
    private static ArrayEnumerator Objects(JsonElement result, string call)
    {
        if (result.ValueKind == JsonValueKind.Array)
            return new ArrayEnumerator(result.EnumerateArray());
        Debug.LogWarning(call + ": the result is not an array");
        return default;
    }

    /// <summary>The object entries of an array; other entries are passed over.</summary>
    private struct ArrayEnumerator(JsonElement.ArrayEnumerator inner)
    {
        private JsonElement.ArrayEnumerator inner = inner;
        private readonly bool any = true;

        public readonly ArrayEnumerator GetEnumerator() => this;

        public readonly JsonElement Current => inner.Current;

        public bool MoveNext()
        {
            if (!any)
                return false;
            while (inner.MoveNext())
            {
                if (inner.Current.ValueKind == JsonValueKind.Object)
                    return true;
            }
            return false;
        }
    }
}
