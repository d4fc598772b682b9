/*
 * Holds two flags, a count with its maximum, and reward numbers, without JSON names.
 */
namespace Web;

/// <summary>Not used.</summary>
public class Recommend
{
    public bool IsRecommend { get; set; }

    public int Count { get; set; }

    public int MaxCount { get; set; }

    public bool IsReward { get; set; }

    public int RewardValue { get; set; }

    public int RewardCount { get; set; }
}
