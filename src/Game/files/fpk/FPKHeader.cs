namespace Vantor.Foundation.FileSystem.FPK;

/// <summary>The archive's fixed header, after unmasking.</summary>
public sealed class FPKHeader
{
    public const int STRUCT_SIZE = 28;

    /// <summary>Archives above this version use the masked header and the compact index.</summary>
    public const int OldLayoutMaxVersion = 4096;

    public int Version;
    public int Option;
    public int TotalRawSize;
    public int TotalBytes;
    public int IndexPosition;
    public int IndexCount;
    public int ImplType;
}
