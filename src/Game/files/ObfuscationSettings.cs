namespace Kvw.Files;

/// <summary>
/// The fixed keys of the file formats' obfuscation, kept in one place. They must equal the ones the tools
/// that write these files use; changing one makes every existing file unreadable.
/// </summary>
public sealed record ObfuscationSettings
{
    public static ObfuscationSettings Current { get; } = new();

    /// <summary>XORed into every header and index field of a newer-layout pack after its version.</summary>
    public int FpkIntMask { get; init; } = unchecked((int)0x5A3C96E1);

    /// <summary>Multiplied by a sub path's length to seed its scramble key.</summary>
    public byte FpkPathMultiplier { get; init; } = 0x6B;

    /// <summary>How much the path scramble key grows per byte.</summary>
    public byte FpkPathStep { get; init; } = 0x1D;

    /// <summary>How much the data scramble key grows per pair of bytes.</summary>
    public byte FpkDataStep { get; init; } = 0x3F;
}
