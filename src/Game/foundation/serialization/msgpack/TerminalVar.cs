/*
 * Holds one MessagePack scalar and converts it on demand. MsgPackReader sets type together with
 * the one field that carries the value, and the getters switch on type to choose that field and
 * check its range. A value outside the target's range raises OverflowException, while a kind the
 * target does not accept raises InvalidCastException. GetValue picks the getter from a runtime
 * type, and ToString supplies text for the kinds that are not strings.
 */
using System.Globalization;
using Vantor.Foundation.Serialization.MessagePack.Internal;

namespace Vantor.Foundation.Serialization.MessagePack;

/// <summary>One scalar, converted on request to the type a caller asks for, with range checks.</summary>
public sealed class TerminalVar
{
    public enum TerminalCode : byte
    {
        /// <summary>
        /// The default of a new instance; the typed getters and ToString throw for it.
        /// </summary>
        NONE = 0,
        U = 1,
        S = 2,
        U64 = 3,
        S64 = 4,
        BOOL = 5,
        F32 = 6,
        F64 = 7,
        STRING = 8,
    }

    /// <summary>
    /// Decides which field is meaningful: i32 for U, S and BOOL, i64 for U64 and S64, f32, f64 or
    /// chunk for the rest. Set both together.
    /// </summary>
    public TerminalCode type;
    public int i32;
    public long i64;
    public float f32;
    public double f64;
    public StringChunk? chunk;

    public static Exception InvalidType() => new InvalidCastException("Invalid type");

    private static Exception Overflow() => new OverflowException("Integer Overflow");

    /// <summary>
    /// An enum has the type code of its underlying type, so the result is a boxed number, not an
    /// enum value. Types without an arm, such as decimal or int?, give null instead of throwing.
    /// </summary>
    public object? GetValue(Type targetType) => Type.GetTypeCode(targetType) switch
    {
        TypeCode.Byte => GetValueU8(),
        TypeCode.UInt16 => GetValueU16(),
        TypeCode.UInt32 => GetValueU32(),
        TypeCode.UInt64 => GetValueU64(),
        TypeCode.SByte => GetValueS8(),
        TypeCode.Int16 => GetValueS16(),
        TypeCode.Int32 => GetValueS32(),
        TypeCode.Int64 => GetValueS64(),
        TypeCode.Single => GetValueF32(),
        TypeCode.Double => GetValueF64(),
        TypeCode.Boolean => GetValueB(),
        TypeCode.String => GetValueS(),
        _ => null,
    };

    /// <summary>Whether <see cref="GetValue"/> reads this target itself (the rest go through text converters).</summary>
    public static bool IsPrimitiveTarget(Type t) => !t.IsEnum && Type.GetTypeCode(t) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32
        or TypeCode.UInt64 or TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single
        or TypeCode.Double or TypeCode.Boolean or TypeCode.String;

    /// <summary>
    /// The cast to uint checks both ends at once: -1 becomes 4294967295 and fails the test just as
    /// 256 does. Values stored as U64 or S64 are refused even when small.
    /// </summary>
    public byte GetValueU8() => type is TerminalCode.U or TerminalCode.S ? ((uint)i32 < 256 ? (byte)i32 : throw Overflow()) : throw InvalidType();

    public ushort GetValueU16() => type is TerminalCode.U or TerminalCode.S ? ((uint)i32 < 65536 ? (ushort)i32 : throw Overflow()) : throw InvalidType();

    public uint GetValueU32() => type switch
    {
        TerminalCode.U => (uint)i32,
        TerminalCode.S => i32 >= 0 ? (uint)i32 : throw Overflow(),
        _ => throw InvalidType(),
    };

    /// <summary>
    /// The U arm goes through uint first; widening a stored -1 directly would sign-extend it
    /// instead of giving 4294967295.
    /// </summary>
    public ulong GetValueU64() => type switch
    {
        TerminalCode.U => (uint)i32,
        TerminalCode.S => i32 >= 0 ? (ulong)i32 : throw Overflow(),
        TerminalCode.U64 => (ulong)i64,
        TerminalCode.S64 => i64 >= 0 ? (ulong)i64 : throw Overflow(),
        _ => throw InvalidType(),
    };

