/*
 * Builds and compares tables of patch files keyed by relative path. ReadPatchList decodes manifest
 * text, ReadLines cuts it into lines, and ReadLine turns a line into an entry or skips it;
 * MakeLocalPatchList instead fills patchEntries by walking the disk and hashing what it finds.
 * CheckMissingEntries prunes entries the disk no longer bears out, and ComparePatchList turns an
 * old and a new table into fetch and delete lists. Prune before comparing, or a lost file whose
 * old entry still matches is not fetched again. Hashing shares one MD5 provider, so it must not
 * run concurrently on one instance.
 */
using System.Buffers;
using System.Globalization;
using System.IO.MemoryMappedFiles;
using System.Security.Cryptography;
using System.Text;
using Kvw.Data;
using Kvw.Engine;

namespace Vantor.Foundation.Patch;

// The manifest reader, the local scan, the pruning and the comparison.
public sealed partial class PatchSystem
{
    /// <summary>
    /// A span's length is an int, so larger files are hashed in pieces of 1 GiB: a file of 2.5 GiB
    /// takes three, of 1, 1 and 0.5 GiB.
    /// </summary>
    private const int ScanPieceSize = 1 << 30;

    /// <summary>
    /// Reads decompressed manifest bytes into <paramref name="entries"/>. Lines that do not apply here are
    /// skipped silently; a short line, a checksum with a non-hexadecimal digit or a repeated path ends the
    /// reading with an error, keeping the entries read before it.
    /// </summary>
    public void LoadPatchList(byte[] fileBytes, OrderedDictionary<string, PatchFileEntry> entries) =>
        ReadPatchList(fileBytes, entries, PatchPlatformHelper.GetPatchPlatform(Application.Platform), LanguageDefine.LanguageString);

    /// <summary>
    /// Comes to 40. For 4,000 characters with 1,000 line breaks, the reader therefore reserves room
    /// for 100 + 1 more entries, not 1,001.
    /// </summary>
    private const int MinEntryLineLength = Hash.TextLength + 8;

