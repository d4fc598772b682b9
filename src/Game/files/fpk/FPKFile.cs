using System.Buffers;
using System.Globalization;
using System.Text;
using K4os.Compression.LZ4;
using Kvw.Engine;

namespace Vantor.Foundation.FileSystem.FPK;

/// <summary>
/// One open pack: the header and the index are read once, file data on request through the stream it was
/// opened on, which it keeps until <see cref="Close"/> or <see cref="Dispose"/>. Reads are serialised, so an
/// archive may be shared by threads.
/// </summary>
public sealed class FPKFile : IDisposable
{
    public const string UriPrefix = "fpk://";

    // LZ4 cannot expand one stored byte into more than this many; a larger claim is a lie.
    private const long MaxLz4Ratio = 255;

    private static readonly int encrIntMask = ObfuscationSettings.Current.FpkIntMask;
    private static readonly byte encrByteMask = ObfuscationSettings.Current.FpkPathMultiplier;
    private static readonly byte pathStep = ObfuscationSettings.Current.FpkPathStep;

    private readonly object gate = new();
    private FPKHeader header = new();
    private List<FPKIndexHeader> indices = [];
    private Dictionary<string, int> fileNameIndexDict = new(StringComparer.Ordinal);
    private Stream? stream;
    private BinaryReader? br;
    private long streamLength;

    public int FileCount => indices.Count;

    public bool Compressed => (header.Option & (int)FPKOptionFlags.COMPRESS_LZ4) != 0;

    public bool Encrypted => (header.Option & (int)FPKOptionFlags.ENCRYPTED) != 0;

    public FPKHeader Header => header;

    private bool NewerLayout => header.Version > FPKHeader.OldLayoutMaxVersion;

    /// <summary>Reads the header and the index. A truncated or inconsistent archive raises <see cref="InvalidDataException"/>.</summary>
    public bool Open(Stream input)
    {
        stream = input;
        br = new BinaryReader(input, Encoding.UTF8, leaveOpen: false);
        try
        {
            streamLength = input.Length;
            input.Seek(0, SeekOrigin.Begin);
            if (streamLength < FPKHeader.STRUCT_SIZE)
                throw Fail("truncated header, length = " + streamLength);
            var h = new FPKHeader { Version = br.ReadInt32() };
            var mask = h.Version > FPKHeader.OldLayoutMaxVersion ? encrIntMask : 0;
            h.Option = br.ReadInt32() ^ mask;
            h.TotalRawSize = br.ReadInt32() ^ mask;
            h.TotalBytes = br.ReadInt32() ^ mask;
            h.IndexPosition = br.ReadInt32() ^ mask;
            h.IndexCount = br.ReadInt32() ^ mask;
            h.ImplType = br.ReadInt32() ^ mask;
            header = h;
            ReadIndex(h, mask);
            return true;
        }
        catch (EndOfStreamException)
        {
            throw Fail("truncated index");
        }
    }

    private void ReadIndex(FPKHeader h, int mask)
    {
        if (h.IndexPosition < 0 || h.IndexPosition > streamLength)
            throw Fail("index position out of range, position = " + h.IndexPosition + ", length = " + streamLength);
        var newer = h.Version > FPKHeader.OldLayoutMaxVersion;
        var minimumEntry = newer ? 16 : FPKIndexHeader.STRUCT_SIZE;
        if (h.IndexCount < 0 || h.IndexCount > (streamLength - h.IndexPosition) / minimumEntry)
            throw Fail("index count out of range, count = " + h.IndexCount);

        var list = new List<FPKIndexHeader>(h.IndexCount);
        var keys = new Dictionary<string, int>(h.IndexCount, StringComparer.Ordinal);
        stream!.Seek(h.IndexPosition, SeekOrigin.Begin);
        var path = new byte[FPKIndexHeader.MaxSubPathLen];
        for (var i = 0; i < h.IndexCount; i++)
        {
            var entry = new FPKIndexHeader
            {
                DataPosition = br!.ReadInt32() ^ mask,
                RawSize = br.ReadInt32() ^ mask,
                Bytes = br.ReadInt32() ^ mask,
                SubPathLen = br.ReadInt32() ^ mask,
            };
            if (entry.SubPathLen < 0 || entry.SubPathLen > FPKIndexHeader.MaxSubPathLen)
                throw Fail("sub path length out of range, entry = " + i + ", length = " + entry.SubPathLen);
            if (newer)
            {
                br.BaseStream.ReadExactly(path, 0, entry.SubPathLen);
                UnscramblePath(path, entry.SubPathLen);
            }
            else
            {
                br.BaseStream.ReadExactly(path, 0, FPKIndexHeader.MaxSubPathLen);
            }
            entry.SubPath = Encoding.UTF8.GetString(path, 0, entry.SubPathLen);
            if (entry.DataPosition < 0 || entry.Bytes < 0 || entry.RawSize < 0
                || (long)entry.DataPosition + entry.Bytes > streamLength)
                throw Fail("data out of range, entry = " + i + ", position = " + entry.DataPosition + ", bytes = " + entry.Bytes);
            list.Add(entry);
            if (!RelativePath.IsContained(entry.SubPath))
            {
                // Never reachable by name: a pack entry must stay inside the pack's own tree.
                Debug.LogWarning("FPKFile: unsafe sub path refused, entry = " + i + ", path = " + entry.SubPath);
                continue;
            }
            if (!keys.TryAdd(MakeKey(entry.SubPath), i))
                throw Fail("duplicate sub path, entry = " + i + ", path = " + entry.SubPath);
        }
        indices = list;
        fileNameIndexDict = keys;
    }

