/*
 * Sends profile and token texts for one player. The five texts after the Guid are nullable and
 * told apart by position alone.
 */
namespace Web.Protocol;

public class UpdateInfoRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }

    [SortOrder(1)]
    public string? Epid { get; set; }

    [SortOrder(2)]
    public string? DisplayName { get; set; }

    [SortOrder(3)]
    public string? ProfileImg { get; set; }

    [SortOrder(4)]
    public string? EpToken { get; set; }

    [SortOrder(5)]
    public string? EpTokenRefresh { get; set; }
}
