/*
 * Sends one Guid; the reply combines offers, purchases and package contents.
 */
namespace Web.Protocol;

public class GetPackageInfoByGuidRequest : Request
{
    [SortOrder(0)]
    public int Guid { get; set; }
}
