namespace Web;

/// <summary>A reward as the client keeps it.</summary>
public class Reward
{
    public int Idx { get; set; }

    public int QuestId { get; set; }

    /// <summary>0 Orb points, 1 Vex points, 2 an item, 3 experience; -1 unknown.</summary>
    public int Type { get; set; }

    public int Value { get; set; }
}
