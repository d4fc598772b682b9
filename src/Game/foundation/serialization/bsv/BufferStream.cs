/*
 * Moves primitive values, text and a few game types between code and a byte array, in
 * little-endian order. Instance reads get their bytes from Take, which checks the window and
 * advances Pointer; writes go through Put, which grows the array and advances Pointer and Length
 * together. Pointer is an absolute index into Bytes shared by both directions, so a newly written
 * stream needs Pointer set back to Offset before it can be read. Composite values are read field
 * by field in the order they are written.
 */
using System.Buffers.Binary;
using System.Text;
using Vantor.Foundation;

namespace Vantor.Data.Serialization.Bsv;

/// <summary>
/// A little-endian cursor over a byte array: reads within the array, writes that grow it.
/// Reads stay inside the window, so a chunk's records never run into the next chunk or past the buffer.
/// </summary>
public sealed class BufferStream
{
    public byte[] Bytes;
    public int Offset;
    public int Length;
    public int Pointer;

    public BufferStream()
    {
        Bytes = [];
    }

    public BufferStream(byte[] bytes, int offset, int length)
    {
        // The array is used as it is, not copied. The range is not checked here but in Take, at
        // each read.
        Bytes = bytes;
        Offset = offset;
        Length = length;
        Pointer = offset;
    }

    /// <summary>A writing stream over a new array of the given size.</summary>
    public BufferStream(int capacity)
    {
        Bytes = new byte[capacity];
    }

    public int End => Offset + Length;

    public static uint FetchU32(byte[] array, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(array.AsSpan(offset, 4));

    public byte ReadU8() => Take(1)[0];

    public sbyte ReadS8() => (sbyte)Take(1)[0];

    public bool ReadBool() => Take(1)[0] != 0;

    public ushort ReadU16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public short ReadS16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public uint ReadU32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public int ReadS32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ulong ReadU64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public long ReadS64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadF32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadF64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public string ReadStr()
    {
        // The count is in UTF-8 bytes, not characters: é is stored as 02 00 C3 A9.
        var count = ReadU16();
        return Encoding.UTF8.GetString(Take(count));
    }

    public CustomBoolean ReadCB() => Take(1)[0] != 0;

    /// <summary>
    /// Takes nine bytes, a flag and then the ticks, which are present even when the flag is false.
    /// The range test reports bad ticks as a data error before the DateTime constructor would
    /// reject them.
    /// </summary>
    public CustomDateTime ReadCDT()
    {
        var use = ReadBool();
        var ticks = ReadS64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new InvalidDataException("BufferStream: date out of range");
        return new CustomDateTime(use, new DateTime(ticks, DateTimeKind.Local));
    }

    /// <summary>Bit 0 is Monday ... bit 6 Sunday.</summary>
    public CustomDayOfWeek ReadCDOW()
    {
        // 0x21 has bits 0 and 5 set and gives YNNNNYN, Monday and Saturday; bit 7 is ignored.
        var bits = ReadU8();
        Span<char> mask = stackalloc char[7];
        for (var i = 0; i < 7; i++)
            mask[i] = (bits & (1 << i)) != 0 ? 'Y' : 'N';
        return new CustomDayOfWeek(mask.ToString());
    }

    public CustomVector3 ReadCV3()
    {
        var x = ReadF32();
        var y = ReadF32();
        var z = ReadF32();
        return new CustomVector3(x, y, z);
    }

    public void WriteU8(byte v) => Put(1)[0] = v;

    public void WriteS8(sbyte v) => Put(1)[0] = (byte)v;

    public void WriteBool(bool v) => Put(1)[0] = v ? (byte)1 : (byte)0;

    public void WriteU16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Put(2), v);

    public void WriteS16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Put(2), v);

    public void WriteU32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Put(4), v);

    public void WriteS32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Put(4), v);

    public void WriteU64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Put(8), v);

    public void WriteS64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Put(8), v);

    public void WriteF32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Put(4), v);

    public void WriteF64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Put(8), v);

    public void WriteStr(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? string.Empty);
        // The count prefix is a ushort, so a length of 65536 would be cut to 0. Testing before the
        // first write leaves the stream unchanged when this throws.
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException("BufferStream.WriteStr: text longer than 65535 bytes", nameof(v));
        WriteU16((ushort)bytes.Length);
        Write(bytes, 0, bytes.Length);
    }

    public void WriteCB(CustomBoolean v) => WriteBool(v);

    public void WriteCDT(CustomDateTime v)
    {
        WriteBool(v.UseDateTime);
        // The ticks are stored without the DateTime's kind; ReadCDT marks what it reads as local
        // time.
        WriteS64(v.DateTime.Ticks);
    }

    public void WriteCDOW(CustomDayOfWeek v)
    {
        var bits = 0;
        for (var i = 0; i < 7; i++)
        {
            if (v[i])
                bits |= 1 << i;
        }
        WriteU8((byte)bits);
    }

    public void WriteCV3(CustomVector3 v)
    {
        WriteF32(v.x);
        WriteF32(v.y);
        WriteF32(v.z);
    }

    public void Write(byte[] array, int offset, int length) => array.AsSpan(offset, length).CopyTo(Put(length));

    /// <summary>Grows the array by doubling until n more bytes fit at <see cref="Pointer"/>.</summary>
    public void EnsureCapacity(int n)
    {
        if ((long)Pointer + n <= Bytes.Length)
            return;
        // Starting from at least 2 lets an empty array grow, since doubling 0 stays 0. With no
        // bytes and 5 needed, size goes 2, 4, 8.
        var size = Math.Max(2, Bytes.Length);
        while (size < (long)Pointer + n)
            size *= 2;
        var larger = new byte[size];
        Bytes.CopyTo(larger, 0);
        // A reference to Bytes taken before a write may point to the old array and miss later
        // data.
        Bytes = larger;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        // The limit is the nearer of the window's end and the array's end. With Offset 4, Length 6
        // and 8 bytes, the limit is 8: at Pointer 6, two bytes can be read, while three throw and
        // leave Pointer where it was.
        if (Pointer < Offset || n < 0 || (long)Pointer + n > Math.Min(Bytes.Length, (long)Offset + Length))
            throw new EndOfStreamException("BufferStream: read past the end of the data");
        var span = new ReadOnlySpan<byte>(Bytes, Pointer, n);
        Pointer += n;
        return span;
    }

    private Span<byte> Put(int n)
    {
        // Has to come before the span is made, because growing replaces Bytes.
        EnsureCapacity(n);
        var span = new Span<byte>(Bytes, Pointer, n);
        Pointer += n;
        Length += n;
        return span;
    }
}
