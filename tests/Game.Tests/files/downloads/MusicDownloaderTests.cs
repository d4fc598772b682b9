/*
 * Drives the download job from opening to its end, with a rig that plays both the game server,
 * which answers with song addresses, and the file server, which delivers the bytes. A test opens
 * the shared job with a list of entries and a callback, lets the rig run until an expected state
 * arrives, then checks the order of states, the saved files and the requests made. The job remains
 * open after completing or failing until it is closed, and a failed one can be retried. Other
 * tests check the parts around it: which missing files become entries, how addresses are sorted
 * into pack and video, and how progress is computed.
 */
using Kvw.Data;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.web;
using Kvw.Peers;
using Kvw.Shell;
using Vantor.Foundation.Patch;
using State = Kvw.Files.Downloads.MusicDownloader.DownloadState;
using Kind = Kvw.Files.Downloads.MusicDownloader.ResourceFileType;

namespace Kvw.Game.Tests.files.downloads;

/// <summary>The download job: a song's missing files one after the other through the game server and the file server.</summary>
[Collection(WebCollection.Name)]
public sealed class MusicDownloaderTests
{
    /// <summary>
    /// One instance serves the tests that open a job, so list, index and open state live on it
    /// between calls.
    /// </summary>
    private static MusicDownloader Job => MusicDownloader.Instance;

    private static DiscInfo Disc(DownloadRig rig, int id = 5) =>
        new(new Song { SongId = id, Name = "md" + rig.Tag, Free = true }, new SongDesc { Id = id });

