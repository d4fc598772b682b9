namespace Vantor.Foundation;

/// <summary>
/// The fixed keys and masks of the program's light scrambling (packs, table containers, preferences),
/// kept in one place. They must equal the ones the tools that write these files use; changing one makes
/// every existing file unreadable.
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

    /// <summary>Masks the stored chunk lengths of a BCC table container.</summary>
    public uint BccLengthObfKey { get; init; } = 0x5A17C3E9;

    /// <summary>XORed with a chunk's seed word for the low half of its 64-bit keystream key.</summary>
    public uint BccChunkKeyMaskLow { get; init; } = 0x9D2C5680;

    /// <summary>XORed with a chunk's seed word for the high half of its 64-bit keystream key.</summary>
    public uint BccChunkKeyMaskHigh { get; init; } = 0xEFC63B1D;

    /// <summary>XORed with the digest word of the BSV chunk to give the CSV chunk's stored seed word.</summary>
    public uint BccWriterSeedMask { get; init; } = 0x71F4A2D5;

    /// <summary>Low half of the first state word of a keystream made from a 32-bit key.</summary>
    public uint PrngInt32Constant { get; init; } = 0x6C078965;

    /// <summary>XORed with a 32-bit key for the high half of the first state word.</summary>
    public uint PrngInt32MaskS0High { get; init; } = 0xB5026F5A;

    /// <summary>XORed with the key shifted left by 16 for the low half of the second state word.</summary>
    public uint PrngInt32MaskS1Low { get; init; } = 0x8F3E1C47;

    /// <summary>XORed with the key shifted right by 16 for the high half of the second state word.</summary>
    public uint PrngInt32MaskS1High { get; init; } = 0x2A6B94D3;

    /// <summary>The fixed key of a single BSV record's keystream.</summary>
    public int BinSerializerKey { get; init; } = 0x3C6EF372;

    /// <summary>Appended to the player id before it is hashed into the per-user preference key prefix.</summary>
    public byte[] PreferenceUserSuffix { get; init; } = [0x4B, 0x76, 0x57, 0x21];

    /// <summary>Added to a preference blob's byte count to start its running scramble key.</summary>
    public ushort PreferenceScrambleConstant { get; init; } = 0xA53C;

    /// <summary>Placed before the rotated user id in the game-state user key digest.</summary>
    public byte[] GameStateUserKeyPrefix { get; init; } = [0x53, 0x74];

    /// <summary>Placed after the rotated user id in the game-state user key digest.</summary>
    public byte[] GameStateUserKeySuffix { get; init; } = [0x6B, 0x79];

    /// <summary>Put before a patch file's name when its cipher key is derived: 9 lower-case letters and underscores.</summary>
    public string PatchKeyPrefixSalt { get; init; } = "kv_patchx";

    /// <summary>Put after a patch file's name when its cipher key is derived: 3 punctuation characters.</summary>
    public string PatchKeySuffixSalt { get; init; } = "#!~";
}
