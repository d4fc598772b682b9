namespace Web;

/// <summary>Nothing: the handler reads the raw entries into OwnItem.</summary>
public class GetOwnItemListResponse
{
}
