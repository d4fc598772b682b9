using System.Text.Json.Serialization;

namespace Web;

/// <summary>What a play start returns.</summary>
public class GetPreviewPlayInfoResponse
{
    [JsonPropertyName("note_count")]
    public int NoteCount { get; set; }

    [JsonPropertyName("slot_item_effect")]
    public SlotItemEffect? SlotItemEffect { get; set; }

    [JsonPropertyName("in_game_item")]
    public IngameItem? IngameItem { get; set; }

    /// <summary>The play's token, sent back with its result.</summary>
    [JsonPropertyName("game_token")]
    public string? GameToken { get; set; }

    /// <summary>True when the server runs the play on the player's time pass.</summary>
    [JsonPropertyName("freepass")]
    public bool FreePass { get; set; }
}
