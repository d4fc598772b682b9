namespace Vantor.Pattern.Score.Interfaces;

public interface IScoreHeader
{
    ushort InsCount { get; }

    ushort TrackCount { get; }

    /// <summary>Ticks per measure.</summary>
    ushort Tpm { get; }

    /// <summary>Starting tempo in beats per minute.</summary>
    float Tempo { get; }

    uint Tick { get; }

    /// <summary>Length of the play in seconds; 0 marks a broken file.</summary>
    float PlayTime { get; }

    uint EndTick { get; }

    uint TotalEventCount { get; }

    void CopyFrom(IScoreHeader rhs);
}
