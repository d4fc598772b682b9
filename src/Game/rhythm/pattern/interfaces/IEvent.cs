namespace Vantor.Pattern.Score.Interfaces;

public interface IEvent
{
    uint Tick { get; }

    /// <summary>The event type byte (<see cref="EVTT"/>).</summary>
    byte Type { get; }

    IEventData TypeData { get; }

    void CopyFrom(IEvent rhs);
}
