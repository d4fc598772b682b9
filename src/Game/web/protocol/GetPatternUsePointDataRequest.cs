/*
 * Takes no parameters, since the reply covers every pattern with a cost.
 */
namespace Web.Protocol;

public class GetPatternUsePointDataRequest : Request
{
}
