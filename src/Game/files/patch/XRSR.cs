/// <summary>
/// xoroshiro128+ with the rotation and shift constants 55, 14 and 36, the patch cipher's generator.
/// <see cref="Initialize"/> jumps once, so neighbouring seeds give unrelated streams.
/// </summary>
public sealed class XRSR : Vantor.Foundation.IPrng
{
    public static readonly ulong[] JUMP = [0xbeac0467eba5facbUL, 0xd86b048b86aa9922UL];

    public readonly ulong[] s = new ulong[2];

    public void Initialize(ulong s0, ulong s1)
    {
        s[0] = s0;
        s[1] = s1;
        Jump();
    }

    public ulong Next()
    {
        var s0 = s[0];
        var s1 = s[1];
        var result = s0 + s1;
        var t = s0 ^ s1;
        s[0] = ulong.RotateLeft(s0, 55) ^ t ^ (t << 14);
        s[1] = ulong.RotateLeft(t, 36);
        return result;
    }

    /// <summary>Advances the state by 2^64 steps.</summary>
    public void Jump()
    {
        ulong a0 = 0;
        ulong a1 = 0;
        foreach (var word in JUMP)
        {
            for (var bit = 0; bit < 64; bit++)
            {
                if ((word & (1UL << bit)) != 0)
                {
                    a0 ^= s[0];
                    a1 ^= s[1];
                }
                Next();
            }
        }
        s[0] = a0;
        s[1] = a1;
    }
}
