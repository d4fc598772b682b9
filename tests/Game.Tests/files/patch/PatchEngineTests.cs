/*
 * Runs whole patch rounds against a local test server and checks what ends up on disk. PatchRig
 * ties together the server, the LocalTree and a PatchSystem: a test publishes files and perhaps
 * installs older ones, sets faults, then runs CheckPatchListTask followed by PatchTask, either
 * singly or through CheckAndPatch. The check fetches the new manifest and works out changes and
 * deletions, and the patch step downloads, replaces and deletes, installing the manifest last.
 * NewProcess stands between two rounds in one test, so the second starts from what the first left
 * on disk.
 */
using System.Security.Cryptography;
using System.Text;
using Kvw.Engine;
using Kvw.Peers;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

/// <summary>
/// The rig's tree redirects a static path and InterruptionPoint is static as well, so these tests
/// must not overlap with others that use the path helper.
/// </summary>
[Collection(nameof(PathHelperCollection))]
public class PatchEngineTests
{
    private static byte[] Bytes(string name, int length)
    {
        var data = new byte[length];
        // The seed comes from MD5 and not from string.GetHashCode, which varies between processes,
        // so a name and length give the same bytes in each run.
        new Random(BitConverter.ToInt32(MD5.HashData(Encoding.UTF8.GetBytes(name))) ^ length).NextBytes(data);
        return data;
    }

    /// <summary>
    /// Sizes run from 300 to 850 bytes in steps of 50, and files 1, 5 and 9 are compressed. The
    /// version is part of the seed name, so "old" and "new" give different content under the same
    /// paths and sizes.
    /// </summary>
    private static List<TreeFile> Twelve(string version) =>
        Enumerable.Range(0, 12).Select(i => new TreeFile("data/f" + i.ToString("00") + ".bin", Bytes(version + i, 300 + i * 50), Compressed: i % 4 == 1)).ToList();

    [Fact]
    public async Task Twelve_changed_files_go_in_batches_of_five_five_and_two()
    {
        await using var rig = await PatchRig.StartAsync();
        var files = Twelve("new");
        // None of these three may be fetched: the first is on demand, the others belong to another
        // language and platform.
        var extra = new[]
        {
            new TreeFile("Music/song.fpk", Bytes("song", 100), OnDemand: true),
            new TreeFile("loc/kr.txt", Bytes("kr", 10), Tags: "Locale=kr"), // the language is us
            new TreeFile("ios.bin", Bytes("ios", 10), Platform: "iOS"),
        };
        var manifest = rig.Publish([.. files, .. extra]);
        rig.Tree.Write("stale.bin", [1, 2, 3]);
        var timeline = new List<string>();
        // Requests and the engine's own steps go into one list under one lock, so their relative
        // order can be checked below.
        rig.Server.OnRequest = path => { lock (timeline) timeline.Add("GET " + path); };
        PatchSystem.InterruptionPoint = point => { lock (timeline) timeline.Add(point); };

        // No local manifest exists, so only a scan of the tree can find stale.bin as a file to
        // delete.
        rig.Run(rig.System.CheckPatchListTask(true));
        Assert.Empty(rig.Errors);
        Assert.Equal(["stale.bin"], rig.System.DeletedList.Select(e => e.FilePath));
        Assert.Equal(13, rig.System.MaxProgress); // 12 changed, 1 deleted
        // The size to patch counts unpacked content, also for the three compressed files.
        Assert.Equal(files.Sum(f => (long)f.Content.Length), rig.System.PatchSize);
        // After the check the new manifest exists only under its temporary name. It must not take
        // the real name before the files it describes are in place.
        Assert.True(File.Exists(rig.System.TempPatchListFilePath));
        Assert.False(File.Exists(rig.System.PatchListFilePath));
        rig.Run(rig.System.PatchTask());

        Assert.Empty(rig.Errors);
        Assert.Equal(1, rig.Successes);
        foreach (var f in files)
            Assert.Equal(f.Content, rig.Tree.Read(f.Path));
        Assert.Null(rig.Tree.Read("stale.bin"));
        Assert.Null(rig.Tree.Read("Music/song.fpk"));
        Assert.Null(rig.Tree.Read("loc/kr.txt"));
        Assert.Equal(manifest, Encoding.UTF8.GetString(rig.Tree.Read("patch_new.csv")!));
        Assert.False(File.Exists(rig.System.TempPatchListFilePath));
        Assert.All(files, f => Assert.False(File.Exists(rig.Tree.PathOf(f.Path) + ".tmp")));
        Assert.Equal(1f, rig.Progress[^1]);
        // One step for each of the 12 files and one for the deletion; reports of zero are not
        // counted.
        Assert.Equal(13, rig.Progress.Count(p => p > 0));
        Assert.True(rig.Server.MaxConcurrentRequests <= PatchSystem.BatchSize);

        // A batch starts only when every file of the one before it is in place.
        string[] events;
        lock (timeline)
            events = [.. timeline];
        int Index(string e) => Array.IndexOf(events, e);
        // Builds the path the server sees: a compressed file is asked for under its name plus
        // ".lz4".
        string Get(TreeFile f) => "GET " + PatchRig.RemoteRoot + "/" + f.Path + (f.Compressed ? ".lz4" : "");
        // Files 5 to 9 must wait for files 0 to 4, and files 10 and 11 for files 5 to 9.
        for (var i = 5; i < 12; i++)
        {
            var batchStart = i < 10 ? 0 : 5;
            for (var j = batchStart; j < batchStart + 5; j++)
                Assert.True(Index(Get(files[i])) > Index("replace:after:" + files[j].Path), files[i].Path + " was asked before " + files[j].Path + " was in place");
        }
        // The manifest goes in after the deletions. If it went in first, an interruption would
        // leave stale.bin on disk with no local list naming it.
        Assert.True(Index("manifest:before") > Index("delete:stale.bin"));
    }

