/*
 * Declares no item id, unlike GetItemEffectListRequest, which carries one.
 */
namespace Web.Protocol;

public class GetItemEffectListAllRequest : Request
{
}
