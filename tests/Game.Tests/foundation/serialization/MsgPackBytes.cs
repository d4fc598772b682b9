/*
 * Builds MessagePack bytes for tests out of plain C# values. Table writes a header for the outer
 * array, then for each row a header and its cells through Scalar, all into one shared list. A
 * header states its count before the items exist, so code that calls ArrayHeader itself must add
 * exactly that many values after it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kvw.Game.Tests.foundation.serialization;

/// <summary>A minimal MessagePack writer for test tables: arrays of arrays of scalars.</summary>
internal static class MsgPackBytes
{
    public static byte[] Table(params object?[][] rows)
    {
        var o = new List<byte>();
        ArrayHeader(o, rows.Length);
        foreach (var row in rows)
        {
            ArrayHeader(o, row.Length);
            foreach (var cell in row)
                Scalar(o, cell);
        }
        return o.ToArray();
    }

    public static void ArrayHeader(List<byte> o, int count)
    {
        // Counts up to 15 fit in the tag byte, so 3 gives 0x93. From 16 on the count follows the
        // 0xDD tag, so 16 gives DD 00 00 00 10.
        if (count < 16)
        {
            o.Add((byte)(0x90 | count));
        }
        else
        {
            o.Add(0xDD);
            Big(o, (uint)count, 4);
        }
    }

    public static void Scalar(List<byte> o, object? value)
    {
        switch (value)
        {
            case null:
                o.Add(0xC0);
                break;
            case bool b:
                o.Add(b ? (byte)0xC3 : (byte)0xC2);
                break;
            // The two guarded int cases must stay above the plain one, or small values would lose
            // their one-byte form: 12 becomes 0C, but 300 becomes D2 00 00 01 2C.
            case int i when i >= 0 && i < 128:
                o.Add((byte)i);
                break;
            case int i when i >= -32 && i < 0:
                // The low byte is itself the encoding: -1 gives 0xFF and -32 gives 0xE0.
                o.Add((byte)(sbyte)i);
                break;
            case int i:
                o.Add(0xD2);
                Big(o, (uint)i, 4);
                break;
            case uint u:
                o.Add(0xCE);
                Big(o, u, 4);
                break;
            case long l:
                o.Add(0xD3);
                Big(o, (ulong)l, 8);
                break;
            case float f:
                o.Add(0xCA);
                Big(o, BitConverter.SingleToUInt32Bits(f), 4);
                break;
            case double d:
                o.Add(0xCB);
                Big(o, BitConverter.DoubleToUInt64Bits(d), 8);
                break;
            case string s:
                // The length counts UTF-8 bytes, not characters, so "é" counts as two. The 0xD9
                // form has a single length byte, which holds at most 255.
                var bytes = Encoding.UTF8.GetBytes(s);
                if (bytes.Length < 32)
                {
                    o.Add((byte)(0xA0 | bytes.Length));
                }
                else
                {
                    o.Add(0xD9);
                    o.Add((byte)bytes.Length);
                }
                o.AddRange(bytes);
                break;
            default:
                throw new ArgumentException(value.GetType().Name);
        }
    }

    private static void Big(List<byte> o, ulong value, int size)
    {
        var buf = new byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(buf, value);
        // Keeps the low bytes, which big endian order puts last: 300 with size 4 leaves 00 00 01
        // 2C.
        o.AddRange(buf[(8 - size)..]);
    }
}
