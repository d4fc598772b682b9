/*
 * Selects a package by ProductId alone, so no player is named.
 */
namespace Web.Protocol;

public class GetPackageItemListRequest : Request
{
    [SortOrder(0)]
    public int ProductId { get; set; }
}
