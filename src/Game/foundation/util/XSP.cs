/*
 * Yields a repeatable series of 64-bit numbers: Initialize sets both state words, and each Next
 * replaces them and returns the sum of the new pair.
 */
namespace Vantor.Foundation;

/// <summary>xorshift128+ (shifts 23, 17, 26): the generator behind the table keystream.</summary>
public sealed class XSP : IPrng
{
    public readonly ulong[] s = new ulong[2];

    public void Initialize(ulong s0, ulong s1)
    {
        s[0] = s0;
        s[1] = s1;
    }

    public ulong Next()
    {
        var x = s[0];
        var y = s[1];
        s[0] = y;
        x ^= x << 23;
        s[1] = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s[1] + y;
    }

    public void Jump()
    {
    }
}
