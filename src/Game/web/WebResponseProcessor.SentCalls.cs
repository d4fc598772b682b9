/*
 * Parses the JSON body of a sent batch and hands its calls back by number, so that a reply can be
 * handled with the parameters its call was sent with. SentCalls.Parse builds a SentCall for each
 * usable entry in body order, and Take and First search that array. A SentCall keeps its
 * parameters as a JsonElement and turns them into plain objects when DecodeParams or ToRequest is
 * called. Those elements read from the JsonDocument that SentCalls owns, so decoding has to happen
 * before Dispose; the decoded values no longer depend on the document.
 */
using System.Text.Json;

namespace Kvw.Web;

public sealed partial class WebResponseProcessor
{
    /// <summary>
    /// The calls of a sent body, read once per reply. Reply entries are matched to them by position among the
    /// calls of their number, so two calls of one number each get their own parameters.
    /// </summary>
    private sealed class SentCalls : IDisposable
    {
        private static readonly SentCall[] none = [];

        private readonly JsonDocument? document;
        private readonly SentCall[] calls;

        private SentCalls(JsonDocument? document, SentCall[] calls)
        {
            this.document = document;
            this.calls = calls;
        }

        public static SentCalls Parse(string body)
        {
            // An empty body and malformed JSON both give a SentCalls without calls instead of an
            // exception, so Take and First then return null for any number.
            if (string.IsNullOrEmpty(body))
                return new SentCalls(null, none);
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(body);
            }
            catch (JsonException)
            {
                return new SentCalls(null, none);
            }
            var root = document.RootElement;
            // The document is handed over even though no call is read from it, so that Dispose
            // still releases it.
            if (root.ValueKind != JsonValueKind.Array)
                return new SentCalls(document, none);
            var list = new List<SentCall>(root.GetArrayLength());
            foreach (var item in root.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("id", out var id) || !id.TryGetInt32(out var number))
                    continue;
                // A missing member leaves a default element of kind Undefined, which ends up as a
                // null method or an empty parameter list.
                item.TryGetProperty("method", out var method);
                item.TryGetProperty("params", out var parameters);
                list.Add(new SentCall(number, method.ValueKind == JsonValueKind.String ? method.GetString() : null, parameters));
            }
            return new SentCalls(document, [.. list]);
        }

        /// <summary>The next call of this number not yet matched; once all are, the first of them.</summary>
        public SentCall? Take(int id)
        {
            // For sent numbers 7, 7, 9, Take(7) returns the first 7, then the second, then the
            // first again, while Take(3) returns null. Matched is not cleared here, so a further
            // reply needs a fresh Parse.
            SentCall? first = null;
            foreach (var call in calls)
            {
                if (call.Id != id)
                    continue;
                first ??= call;
                if (call.Matched)
                    continue;
                call.Matched = true;
                return call;
            }
            return first;
        }

        /// <summary>
        /// Leaves Matched alone, so looking a call up here does not change what Take returns next.
        /// </summary>
        public SentCall? First(int id)
        {
            foreach (var call in calls)
            {
                if (call.Id == id)
                    return call;
            }
            return null;
        }

        public void Dispose() => document?.Dispose();
    }

    private sealed class SentCall(int id, string? method, JsonElement parameters)
    {
        public int Id { get; } = id;

        public bool Matched { get; set; }

        /// <summary>The parameters with their JSON types: numbers that fit as 32-bit integers, texts, lists.</summary>
        public List<object?> DecodeParams()
        {
            var list = new List<object?>();
            // Parameters sent as a JSON object, or not at all, decode to an empty list.
            if (parameters.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in parameters.EnumerateArray())
                    list.Add(ToValue(item));
            }
            return list;
        }

        public JsonRequest ToRequest() => new() { Id = Id, Method = method, Params = DecodeParams() };

        private static object? ToValue(JsonElement value)
        {
            // The boxed type depends on the number sent: 3 becomes an int, 3000000000 a long and
            // 1.5 a double, so a test such as "is int" can miss larger values.
            switch (value.ValueKind)
            {
                case JsonValueKind.Number:
                    if (value.TryGetInt32(out var i))
                        return i;
                    if (value.TryGetInt64(out var l))
                        return l;
                    return value.GetDouble();
                case JsonValueKind.String:
                    return value.GetString();
                case JsonValueKind.True:
                    return true;
                case JsonValueKind.False:
                    return false;
                case JsonValueKind.Array:
                    var list = new List<object?>(value.GetArrayLength());
                    foreach (var item in value.EnumerateArray())
                        list.Add(ToValue(item));
                    return list;
                case JsonValueKind.Object:
                    // Names are case-sensitive, and a repeated name keeps its last value.
                    var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                    foreach (var member in value.EnumerateObject())
                        map[member.Name] = ToValue(member.Value);
                    return map;
                default:
                    return null;
            }
        }
    }
}
