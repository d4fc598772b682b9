namespace Vantor.Pattern.Formats.Bytes;

/// <summary>A track: its header and up to 512 event slots.</summary>
public sealed class BytesTrack : ISerializable
{
    public BytesTrackHeader Header { get; } = new();

    /// <summary>Slots beyond the header's <c>EventCount</c> stay empty.</summary>
    public BytesEvent?[] Events { get; } = new BytesEvent?[Common.EVENT_MAX_NUM_PER_TRACK];

    public void Deserialize(BinaryReader reader)
    {
        Header.Deserialize(reader);
        var count = Header.EventCount;
        // Checked before any event is read, so a bad count neither indexes past the slots nor allocates.
        if (count > (uint)Events.Length)
            throw new InvalidDataException("ERROR: pt file event count out of range. count = " + count + ", max = " + Events.Length);
        for (var k = 0u; k < count; k++)
        {
            var e = new BytesEvent();
            Events[k] = e;
            e.Deserialize(reader);
        }
    }
}
