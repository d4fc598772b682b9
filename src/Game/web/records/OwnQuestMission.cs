/*
 * Maps one element of the own_quest_missions list in OwnQuestInfo, with progress, flags and
 * conditions side by side in one flat object. Mission has matching members without JSON names, and
 * plain bools in place of CustomBoolean.
 */
using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>One mission of a quest as the server sends it.</summary>
public class OwnQuestMission
{
    [JsonPropertyName("quest_mission_id")]
    public int QuestMissionId { get; set; }

    [JsonPropertyName("quest_mission_complete_yn")]
    public CustomBoolean QuestMissionComplete { get; set; }

    [JsonPropertyName("play_count")]
    public int PlayCount { get; set; }

    [JsonPropertyName("song_id")]
    public int SongId { get; set; }

    [JsonPropertyName("play_special")]
    public string? PlaySpecial { get; set; }

    /// <summary>
    /// Arrives independently of condition_song_id; nothing here enforces that the flag and the id
    /// agree.
    /// </summary>
    [JsonPropertyName("condition_random_song_yn")]
    public CustomBoolean ConditionRandomSong { get; set; }

    /// <summary>
    /// Reads 0 both when the key is absent and when the server sends 0.
    /// </summary>
    [JsonPropertyName("condition_song_id")]
    public int ConditionSongId { get; set; }

    [JsonPropertyName("condition_signature")]
    public int ConditionSignature { get; set; }

    [JsonPropertyName("condition_line")]
    public int ConditionLine { get; set; }

    [JsonPropertyName("condition_difficulty")]
    public int ConditionDifficulty { get; set; }

    [JsonPropertyName("condition_count")]
    public int ConditionCount { get; set; }

    [JsonPropertyName("description")]
    public string? Description { get; set; }
}