    [Fact]
    public async Task A_file_that_always_fails_gives_up_after_three_batches_and_keeps_the_rest()
    {
        await using var rig = await PatchRig.StartAsync();
        // Only the first three files exist beforehand, in their old content, so the failing file
        // has something that must survive.
        var old = Twelve("old").Take(3).ToList();
        rig.Install(old);
        var oldManifest = rig.Tree.Read("patch_new.csv");
        var files = Twelve("new");
        rig.Publish(files);
        rig.Server.Fail(PatchRig.RemoteRoot + "/" + files[0].Path, new PatchFault(PatchFaultKind.WrongBytes));

        rig.CheckAndPatch(scan: false);

        Assert.Equal([PatchSystem.ErrorType.NetworkError], rig.Errors);
        Assert.Equal(0, rig.Successes);
        // The failing file takes a place in each of the three batches, then the engine stops
        // asking.
        Assert.Equal(3, rig.Server.CountRequests(PatchRig.RemoteRoot + "/" + files[0].Path));
        // A download is checked before it replaces the target, so wrong bytes never reach the old
        // file.
        Assert.Equal(old[0].Content, rig.Tree.Read(files[0].Path));
        // Batches: [0..4], [0, 5..8], [0, 9..11]: everything but the failing file got in.
        foreach (var f in files.Skip(1))
            Assert.Equal(f.Content, rig.Tree.Read(f.Path));
        // The old manifest stays, because one that claims the new content would hide the missing
        // file from the next check.
        Assert.Equal(oldManifest, rig.Tree.Read("patch_new.csv"));
        Assert.False(File.Exists(rig.System.TempPatchListFilePath));
        Assert.Contains(PatchLogger.Lines, l => l.StartsWith("Patch-CDF: Check failed. " + files[0].Path + "; checksum mismatch (" + Convert.ToHexStringLower(MD5.HashData(files[0].Content)), StringComparison.Ordinal));
        Assert.Contains("FAIL: " + rig.Tree.PathOf(files[0].Path), PatchLogger.Lines);

        // The next start fetches only what is still missing.
        rig.Server.ClearFaults();
        rig.Server.ClearRequests();
        // The local manifest still describes the old state, so all twelve files count as changed
        // again. Eleven already match their new entries on disk and need no request.
        rig.NewProcess();
        rig.CheckAndPatch(scan: false);
        Assert.Empty(rig.Errors);
        Assert.Equal(files[0].Content, rig.Tree.Read(files[0].Path));
        Assert.Equal(2, rig.Server.Requests.Count); // the manifest and the one file
    }

    [Fact]
    public async Task A_file_that_fails_once_is_retried_first_and_progress_ends_at_one()
    {
        await using var rig = await PatchRig.StartAsync();
        var files = Twelve("new").Take(7).ToList();
        rig.Publish(files);
        // File 2 is 400 bytes long and not compressed, so a cut after 100 leaves it incomplete
        // once; the retry then succeeds.
        rig.Server.Fail(PatchRig.RemoteRoot + "/" + files[2].Path, new PatchFault(PatchFaultKind.CutShort, Times: 1, CutAfter: 100));
        rig.Server.Fail(PatchRig.RemoteRoot + "/" + files[5].Path, new PatchFault(PatchFaultKind.ServerError, Times: 1));

        rig.CheckAndPatch(scan: true);

        Assert.Empty(rig.Errors);
        Assert.Equal(1, rig.Successes);
        foreach (var f in files)
            Assert.Equal(f.Content, rig.Tree.Read(f.Path));
        Assert.Equal(2, rig.Server.CountRequests(PatchRig.RemoteRoot + "/" + files[2].Path));
        // Seven files give seven steps: a failed attempt does not move the progress.
        Assert.Equal(7, rig.Progress.Count(p => p > 0));
        Assert.Equal(1f, rig.Progress.Max());
        // Sorting the reports must change nothing, so progress never runs backwards, even with a
        // retry.
        Assert.Equal(rig.Progress.OrderBy(p => p), rig.Progress);
    }

