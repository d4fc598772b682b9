/*
 * Holds one mission's progress and conditions as plain values without JSON names. Quest carries
 * these in MissionList, while OwnQuestMission is the matching shape that has the JSON keys.
 */
namespace Web;

/// <summary>A mission as the client keeps it.</summary>
public class Mission
{
    public int Idx { get; set; }

    public bool Complete { get; set; }

    public int PlayCount { get; set; }

    public int SongId { get; set; }

    public string? PlaySpecial { get; set; }

    public bool ConditionRandomSong { get; set; }

    public int ConditionSongId { get; set; }

    public int ConditionSignature { get; set; }

    public int ConditionLine { get; set; }

    public int ConditionDifficulty { get; set; }

    public int ConditionCount { get; set; }

    public string? Description { get; set; }
}
