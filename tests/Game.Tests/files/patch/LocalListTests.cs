/*
 * Checks how PatchSystem builds, prunes and compares lists of local files. The scan and pruning
 * tests write real files through LocalTree, which redirects the static document path until it is
 * disposed, so PatchSystem finds the tree without being handed a folder. The comparison test needs
 * no disk and works on tables built by the Entry and Table helpers. Expected keys are compared as
 * sequences, so the order of entries is part of what is tested.
 */
using System.Security.Cryptography;
using System.Text;
using Kvw.Engine;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

[Collection(nameof(PathHelperCollection))]
public class LocalListTests
{
    /// <summary>
    /// Size and checksum both come from content, so an entry agrees with a file on disk only if
    /// that file holds the same bytes.
    /// </summary>
    private static PatchFileEntry Entry(string path, byte[] content, bool onDemand = false) => new()
    {
        FilePath = path,
        FileSize = content.Length,
        Checksum = new Hash(MD5.HashData(content)),
        AcquireOnDemand = onDemand,
    };

    private static OrderedDictionary<string, PatchFileEntry> Table(params PatchFileEntry[] entries)
    {
        // Ordinal keys keep paths that differ only in case apart, and insertion order is kept for
        // the sequence checks.
        var table = new OrderedDictionary<string, PatchFileEntry>(StringComparer.Ordinal);
        // Add throws on a repeated path, so a test cannot silently overwrite one of its own
        // entries.
        foreach (var e in entries)
            table.Add(e.FilePath, e);
        return table;
    }

    [Fact]
    public void The_scan_hashes_every_file_and_marks_platforms_and_on_demand_music()
    {
        using var tree = new LocalTree();
        // 3,145,745 bytes: the odd 17 at the end make a hash that drops a short last read come out
        // wrong.
        var big = new byte[3 * 1024 * 1024 + 17];
        new Random(5).NextBytes(big);
        tree.Write("b.bin", big);
        tree.Write("a.txt", "hello"u8.ToArray());
        tree.Write("AssetBundles/Android/x.marl3d", [1]);
        tree.Write("AssetBundles/iOS/y.marl3d", [2]);
        tree.Write("AssetBundles/z.marl3d", [3]);
        tree.Write("AssetBundles/Other/w.marl3d", [4]);
        tree.Write("Music/song.fpk", [5]);
        tree.Write("deep/VERSION.DAT", [6]);
        // Neither manifest name is put on the exclude list below, yet both must be missing from
        // the result.
        tree.Write("patch_new.csv", [7]);
        tree.Write("patch_new.csv.tmp", [8]);
        tree.Write("skip/Me.Too", [9]);
        var system = new PatchSystem();
        // The excluded names carry no folder and differ in case from the files, so "version.dat"
        // has to drop deep/VERSION.DAT.
        system.AddExcludeList("version.dat");
        system.AddExcludeList("ME.TOO");
        system.MakeLocalPatchList();
        var entries = system.PatchEntries;
        // In each folder files come before subfolders, and names sort ordinally: "Other" precedes
        // "iOS" because capitals sort before small letters.
        Assert.Equal(["a.txt", "b.bin", "AssetBundles/z.marl3d", "AssetBundles/Android/x.marl3d", "AssetBundles/Other/w.marl3d", "AssetBundles/iOS/y.marl3d", "Music/song.fpk"],
            entries.Keys);
        Assert.Equal(new Hash(MD5.HashData(big)), entries["b.bin"].Checksum);
        Assert.Equal(big.Length, entries["b.bin"].FileSize);
        Assert.Equal(PatchPlatform.Android, entries["AssetBundles/Android/x.marl3d"].Platform);
        Assert.Equal(PatchPlatform.iOS, entries["AssetBundles/iOS/y.marl3d"].Platform);
        Assert.Equal(PatchPlatform.NotSpecified, entries["AssetBundles/z.marl3d"].Platform);
        // Only the Android and iOS folders set a platform; another subfolder leaves it
        // unspecified.
        Assert.Equal(PatchPlatform.NotSpecified, entries["AssetBundles/Other/w.marl3d"].Platform);
        Assert.True(entries["Music/song.fpk"].AcquireOnDemand);
        Assert.False(entries["a.txt"].AcquireOnDemand);
        Assert.All(entries.Values, e => Assert.False(e.Compressed));
        Assert.All(entries.Values, e => Assert.Null(e.CompressedChecksum));
    }

    [Fact]
    public void Pruning_tests_only_existence_and_length()
    {
        using var tree = new LocalTree();
        using var capture = new LogCapture();
        tree.Write("same-length.bin", "abcd"u8.ToArray());
        tree.Write("other-length.bin", "abcdef"u8.ToArray());
        // "wxyz" has the length of the "abcd" on disk but another checksum, so this entry survives
        // only if pruning does not hash.
        var table = Table(
            Entry("same-length.bin", "wxyz"u8.ToArray()),
            Entry("other-length.bin", "abcd"u8.ToArray()),
            Entry("gone.bin", [1]),
            Entry("Music/gone-on-demand.fpk", [1], onDemand: true));
        // Entries are removed from the passed table itself, which is why the same variable is
        // checked afterwards.
        new PatchSystem().CheckMissingEntries(table);
        // An on-demand file may be absent without losing its entry.
        Assert.Equal(["same-length.bin", "Music/gone-on-demand.fpk"], table.Keys);
        Assert.Contains("Patch-CEE: Invalid other-length.bin", PatchLogger.Lines);
        Assert.Contains("Patch-CEE: Removed gone.bin", PatchLogger.Lines);
        Assert.True(capture.Contains(LogLevel.Info, "Patch-CEE: Removed gone.bin"));
    }

    [Fact]
    public void Comparison_follows_size_and_checksum_only()
    {
        // The two same.bin entries differ in the Compressed flag and compressed checksum alone,
        // which must not count as a change.
        var oldSame = Entry("same.bin", [1, 2]);
        oldSame.CompressedChecksum = new Hash(MD5.HashData([9]));
        var newSame = Entry("same.bin", [1, 2]);
        newSame.Compressed = true;
        newSame.CompressedChecksum = new Hash(MD5.HashData([8]));
        var old = Table(oldSame, Entry("content.bin", [1]), Entry("size.bin", [1]), Entry("Music/old.fpk", [1], true), Entry("removed.bin", [1]));
        var fresh = Table(Entry("added.bin", [3]), newSame, Entry("content.bin", [2]), Entry("size.bin", [1, 1]), Entry("Music/new.fpk", [1], true));
        new PatchSystem().ComparePatchList(old, fresh, out var changed, out var deleted);
        // Changes follow the order of the new table. A new on-demand file is left out of them,
        // while a vanished one still counts as deleted.
        Assert.Equal(["added.bin", "content.bin", "size.bin"], changed.Select(e => e.FilePath));
        Assert.Equal(["Music/old.fpk", "removed.bin"], deleted.Select(e => e.FilePath));
    }
}