    private static void Install(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1]);
    }

    /// <summary>
    /// Replaces the global player data. It has to run before AppendInstall, which reads the video
    /// option to decide whether a missing video is added.
    /// </summary>
    private static void Player(bool video) => QVA.My = new MyInfo { Option = new OptionData { Video = video } };

    [Fact]
    public async Task A_song_lacking_every_file_downloads_its_pack_video_and_eyecatch_in_turn_and_completes()
    {
        await using var rig = DownloadRig.Start();
        Player(video: true);
        var disc = Disc(rig);
        rig.Files.Put("songs/a.fpk", [1, 1]);
        rig.Files.Put("songs/a.mp4", [2, 2, 2]);
        rig.Files.Put("files/viewImg/eye/" + disc.FullEyecatchName, [3]);
        rig.SongUrls = [rig.Url("songs/a.fpk"), rig.Url("songs/a.mp4")];
        var list = new List<MusicDownloader.DownloadData>(32);
        MusicDownloaderExtension.AppendInstall(disc, list);
        // The index is read inside the callback, which pins when it moves: Succeed still reports
        // the finished entry, and Completed sees an index equal to the count, here 3.
        var seen = new List<(State, int)>();

        Job.Open(list, s => seen.Add((s, Job.DownloadIdx)));
        // The need is the sum of the entries' sizes plus a fixed 10485760 bytes; the declared
        // sizes count, not the few bytes served here.
        Assert.Equal(disc.ByteSizeFpk + disc.ByteSizeBga + DiscInfo.ByteSizeFullEyecat + 10485760, Job.NeedByteSize);
        // NetworkError also ends the wait, so a failing job shows up in the list of states below
        // instead of as a timeout.
        rig.Until(() => seen.Count > 0 && seen[^1].Item1 is State.Completed or State.NetworkError, "the job to end");

        Assert.Equal([Kind.Fpk, Kind.Video, Kind.Eyecatch], list.Select(d => d.type));
        Assert.Equal([(State.Next, 0), (State.Succeed, 0), (State.Next, 1), (State.Succeed, 1), (State.Next, 2), (State.Succeed, 2), (State.Completed, 3)], seen);
        // Two calls for three entries: pack and video each ask for the addresses, even though one
        // reply lists both, and the eye-catch needs none.
        Assert.Equal(2, rig.SongUrlCalls);
        Assert.Equal([1, 1], File.ReadAllBytes(disc.InstallPathFull));
        Assert.Equal([2, 2, 2], File.ReadAllBytes(disc.BgaPathFull));
        Assert.Equal([3], File.ReadAllBytes(disc.FullEyecatchPathFull));
        Assert.True(disc.IsInstalled);
        // Completion leaves the job open with its list and index, which is why progress can still
        // be read as 1. Close resets them to -1 and null.
        Assert.True(Job.IsOpened);
        Assert.Equal(1f, Job.DownloadAllProgress);
        Job.Close();
        Assert.Equal((false, -1, null), (Job.IsOpened, Job.DownloadIdx, Job.DownloadList));
        foreach (var path in new[] { disc.InstallPathFull, disc.BgaPathFull, disc.FullEyecatchPathFull })
            File.Delete(path);
    }

    [Fact]
    public async Task An_empty_job_completes_at_once_and_a_second_open_is_refused_to_its_own_caller_only()
    {
        await using var rig = DownloadRig.Start();
        var first = new List<State>();
        var second = new List<State>();

        Job.Open([], first.Add);
        // The first job has completed but was not closed, so it still holds the instance. The
        // refusal goes to the new callback and leaves the first job's list and byte size
        // untouched.
        Job.Open([new MusicDownloader.DownloadData { type = Kind.Eyecatch, name = "x.png", savePath = rig.DiscPath("x.png") }], second.Add);

        Assert.Equal([State.Completed], first);
        Assert.Equal([State.AlreadyOpenError], second);
        Assert.Equal(10485760, Job.NeedByteSize);
        Assert.Empty(Job.DownloadList!);
        Assert.Empty(rig.Files.Requests);
    }

    [Fact]
    public async Task A_failed_file_waits_at_its_entry_and_retry_asks_for_the_addresses_again()
    {
        await using var rig = DownloadRig.Start();
        rig.Files.Put("songs/r.fpk", [4, 4]);
        // The fault applies to one request, so the first attempt fails and the retry gets the
        // file.
        rig.Files.Fail("songs/r.fpk", new PatchFault(PatchFaultKind.ServerError, Times: 1));
        rig.SongUrls = [rig.Url("songs/r.fpk")];
        var save = rig.DiscPath("r.fpk");
        var seen = new List<(State, int)>();

        Job.Open([new MusicDownloader.DownloadData { id = 9, type = Kind.Fpk, name = "r.fpk", savePath = save }], s => seen.Add((s, Job.DownloadIdx)));
        rig.Until(() => seen.Count > 0 && seen[^1].Item1 == State.NetworkError, "the failure");
        Assert.Equal([(State.Next, 0), (State.NetworkError, 0)], seen);
        Assert.True(Job.IsOpened);
        // The failed transfer is dropped while the index stays at 0, so Retry begins the same
        // entry again, with a new Next.
        Assert.Null(Job.DownloadRet);

        Job.Retry();
        rig.Until(() => seen[^1].Item1 == State.Completed, "the retried job");

        Assert.Equal([(State.Next, 0), (State.NetworkError, 0), (State.Next, 0), (State.Succeed, 0), (State.Completed, 1)], seen);
        // One call per attempt: the addresses from the failed attempt are not reused.
        Assert.Equal(2, rig.SongUrlCalls);
        Assert.Equal([4, 4], File.ReadAllBytes(save));
    }

    [Theory]
    [InlineData("no varo")]
    [InlineData("no pack")]
    [InlineData("local")]
    public async Task A_reply_without_an_address_of_the_entrys_kind_is_a_network_error_the_job_can_retry(string reply)
    {
        await using var rig = DownloadRig.Start();
        rig.Files.Put("songs/k.fpk", [6]);
        // The local file really exists, so a missing source cannot be what makes the file address
        // fail.
        var local = rig.DiscPath("elsewhere.fpk");
        Install(local);
        // Three unusable replies for a pack entry: a result without the varo list, a list holding
        // just a video address, and a pack address that points to a local file.
        rig.Web.Peer.Handle("game.getSongUrl", _ => reply switch
        {
            "no varo" => GameReply.Ok(new System.Text.Json.Nodes.JsonObject { ["urls"] = "x" }),
            "no pack" => DownloadRig.SongReply([rig.Url("songs/k.mp4")]),
            _ => DownloadRig.SongReply([new Uri(local).AbsoluteUri]),
        });
        var save = rig.DiscPath("k.fpk");
        var seen = new List<State>();

        Job.Open([new MusicDownloader.DownloadData { id = 3, type = Kind.Fpk, name = "k.fpk", savePath = save }], seen.Add);
        rig.Until(() => seen.Count > 1, "the answer");
        Assert.Equal([State.Next, State.NetworkError], seen);
        Assert.Equal(0, Job.DownloadIdx);
        // Nothing was requested from the file server, so the reply was turned down before a
        // transfer began.
        Assert.Empty(rig.Files.Requests);

        // Replaces the bad reply, so that the retry, which asks again, gets a usable pack address.
        rig.Web.Peer.Handle("game.getSongUrl", _ => DownloadRig.SongReply([rig.Url("songs/k.fpk")]));
        Job.Retry();
        rig.Until(() => seen[^1] == State.Completed, "the retried job");
        Assert.Equal([6], File.ReadAllBytes(save));
    }

    [Fact]
    public async Task Cancel_whose_callback_closes_ends_the_job_once_and_the_late_completion_is_ignored()
    {
        await using var rig = DownloadRig.Start();
        rig.Files.Put("files/viewImg/eye/c.png", new byte[16 * 1024]);
        // 16 KiB in pieces of 1024 bytes, 20 ms apart, take roughly 0.3 s, which leaves time to
        // cancel in mid-transfer.
        rig.Files.Fail("files/viewImg/eye/c.png", new PatchFault(PatchFaultKind.Trickle, TrickleDelayMs: 20, TrickleBytes: 1024));
        var save = rig.DiscPath("c.png");
        var seen = new List<State>();
        // Closing from inside the callback makes Cancel re-enter the job. The second Cancel below
        // then finds it closed and must report nothing.
        MusicDownloader.OnUpdateCallback callback = s =>
        {
            seen.Add(s);
            if (s == State.Canceled)
                Job.Close();
        };

        Job.Open([new MusicDownloader.DownloadData { type = Kind.Eyecatch, name = "c.png", savePath = save }], callback);
        rig.Until(() => Job.DownloadProgress > 0f, "the eye-catch to start");
        Assert.InRange(Job.DownloadAllProgress, 0f, 1f);
        // Kept here so the transfer can still be examined after the job has closed.
        var inFlight = Job.DownloadRet!;
        Job.Cancel();
        Job.Cancel();
        Assert.False(Job.IsOpened);

        // A new job opens and closes while the old transfer is still running. Its late end must
        // reach neither callback, or one of the two lists would hold an extra state.
        var next = new List<State>();
        Job.Open([], next.Add);
        Job.Close();
        rig.Drain();

        Assert.Equal([State.Next, State.Canceled], seen);
        Assert.Equal([State.Completed], next);
        // Cancel ends the job, not the transfer: the file still arrives in full and is saved.
        Assert.True(inFlight.IsSucceed);
        Assert.True(File.Exists(save));
        // An eye-catch address is the file server's base plus a fixed folder and the name, so the
        // game server is not asked.
        Assert.Equal(GameDefine.FileServerUrl + "viewImg/eye/c.png", inFlight.Url);
        Assert.Equal(0, rig.SongUrlCalls);
    }

    /// <summary>
    /// An address is a pack if its text after the last dot is exactly fpk; anything else counts as
    /// the video, and a later one replaces an earlier one. With "s.fpk?v=2" the ending is
    /// "fpk?v=2", so it goes to the video slot, and in the second row s.webm then takes its place.
    /// The comparison is case-sensitive, so s.FPK is a video too.
    /// </summary>
    [Theory]
    [InlineData("/a/s.fpk", "/a/s.mp4", "/a/s.fpk", "/a/s.mp4")]
    [InlineData("/a/s.fpk?v=2", "/a/s.webm", "", "/a/s.webm")]
    [InlineData("/a/s.fpk?v=2", null, "", "/a/s.fpk?v=2")]
    [InlineData("/a/s.FPK", "/a/t.fpk", "/a/t.fpk", "/a/s.FPK")]
    public void Song_addresses_are_told_apart_by_their_last_extension(string first, string? second, string pack, string video)
    {
        const string host = "http://h.test";
        var urls = second == null ? $"\"{host}{first}\"" : $"\"{host}{first}\",\"{host}{second}\"";
        var (gotPack, gotVideo) = MusicDownloader.ReadSongUrls($"[{{\"id\":1,\"result\":{{\"varo\":[{urls}]}}}}]");

        Assert.Equal(pack.Length == 0 ? "" : host + pack, gotPack);
        Assert.Equal(host + video, gotVideo);
    }

    /// <summary>
    /// Index 3 of 2 would be 1.5 and is cut to 1, and the closed job's index of -1 gives 0. Both
    /// lie outside the list, so there is no current entry.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0f)]
    [InlineData(1, 2, 0.5f)]
    [InlineData(3, 2, 1f)]
    [InlineData(-1, 2, 0f)]
    public void Overall_progress_is_the_index_over_the_count_clamped(int index, int count, float expected)
    {
        // A separate instance, so the shared job's list and index are left alone.
        var job = new MusicDownloader
        {
            DownloadList = [.. Enumerable.Range(0, count).Select(_ => new MusicDownloader.DownloadData())],
            DownloadIdx = index,
        };
        Assert.Equal(expected, job.DownloadAllProgress);
        Assert.Equal(index is >= 0 and < 2, job.DownloadCurrent != null);
    }

    /// <summary>
    /// The first three flags say which files are already on disk: pack, video, eye-catch. In the
    /// last row the video is missing, but the option is off, so nothing is added.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, "Fpk,Eyecatch")]
    [InlineData(false, false, false, false, "Fpk,Video,Eyecatch")]
    [InlineData(true, false, true, false, "Video")]
    [InlineData(true, true, true, false, "")]
    [InlineData(true, false, true, true, "")]
    public async Task Only_missing_files_are_added_and_the_video_only_with_the_video_option(bool pack, bool video, bool eye, bool videoOff, string expected)
    {
        await using var rig = DownloadRig.Start();
        Player(video: !videoOff);
        var disc = Disc(rig, 12);
        var paths = new List<string>();
        if (pack)
            paths.Add(disc.InstallPathFull);
        if (video)
            paths.Add(disc.BgaPathFull);
        if (eye)
            paths.Add(disc.FullEyecatchPathFull);
        paths.ForEach(Install);
        try
        {
            var list = new List<MusicDownloader.DownloadData>();
            MusicDownloaderExtension.AppendInstall(disc, list);
            Assert.Equal(expected, string.Join(",", list.Select(d => d.type)));
            Assert.All(list, d => Assert.Equal(12, d.id));

            // Asking for one kind skips the option check: the missing video is added even in the
            // rows where video is switched off. An installed file is still left out.
            var one = new List<MusicDownloader.DownloadData>();
            MusicDownloaderExtension.AppendInstall(disc, Kind.Video, one);
            Assert.Equal(video ? 0 : 1, one.Count);
            if (!video)
                Assert.Equal((disc.BgaName, disc.BgaPathFull, disc.ByteSizeBga), (one[0].name, one[0].savePath, one[0].byteSize));
        }
        finally
        {
            paths.ForEach(File.Delete);
        }
    }
}
