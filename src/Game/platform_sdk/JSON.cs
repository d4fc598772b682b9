/*
 * Turns objects into JSON text and back along two routes. A map given to ToJson goes through
 * Write, which walks it recursively and keeps its entry order; anything else, a bare list
 * included, goes to JsonSerializer with the shared field options. Reading splits in a similar way:
 * the methods given a Type or a target object use the serializer, while the generic FromJson
 * builds plain maps, lists and scalars through Read.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kvw.PlatformSdk;

/// <summary>The SDK's JSON facade: maps and lists by a compact writer and reader, other objects by their fields.</summary>
public static class JSON
{
    private static readonly JsonWriterOptions compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// IncludeFields is needed because classes such as PushProperty keep their data in public
    /// fields, which the serializer skips by default.
    /// </summary>
    private static readonly JsonSerializerOptions fields = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Copies the options above, so it must stay below them: static initialisers run in textual
    /// order.
    /// </summary>
    private static readonly JsonSerializerOptions fieldsPretty = new(fields) { WriteIndented = true };

    public static string ToJson(object? obj) => ToJson(obj, false);

    /// <summary>A map as a compact JSON object in its own order; any other object by its fields (pretty only there).</summary>
    public static string ToJson(object? obj, bool prettyPrint)
    {
        // A null is not a map either and comes out as the text null. The runtime type is passed so
        // that a subclass's own fields are written.
        if (obj is not IDictionary)
            return JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), prettyPrint ? fieldsPretty : fields);
        using var buffer = new MemoryStream();
        // The writer buffers, so it must be disposed, and thereby flushed, before the stream is
        // read below.
        using (var writer = new Utf8JsonWriter(buffer, compact))
            Write(writer, obj);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, fields);

    /// <summary>Reads the fields the JSON names into an existing object.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var read = JsonSerializer.Deserialize(json, target.GetType(), fields);
        if (read == null)
            return;
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            return;
        // Copies the fields named in the text and leaves the others: {"support":true} read into a
        // GoogleGameProperty changes support and keeps appId. A nested object is replaced whole,
        // not merged.
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            // The lookup is case-sensitive and finds public fields only; a name without such a
            // field is skipped.
            var field = target.GetType().GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
            field?.SetValue(target, field.GetValue(read));
        }
    }

    /// <summary>
    /// The JSON reader: objects as maps from text to value, arrays as lists, whole numbers as int64, other
    /// numbers as double; the result must be a <typeparamref name="T"/>.
    /// </summary>
    public static T FromJson<T>(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var value = Read(doc.RootElement);
        // The match is on the boxed type: the text 5 reads as a long, so T of long succeeds and T
        // of int throws, as does a JSON null.
        return value is T typed
            ? typed
            : throw new InvalidCastException("JSON of kind " + doc.RootElement.ValueKind + " is not a " + typeof(T).Name);
    }

    private static object? Read(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                // A repeated name keeps its last value.
                foreach (var p in e.EnumerateObject())
                    map[p.Name] = Read(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in e.EnumerateArray())
                    list.Add(Read(item));
                return list;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                // The cast to object keeps the int64; without it both branches would become
                // double. 5 gives a long, 5.5 a double, and so does a whole number beyond the
                // int64 range.
                return e.TryGetInt64(out var whole) ? (object)whole : e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    private static void Write(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            // Case order matters: strings and maps are also IEnumerable, so both must be matched
            // before the list case.
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case Enum en:
                w.WriteNumberValue(Convert.ToInt64(en, CultureInfo.InvariantCulture));
                break;
            case int or long or short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // Kept apart from the case above because Convert.ToInt64 throws above
            // 9223372036854775807.
            case ulong u:
                w.WriteNumberValue(u);
                break;
            case float or double or decimal:
                w.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    Write(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list)
                    Write(w, item);
                w.WriteEndArray();
                break;
            // Other types nested in a map become their invariant text, not an object of their
            // fields.
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