    private static void UnscramblePath(byte[] path, int length)
    {
        var key = unchecked((byte)(length * encrByteMask));
        for (var j = 0; j < length; j++)
        {
            path[j] ^= key;
            key = unchecked((byte)(key + pathStep));
        }
    }

    private static string MakeKey(string subPath) => subPath.ToLowerInvariant().Replace('\\', '/');

    private static InvalidDataException Fail(string reason) => new("ERROR: FPKFile.Open failed. " + reason);

    public void Close()
    {
        lock (gate)
        {
            br?.Dispose();
            br = null;
            stream = null;
        }
    }

    public void Dispose() => Close();

    public int FindFileFromUriInternal(string text, int start)
    {
        if (start < 0 || start > text.Length)
            return -1;
        return fileNameIndexDict.TryGetValue(MakeKey(text.Substring(start)), out var index) ? index : -1;
    }

    public int FindFileFromPath(string text, int start) => FindFileFromUriInternal(text, start);

    public int FindFileFromUri(string uri)
    {
        if (!ParseUri(uri, out _, out var start))
            return -1;
        return FindFileFromUriInternal(uri, start);
    }

    /// <summary>Splits "fpk://{id}:/{sub path}"; false for another form. A drive id that is not a number raises <see cref="FormatException"/>.</summary>
    public static bool ParseUri(string uri, out int driveId, out int subPathStart)
    {
        driveId = 0;
        subPathStart = 0;
        if (uri == null || !uri.StartsWith(UriPrefix, StringComparison.Ordinal))
            return false;
        var separator = uri.IndexOf(":/", UriPrefix.Length, StringComparison.Ordinal);
        if (separator < 0)
            return false;
        var idText = uri.AsSpan(UriPrefix.Length, separator - UriPrefix.Length);
        if (!int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            throw new FormatException("ERROR: FPKFile.ParseUri failed. uri = " + uri);
        driveId = id;
        subPathStart = separator + 2;
        return true;
    }

    public string? GetFileName(int index) => (uint)index < (uint)indices.Count ? indices[index].SubPath : null;

    /// <summary>
    /// The file's bytes, unscrambled and decoded; null for a bad index, an unusable entry or a closed archive.
    /// Stored bytes that cannot all be read, and a block that does not decode to its stated size, raise
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public byte[]? GetFileData(int index)
    {
        if ((uint)index >= (uint)indices.Count)
            return null;
        var entry = indices[index];
        if (entry.RawSize != entry.Bytes && !Compressed)
            return null;
        if (!NewerLayout || !Compressed)
        {
            var plain = GC.AllocateUninitializedArray<byte>(entry.Bytes);
            return ReadAt(entry.DataPosition, plain, NewerLayout && Encrypted ? entry.SubPath : null) ? plain : null;
        }

        if (entry.RawSize > entry.Bytes * MaxLz4Ratio + 16)
            throw DataFail("wrong decoded size", entry);
        var stored = ArrayPool<byte>.Shared.Rent(entry.Bytes);
        try
        {
            var block = stored.AsSpan(0, entry.Bytes);
            if (!ReadAt(entry.DataPosition, block, Encrypted ? entry.SubPath : null))
                return null;
            var output = GC.AllocateUninitializedArray<byte>(entry.RawSize);
            var decoded = LZ4Codec.Decode(block, output);
            if (decoded != entry.RawSize)
                throw DataFail("wrong decoded size, decoded = " + decoded, entry);
            return output;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(stored);
        }
    }

    // Reads are made in pieces that are unscrambled while they are still in the cache; the piece size is a
    // whole number of scramble periods, so each piece unscrambles as if it were the file's start. Half a
    // megabyte stays within a core's cache; smaller pieces pay more in read calls than they gain.
    private const int ReadPiece = 512 * 1024;

    // False once the archive is closed; a short read is an error rather than zeros handed on as data.
    private bool ReadAt(long position, Span<byte> target, string? scrambleKey)
    {
        lock (gate)
        {
            if (stream == null)
                return false;
            var file = stream as FileStream;
            if (file == null)
                stream.Seek(position, SeekOrigin.Begin);
            var filled = 0;
            while (filled < target.Length)
            {
                var piece = target.Slice(filled, Math.Min(ReadPiece, target.Length - filled));
                var got = 0;
                while (got < piece.Length)
                {
                    var n = file != null
                        ? RandomAccess.Read(file.SafeFileHandle, piece[got..], position + filled + got)
                        : stream.Read(piece[got..]);
                    if (n <= 0)
                        throw new InvalidDataException("ERROR: FPKFile.GetFileData failed. truncated data, position = " + position + ", bytes = " + target.Length + ", read = " + (filled + got));
                    got += n;
                }
                if (scrambleKey != null)
                    FPKUtil.EncDec(piece, scrambleKey);
                filled += piece.Length;
            }
            return true;
        }
    }

    private static InvalidDataException DataFail(string reason, FPKIndexHeader entry) =>
        new("ERROR: FPKFile.GetFileData failed. " + reason + ", path = " + entry.SubPath + ", raw size = " + entry.RawSize + ", bytes = " + entry.Bytes);
}
