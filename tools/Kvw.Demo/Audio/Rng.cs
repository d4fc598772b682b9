namespace Kvw.Demo.Audio;

/// <summary>A small xorshift generator: the same seed gives the same numbers on every runtime.</summary>
public sealed class Rng(ulong seed)
{
    private ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>0 .. n-1.</summary>
    public int Below(int n) => (int)(Next() % (ulong)n);

    /// <summary>-1 .. 1.</summary>
    public double Signed() => ((Next() >> 11) * (1.0 / (1UL << 53)) * 2) - 1;

    public bool Chance(int percent) => Below(100) < percent;
}
