using System.Text.Json.Serialization;

namespace Web;

/// <summary>The time pass: its end and the server's now, both seconds on the server's clock as decimal text.</summary>
public class GetUserFreePassResponse
{
    [JsonPropertyName("end_time")]
    public string? EndTime { get; set; }

    [JsonPropertyName("server_time")]
    public string? ServerTime { get; set; }
}
