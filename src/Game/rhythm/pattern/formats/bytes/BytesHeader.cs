/*
 * Holds the score-wide values of a pattern file, read in file order by Deserialize or copied from
 * another header by CopyFrom. BytesFile needs its instrument and track counts before it can read
 * any record, and the same object becomes the header of the ComposedScore.
 */
using Vantor.Pattern.Score.Interfaces;

namespace Vantor.Pattern.Formats.Bytes;

/// <summary>The 26-byte header, found at the offset stored at byte 4 of the file.</summary>
public sealed class BytesHeader : ISerializable, IScoreHeader
{
    /// <summary>
    /// Three 2-byte fields and five 4-byte ones; BytesFile uses the sum to check that the header
    /// fits in the file.
    /// </summary>
    public const int StructSize = 26;

    public ushort InsCount { get; private set; }

    public ushort TrackCount { get; private set; }

    public ushort Tpm { get; private set; }

    public float Tempo { get; private set; }

    public uint Tick { get; private set; }

    public float PlayTime { get; private set; }

    public uint EndTick { get; private set; }

    public uint TotalEventCount { get; private set; }

    public void Deserialize(BinaryReader reader)
    {
        InsCount = reader.ReadUInt16();
        TrackCount = reader.ReadUInt16();
        Tpm = reader.ReadUInt16();
        Tempo = reader.ReadSingle();
        Tick = reader.ReadUInt32();
        PlayTime = reader.ReadSingle();
        EndTick = reader.ReadUInt32();
        TotalEventCount = reader.ReadUInt32();
    }

    public void CopyFrom(IScoreHeader rhs)
    {
        InsCount = rhs.InsCount;
        TrackCount = rhs.TrackCount;
        Tpm = rhs.Tpm;
        Tempo = rhs.Tempo;
        Tick = rhs.Tick;
        PlayTime = rhs.PlayTime;
        EndTick = rhs.EndTick;
        TotalEventCount = rhs.TotalEventCount;
    }
}
