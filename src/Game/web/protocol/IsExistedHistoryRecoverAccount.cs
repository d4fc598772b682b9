/*
 * Carries Puid as an int, where GetUsersByPuidRequest carries a list of texts.
 */
namespace Web.Protocol;

public class IsExistedHistoryRecoverAccount : Request
{
    [SortOrder(0)]
    public int Puid { get; set; }
}
