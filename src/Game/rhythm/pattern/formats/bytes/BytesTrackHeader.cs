using Vantor.Pattern.Score.Interfaces;

namespace Vantor.Pattern.Formats.Bytes;

/// <summary>The 74-byte header in front of each track's events.</summary>
public sealed class BytesTrackHeader : ISerializable, ITrackHeader
{
    public const int StructSize = 74;

    private byte[] name = new byte[BytesName.Size];

    public ushort Type { get; private set; }

    public ReadOnlySpan<byte> NameBytes => name;

    /// <summary>Decoded as an instrument name is; nothing in the system reads it.</summary>
    public string Name => BytesName.Decode(name);

    /// <summary>Byte length of the event block as the writer stored it; not used to find the events.</summary>
    public uint Length { get; private set; }

    public uint EventCount { get; private set; }

    public void Deserialize(BinaryReader reader)
    {
        Type = reader.ReadUInt16();
        BytesLoader.ReadExactly(reader, name);
        Length = reader.ReadUInt32();
        EventCount = reader.ReadUInt32();
    }

    public void CopyFrom(ITrackHeader rhs)
    {
        Type = rhs.Type;
        name = BytesName.Encode(rhs.Name);
        EventCount = rhs.EventCount;
        Length = BytesEvent.StructSize * rhs.EventCount;
    }
}
