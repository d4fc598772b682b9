/*
 * Stores an int in the shortest of five sizes, and both methods return the number of bytes used.
 * First bytes up to 0xDB are the value itself, 0xE0 to 0xFF stand for -32 to -1, and 0xDC to 0xDF
 * announce a little-endian value of 4, 3, 2 or 1 bytes.
 */
namespace Vantor.Data.Serialization.Bsv;

/// <summary>A tagged integer of 1 to 5 bytes; the first byte tells the size.</summary>
public static class VarInt
{
    public static int ReadVarInt(BufferStream stream, out int value)
    {
        var b = stream.ReadU8();
        switch (b)
        {
            case <= 0xDB:
                value = b;
                return 1;
            case 0xDC:
                value = stream.ReadS32();
                return 5;
            case 0xDD:
                {
                    int lo = stream.ReadU16();
                    // DD 45 23 01 gives lo 0x2345, then 0x012345.
                    value = lo | (stream.ReadU8() << 16);
                    return 4;
                }
            case 0xDE:
                value = stream.ReadU16();
                return 3;
            case 0xDF:
                value = stream.ReadU8();
                return 2;
            default:
                value = b - 256;
                return 1;
        }
    }

    public static int WriteVarInt(BufferStream stream, int value)
    {
        // The cast turns -5 into 0xFB, which reads back as 251 - 256.
        if ((value >= 0 && value <= 0xDB) || (value >= -32 && value < 0))
        {
            stream.WriteU8((byte)value);
            return 1;
        }
        if (value >= 0xDC && value <= 0xFF)
        {
            stream.WriteU8(0xDF);
            stream.WriteU8((byte)value);
            return 2;
        }
        if (value >= 0x100 && value <= 0xFFFF)
        {
            stream.WriteU8(0xDE);
            stream.WriteU16((ushort)value);
            return 3;
        }
        // As uint, a negative value is above the limit, so -33 falls through to the five-byte
        // form.
        if ((uint)value <= 0xFFFFFF)
        {
            stream.WriteU8(0xDD);
            stream.WriteU16((ushort)value);
            stream.WriteU8((byte)(value >> 16));
            return 4;
        }
        stream.WriteU8(0xDC);
        stream.WriteS32(value);
        return 5;
    }
}
