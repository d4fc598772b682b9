namespace Vantor.Foundation;

/// <summary>A 64-bit pseudo-random generator with a two-word state.</summary>
public interface IPrng
{
    void Initialize(ulong s0, ulong s1);

    ulong Next();

    void Jump();
}
