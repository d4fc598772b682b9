/*
 * Runs WebDownloader against a local test server and checks what each finished download reports. A
 * test starts a PatchRig, puts bodies on its server, then passes a routine to Fetch, which drives
 * it to its end and returns the single entry handed to the callback. Results are checked on that
 * entry, while side effects are read from the static PatchLogger.Lines and AppAnalytics.Events and
 * from a LogCapture, which has to exist before the download starts.
 */
using Kvw.Engine;
using Vantor.Foundation.Patch;

namespace Kvw.Game.Tests.files.patch;

[Collection(nameof(PathHelperCollection))]
public class WebDownloaderTests
{
    /// <summary>
    /// The start function receives the callback and returns the routine, so one helper serves
    /// memory downloads, file downloads and local reads. The count fails a routine that ends
    /// without reporting or reports twice, which the result alone could not show.
    /// </summary>
    private static WebDownloader.LoadedFileEntry Fetch(PatchRig rig, WebDownloader worker, Func<Action<WebDownloader.LoadedFileEntry>, System.Collections.IEnumerator> start)
    {
        WebDownloader.LoadedFileEntry? result = null;
        var calls = 0;
        rig.Run(start(r =>
        {
            calls++;
            result = r;
        }));
        Assert.Equal(1, calls);
        return result!;
    }

    [Fact]
    public async Task A_404_gives_no_bytes_one_warning_one_failed_record_and_one_event()
    {
        await using var rig = await PatchRig.StartAsync();
        using var capture = new LogCapture();
        var worker = new WebDownloader { RemoteRootPath = rig.Server.BaseUrl + "root/" };
        // The log lines and events are static and may hold entries of other tests, so a random
        // name picks out those of this download.
        var marker = "missing-" + Guid.NewGuid().ToString("N") + ".bin";

        var result = Fetch(rig, worker, h => worker.DownloadFileToMemory("sub/" + marker, h));

        Assert.Null(result.Bytes);
        Assert.Equal("sub/" + marker, result.Path);
        Assert.Equal(string.Empty, result.LocalPath);
        Assert.Equal(404, result.WWW!.ResponseCode);
        var url = rig.Server.BaseUrl + "root/sub/" + marker;
        Assert.Single(PatchLogger.Lines, l => l == "Warning: " + url + " 404 NotFound");
        var records = capture.Entries.Where(e => e.Message.StartsWith("ELK : ", StringComparison.Ordinal) && e.Message.Contains(marker, StringComparison.Ordinal)).ToList();
        var record = Assert.Single(records);
        Assert.Contains("\"ErrorMsg\":\"404 NotFound\"", record.Message);
        Assert.Contains("\"AppID\":576", record.Message);
        var e = Assert.Single(AppAnalytics.Events, ev => ev.ParameterName.Contains(marker, StringComparison.Ordinal));
        Assert.Equal("Patch Download Error", e.Name);
        Assert.Equal(url + " " + result.WWW.Error, e.ParameterName);
        Assert.Equal(404L, e.Value);
        // One request in total also shows that a 404 is not tried again.
        var request = Assert.Single(rig.Server.Requests);
        Assert.Equal("max-age=0, no-cache, no-store", request.Headers["Cache-Control"]);
        Assert.Equal("no-cache", request.Headers["Pragma"]);
    }

