/*
 * Sends the feed choice as text, not as a bool.
 */
namespace Web.Protocol;

public class SetFeedYnRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? FeedYN { get; set; }
}
