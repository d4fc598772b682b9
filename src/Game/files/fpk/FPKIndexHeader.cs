namespace Vantor.Foundation.FileSystem.FPK;

/// <summary>One index entry: where a file's stored bytes are, its two sizes and its sub path as stored.</summary>
public sealed class FPKIndexHeader
{
    /// <summary>Size of one entry in the older layout, with its fixed path field.</summary>
    public const int STRUCT_SIZE = 144;

    public const int MaxSubPathLen = 128;

    public int DataPosition;
    public int RawSize;
    public int Bytes;
    public int SubPathLen;
    public string SubPath = string.Empty;
}
