/*
 * Gives read access to a tempo event's value, whatever class stores it.
 */
namespace Vantor.Pattern.Score.Interfaces;

public interface ITempoEvent : IEventData
{
    float Tempo { get; }
}
