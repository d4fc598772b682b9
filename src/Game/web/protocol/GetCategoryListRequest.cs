/*
 * Declares no ordered properties, as this request takes no arguments.
 */
namespace Web.Protocol;

public class GetCategoryListRequest : Request
{
}
