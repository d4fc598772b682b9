/*
 * Gives read access to a note's values, whatever class stores them.
 */
namespace Vantor.Pattern.Score.Interfaces;

public interface INoteEvent : IEventData
{
    ushort Ins { get; }

    byte Vel { get; }

    byte Pan { get; }

    byte Attr { get; }

    ushort Dur { get; }
}
