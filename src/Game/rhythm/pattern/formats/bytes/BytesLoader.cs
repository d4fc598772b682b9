/*
 * Turns a byte range into a score in two stages. BytesFile first parses the bytes into slots, then
 * the filled slots are gathered into lists for the ComposedScore, which shares the parsed objects
 * instead of copying them. ReadExactly serves the record classes for their fixed-size fields.
 */
using Vantor.Pattern.Score;
using Vantor.Pattern.Score.Interfaces;

namespace Vantor.Pattern.Formats.Bytes;

/// <summary>Reads a pattern file from memory into a <see cref="ComposedScore"/>.</summary>
public sealed class BytesLoader : IScoreFormatLoader
{
    /// <summary>Returns true with the score, or fails with an error; it never returns false.</summary>
    public bool LoadFromMemory(byte[] buffer, int offset, int length, bool insertStartNote, out ComposedScore outScore)
    {
        var file = new BytesFile();
        using (var stream = new MemoryStream(buffer, offset, length, writable: false))
        using (var reader = new BinaryReader(stream))
        {
            try
            {
                file.Deserialize(reader);
            }
            catch (EndOfStreamException e)
            {
                // The position counts from the start of the given range, not of the buffer.
                throw new InvalidDataException("ERROR: pt file ends inside a record. position = " + stream.Position + ", size = " + length, e);
            }
        }

        var header = file.Header;
        var instruments = new List<IInstrument>(header.InsCount);
        for (var i = 0; i < header.InsCount; i++)
            instruments.Add(file.Instruments[i]!);

        var tracks = new List<ComposedTrack>(Common.TRACK_MAX_NUM);
        for (var j = 0; j < Common.TRACK_MAX_NUM; j++)
        {
            // BytesFile rejects more than 64 tracks and this rejects fewer, so a file loads only
            // with exactly 64.
            var track = file.Tracks[j]
                ?? throw new InvalidDataException("ERROR: pt file track missing. track = " + j + ", track count = " + header.TrackCount);
            // At most 512, checked when the track was read, so the cast cannot overflow.
            var count = (int)track.Header.EventCount;
            var events = new List<IEvent>(count);
            for (var k = 0; k < count; k++)
                events.Add(track.Events[k]!);
            tracks.Add(new ComposedTrack(track.Header, events));
        }

        outScore = new ComposedScore(header, tracks, instruments);
        return true;
    }

    /// <summary>
    /// A read may return fewer bytes than asked, so the rest is requested until the span is full;
    /// zero bytes means the data has ended.
    /// </summary>
    internal static void ReadExactly(BinaryReader reader, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var n = reader.Read(into);
            if (n <= 0)
                throw new EndOfStreamException();
            into = into[n..];
        }
    }
}
