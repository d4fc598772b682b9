/*
 * Runs DlcLoader against a local HTTP server and checks results, files on disk, log records and
 * the requests the server saw. A test puts files, and faults where needed, on rig.Files, queues
 * requests with Load, then runs frames with Drain, or with DrainHeld when it holds a request up on
 * purpose; outcomes are asserted after that. DlcLoader's state is static, so the rig resets it at
 * start and on dispose, and the shared collection keeps these tests from running beside one
 * another.
 */
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.web;
using Kvw.Peers;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.downloads;

/// <summary>The download queue against the file server on 127.0.0.1: order, saving, failures, cancel and its log records.</summary>
[Collection(WebCollection.Name)]
public sealed class DlcLoaderTests
{
    /// <summary>Each reading of the time is 65 seconds after the one before.</summary>
    private sealed class SteppingClock : TimeProvider
    {
        private DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow()
        {
            // Returns the time before the step, so two readings in a row give 00:00:00 and then
            // 00:01:05.
            var at = now;
            now = now.AddSeconds(65);
            return at;
        }
    }

    private static byte[] Body(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public async Task Requests_queued_in_one_frame_run_newest_first_a_saved_file_replaces_the_old_one_and_a_pattern_stays_in_memory()
    {
        await using var rig = DownloadRig.Start();
        DlcLoader.Clock = new SteppingClock();
        var writer = Fixtures.Writer();
        writer.Add("a.ogg", Body(5000, 1));
        var pack = writer.ToArray();
        var pattern = Body(3000, 2);
        rig.Files.Put("p/song.fpk", pack);
        rig.Files.Put("p/song.bytes", pattern);
        var save = rig.DiscPath("song.fpk");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // An old file and a leftover .bak stand at the save path; the download must replace the
        // first and remove the second.
        File.WriteAllBytes(save, [9, 9, 9]);
        File.WriteAllBytes(save + ".bak", [7]);
        var order = new List<string>();

        // No frame runs between the two calls, so both requests are waiting when the queue first
        // picks, and it takes the newer one: pattern, then pack.
        var first = DlcLoader.Load(rig.Url("p/song.fpk"), save, true, r => order.Add("pack"));
        var second = DlcLoader.Load(rig.Url("p/song.bytes"), null, false, r => order.Add("pattern"));
        Assert.Equal(CoroutineTaskManager.STATE.Wait, DlcLoader.CoroutineState);
        rig.Drain();

        Assert.Equal(["pattern", "pack"], order);
        Assert.Equal(["p/song.bytes", "p/song.fpk"], rig.Files.Requests.Select(r => r.Path));
        Assert.True(second!.IsSucceed);
        Assert.Equal(pattern, second.Bytes);
        Assert.Null(second.SaveDirPath);
        Assert.True(first!.IsSucceed);
        Assert.Equal((1f, 1f), (first.Progress, second.Progress));
        Assert.Equal(pack, File.ReadAllBytes(save));
        Assert.False(File.Exists(save + ".bak"));
        Assert.Equal(Path.GetDirectoryName(save), first.SaveDirPath);
        // One "ELK : " record is logged per request in serving order, so records[0] is the
        // pattern's. The DownloadTime of 1:05 is one step of SteppingClock.
        var records = rig.Web.Log.Entries.Where(e => e.Message.StartsWith("ELK : ", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.Equal(2, records.Count);
        Assert.All(records, r => Assert.Contains("\"DownloadTime\":\"00.00:01:05\"", r));
        Assert.Contains("\"Path\":\"" + rig.Url("p/song.bytes") + "\"", records[0]);
        Assert.Equal(CoroutineTaskManager.STATE.Sleep, DlcLoader.CoroutineState);
    }

    [Theory]
    [InlineData(PatchFaultKind.NotFound)]
    [InlineData(PatchFaultKind.ServerError)]
    [InlineData(PatchFaultKind.CutShort)]
    [InlineData(PatchFaultKind.Stall)]
    public async Task A_failed_request_reports_through_its_callback_logs_the_error_and_leaves_no_file(PatchFaultKind kind)
    {
        await using var rig = DownloadRig.Start();
        // Keeps the Stall case short: the idle watch gives the silent peer up after 0.3 seconds.
        DlcLoader.IdleTimeoutSeconds = 0.3;
        rig.Files.Put("p/bad.fpk", Body(4000, 3));
        rig.Files.Fail("p/bad.fpk", new PatchFault(kind, CutAfter: 1000));
        var save = rig.DiscPath("bad.fpk");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // A file from an earlier download stands at the save path; after the failure it must be
        // gone too, not just the new partial one.
        File.WriteAllBytes(save, [1, 2, 3]);
        DlcLoader.Result? seen = null;

        var ret = DlcLoader.Load(rig.Url("p/bad.fpk"), save, true, r => seen = r);
        // A stalled peer is held until the queue's own idle watch gives it up.
        rig.DrainHeld();

        // The callback gets the very object that Load returned.
        Assert.Same(ret, seen);
        Assert.False(ret!.IsSucceed);
        Assert.Null(ret.Bytes);
        Assert.False(File.Exists(save));
        Assert.False(File.Exists(save + ".bak"));
        var record = Assert.Single(rig.Web.Log.Entries, e => e.Message.StartsWith("ELK : ", StringComparison.Ordinal)).Message;
        Assert.Contains("\"ErrorMsg\":\"", record);
        Assert.DoesNotContain("\"ErrorMsg\":\"\"", record);
        if (kind == PatchFaultKind.Stall)
            Assert.Contains("Request timeout", record);
    }

    [Theory]
    [InlineData("unannounced past the limit", "larger than 3000 bytes")]
    [InlineData("announced past the limit", "larger than 3000 bytes")]
    [InlineData("other than its known size", "has 4000 bytes, not 4001")]
    [InlineData("slower than the whole-request limit", "Request timeout")]
    public async Task A_body_that_breaks_its_size_or_time_limits_fails_and_leaves_nothing_in_the_song_folder(string what, string error)
    {
        await using var rig = DownloadRig.Start();
        rig.Files.Put("p/big.fpk", Body(4000, 6));
        // The start of the case's text picks its setup, so rewording a case can change what it
        // tests. The "announced" case sets no fault and meets the server's normal reply.
        if (what.StartsWith("unannounced", StringComparison.Ordinal))
            rig.Files.Fail("p/big.fpk", new PatchFault(PatchFaultKind.Unannounced));
        if (what.StartsWith("slower", StringComparison.Ordinal))
        {
            // A byte now and then keeps the idle watch quiet; only the whole-request limit ends it.
            rig.Files.Fail("p/big.fpk", new PatchFault(PatchFaultKind.Trickle, TrickleDelayMs: 100, TrickleBytes: 1));
            // At one byte per 100 ms the 4000 bytes would take about 400 seconds, so this limit
            // ends the request long before the body is complete.
            DlcLoader.RequestTimeoutSeconds = 1;
        }
        var save = rig.DiscPath("big.fpk");
        // Zero leaves a check off. A known size of 4001 misses the 4000-byte body by one, a limit
        // of 3000 is exceeded by it, and the slow case has neither, so that time alone can fail
        // it.
        var (byteSize, maxBytes) = what.StartsWith("other", StringComparison.Ordinal) ? (4001L, 0L) : what.StartsWith("slower", StringComparison.Ordinal) ? (0L, 0L) : (0L, 3000L);

        var ret = DlcLoader.Load(rig.Url("p/big.fpk"), save, true, null, byteSize, maxBytes);
        rig.Drain();

        Assert.False(ret!.IsSucceed);
        Assert.Null(ret.Bytes);
        Assert.False(File.Exists(save));
        Assert.False(File.Exists(save + ".bak"));
        var record = Assert.Single(rig.Web.Log.Entries, e => e.Message.StartsWith("ELK : ", StringComparison.Ordinal)).Message;
        Assert.Contains(error, record);
    }

    [Fact]
    public async Task A_move_that_fails_reports_failure_keeps_the_bytes_and_leaves_no_half_file()
    {
        await using var rig = DownloadRig.Start();
        var body = Body(2000, 4);
        rig.Files.Put("p/blocked.fpk", body);
        var save = rig.DiscPath("blocked.fpk");
        // A folder at the save path makes the final move fail after a complete download, so the
        // result is a failure that still holds the bytes.
        Directory.CreateDirectory(save);

        var ret = DlcLoader.Load(rig.Url("p/blocked.fpk"), save, true, null);
        rig.Drain();

        Assert.False(ret!.IsSucceed);
        Assert.Equal(body, ret.Bytes);
        Assert.False(File.Exists(save + ".bak"));
        Assert.False(File.Exists(save));
        Assert.True(rig.Web.Log.Contains(LogLevel.Info, "\"DownloadTime\""));
    }

    /// <summary>
    /// The cases are a file: address with a save path in the song folder, a save path outside it,
    /// and one that starts in disc but leaves through "..". The last one resolves to the document
    /// root, so a plain comparison of the path's beginning would let it through.
    /// </summary>
    [Theory]
    [InlineData("file", "disc")]
    [InlineData("http", "outside")]
    [InlineData("http", "escape")]
    public async Task A_local_address_or_a_save_path_outside_the_song_folder_is_refused_without_a_request(string scheme, string where)
    {
        await using var rig = DownloadRig.Start();
        var source = rig.DiscPath("source.fpk");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        // The source exists, so the refusal can't come from a missing file.
        File.WriteAllBytes(source, [5, 5]);
        rig.Files.Put("p/x.fpk", [1]);
        var url = scheme == "file" ? new Uri(source).AbsoluteUri : rig.Url("p/x.fpk");
        var save = where switch
        {
            "disc" => rig.DiscPath("copy.fpk"),
            "outside" => Path.Combine(PathHelper.DocumentRootPath, "refused-" + rig.Tag + ".fpk"),
            _ => Path.Combine(PathHelper.DocumentRootPath, "disc", "..", "refused-" + rig.Tag + ".fpk"),
        };
        // A count rather than a flag, so a callback that runs twice fails the test like one that
        // doesn't run.
        var calls = 0;

        var ret = DlcLoader.Load(url, save, true, _ => calls++);
        rig.Drain();

        Assert.Equal(1, calls);
        Assert.False(ret!.IsSucceed);
        Assert.False(File.Exists(save));
        Assert.Empty(rig.Files.Requests);
    }

    [Fact]
    public async Task A_canceled_request_gets_no_callback_whether_queued_or_in_flight_and_the_queue_goes_on()
    {
        await using var rig = DownloadRig.Start();
        rig.Files.Put("p/slow.fpk", Body(64 * 1024, 5));
        // 64 KiB in pieces of 512 bytes makes 128 pieces, 50 ms apart: about 6 seconds, which
        // leaves time to cancel in mid-transfer.
        rig.Files.Fail("p/slow.fpk", new PatchFault(PatchFaultKind.Trickle, TrickleDelayMs: 50, TrickleBytes: 512));
        rig.Files.Put("p/queued.fpk", [1]);
        rig.Files.Put("p/last.fpk", [2, 3]);
        var save = rig.DiscPath("slow.fpk");
        var calls = new List<string>();

        // Queued in reverse of the serving order: slow goes first and is in flight while the other
        // two still wait.
        var last = DlcLoader.Load(rig.Url("p/last.fpk"), null, false, _ => calls.Add("last"));
        var queued = DlcLoader.Load(rig.Url("p/queued.fpk"), null, false, _ => calls.Add("queued"));
        var slow = DlcLoader.Load(rig.Url("p/slow.fpk"), save, true, _ => calls.Add("slow"));
        // The slow body is held in flight on purpose while it is cancelled.
        rig.Web.UntilHeld(() => slow!.Progress > 0f, "the slow body to start");
        slow!.IsCanceled = true;
        queued!.IsCanceled = true;
        rig.DrainHeld();

        Assert.Equal(["last"], calls);
        Assert.Equal([2, 3], last!.Bytes);
        // Canceled before its turn, so no request for it reached the server.
        Assert.DoesNotContain(rig.Files.Requests, r => r.Path == "p/queued.fpk");
        Assert.False(File.Exists(save));
        Assert.DoesNotContain(rig.Web.Log.Entries, e => e.Message.Contains("slow.fpk", StringComparison.Ordinal) && e.Message.StartsWith("ELK", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_callback_that_throws_is_contained_to_its_request_and_an_empty_address_queues_nothing()
    {
        await using var rig = DownloadRig.Start();
        rig.Files.Put("p/a.bytes", [1]);
        rig.Files.Put("p/b.bytes", [2]);
        var calls = new List<string>();
        // An empty or null address returns null without a callback and leaves the queue asleep.
        Assert.Null(DlcLoader.Load("", null, false, _ => calls.Add("empty")));
        Assert.Null(DlcLoader.Load(null, null, false, _ => calls.Add("null")));
        Assert.Equal(CoroutineTaskManager.STATE.Sleep, DlcLoader.CoroutineState);

        DlcLoader.Load(rig.Url("p/a.bytes"), null, false, _ => calls.Add("a"));
        // The throwing callback belongs to the request queued second, which is served first; the
        // other callback running after it shows that the exception didn't stop the queue.
        DlcLoader.Load(rig.Url("p/b.bytes"), null, false, _ =>
        {
            calls.Add("b");
            throw new InvalidOperationException("owner fault");
        });
        rig.Drain();

        Assert.Equal(["b", "a"], calls);
        Assert.Contains(rig.Web.Log.Entries, e => e.Exception?.Message == "owner fault");
    }

    [Fact]
    public async Task Removing_a_cached_file_is_true_only_for_a_file_that_was_there()
    {
        await using var rig = DownloadRig.Start();
        var path = rig.DiscPath("cache.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1]);

        Assert.True(DlcLoader.IsExist(path));
        Assert.True(DlcLoader.RemoveFileCache(path));
        Assert.False(DlcLoader.IsExist(path));
        Assert.False(DlcLoader.RemoveFileCache(path));
        // An empty path gives false instead of an exception.
        Assert.False(DlcLoader.RemoveFileCache(""));
    }
}
