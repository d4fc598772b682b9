/*
 * Gives read access to a volume event's value, whatever class stores it.
 */
namespace Vantor.Pattern.Score.Interfaces;

public interface IVolumeEvent : IEventData
{
    byte Volume { get; }
}
