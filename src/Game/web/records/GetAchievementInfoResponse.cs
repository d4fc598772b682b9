namespace Web;

/// <summary>No call returns it.</summary>
public class GetAchievementInfoResponse
{
}
