namespace Web;

/// <summary>Nothing of this result is read.</summary>
public class GetCategoryListResponse
{
}
