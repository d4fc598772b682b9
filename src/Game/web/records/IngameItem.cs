using System.Text.Json.Serialization;

namespace Web;

/// <summary>The three in-game items of a play: fever, gauge refill and break shield.</summary>
public class IngameItem
{
    [JsonPropertyName("in_game_item1")]
    public IngameItemEffect? IngameItem1 { get; set; }

    [JsonPropertyName("in_game_item2")]
    public IngameItemEffect? IngameItem2 { get; set; }

    [JsonPropertyName("in_game_item3")]
    public IngameItemEffect? IngameItem3 { get; set; }
}
