/*
 * Turns a window of a byte array into a tree of Comp and Line nodes. Parse stores the window and
 * resets the cursor; ParseComp then reads an array header and, going by the first element, either
 * collects scalars through ParseTerminal or calls itself for nested arrays. Take and Skip move the
 * shared cursor and throw instead of passing the window's end. Because that state lives in fields,
 * an instance can run only one parse at a time. Maps and extension values are rejected with
 * InvalidDataException.
 */
using System.Buffers.Binary;
using Vantor.Foundation.Serialization.MessagePack.Internal;

namespace Vantor.Foundation.Serialization.MessagePack;

/// <summary>
/// Reads nested MessagePack arrays whose innermost arrays hold only scalars. Strings stay views
/// into the input, which must not change while the tree is used.
/// </summary>
public sealed class MsgPackReader
{
    /// <summary>
    /// Indexed by a value's first byte, so classifying it is a single lookup.
    /// </summary>
    public static readonly Codes[] CodeMap = BuildCodeMap();

    // Deeper nesting than any table has; without a limit a crafted input could exhaust the stack.
    private const int MaxDepth = 64;

    // Nested arrays may each claim every byte left; beyond this a list grows with the elements that really parse.
    private const int MaxReserve = 1024;

    private byte[] buffer = [];
    private int baseOffset;
    private int length;
    /// <summary>
    /// Absolute index into buffer, not relative to baseOffset; it is compared with End, which is
    /// exclusive.
    /// </summary>
    private int offset;
    private int depth;

    public abstract class Node
    {
    }

    /// <summary>An array of arrays.</summary>
    public sealed class Comp(int capacity) : Node
    {
        public List<Node> ChildList { get; } = new(capacity);
    }

    /// <summary>An array of scalars; an entry is null for nil and bin values.</summary>
    public sealed class Line(int capacity) : Node
    {
        public List<TerminalVar?> Terminals { get; } = new(capacity);
    }

    private int End => baseOffset + length;

    /// <summary>
    /// Reads one top-level array and leaves any bytes after it unread. The returned strings keep
    /// pointing into the caller's buffer.
    /// </summary>
    public Node Parse(byte[] buffer, int offset, int length)
    {
        // The sum is made in long so that two large ints cannot wrap to a negative number and pass
        // the check.
        if (offset < 0 || length < 0 || (long)offset + length > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(length));
        this.buffer = buffer;
        baseOffset = this.offset = offset;
        this.length = length;
        // A parse that threw may have left depth raised, so it is reset for the reader's next use.
        depth = 0;
        return ParseComp();
    }

    /// <summary>
    /// Expects the cursor on an array header and leaves it just after the array's last element.
    /// </summary>
    public Node ParseComp()
    {
        var b = Take(1)[0];
        int count;
        switch (CodeMap[b])
        {
            case Codes.FIXARRAY:
                // The low four bits hold the count: 0x93 gives 3.
                count = b & 0x0F;
                break;
            case Codes.ARRAY16:
                count = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
                break;
            case Codes.ARRAY32:
                {
                    var n = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
                    // A count too large for int is clamped, not wrapped to a negative; the check
                    // against the bytes left then rejects it.
                    count = n > int.MaxValue ? int.MaxValue : (int)n;
                    break;
                }
            default:
                throw new InvalidDataException("Unsupported format");
        }
        // Every element takes at least one byte: a count beyond the bytes left cannot be real.
        if (count > End - offset)
            throw new EndOfStreamException("MsgPackReader: array count beyond the end of the data");

        // The first element fixes the node kind, and the loops below reject an array that mixes
        // scalars and arrays. A header that ends the data has no first element and gives an empty
        // Line.
        var firstIsTerminal = offset >= End || IsTerminal(CodeMap[buffer[offset]]);
        if (firstIsTerminal)
        {
            // Only the starting capacity is capped. A count of 5000 reserves 1024 entries and the
            // list grows as elements are read.
            var line = new Line(Math.Min(count, MaxReserve));
            for (var i = 0; i < count; i++)
            {
                var first = Peek();
                if (!IsTerminal(CodeMap[first]))
                    throw new InvalidDataException("Invalid format");
                line.Terminals.Add(ParseTerminal(first));
            }
            return line;
        }
        // Only arrays of arrays count towards the limit: 64 nested Comp levels pass and the 65th
        // throws. The innermost Line adds nothing.
        if (++depth > MaxDepth)
            throw new InvalidDataException("Invalid format");
        var comp = new Comp(Math.Min(count, MaxReserve));
        for (var i = 0; i < count; i++)
        {
            if (IsTerminal(CodeMap[Peek()]))
                throw new InvalidDataException("Invalid format");
            comp.ChildList.Add(ParseComp());
        }
        depth--;
        return comp;
    }

