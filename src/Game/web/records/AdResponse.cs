using System.Text.Json.Serialization;

namespace Web;

/// <summary>The advert service's answer around its payload; the handlers act only on status 200.</summary>
public class AdResponse<T>
    where T : class
{
    [JsonPropertyName("status")]
    public int Status { get; set; }

    [JsonPropertyName("message")]
    public string? Message { get; set; }

    [JsonPropertyName("info")]
    public T? Info { get; set; }
}
