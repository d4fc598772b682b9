namespace Web;

/// <summary>Nothing: the handler reads the raw entries into PackageItem.</summary>
public class GetPackageItemListResponse
{
}