    /// <summary>Reads the scalar at the cursor, whose first byte is <paramref name="b"/>.</summary>
    public TerminalVar? ParseTerminal(byte b)
    {
        // The caller has only peeked at b, so it is consumed here; the payload reads below start
        // at the byte after it.
        Take(1);
        var code = CodeMap[b];
        switch (code)
        {
            case Codes.PFIXINT:
                return new TerminalVar { type = TerminalVar.TerminalCode.S, i32 = b };
            case Codes.NFIXINT:
                // The byte is its own two's complement value: 0xFF gives -1 and 0xE0 gives -32.
                return new TerminalVar { type = TerminalVar.TerminalCode.S, i32 = (sbyte)b };
            case Codes.UINT8:
                return new TerminalVar { type = TerminalVar.TerminalCode.U, i32 = Take(1)[0] };
            case Codes.UINT16:
                return new TerminalVar { type = TerminalVar.TerminalCode.U, i32 = BinaryPrimitives.ReadUInt16BigEndian(Take(2)) };
            case Codes.UINT32:
                // Keeps the 32 bits as they are, so 4294967295 is stored as -1. The U code tells
                // TerminalVar to read them back as unsigned; UINT64 does the same with i64.
                return new TerminalVar { type = TerminalVar.TerminalCode.U, i32 = (int)BinaryPrimitives.ReadUInt32BigEndian(Take(4)) };
            case Codes.UINT64:
                return new TerminalVar { type = TerminalVar.TerminalCode.U64, i64 = (long)BinaryPrimitives.ReadUInt64BigEndian(Take(8)) };
            case Codes.INT8:
                return new TerminalVar { type = TerminalVar.TerminalCode.S, i32 = (sbyte)Take(1)[0] };
            case Codes.INT16:
                return new TerminalVar { type = TerminalVar.TerminalCode.S, i32 = BinaryPrimitives.ReadInt16BigEndian(Take(2)) };
            case Codes.INT32:
                return new TerminalVar { type = TerminalVar.TerminalCode.S, i32 = BinaryPrimitives.ReadInt32BigEndian(Take(4)) };
            case Codes.INT64:
                return new TerminalVar { type = TerminalVar.TerminalCode.S64, i64 = BinaryPrimitives.ReadInt64BigEndian(Take(8)) };
            case Codes.FALSE:
            case Codes.TRUE:
                return new TerminalVar { type = TerminalVar.TerminalCode.BOOL, i32 = code == Codes.TRUE ? 1 : 0 };
            case Codes.FLOAT32:
                // Skip checks the bounds and returns the payload's start, which FetchF32 needs as
                // an index.
                return new TerminalVar { type = TerminalVar.TerminalCode.F32, f32 = FetchF32(buffer, Skip(4)) };
            case Codes.FLOAT64:
                return new TerminalVar { type = TerminalVar.TerminalCode.F64, f64 = FetchF64(buffer, Skip(8)) };
            case Codes.FIXSTR:
                // The low five bits hold the byte length: 0xA5 means 5 bytes.
                return Str(b & 0x1F);
            case Codes.STR8:
                return Str(Take(1)[0]);
            case Codes.STR16:
                return Str(BinaryPrimitives.ReadUInt16BigEndian(Take(2)));
            case Codes.STR32:
                {
                    var n = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
                    // A clamped length is larger than any window, so Skip throws for it.
                    return Str(n > int.MaxValue ? int.MaxValue : (int)n);
                }
            default:
                // Nil, the unused byte and bin values carry no value here; bin payloads do not occur in tables.
                return null;
        }
    }

