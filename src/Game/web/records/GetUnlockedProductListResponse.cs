namespace Web;

/// <summary>Nothing: the handler reads the array of ids itself.</summary>
public class GetUnlockedProductListResponse
{
}
