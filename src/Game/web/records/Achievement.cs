/*
 * Wraps an AchievementInfo with its own date text; either may be null.
 */
namespace Web;

/// <summary>Not used.</summary>
public class Achievement
{
    public AchievementInfo? AchievementInfo { get; set; }

    public string? RegDate { get; set; }
}
