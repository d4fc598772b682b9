using System.Text.Json.Serialization;

namespace Web;

/// <summary>The game login: the credentials of every later request and the player's id.</summary>
public class LoginV2Response
{
    /// <summary>Sent in the "Api-Token" header of every later request.</summary>
    [JsonPropertyName("API_TOKEN")]
    public string? ApiToken { get; set; }

    /// <summary>Sent in the "Secret-Key" header and mixed into every body's digest.</summary>
    [JsonPropertyName("SECRET_KEY")]
    public string? SecretKey { get; set; }

    [JsonPropertyName("SECRET_VER")]
    public string? SecretVer { get; set; }

    /// <summary>The player's game-server id as decimal text.</summary>
    [JsonPropertyName("guid")]
    public string? Guid { get; set; }

    /// <summary>Not used by the client.</summary>
    [JsonPropertyName("recom_code")]
    public string? RecomCode { get; set; }

    /// <summary>Not read by the client.</summary>
    [JsonPropertyName("displayName")]
    public string? Nickname { get; set; }
}
