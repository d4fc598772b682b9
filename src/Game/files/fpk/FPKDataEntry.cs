/*
 * Pairs a pack index header with raw bytes.
 */
namespace Vantor.Foundation.FileSystem.FPK;

public sealed class FPKDataEntry
{
    public FPKIndexHeader? Header;
    public byte[]? RawData;

    /// <summary>
    /// An empty array still counts as loaded.
    /// </summary>
    public bool Loaded => RawData != null;
}
