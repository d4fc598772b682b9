using Vantor.Pattern.Score.Interfaces;

namespace Vantor.Pattern.Score;

/// <summary>A loaded pattern: the header, one track per slot in slot order, the instruments in file order.</summary>
public sealed class ComposedScore
{
    public ComposedScore(IScoreHeader header, List<ComposedTrack> tracks, List<IInstrument> instruments)
    {
        Header = header;
        Tracks = tracks;
        Instruments = instruments;
    }

    public IScoreHeader Header { get; }

    public List<ComposedTrack> Tracks { get; }

    public List<IInstrument> Instruments { get; }
}
