/*
 * Works out indices, angles, colours and offsets from the arguments alone, keeping no state of its
 * own. Packed colours hold red in the top byte, then green, blue and alpha; ColorToInt and
 * IntToColor are the two directions, and the hexadecimal helpers produce or read the digits.
 * Spring motion and rectangle constraint are handed on to WidgetMath. The half-pixel offsets
 * depend on OnWindowsDesktop, which is false, so both overloads return the position as given.
 */
using System.Numerics;
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// Pure functions the toolkit shares: index and angle wrapping, hexadecimal colours, pixel and
/// texture rectangles, pixel snapping, widget bounds, rectangle constraint and spring motion
/// stepped per millisecond. Integer rounding sends halves to the even integer.
/// </summary>
public static partial class Lumo2Math
{
    private const float OneOver255 = 1f / 255f;

    public static float Lerp(float from, float to, float factor) => (to * factor) + ((1f - factor) * from);

    /// <summary>
    /// Holds val within 0..max-1: with max 5, 7 gives 4 and -2 gives 0. The result is an index only
    /// when max is at least 1.
    /// </summary>
    public static int ClampIndex(int val, int max) => val < 0 ? 0 : (val < max ? val : max - 1);

    public static int RepeatIndex(int val, int max)
    {
        // With a max of zero the loops below would make no progress and never end.
        if (max < 1)
            return 0;
        // Whole turns are added or taken off one at a time: with max 5, -1 becomes 4 and 12
        // becomes 2.
        while (val < 0)
            val += max;
        while (val >= max)
            val -= max;
        return val;
    }

    /// <summary>
    /// Both ends of -180..180 are kept as they are, so 540 gives 180 and -540 gives -180.
    /// </summary>
    public static float WrapAngle(float angle)
    {
        while (angle > 180f)
            angle -= 360f;
        while (angle < -180f)
            angle += 360f;
        return angle;
    }

    /// <summary>
    /// Floor goes downwards for negatives too, so -0.25 gives 0.75.
    /// </summary>
    public static float Wrap01(float val) => val - MathF.Floor(val);

    /// <summary>
    /// Any other character counts as 15, so a caller that must tell 'G' from 'F' has to check for
    /// itself, as Lumo2Tools.ParseSymbol does.
    /// </summary>
    public static int HexToDecimal(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => 0xF,
    };

    public static char DecimalToHexChar(int num)
    {
        if (num > 15)
            return 'F';
        if (num < 10)
            return (char)('0' + num);
        return (char)('A' + num - 10);
    }

    /// <summary>
    /// The mask drops the top byte and X6 pads with zeros: 0x12000ABC gives "000ABC".
    /// </summary>
    public static string DecimalToHex(int num) => (num & 0xFFFFFF).ToString("X6", System.Globalization.CultureInfo.InvariantCulture);

    // Channels are not clamped: one outside 0..1 spills into its neighbour, as callers expect.
    public static int ColorToInt(Color c)
    {
        var retVal = 0;
        // Opaque red packs to 0xFF0000FF, a negative int, because red reaches the sign bit. A
        // channel of 0.5 is 127.5 and rounds to the even 128.
        retVal |= RoundToInt(c.r * 255f) << 24;
        retVal |= RoundToInt(c.g * 255f) << 16;
        retVal |= RoundToInt(c.b * 255f) << 8;
        retVal |= RoundToInt(c.a * 255f);
        return retVal;
    }

    /// <summary>
    /// The right shift of a negative int copies the sign bit downwards; the 0xFF mask removes those
    /// copies.
    /// </summary>
    public static Color IntToColor(int val) => new(
        OneOver255 * ((val >> 24) & 0xFF),
        OneOver255 * ((val >> 16) & 0xFF),
        OneOver255 * ((val >> 8) & 0xFF),
        OneOver255 * (val & 0xFF));

    public static Color HexToColor(uint val) => IntToColor((int)val);

    public static string IntToBinary(int val, int bits)
    {
        if (bits <= 0)
            return string.Empty;
        var sb = new System.Text.StringBuilder(bits + 4);
        for (var i = bits; i > 0; i--)
        {
            // A space goes before each of the lower three bytes, so 5 in 10 bits reads "00
            // 00000101".
            if (i == 8 || i == 16 || i == 24)
                sb.Append(' ');
            sb.Append(((val >> (i - 1)) & 1) != 0 ? '1' : '0');
        }
        return sb.ToString();
    }

    public static Vector3 ApplyHalfPixelOffset(Vector3 pos)
    {
        if (!OnWindowsDesktop)
            return pos;
        return new Vector3(pos.X - 0.5f, pos.Y + 0.5f, pos.Z);
    }

    public static Vector3 ApplyHalfPixelOffset(Vector3 pos, Vector3 scale)
    {
        if (!OnWindowsDesktop)
            return pos;
        // Tests for an even rounded width: 100 halves to 50 and doubles back, while 101 halves to
        // 50.5, rounds to 50 and gives 100, so it is not shifted.
        if (RoundToInt(scale.X) == RoundToInt(scale.X * 0.5f) * 2)
            pos.X -= 0.5f;
        if (RoundToInt(scale.Y) == RoundToInt(scale.Y * 0.5f) * 2)
            pos.Y += 0.5f;
        return pos;
    }

    // The spring steps and the constrain offset are the platform toolkit's, so both toolkits move alike.
    public static Vector2 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea) =>
        WidgetMath.ConstrainRect(minRect, maxRect, minArea, maxArea);

    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime) =>
        WidgetMath.SpringDampen(ref velocity, strength, deltaTime);

    public static Vector2 SpringDampen(ref Vector2 velocity, float strength, float deltaTime) =>
        WidgetMath.SpringDampen(ref velocity, strength, deltaTime);

    public static float SpringDampen(ref float velocity, float strength, float deltaTime) =>
        WidgetMath.SpringDampen(ref velocity, strength, deltaTime);

    public static float SpringLerp(float strength, float deltaTime) => WidgetMath.SpringLerp(strength, deltaTime);

    public static float SpringLerp(float from, float to, float strength, float deltaTime) =>
        WidgetMath.SpringLerp(from, to, strength, deltaTime);

    public static Vector2 SpringLerp(Vector2 from, Vector2 to, float strength, float deltaTime) =>
        WidgetMath.SpringLerp(from, to, strength, deltaTime);

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        WidgetMath.SpringLerp(from, to, strength, deltaTime);

    public static Quaternion SpringLerp(Quaternion from, Quaternion to, float strength, float deltaTime) =>
        WidgetMath.SpringLerp(from, to, strength, deltaTime);

    /// <summary>
    /// Turns the shorter way by at most maxAngle: from 170 to -170 the difference wraps from -340
    /// to 20, so a limit of 5 gives 175. The result is not wrapped and can pass 180.
    /// </summary>
    public static float RotateTowards(float from, float to, float maxAngle)
    {
        var diff = WrapAngle(to - from);
        if (MathF.Abs(diff) > maxAngle)
            diff = maxAngle * (diff >= 0f ? 1f : -1f);
        return from + diff;
    }

    /// <summary>Nearest integer, a value exactly halfway going to the even one.</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f);

    private static bool OnWindowsDesktop => false;
}
