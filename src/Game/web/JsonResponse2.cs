using System.Text.Json.Serialization;

namespace Kvw.Web;

/// <summary>One entry of a reply whose result is a text.</summary>
public sealed class JsonResponse2
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("result")]
    public string? Result { get; set; }

    [JsonPropertyName("error")]
    public JsonResponseError? Error { get; set; }
}