    internal static void ReadPatchList(ReadOnlySpan<byte> fileBytes, OrderedDictionary<string, PatchFileEntry> entries, PatchPlatform platform, string language)
    {
        if (fileBytes.StartsWith(Encoding.UTF8.Preamble))
            fileBytes = fileBytes[Encoding.UTF8.Preamble.Length..];
        // Decoded into a pooled buffer: a large manifest would otherwise make a large string per read.
        var chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(fileBytes.Length));
        try
        {
            var text = chars.AsSpan(0, Encoding.UTF8.GetChars(fileBytes, chars));
            // An entry line holds at least a checksum and seven commas, so a flood of short lines reserves little.
            entries.EnsureCapacity(entries.Count + Math.Min(text.Count('\n'), text.Length / MinEntryLineLength) + 1);
            ReadLines(text, entries, platform, language);
        }
        finally
        {
            // Entries outlive this buffer, so ReadLine copies the text it keeps with ToString; a
            // span kept past this point could show another renter's characters.
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    private static void ReadLines(ReadOnlySpan<char> text, OrderedDictionary<string, PatchFileEntry> entries, PatchPlatform platform, string language)
    {
        // Allocated once, outside the loop, because stack memory is released only when the method
        // returns.
        Span<Range> fields = stackalloc Range[10];
        var lineNumber = 0;
        while (!text.IsEmpty)
        {
            var end = text.IndexOfAny('\n', '\r');
            ReadOnlySpan<char> line;
            if (end < 0)
            {
                line = text;
                text = [];
            }
            else
            {
                line = text[..end];
                // A "\r\n" pair is one break: in "a\r\nb" it is found at 1 and the next line
                // starts at 3. A break at the very end leaves no text and so no extra line, but a
                // blank line after the first reaches ReadLine and fails there as too short.
                var next = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
                text = text[next..];
            }
            lineNumber++;
            // The first line is never read as an entry, yet it is counted, so line numbers in
            // error messages match the manifest.
            if (lineNumber == 1)
                continue;
            ReadLine(line, lineNumber, fields, entries, platform, language);
        }
    }

    /// <summary>
    /// Fields go by position: 0 path, 1 size, 2 checksum, 3 compressed size, 4 compressed checksum,
    /// 5 on demand, 6 compressed, 7 platform, 8 optional tags. There is no quoting, so a comma
    /// inside a path would shift the fields after it.
    /// </summary>
    private static void ReadLine(ReadOnlySpan<char> line, int lineNumber, Span<Range> fields, OrderedDictionary<string, PatchFileEntry> entries, PatchPlatform platform, string language)
    {
        // Ten slots: the tenth takes whatever follows the ninth field, which is ignored.
        var count = line.Split(fields, ',');
        if (count < 8)
            throw new InvalidDataException("Patch list: line " + lineNumber + " has " + count + " fields, at least 8 expected");
        var checksumText = line[fields[2]];
        var compressed = ReadBool(line[fields[6]]);
        var compressedChecksumText = line[fields[4]];
        // Length is tested before parsing because Hash.Parse answers a wrong length with
        // ArgumentException, which the catch below does not take. Such a line is skipped, whereas
        // 32 characters with a bad digit stop the reading.
        if (checksumText.Length != Hash.TextLength || (compressed && compressedChecksumText.Length != Hash.TextLength))
            return;
        Hash checksum;
        Hash? compressedChecksum;
        try
        {
            checksum = Hash.Parse(checksumText);
            compressedChecksum = compressed ? Hash.Parse(compressedChecksumText) : null;
        }
        catch (FormatException e)
        {
            throw new FormatException("Patch list: line " + lineNumber + ": " + e.Message, e);
        }
        var entryPlatform = ReadPlatform(line[fields[7]]);
        if (entryPlatform != PatchPlatform.NotSpecified && entryPlatform != platform)
            return;
        var tags = count > 8 && !line[fields[8]].IsEmpty ? ReadTags(line[fields[8]]) : null;
        string? locale = null;
        // The last Locale tag wins; with none, or an empty one, the entry applies to every
        // language.
        foreach (var tag in tags ?? [])
        {
            if (tag.Key == "Locale")
                locale = tag.Value;
        }
        if (!string.IsNullOrEmpty(locale) && !locale.Equals(language, StringComparison.OrdinalIgnoreCase))
            return;
        // Separators are unified first, so the containment check and the table key see the same
        // form of the path.
        var path = line[fields[0]].ToString().Replace('\\', '/');
        // Entry paths always stay inside the patch tree.
        if (!RelativePath.IsContained(path))
            return;
        var entry = new PatchFileEntry
        {
            FilePath = path,
            FileSize = ReadSize(line[fields[1]]),
            Checksum = checksum,
            CompressedFileSize = ReadSize(line[fields[3]]),
            CompressedChecksum = compressedChecksum,
            AcquireOnDemand = ReadBool(line[fields[5]]),
            Compressed = compressed,
            Platform = entryPlatform,
        };
        if (tags != null)
            entry.Tags = tags;
        // Lines for another platform or language have already returned, so one path may be listed
        // for both Android and iOS without counting as a duplicate.
        if (!entries.TryAdd(path, entry))
            throw new InvalidDataException("Patch list: line " + lineNumber + ": duplicate path " + path);
    }

    private static bool ReadBool(ReadOnlySpan<char> cell) =>
        cell.Equals("true", StringComparison.OrdinalIgnoreCase) || cell.SequenceEqual("1");

    /// <summary>
    /// An empty or non-numeric cell gives 0 instead of an error, so the entry is kept.
    /// </summary>
    private static long ReadSize(ReadOnlySpan<char> cell) =>
        int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// The match is exact, case included; other text, even "android", gives NotSpecified, which
    /// passes the platform filter everywhere.
    /// </summary>
    private static PatchPlatform ReadPlatform(ReadOnlySpan<char> cell)
    {
        if (cell.SequenceEqual("Android"))
            return PatchPlatform.Android;
        if (cell.SequenceEqual("iOS"))
            return PatchPlatform.iOS;
        return PatchPlatform.NotSpecified;
    }

    private static List<PatchFileEntryTag> ReadTags(ReadOnlySpan<char> cell)
    {
        var tags = new List<PatchFileEntryTag>();
        foreach (var range in cell.Split(';'))
        {
            var pair = cell[range];
            var first = pair.IndexOf('=');
            if (first < 0)
            {
                tags.Add(new PatchFileEntryTag(pair.ToString(), string.Empty));
                continue;
            }
            var rest = pair[(first + 1)..];
            var second = rest.IndexOf('=');
            // Only the text between the first and second '=' becomes the value: "a=b=c" gives key
            // a and value b, and c is dropped.
            tags.Add(new PatchFileEntryTag(pair[..first].ToString(), (second < 0 ? rest : rest[..second]).ToString()));
        }
        return tags;
    }

    /// <summary>Builds the current table from the files stored in the local patch tree.</summary>
    public void MakeLocalPatchList()
    {
        patchEntries.Clear();
        // The closing slash makes root.Length the exact cut that leaves a relative path without a
        // leading '/'.
        var root = (PathHelper.DocumentRootPath + PathHelper.DocumentSubPath).Replace('\\', '/') + "/";
        if (Directory.Exists(root))
            ScanFolder(root, root);
    }

    private void ScanFolder(string root, string folder)
    {
        string[] files;
        string[] folders;
        try
        {
            files = Directory.GetFiles(folder);
            folders = Directory.GetDirectories(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be listed counts as missing: the patch fetches it again.
            PatchLogger.LogWarning("Patch: cannot scan " + folder + ": " + e.Message);
            return;
        }
        // The file system promises no order, so ordinal sorting is what makes the table's order
        // repeatable.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (excludeList.Contains(Path.GetFileName(file).ToLowerInvariant()))
                continue;
            var path = file.Replace('\\', '/')[root.Length..];
            PatchFileEntry entry;
            try
            {
                entry = new PatchFileEntry
                {
                    FilePath = path,
                    FileSize = new FileInfo(file).Length,
                    Checksum = ComputeFileHash(file),
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PatchLogger.LogWarning("Patch: cannot read " + path + ": " + e.Message);
                continue;
            }
            if (path.StartsWith("AssetBundles/", StringComparison.Ordinal))
            {
                // In "AssetBundles/Android/x" the second slash is at 20, so the 7 characters from
                // 13 name the platform. A file directly under AssetBundles has no second slash and
                // stays NotSpecified.
                var second = path.IndexOf('/', "AssetBundles/".Length);
                if (second >= 0)
                    entry.Platform = ReadPlatform(path.AsSpan("AssetBundles/".Length, second - "AssetBundles/".Length));
            }
            if (path.StartsWith("Music/", StringComparison.Ordinal))
                entry.AcquireOnDemand = true;
            patchEntries[path] = entry;
        }
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var sub in folders)
            ScanFolder(root, sub);
    }

    /// <summary>
    /// MD5 of a whole file, hashed straight from a read-only mapping of it: no copy through a buffer, so the
    /// scan runs at the digest's own speed.
    /// </summary>
    internal unsafe Hash ComputeFileHash(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        var length = stream.Length;
        var hash = hashProvider ??= IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        // An empty file cannot be mapped; skipping this block yields the MD5 of zero bytes.
        if (length > 0)
        {
            using var map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
            using var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            try
            {
                // The system may start a view below the requested offset, so the pointer has to be
                // moved up by PointerOffset to reach the file's first byte.
                var at = start + view.PointerOffset;
                for (long done = 0; done < length;)
                {
                    var piece = (int)Math.Min(ScanPieceSize, length - done);
                    hash.AppendData(new ReadOnlySpan<byte>(at + done, piece));
                    done += piece;
                }
            }
            finally
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
            }
        }
        Span<byte> digest = stackalloc byte[Hash.ByteLength];
        hash.GetHashAndReset(digest);
        return new Hash(digest);
    }

