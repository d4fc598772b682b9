using System.Text.Json.Serialization;

namespace Kvw.Web;

/// <summary>The error of a failed call: a code such as "SVC.001" and a message.</summary>
public sealed class JsonResponseError
{
    [JsonPropertyName("code")]
    public string? Code { get; set; }

    [JsonPropertyName("message")]
    public string? Message { get; set; }
}
