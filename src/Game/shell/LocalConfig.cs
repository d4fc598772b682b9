using System.Buffers.Binary;
using System.Text;
using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>
/// A small text-to-text map kept as a local file: an int32 pair count, then each key and value as a
/// 7-bit length-prefixed UTF-8 string. Pairs are written in the order they were added.
/// </summary>
public sealed class LocalConfig : IDisposable
{
    // Longest 7-bit prefix of a 32-bit length.
    private const int MaxPrefixBytes = 5;

    public readonly OrderedDictionary<string, string> Datas = new(16, StringComparer.Ordinal);
    public bool IsDispose;

    public static LocalConfig LoadEmpty() => new();

    /// <summary>The map in the file; a missing, unreadable or malformed file gives an empty map.</summary>
    public static LocalConfig Load(string path)
    {
        var config = new LocalConfig();
        using var storage = LocalStorage.Load(path);
        if (storage?.Stream == null)
            return config;
        if (!storage.Stream.TryGetBuffer(out var buffer))
            buffer = storage.Stream.ToArray();
        if (!config.TryRead(buffer.AsSpan()))
            config.Clear();
        return config;
    }

    /// <summary>Writes the map through local storage; a write failure is logged there and otherwise silent.</summary>
    public static void Save(string path, LocalConfig config)
    {
        // The whole file is built before local storage is reached, so a bad pair leaves the file on disk as it was.
        var bytes = ToBytes(config);
        using var stream = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
        LocalStorage.Save(path, stream);
    }

    public static bool Delete(string path) => LocalStorage.Delete(path);

    /// <summary>Adds a pair; a key that is already present is refused.</summary>
    public void SetData(string key, string value)
    {
        if (!Datas.TryAdd(key, value))
            throw new ArgumentException("ERROR: LocalConfig.SetData failed. The key is already present. key = " + key, nameof(key));
    }

    public string? GetData(string key) => Datas.TryGetValue(key, out var value) ? value : null;

    public string GetDataSafe(string key, string defaultValue) => Datas.TryGetValue(key, out var value) ? value : defaultValue;

    public void Clear() => Datas.Clear();

    public void Dispose()
    {
        if (IsDispose)
            return;
        IsDispose = true;
        Clear();
    }

    /// <summary>The file's bytes; a missing value fails here.</summary>
    internal static byte[] ToBytes(LocalConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var datas = config.Datas;
        var size = 4;
        foreach (var pair in datas)
        {
            if (pair.Value == null)
                throw new ArgumentException("ERROR: LocalConfig.Save failed. The value of \"" + pair.Key + "\" is missing.", nameof(config));
            size += StringSize(pair.Key) + StringSize(pair.Value);
        }
        var bytes = new byte[size];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, datas.Count);
        var pos = 4;
        foreach (var pair in datas)
        {
            pos = WriteString(bytes, pos, pair.Key);
            pos = WriteString(bytes, pos, pair.Value);
        }
        return bytes;
    }

    private static int StringSize(string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        return PrefixSize((uint)length) + length;
    }

    private static int PrefixSize(uint value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    private static int WriteString(byte[] bytes, int pos, string text)
    {
        var length = (uint)Encoding.UTF8.GetByteCount(text);
        while (length >= 0x80)
        {
            bytes[pos++] = (byte)(length | 0x80);
            length >>= 7;
        }
        bytes[pos++] = (byte)length;
        return pos + Encoding.UTF8.GetBytes(text, bytes.AsSpan(pos));
    }

    // Nothing read from the file sizes an allocation before the bytes it stands for are known to be there.
    private bool TryRead(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4)
            return false;
        var count = BinaryPrimitives.ReadInt32LittleEndian(data);
        var pos = 4;
        // Every pair takes at least two bytes, one length prefix each.
        if (count < 0 || count > (data.Length - pos) / 2)
            return false;
        for (var i = 0; i < count; i++)
        {
            if (!TryReadString(data, ref pos, out var key) || !TryReadString(data, ref pos, out var value))
                return false;
            if (!Datas.TryAdd(key, value))
                return false;
        }
        return true;
    }

    private static bool TryReadString(ReadOnlySpan<byte> data, ref int pos, out string text)
    {
        text = string.Empty;
        uint length = 0;
        var shift = 0;
        for (var i = 0; ; i++)
        {
            if (i == MaxPrefixBytes || pos >= data.Length)
                return false;
            var b = data[pos++];
            // The fifth byte may only carry the top four bits of a 32-bit length.
            if (i == MaxPrefixBytes - 1 && b > 0x0F)
                return false;
            length |= (uint)(b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0)
                break;
        }
        if (length > (uint)(data.Length - pos))
            return false;
        if (length > 0)
            text = Encoding.UTF8.GetString(data.Slice(pos, (int)length));
        pos += (int)length;
        return true;
    }
}
