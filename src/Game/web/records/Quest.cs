namespace Web;

/// <summary>A quest as the client keeps it.</summary>
public class Quest
{
    public int Idx { get; set; }

    /// <summary>0 period, 1 repeat, 2 level; -1 means no quest.</summary>
    public int Type { get; set; }

    public string? Name { get; set; }

    public string? Description { get; set; }

    public int Order { get; set; }

    /// <summary>yyyymmdd, 0 when none.</summary>
    public int StartDate { get; set; }

    public int EndDate { get; set; }

    public bool Complete { get; set; }

    public List<Mission>? MissionList { get; set; }

    public List<Reward>? RewardList { get; set; }
}
