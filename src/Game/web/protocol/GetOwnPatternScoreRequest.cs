/*
 * Sends one integer Guid; the handler reads the scores into MyScore.
 */
namespace Web.Protocol;

public class GetOwnPatternScoreRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
