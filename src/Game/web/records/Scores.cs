using System.Text.Json.Serialization;

namespace Web;

/// <summary>Not used: a ranking entry with a profile image in place of the level.</summary>
public class Scores
{
    [JsonPropertyName("rank")]
    public int Rank { get; set; }

    [JsonPropertyName("fluctuation")]
    public int Fluctuation { get; set; }

    [JsonPropertyName("guid")]
    public int Guid { get; set; }

    [JsonPropertyName("score")]
    public int Score { get; set; }

    [JsonPropertyName("slot_item1")]
    public int SlotItem1 { get; set; }

    [JsonPropertyName("slot_item2")]
    public int SlotItem2 { get; set; }

    [JsonPropertyName("display_name")]
    public string? _displayName { get; set; }

    [JsonPropertyName("profile_img")]
    public string? ProfileImg { get; set; }

    /// <summary>The name to show: a player without one shows the default name, which is then kept.</summary>
    [JsonIgnore]
    public string DisplayName
    {
        get
        {
            if (string.IsNullOrEmpty(_displayName))
                _displayName = ScoresWithLevel.NoName;
            return _displayName;
        }
    }
}
