using System.Text.Json.Serialization;

namespace Web;

/// <summary>One asked account of a look-up by platform id.</summary>
public class GetUserByPuidResponse
{
    [JsonPropertyName("display_name")]
    public string? DisplayName { get; set; }
}
