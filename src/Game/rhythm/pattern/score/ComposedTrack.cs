using Vantor.Pattern.Score.Interfaces;

namespace Vantor.Pattern.Score;

/// <summary>One track slot of a loaded pattern: its header and exactly its events, in file order.</summary>
public sealed class ComposedTrack
{
    public ComposedTrack(ITrackHeader header, List<IEvent> events)
    {
        Header = header;
        Events = events;
    }

    public ITrackHeader Header { get; }

    public List<IEvent> Events { get; }
}
