using System.Text.Json.Serialization;

namespace Web;

/// <summary>The result of a migration by platform id.</summary>
public class changeRecoverForMigByPuidResponse
{
    [JsonPropertyName("status")]
    public string? Status { get; set; }
}