    /// <summary>
    /// S is checked as signed, U as unsigned, so a U value above int.MaxValue, stored as a
    /// negative, overflows here and does not pass as a small negative.
    /// </summary>
    public sbyte GetValueS8() => type switch
    {
        TerminalCode.S => i32 is >= -128 and <= 127 ? (sbyte)i32 : throw Overflow(),
        TerminalCode.U => (uint)i32 < 128 ? (sbyte)i32 : throw Overflow(),
        _ => throw InvalidType(),
    };

    public short GetValueS16() => type switch
    {
        TerminalCode.S => i32 is >= -32768 and <= 32767 ? (short)i32 : throw Overflow(),
        TerminalCode.U => (uint)i32 < 32768 ? (short)i32 : throw Overflow(),
        _ => throw InvalidType(),
    };

    /// <summary>
    /// A negative i32 under U stands for a value above int.MaxValue, such as 3000000000, which int
    /// cannot hold.
    /// </summary>
    public int GetValueS32() => type switch
    {
        TerminalCode.S => i32,
        TerminalCode.U => i32 >= 0 ? i32 : throw Overflow(),
        _ => throw InvalidType(),
    };

    /// <summary>
    /// Both 32-bit kinds always fit. Only U64 can overflow, when its top bit is set and i64
    /// therefore reads as negative.
    /// </summary>
    public long GetValueS64() => type switch
    {
        TerminalCode.S => i32,
        TerminalCode.U => (uint)i32,
        TerminalCode.U64 => i64 >= 0 ? i64 : throw Overflow(),
        TerminalCode.S64 => i64,
        _ => throw InvalidType(),
    };

    /// <summary>
    /// Integers are accepted only within about 2^24 (16777216), up to which float represents every
    /// whole number exactly. A double is narrowed without such a check, so it may be rounded or
    /// become infinite.
    /// </summary>
    public float GetValueF32() => type switch
    {
        TerminalCode.U => (uint)i32 < 16777216 ? i32 : throw new InvalidCastException("Floating Point Conversion Loss"),
        TerminalCode.S => i32 is >= -16777216 and <= 16777215 ? i32 : throw new InvalidCastException("Floating Point Conversion Loss"),
        TerminalCode.F32 => f32,
        TerminalCode.F64 => (float)f64,
        _ => throw InvalidType(),
    };

    /// <summary>
    /// Every 32-bit integer is exact in a double, so no range test is needed; the 64-bit kinds are
    /// refused.
    /// </summary>
    public double GetValueF64() => type switch
    {
        TerminalCode.U => (uint)i32,
        TerminalCode.S => i32,
        TerminalCode.F32 => f32,
        TerminalCode.F64 => f64,
        _ => throw InvalidType(),
    };

    /// <summary>
    /// Numbers are not taken as booleans: an integer 1 throws.
    /// </summary>
    public bool GetValueB() => type == TerminalCode.BOOL ? i32 != 0 : throw InvalidType();

    /// <summary>
    /// Accepts the other kinds too, as their text: a U of 7 gives "7" and a true BOOL gives "True".
    /// </summary>
    public string GetValueS() => type == TerminalCode.STRING ? chunk!.Value : ToString();

    /// <summary>The text form; numbers are written with the invariant culture, as tables read them.</summary>
    public override string ToString() => type switch
    {
        TerminalCode.U => ((uint)i32).ToString(CultureInfo.InvariantCulture),
        TerminalCode.S => i32.ToString(CultureInfo.InvariantCulture),
        TerminalCode.U64 => ((ulong)i64).ToString(CultureInfo.InvariantCulture),
        TerminalCode.S64 => i64.ToString(CultureInfo.InvariantCulture),
        TerminalCode.BOOL => i32 != 0 ? "True" : "False",
        TerminalCode.F32 => f32.ToString("G7", CultureInfo.InvariantCulture),
        TerminalCode.F64 => f64.ToString("G15", CultureInfo.InvariantCulture),
        TerminalCode.STRING => chunk!.Value,
        _ => throw InvalidType(),
    };
}
