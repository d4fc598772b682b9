/*
 * Loads a pattern file into fixed slot arrays. Deserialize reads the two leading words, jumps to
 * the header for the counts, then returns to the records that follow those words. The counts are
 * checked against the slots before any record is read. BytesLoader runs this once on a fresh
 * object and builds the score from the slots.
 */
namespace Vantor.Pattern.Formats.Bytes;

/// <summary>
/// A whole pattern file: the version word, instruments and tracks contiguous from byte 8, and the
/// header wherever the offset at byte 4 points.
/// </summary>
public sealed class BytesFile : ISerializable
{
    public uint VerAndSig { get; private set; }

    /// <summary>Slots beyond the header's <c>InsCount</c> stay empty.</summary>
    public BytesIns?[] Instruments { get; } = new BytesIns?[Common.PT_MAX_INS];

    /// <summary>Slots beyond the header's <c>TrackCount</c> stay empty.</summary>
    public BytesTrack?[] Tracks { get; } = new BytesTrack?[Common.TRACK_MAX_NUM];

    public BytesHeader Header { get; private set; } = new();

    public void Deserialize(BinaryReader reader)
    {
        var stream = reader.BaseStream;
        var start = stream.Position;
        VerAndSig = reader.ReadUInt32();
        var headerOffset = reader.ReadUInt32();
        // Saved because reading the header moves the stream; the instruments begin here.
        var records = stream.Position;
        // The offset counts from where the file starts in the stream. The sum is a long, so a huge
        // offset cannot wrap: in a file of 100 bytes, 74 is the last offset accepted.
        if (start + headerOffset + BytesHeader.StructSize > stream.Length)
            throw new InvalidDataException("ERROR: pt file header out of range. header offset = " + headerOffset + ", size = " + (stream.Length - start));
        stream.Position = start + headerOffset;
        var header = new BytesHeader();
        header.Deserialize(reader);
        Header = header;
        stream.Position = records;

        if (header.InsCount > Instruments.Length)
            throw new InvalidDataException("ERROR: pt file instrument count out of range. count = " + header.InsCount + ", max = " + Instruments.Length);
        if (header.TrackCount > Tracks.Length)
            throw new InvalidDataException("ERROR: pt file track count out of range. count = " + header.TrackCount + ", max = " + Tracks.Length);

        for (var i = 0; i < header.InsCount; i++)
        {
            var ins = new BytesIns();
            Instruments[i] = ins;
            ins.Deserialize(reader);
        }
        for (var j = 0; j < header.TrackCount; j++)
        {
            var track = new BytesTrack();
            Tracks[j] = track;
            try
            {
                track.Deserialize(reader);
            }
            catch (InvalidDataException e)
            {
                // Adds the track index to the error. Running out of data raises
                // EndOfStreamException instead, which passes by here and is handled in
                // BytesLoader.
                throw new InvalidDataException(e.Message + ", track = " + j, e);
            }
        }
    }
}
