/*
 * Common base of event payloads, which copy from one another through it.
 */
namespace Vantor.Pattern.Score.Interfaces;

public interface IEventData
{
    void CopyFrom(IEventData rhs);
}