    /// <summary>
    /// The two range arms depend on the numeric order of Codes. Arrays, maps and extension codes
    /// give false, which sends them to ParseComp, where anything but an array throws.
    /// </summary>
    public static bool IsTerminal(Codes code) => code switch
    {
        Codes.PFIXINT or Codes.FIXSTR or Codes.NFIXINT or Codes.NIL or Codes.NU or Codes.FALSE or Codes.TRUE
            or Codes.BIN8 or Codes.BIN16 or Codes.BIN32 => true,
        >= Codes.FLOAT32 and <= Codes.INT64 => true,
        >= Codes.STR8 and <= Codes.STR32 => true,
        _ => false,
    };

    public static ushort FetchU16BE(byte[] buffer, int index) => BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(index, 2));

    public static uint FetchU32BE(byte[] buffer, int index) => BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(index, 4));

    /// <summary>
    /// Joins two big-endian halves, the high one first. Like the other static Fetch methods, it
    /// works on the given index and leaves the cursor alone.
    /// </summary>
    public static ulong FetchU64BE(byte[] buffer, int index) => ((ulong)FetchU32BE(buffer, index) << 32) | FetchU32BE(buffer, index + 4);

    public static short FetchS16BE(byte[] buffer, int index) => (short)FetchU16BE(buffer, index);

    public static int FetchS32BE(byte[] buffer, int index) => (int)FetchU32BE(buffer, index);

    public static long FetchS64BE(byte[] buffer, int index) => (long)FetchU64BE(buffer, index);

    public float FetchF32(byte[] buffer, int index) => BinaryPrimitives.ReadSingleBigEndian(buffer.AsSpan(index, 4));

    public double FetchF64(byte[] buffer, int index) => BinaryPrimitives.ReadDoubleBigEndian(buffer.AsSpan(index, 8));

    private TerminalVar Str(int count)
    {
        // Skip runs first, so a string reaching past the window throws before a chunk exists. The
        // bytes are decoded only when the value is read.
        var start = Skip(count);
        return new TerminalVar { type = TerminalVar.TerminalCode.STRING, chunk = new StringChunk(buffer, start, count) };
    }

    private byte Peek()
    {
        if (offset >= End)
            throw new EndOfStreamException("MsgPackReader: unexpected end of data");
        return buffer[offset];
    }

    private ReadOnlySpan<byte> Take(int n) => buffer.AsSpan(Skip(n), n);

    /// <summary>Moves the cursor past n bytes and answers where they start; never past the window.</summary>
    private int Skip(int n)
    {
        // Comparing n with the bytes left avoids offset + n, which could overflow for a clamped
        // length of int.MaxValue.
        if (n < 0 || n > End - offset)
            throw new EndOfStreamException("MsgPackReader: unexpected end of data");
        var start = offset;
        offset += n;
        return start;
    }

    private static Codes[] BuildCodeMap()
    {
        var map = new Codes[256];
        for (var b = 0; b < 256; b++)
        {
            // Arms are tried in order, so each covers the bytes above the previous bound. Bytes
            // 0xC0 to 0xDF map one to one onto 5 to 36 (192 - 187 = 5), so Codes must number those
            // formats in byte order.
            map[b] = b switch
            {
                <= 0x7F => Codes.PFIXINT,
                <= 0x8F => Codes.FIXMAP,
                <= 0x9F => Codes.FIXARRAY,
                <= 0xBF => Codes.FIXSTR,
                <= 0xDF => (Codes)(b - 187),
                _ => Codes.NFIXINT,
            };
        }
        return map;
    }
}