    /// <summary>Drops old entries whose file is gone or has another length; the content is not hashed here.</summary>
    public void CheckMissingEntries(OrderedDictionary<string, PatchFileEntry> entries)
    {
        // Paths are collected first because entries must not be removed from the table while it is
        // being enumerated.
        var drops = new List<string>();
        foreach (var (path, entry) in entries)
        {
            var local = new FileInfo(PathHelper.GetLocalPathForRemoteFile(path));
            if (local.Exists)
            {
                if (local.Length != entry.FileSize)
                {
                    PatchLogger.Log("Patch-CEE: Invalid " + path);
                    drops.Add(path);
                }
            }
            else if (!entry.AcquireOnDemand)
            {
                PatchLogger.Log("Patch-CEE: Removed " + path);
                drops.Add(path);
            }
        }
        foreach (var path in drops)
            entries.Remove(path);
    }

    /// <summary>What to fetch (new order) and what to remove (old order).</summary>
    public void ComparePatchList(OrderedDictionary<string, PatchFileEntry> oldEntries, OrderedDictionary<string, PatchFileEntry> newEntries,
        out List<PatchFileEntry> changedList, out List<PatchFileEntry> deletedList)
    {
        changedList = [];
        deletedList = [];
        foreach (var entry in newEntries.Values)
        {
            // On-demand entries are not fetched, but they stay in newEntries, so the second loop
            // finds them and does not list their local copies for deletion.
            if (entry.AcquireOnDemand)
                continue;
            // Checksums compare by value through Hash's operators, null included. An entry that
            // CheckMissingEntries dropped fails the lookup and is fetched like a new file.
            if (!oldEntries.TryGetValue(entry.FilePath, out var old) || old.FileSize != entry.FileSize || old.Checksum != entry.Checksum)
                changedList.Add(entry);
        }
        foreach (var old in oldEntries.Values)
        {
            if (!newEntries.ContainsKey(old.FilePath))
                deletedList.Add(old);
        }
    }
}
