using System.Text.Json.Serialization;

namespace Web;

/// <summary>The result of a migration by token.</summary>
public class ChangeRecoverForMigByTokenResponse
{
    [JsonPropertyName("status")]
    public string? Status { get; set; }
}