    [Fact]
    public async Task Matching_targets_make_no_request_and_compressed_files_are_checked_packed()
    {
        await using var rig = await PatchRig.StartAsync();
        var plain = new TreeFile("same.bin", Bytes("same", 4000));
        // 500 repeats of 18 characters make 9,000 bytes that pack well, which the size comparison
        // below relies on.
        var packed = new TreeFile("packed/big.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("compressible text ", 500))), Compressed: true);
        rig.Install([plain with { Content = Bytes("older", 4000) }, packed with { Content = [1, 2, 3] }]);
        rig.Publish([plain, packed]);
        // The new content is already there, but the local manifest still describes the old one.
        rig.Tree.Write(plain.Path, plain.Content);
        rig.System.BeginProfile();

        rig.CheckAndPatch(scan: false);

        Assert.Empty(rig.Errors);
        Assert.Equal(0, rig.Server.CountRequests(PatchRig.RemoteRoot + "/" + plain.Path));
        Assert.Equal(1, rig.Server.CountRequests(PatchRig.RemoteRoot + "/" + packed.Path + ".lz4"));
        Assert.Equal(0, rig.Server.CountRequests(PatchRig.RemoteRoot + "/" + packed.Path));
        Assert.Equal(packed.Content, rig.Tree.Read(packed.Path));
        var entry = rig.System.GetPatchEntry(packed.Path)!;
        Assert.True(entry.CompressedFileSize < packed.Content.Length);
        rig.System.EndProfile(out var total, out var download, out var overhead, out var size);
        // Only the packed download counts towards the profiled size, since same.bin was not
        // fetched.
        Assert.Equal(entry.CompressedFileSize, size);
        Assert.Equal(total, download + overhead);
    }

    [Fact]
    public async Task Too_little_space_is_reported_before_anything_is_written()
    {
        await using var rig = await PatchRig.StartAsync();
        var files = Twelve("new").Take(2).ToList();
        rig.Publish(files);

        // One byte below 1,048,576 is refused before even the manifest is requested.
        rig.System.FreeStorageSpace = () => 1048575;
        rig.Run(rig.System.CheckPatchListTask(true));
        Assert.Equal([PatchSystem.ErrorType.InsufficientDiskSpace], rig.Errors);
        Assert.Empty(rig.Server.Requests);

        rig.NewProcess();
        // The two files hold 300 and 350 bytes, so 10,486,410 free bytes are needed. One less is
        // refused during the check, and the exact amount in the last round passes.
        rig.System.FreeStorageSpace = () => 10485760 + files.Sum(f => f.Content.Length) - 1;
        rig.Run(rig.System.CheckPatchListTask(true));
        Assert.Equal([PatchSystem.ErrorType.InsufficientDiskSpace], rig.Errors);
        Assert.All(files, f => Assert.Null(rig.Tree.Read(f.Path)));

        rig.NewProcess();
        rig.System.FreeStorageSpace = () => 10485760 + files.Sum(f => f.Content.Length);
        rig.CheckAndPatch(scan: true);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public async Task A_header_only_manifest_is_fetched_three_times_then_given_up()
    {
        await using var rig = await PatchRig.StartAsync();
        // Publishing no files leaves a manifest with its header line alone. It reads without error
        // but yields no entries, which the engine does not accept as a valid list.
        rig.Publish([]);
        rig.Run(rig.System.CheckPatchListTask(true));
        Assert.Equal([PatchSystem.ErrorType.UnknownReason], rig.Errors);
        // An empty list is fetched again up to three times, unlike an unreadable one, which ends
        // the check after one request.
        Assert.Equal(3, rig.Server.CountRequests(PatchRig.RemoteRoot + "/patch_new.csv.lz4"));
        Assert.Contains("ERROR", PatchLogger.Lines);
        Assert.False(rig.System.IsPatchRequired);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("short line")]
    public async Task A_manifest_that_does_not_read_fails_the_check_and_deletes_nothing(string damage)
    {
        await using var rig = await PatchRig.StartAsync();
        var files = Twelve("v").Take(3).ToList();
        rig.Install(files);
        var text = PatchRig.ManifestText(files.Take(1));
        // The first body is not valid packed data. The second unpacks well and holds one good
        // entry before a line of only two fields, so reading fails halfway.
        var body = damage == "garbage" ? [0x07, 0x01, 0x02] : LZ4ChunkWriter.Encode(Encoding.UTF8.GetBytes(text + "cut,1\r\n"));
        rig.Server.Put(PatchRig.RemoteRoot + "/patch_new.csv.lz4", body);

        rig.Run(rig.System.CheckPatchListTask(false));

        Assert.Equal([PatchSystem.ErrorType.NetworkError], rig.Errors);
        Assert.Equal(1, rig.Server.CountRequests(PatchRig.RemoteRoot + "/patch_new.csv.lz4"));
        Assert.False(rig.System.IsPatchRequired);
        // A half-read list must not be compared: it names only the first of the three installed
        // files, so the other two would look deleted.
        Assert.Empty(rig.System.DeletedList);
        Assert.All(files, f => Assert.Equal(f.Content, rig.Tree.Read(f.Path)));
        Assert.False(File.Exists(rig.System.TempPatchListFilePath));
    }

    [Fact]
    public async Task An_unreadable_local_manifest_falls_back_to_scanning_the_tree()
    {
        await using var rig = await PatchRig.StartAsync();
        var files = Twelve("v").Take(3).ToList();
        rig.Install(files);
        // "broken" is a line with a single field, which makes the reader throw.
        rig.Tree.Write("patch_new.csv", Encoding.UTF8.GetBytes("header\r\nbroken\r\n"));
        rig.Publish(files);

        rig.Run(rig.System.CheckPatchListTask(false));

        Assert.Empty(rig.Errors);
        // The scan finds the three files as published, so nothing is left to patch although the
        // local manifest was useless.
        Assert.False(rig.System.IsPatchRequired);
        Assert.Contains(PatchLogger.Lines, l => l.Contains("local manifest unreadable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PatchFaultKind.Stall)]
    [InlineData(PatchFaultKind.CutShort)]
    [InlineData(PatchFaultKind.NotFound)]
    [InlineData(PatchFaultKind.WrongBytes)]
    public async Task A_file_that_never_arrives_ends_in_a_network_error_not_a_hang(PatchFaultKind kind)
    {
        await using var rig = await PatchRig.StartAsync();
        var files = Twelve("v").Take(2).ToList();
        rig.Publish(files);
        // File 1 is a compressed one, so the fault has to sit on its ".lz4" path to be met.
        rig.Server.Fail(PatchRig.RemoteRoot + "/" + files[1].Path + ".lz4", new PatchFault(kind, CutAfter: 10));
        rig.System.WebDownloader.IdleTimeoutSeconds = 0.2;
        rig.Held = kind == PatchFaultKind.Stall;

        rig.CheckAndPatch(scan: true);

        Assert.Equal([PatchSystem.ErrorType.NetworkError], rig.Errors);
        // The failure of one file does not hold back the other in the same batch.
        Assert.Equal(files[0].Content, rig.Tree.Read(files[0].Path));
        Assert.Null(rig.Tree.Read(files[1].Path));
        Assert.False(File.Exists(rig.System.PatchListFilePath));
        if (kind == PatchFaultKind.WrongBytes)
        {
            // The wrong bytes are caught in their packed form, so the log names the ".lz4" path
            // and the compressed checksum.
            var entry = rig.System.GetPatchEntry(files[1].Path)!;
            Assert.Contains("Patch-CDF: Check failed. " + files[1].Path + ".lz4; compressed checksum mismatch (" + entry.CompressedChecksum + ")", PatchLogger.Lines);
        }
    }

    [Fact]
    public async Task A_slow_trickle_that_keeps_coming_is_not_a_time_out()
    {
        await using var rig = await PatchRig.StartAsync();
        var file = new TreeFile("slow.bin", Bytes("slow", 4096));
        rig.Publish([file]);
        // 4,096 bytes in pieces of 256 make 16 pieces, and at 25 ms each they take about 0.4 s.
        // That is longer than the 0.25 s limit, while each pause is far shorter, so the limit must
        // measure silence and not the whole download.
        rig.Server.Fail(PatchRig.RemoteRoot + "/slow.bin", new PatchFault(PatchFaultKind.Trickle, TrickleDelayMs: 25, TrickleBytes: 256));
        rig.System.WebDownloader.IdleTimeoutSeconds = 0.25;

        rig.CheckAndPatch(scan: true);

        Assert.Empty(rig.Errors);
        Assert.Equal(file.Content, rig.Tree.Read("slow.bin"));
    }

    [Fact]
    public async Task No_entry_is_an_invalid_entry()
    {
        await using var rig = await PatchRig.StartAsync();
        PatchSystem.ErrorType? failure = null;
        // A null entry is reported through the failure callback, not by an exception out of the
        // task.
        rig.Run(rig.System.SingleFileTask(null, _ => { }, t => failure = t));
        Assert.Equal(PatchSystem.ErrorType.InvalidEntry, failure);
    }
}
