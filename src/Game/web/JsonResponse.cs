using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kvw.Web;

/// <summary>One entry of a reply: the call number and either the result or the error.</summary>
public sealed class JsonResponse
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    /// <summary>Any JSON value; null when absent (or JSON null).</summary>
    [JsonPropertyName("result")]
    public JsonElement? Result { get; set; }

    [JsonPropertyName("error")]
    public JsonResponseError? Error { get; set; }
}