    [Fact]
    public async Task Paths_join_the_root_with_nothing_between_and_empty_bodies_succeed()
    {
        await using var rig = await PatchRig.StartAsync();
        using var capture = new LogCapture();
        // The root and the path are joined as plain text: a root ending in "root" plus "empty.bin"
        // asks for "rootempty.bin", while "root/" plus "a/b.bin" asks for "root/a/b.bin".
        rig.Server.Put("rootempty.bin", []);
        rig.Server.Put("root/a/b.bin", [7, 8]);
        var joined = new WebDownloader { RemoteRootPath = rig.Server.BaseUrl + "root/" };
        var runTogether = new WebDownloader { RemoteRootPath = rig.Server.BaseUrl + "root" };

        Assert.Equal(new byte[] { 7, 8 }, Fetch(rig, joined, h => joined.DownloadFileToMemory("a/b.bin", h)).Bytes);
        var empty = Fetch(rig, runTogether, h => runTogether.DownloadFileToMemory("empty.bin", h));
        // An empty body must give an empty array, since null bytes are how a failed download is
        // told apart.
        Assert.NotNull(empty.Bytes);
        Assert.Empty(empty.Bytes);
        // Only the start of the time is compared, because its last digits differ from run to run.
        Assert.Contains(capture.Entries, e => e.Message.StartsWith("ELK : ", StringComparison.Ordinal) && e.Message.Contains("rootempty.bin", StringComparison.Ordinal) && e.Message.Contains("\"DownloadTime\":\"00.00:00:0", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_downloads_started_in_one_frame_both_report_their_own_paths()
    {
        await using var rig = await PatchRig.StartAsync();
        rig.Server.Put("x.bin", [1]);
        rig.Server.Put("y.bin", [2, 2]);
        var worker = new WebDownloader { RemoteRootPath = rig.Server.BaseUrl };
        var results = new List<WebDownloader.LoadedFileEntry>();
        // These tasks are added directly and not through Fetch, so the rig's world is made current
        // by hand before the manager's instance is used.
        rig.Host.World.MakeCurrent();
        var a = PatchTaskManager.Instance.AddTask(worker.DownloadFileToMemory("x.bin", results.Add));
        var b = PatchTaskManager.Instance.AddTask(worker.DownloadFileToMemory("y.bin", results.Add));
        // Frames run until both tasks have stopped. Either may finish first, so the results are
        // then looked up by path and not by position.
        rig.RunWhile(() => a!.IsRunning || b!.IsRunning);
        Assert.Equal(2, results.Count);
        Assert.Equal(new byte[] { 1 }, results.Single(r => r.Path == "x.bin").Bytes);
        Assert.Equal(new byte[] { 2, 2 }, results.Single(r => r.Path == "y.bin").Bytes);
    }

    [Fact]
    public async Task Download_to_a_file_saves_the_body_and_local_reads_report_once()
    {
        await using var rig = await PatchRig.StartAsync();
        using var capture = new LogCapture();
        rig.Server.Put("f.bin", [4, 5, 6]);
        var worker = new WebDownloader { RemoteRootPath = rig.Server.BaseUrl };
        // The name holds a '#', a space and a literal "%20". If the path were parsed as a URL, it
        // would be cut at the '#' or have its escape decoded, and the bytes would not be found
        // under this exact name.
        var target = rig.Tree.PathOf("saved/we#ird %20name.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);

        var saved = Fetch(rig, worker, h => worker.DownloadFileToLocalFile("f.bin", target, h));
        Assert.Equal(target, saved.LocalPath);
        Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(target));

        var read = Fetch(rig, worker, h => worker.LoadLocalFileToMemory(target, h));
        Assert.Equal(new byte[] { 4, 5, 6 }, read.Bytes);
        Assert.Equal(target, read.Path);
        Assert.Equal(target, read.LocalPath);

        var missingPath = rig.Tree.PathOf("nothing-" + Guid.NewGuid().ToString("N"));
        // Remembers how many entries exist, so that the check below sees only what the missing
        // read logs. That read must report null bytes without logging the path.
        var before = capture.Entries.Count;
        var missing = Fetch(rig, worker, h => worker.LoadLocalFileToMemory(missingPath, h));
        Assert.Null(missing.Bytes);
        Assert.Null(missing.WWW);
        Assert.DoesNotContain(capture.Entries.Skip(before), e => e.Message.Contains(missingPath, StringComparison.Ordinal));

        // A failed download must leave no file behind, not even an empty one. Its warning carries
        // the prefix "Patch-DF ", which the one for downloads to memory lacks.
        var failed = Fetch(rig, worker, h => worker.DownloadFileToLocalFile("gone.bin", target + ".2", h));
        Assert.Null(failed.Bytes);
        Assert.False(File.Exists(target + ".2"));
        Assert.Contains("Warning: Patch-DF " + rig.Server.BaseUrl + "gone.bin 404 NotFound", PatchLogger.Lines);
    }
}
