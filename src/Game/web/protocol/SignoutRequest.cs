/*
 * Signs out the player named by its one parameter, the Guid.
 */
namespace Web.Protocol;

public class SignoutRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
