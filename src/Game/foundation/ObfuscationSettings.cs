namespace Vantor.Foundation;

/// <summary>
/// The fixed keys and masks of the program's light scrambling, in one place. Writers and readers
/// of the same data must agree on them; changing one makes data written before unreadable.
/// </summary>
public static class ObfuscationSettings
{
    /// <summary>Masks the stored chunk lengths of a BCC container.</summary>
    public const uint BccLengthObfKey = 0x5A17C3E9;

    /// <summary>XORed with a chunk's seed word for the low half of its 64-bit keystream key.</summary>
    public const uint BccChunkKeyMaskLow = 0x9D2C5680;

    /// <summary>XORed with a chunk's seed word for the high half of its 64-bit keystream key.</summary>
    public const uint BccChunkKeyMaskHigh = 0xEFC63B1D;

    /// <summary>XORed with the digest word of the BSV chunk to give the CSV chunk's stored seed word.</summary>
    public const uint BccWriterSeedMask = 0x71F4A2D5;

    /// <summary>Low half of the first state word of a keystream made from a 32-bit key.</summary>
    public const uint PrngInt32Constant = 0x6C078965;

    /// <summary>XORed with a 32-bit key for the high half of the first state word.</summary>
    public const uint PrngInt32MaskS0High = 0xB5026F5A;

    /// <summary>XORed with the key shifted left by 16 for the low half of the second state word.</summary>
    public const uint PrngInt32MaskS1Low = 0x8F3E1C47;

    /// <summary>XORed with the key shifted right by 16 for the high half of the second state word.</summary>
    public const uint PrngInt32MaskS1High = 0x2A6B94D3;

    /// <summary>The fixed key of a single BSV record's keystream.</summary>
    public const int BinSerializerKey = 0x3C6EF372;

    /// <summary>Appended to the player id before it is hashed into the per-user preference key prefix.</summary>
    public static ReadOnlySpan<byte> PreferenceUserSuffix => [0x4B, 0x76, 0x57, 0x21];

    /// <summary>Added to a preference blob's byte count to start its running scramble key.</summary>
    public const ushort PreferenceScrambleConstant = 0xA53C;

    /// <summary>Placed before the rotated user id in the game-state user key digest.</summary>
    public static ReadOnlySpan<byte> GameStateUserKeyPrefix => [0x53, 0x74];

    /// <summary>Placed after the rotated user id in the game-state user key digest.</summary>
    public static ReadOnlySpan<byte> GameStateUserKeySuffix => [0x6B, 0x79];
}
