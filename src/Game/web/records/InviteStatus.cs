/*
 * Maps a flat JSON object with two keys, epid and is_invite, onto properties.
 */
using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>Not used.</summary>
public class InviteStatus
{
    [JsonPropertyName("epid")]
    public string? Epid { get; set; }

    [JsonPropertyName("is_invite")]
    public CustomBoolean IsInvite { get; set; }
}
