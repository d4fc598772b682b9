using System.Text.Json.Serialization;

namespace Kvw.Web;

/// <summary>One encoded call of a batch: its number, its method name and its positional parameters.</summary>
public sealed class JsonRequest
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("method")]
    public string? Method { get; set; }

    [JsonPropertyName("params")]
    public List<object?> Params { get; set; } = [];
}
