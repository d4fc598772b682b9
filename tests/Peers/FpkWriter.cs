/*
 * Builds a pack in memory: a 28-byte header, the stored data of the entries, then an index with
 * one row per entry. Callers Add entries, adjust the options or overrides, and finish with ToArray
 * or WriteTo, which read the settings only at that moment. The version selects one of two layouts:
 * above 4096 integers are masked, paths scrambled and data optionally compressed and encrypted;
 * otherwise everything is stored plain.
 */
using System.Text;
using K4os.Compression.LZ4;

namespace Kvw.Peers;

/// <summary>The four fixed keys a pack is written with; the reader must use the same.</summary>
public readonly record struct FpkKeys(int IntMask, byte PathMultiplier, byte PathStep, byte DataStep);

/// <summary>
/// Writes pack files the way the outside packing tool does, for test fixtures and benchmarks. Every field can
/// be overridden to make truncated or lying archives.
/// </summary>
public sealed class FpkWriter(FpkKeys keys)
{
    public const int OptionCompressLz4 = 256;
    /// <summary>
    /// A bit in Option; the equal number in Newer is a version limit and has nothing to do with it.
    /// </summary>
    public const int OptionEncrypted = 4096;

    private readonly List<Entry> entries = [];

    public int Version { get; set; } = 4097;

    public int Option { get; set; }

    public bool Compress
    {
        get => (Option & OptionCompressLz4) != 0;
        // Only its own bit changes: an Option of 4096 becomes 4352 when this is switched on.
        set => Option = value ? Option | OptionCompressLz4 : Option & ~OptionCompressLz4;
    }

    public bool Encrypt
    {
        get => (Option & OptionEncrypted) != 0;
        set => Option = value ? Option | OptionEncrypted : Option & ~OptionEncrypted;
    }

    /// <summary>
    /// Changes just the header value; the index itself stays where it was written.
    /// </summary>
    public int? IndexPositionOverride { get; set; }

    public int? IndexCountOverride { get; set; }

    private bool Newer => Version > 4096;

    public sealed class Entry
    {
        public required string SubPath { get; init; }
        public required byte[] Data { get; init; }
        /// <summary>
        /// Null means the real value is written. An override alters the index row alone, never the
        /// data or the header totals.
        /// </summary>
        public int? DataPosition { get; set; }
        public int? RawSize { get; set; }
        public int? Bytes { get; set; }
        public int? SubPathLen { get; set; }
        /// <summary>Stored bytes used as they are, instead of compressing and scrambling <see cref="Data"/>.</summary>
        public byte[]? StoredOverride { get; set; }
    }

    public Entry Add(string subPath, byte[] data)
    {
        var entry = new Entry { SubPath = subPath, Data = data };
        entries.Add(entry);
        return entry;
    }

    public byte[] ToArray()
    {
        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        // Reserves room for seven 32-bit integers, whose values are known only after the data and
        // index are written. The first entry therefore starts at 28; with stored sizes 10 and 5,
        // the second starts at 38 and the index at 43.
        w.Write(new byte[28]);
        var placed = new List<(int Position, int Raw, int Bytes)>();
        foreach (var e in entries)
        {
            var stored = e.StoredOverride ?? Store(e);
            placed.Add(((int)output.Position, e.Data.Length, stored.Length));
            w.Write(stored);
        }
        var indexPosition = (int)output.Position;
        // A mask of 0 makes every XOR below a no-op, which gives the plain older layout.
        var mask = Newer ? keys.IntMask : 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var path = Encoding.UTF8.GetBytes(e.SubPath);
            w.Write((e.DataPosition ?? placed[i].Position) ^ mask);
            w.Write((e.RawSize ?? placed[i].Raw) ^ mask);
            w.Write((e.Bytes ?? placed[i].Bytes) ^ mask);
            w.Write((e.SubPathLen ?? path.Length) ^ mask);
            if (Newer)
            {
                ScramblePath(path);
                w.Write(path);
            }
            else
            {
                // The older layout has a fixed 128-byte path field, zero-padded, with longer paths
                // cut.
                var field = new byte[128];
                path.AsSpan(0, Math.Min(path.Length, 128)).CopyTo(field);
                w.Write(field);
            }
        }
        long totalRaw = 0, totalBytes = 0;
        foreach (var p in placed)
        {
            totalRaw += p.Raw;
            totalBytes += p.Bytes;
        }
        output.Position = 0;
        // The version is written unmasked, because a reader needs it to know whether the other
        // fields are masked.
        w.Write(Version);
        w.Write(Option ^ mask);
        w.Write((int)totalRaw ^ mask);
        w.Write((int)totalBytes ^ mask);
        w.Write((IndexPositionOverride ?? indexPosition) ^ mask);
        w.Write((IndexCountOverride ?? entries.Count) ^ mask);
        w.Write(1 ^ mask);
        return output.ToArray();
    }

    public void WriteTo(string path)
    {
        // The pack is completed under a temporary name and then moved, so a failed write leaves no
        // half pack at the target path.
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, ToArray());
        File.Move(temporary, path, overwrite: true);
    }

    private byte[] Store(Entry e)
    {
        // The older layout ignores Compress and Encrypt for the data, though Option still reaches
        // the header.
        if (!Newer)
            return e.Data;
        var stored = e.Data;
        if (Compress)
        {
            var target = new byte[LZ4Codec.MaximumOutputSize(e.Data.Length)];
            var n = LZ4Codec.Encode(e.Data, target);
            stored = target.AsSpan(0, n).ToArray();
        }
        else
        {
            // Scrambling works in place, so without a copy it would change the caller's array and
            // a second ToArray would undo it.
            stored = (byte[])stored.Clone();
        }
        // Encryption comes after compression, so a reader has to unscramble before it
        // decompresses.
        if (Encrypt)
            ScrambleData(stored, e.SubPath);
        return stored;
    }

    private void ScramblePath(byte[] path)
    {
        // The key starts from the UTF-8 byte count and wraps at 256. With length 3, multiplier 7
        // and step 2, the bytes are XORed with 21, 23 and 25.
        var key = unchecked((byte)(path.Length * keys.PathMultiplier));
        for (var j = 0; j < path.Length; j++)
        {
            path[j] ^= key;
            key = unchecked((byte)(key + keys.PathStep));
        }
    }

    /// <summary>The data scramble, keyed by the stored sub path; applying it twice restores the bytes.</summary>
    public void ScrambleData(byte[] data, string name)
    {
        var s = 0;
        foreach (var c in name)
            s += c & 0xFF;
        // Integer division gives neighbouring bytes the same key: for the name "ab" s is 97 + 98 =
        // 195, and with a step of 3 bytes 0 and 1 use 195, bytes 2 and 3 use 198.
        for (var j = 0; j < data.Length; j++)
            data[j] ^= (byte)(s + (j / 2) * keys.DataStep);
    }
}
