using System.Buffers.Binary;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>The player's id list files: a count n, then n ids, all int32 little-endian.</summary>
internal static class LocalIdFile
{
    /// <summary>The file's bytes, or null when it is not there or does not read.</summary>
    public static byte[]? Read(string path)
    {
        using var storage = LocalStorage.Load(path);
        return storage?.Stream?.ToArray();
    }

    /// <summary>
    /// Hands each id to <paramref name="apply"/> in order. A count past the bytes present throws once the bytes
    /// run out, after the ids there are; a negative count holds none.
    /// </summary>
    public static void ForEachId(byte[] bytes, Action<int> apply)
    {
        if (bytes.Length < 4)
            throw new InvalidDataException("the file ends before its count");
        var n = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        for (var i = 0; i < n; i++)
        {
            var at = 4 + 4L * i;
            if (at + 4 > bytes.Length)
                throw new InvalidDataException("the file ends after " + i + " of " + n + " ids");
            apply(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan((int)at)));
        }
    }

    public static void Damaged(string path, Exception e)
    {
        Debug.LogException(e);
        LocalStorage.Delete(path);
    }
}
