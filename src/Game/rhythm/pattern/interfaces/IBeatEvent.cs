/*
 * Gives read access to a beat event's value, whatever class stores it.
 */
namespace Vantor.Pattern.Score.Interfaces;

public interface IBeatEvent : IEventData
{
    byte Beat { get; }
}
