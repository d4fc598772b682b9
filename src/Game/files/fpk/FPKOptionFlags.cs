/*
 * Names single-bit options that combine with OR, so SORTED with COMPRESS_LZ4 is 257.
 */
namespace Vantor.Foundation.FileSystem.FPK;

[Flags]
public enum FPKOptionFlags
{
    SORTED = 1,
    UNIQUE = 2,
    COMPRESS_LZ4 = 256,
    ENCRYPTED = 4096,
}
