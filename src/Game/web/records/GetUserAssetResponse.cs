using System.Text.Json.Serialization;

namespace Web;

/// <summary>The player's asset record: experience, level, balances, equipped slot items and in-game item levels.</summary>
public class GetUserAssetResponse
{
    [JsonPropertyName("exp")]
    public int Exp { get; set; }

    [JsonPropertyName("orbpoint")]
    public int OrbPoint { get; set; }

    [JsonPropertyName("score")]
    public int Score { get; set; }

    [JsonPropertyName("lev")]
    public int Level { get; set; }

    [JsonPropertyName("slot_item1")]
    public int PartnerId { get; set; }

    [JsonPropertyName("slot_item2")]
    public int EquipAddOnId { get; set; }

    [JsonPropertyName("slot_item3")]
    public int EquipNoteSkinId { get; set; }

    [JsonPropertyName("slot_item4")]
    public int EquipStatusBarSkinId { get; set; }

    [JsonPropertyName("in_game_item1")]
    public int FeverPlusLevel { get; set; }

    [JsonPropertyName("in_game_item2")]
    public int GaugeRefillLevel { get; set; }

    [JsonPropertyName("in_game_item3")]
    public int BreakShieldLevel { get; set; }

    /// <summary>The Vex point balance as decimal text; null when the reply has none.</summary>
    [JsonPropertyName("amt_total")]
    public string? TotalCash { get; set; }
}
