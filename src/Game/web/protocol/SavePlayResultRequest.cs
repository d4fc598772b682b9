/*
 * Sends a finished play's result: who played what, then the counts and lists, and the token last.
 */
namespace Web.Protocol;

public class SavePlayResultRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public int PatternId { get; set; }

    [SortOrder(2)]
    public List<int>? JudgementStat { get; set; }

    [SortOrder(3)]
    public int MaxCombo { get; set; }

    [SortOrder(4)]
    public int LuckyBonus { get; set; }

    [SortOrder(5)]
    public List<int>? Effector { get; set; }

    [SortOrder(6)]
    public List<int>? IngameItem { get; set; }

    /// <summary>
    /// The token GetPreviewPlayInfoResponse handed out at the start of this play.
    /// </summary>
    [SortOrder(7)]
    public string? GameToken { get; set; }
}
