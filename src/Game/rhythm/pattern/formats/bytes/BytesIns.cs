using Vantor.Pattern.Score.Interfaces;

namespace Vantor.Pattern.Formats.Bytes;

/// <summary>One 67-byte instrument record: a sound file of the song.</summary>
public sealed class BytesIns : ISerializable, IInstrument
{
    public const int StructSize = 67;

    private byte[] name = new byte[BytesName.Size];

    // Records never change after loading, so the decoded name is kept: reopening a score reads it again.
    private string? decodedName;

    public ushort InsNo { get; private set; }

    public byte Stream { get; private set; }

    /// <summary>The raw 64-byte name field.</summary>
    public ReadOnlySpan<byte> NameBytes => name;

    /// <summary>The sound file name; fails when the field holds no zero byte.</summary>
    public string Name => decodedName ??= BytesName.Decode(name);

    public void Deserialize(BinaryReader reader)
    {
        InsNo = reader.ReadUInt16();
        Stream = reader.ReadByte();
        BytesLoader.ReadExactly(reader, name);
        decodedName = null;
    }

    public void CopyFrom(IInstrument rhs)
    {
        InsNo = rhs.InsNo;
        Stream = rhs.Stream;
        name = BytesName.Encode(rhs.Name);
        decodedName = null;
    }
}
