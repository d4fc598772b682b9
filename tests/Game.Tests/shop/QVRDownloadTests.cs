/*
 * Runs the download phase of QVR against a test file server and checks the popups, states and
 * saved files. A download starts either from a purchase in ShopRig or from a list given to
 * QVR.OpenCustomDownloadProcess, and both go through the single MusicDownloader instance, which
 * one job holds at a time. Serve has to put the files and the URL reply in place before the fetch
 * begins. UntilShown then waits for the text that marks the next step, and the state QVR reports
 * on closing is collected in rig.Results.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Game.Tests.files.downloads;
using Kvw.Game.Tests.web;
using Kvw.Peers;
using Kvw.Shop;
using Kind = Kvw.Files.Downloads.MusicDownloader.ResourceFileType;
using State = Kvw.Shop.QVR.STATE;

namespace Kvw.Game.Tests.shop;

/// <summary>The songs of a purchase, or a caller's list, fetched through the downloader from the file server.</summary>
[Collection(WebCollection.Name)]
public sealed class QVRDownloadTests
{
    /// <summary>
    /// The content tells which song and which kind of file it is: Bytes(6, 2) is 6, 2, 2. The id is
    /// cut to one byte, so 1023 is stored as 255; the expected side uses the same helper and
    /// agrees.
    /// </summary>
    private static byte[] Bytes(int id, byte mark) => [(byte)id, mark, mark];

    /// <summary>The file server holds every file of the song; its URL reply names the song's pack and video.</summary>
    private static void Serve(ShopRig rig, int songId, byte mark = 1)
    {
        var disc = rig.Disc(songId);
        // Pack, video and eyecatch get mark, mark + 1 and mark + 2, which is 1, 2 and 3 by
        // default, so a file saved under the wrong path fails the comparison.
        rig.Downloads.Files.Put("songs/" + disc.Name + ".fpk", Bytes(songId, mark));
        rig.Downloads.Files.Put("songs/" + disc.Name + ".mp4", Bytes(songId, (byte)(mark + 1)));
        rig.Downloads.Files.Put("files/viewImg/eye/" + disc.FullEyecatchName, Bytes(songId, (byte)(mark + 2)));
        rig.Downloads.Web.Peer.Handle("game.getSongUrl", call =>
        {
            // The song is taken from the call and not from songId, so after Serve has run for
            // songs 5 and 6 the reply is right for both, whichever handler answers.
            var name = rig.Disc((int)call.Params[1]!).Name;
            return DownloadRig.SongReply([rig.Downloads.Url("songs/" + name + ".fpk"), rig.Downloads.Url("songs/" + name + ".mp4")]);
        });
    }

    private static void UntilShown(ShopRig rig, string text)
    {
        try
        {
            rig.Until(() => rig.Shown == text, "\"" + text + "\"");
        }
        catch (Exception)
        {
            // When the wait fails, the message carries each popup with its form, text and open
            // flag, the QVR state and the last eight log messages that are not Info, enough to see
            // where the flow stopped.
            throw new InvalidOperationException(string.Join(" | ", rig.Popups.Popups.Select(p => p.Form + ":" + p.Text + ":" + p.Open)) + " state " + QVR.State + " log " + string.Join(" | ", rig.Downloads.Web.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).TakeLast(8)));
        }
    }

    /// <summary>
    /// The two products differ in currency: one takes 30 of 100 Vex, the other 40 of 100 Orb. The
    /// same download question appears for both, but the state under it is NetworkProcess after a
    /// Vex purchase and Succeed after an Orb purchase.
    /// </summary>
    [Theory]
    [InlineData(ShopRig.VexSong, State.NetworkProcess, 70, 100)]
    [InlineData(ShopRig.OrbSong, State.Succeed, 100, 60)]
    public async Task A_bought_song_is_downloaded_with_its_pack_video_and_eyecatch(int product, State afterReply, int vex, int orb)
    {
        await using var rig = ShopRig.Start();
        var disc = rig.Disc(product);
        Serve(rig, product);
        rig.Buy(product);
        rig.Press(true);
        Assert.Equal((afterReply, "Bought; download now?"), (QVR.State, rig.Shown));
        Assert.Equal((vex, orb), (rig.Player.Vex, rig.Player.Orb));
        rig.AssertBalancesAgree();
        // Only spending Vex is reported to the attribution service, so the Orb case expects no
        // event.
        Assert.Equal(product == ShopRig.VexSong ? 1 : 0, InstallAttribution.Events.Length);

        rig.Popups.Press(true);
        // Checked straight after the answer, while the files are still on their way.
        Assert.Equal(State.DownloadProcess, QVR.State);
        Assert.Equal("download", rig.Popups.Current!.Form);
        UntilShown(rig, "Downloaded");

        Assert.Equal(State.DownloadSucceed, QVR.State);
        var boxes = rig.Popups.Popups.Where(p => p.Form == "download").ToList();
        // One box is opened per file, so pack, video and eyecatch make three, all with the same
        // text and button.
        Assert.Equal(3, boxes.Count);
        Assert.All(boxes, b => Assert.Equal(("Downloading", "Cancel"), (b.Text, b.Ok)));
        // The detail text stays as the last file left it: the picture is the third of three, and
        // its percentage is not brought to 100 at the end.
        Assert.Equal("Picture 0% (3/3)", QVR.DownloadPopupItf.MakeDetailText);
        Assert.Equal(Bytes(product, 1), File.ReadAllBytes(disc.InstallPathFull));
        Assert.Equal(Bytes(product, 2), File.ReadAllBytes(disc.BgaPathFull));
        Assert.Equal(Bytes(product, 3), File.ReadAllBytes(disc.FullEyecatchPathFull));
        // The downloader is already released while the success box is still open, so another job
        // does not have to wait for the player's answer.
        Assert.False(MusicDownloader.Instance.IsOpened);
        rig.Press(true);
        // The caller gets Complete, not the DownloadSucceed state that was showing.
        Assert.Equal([State.Complete], rig.Results);
    }

    [Fact]
    public async Task A_bundle_fetches_its_song_sub_items_and_fetching_installed_songs_again_replaces_their_files()
    {
        await using var rig = ShopRig.Start();
        var disc = rig.Disc(1023);
        Serve(rig, 1023);
        rig.Buy(ShopRig.ItemPack);
        rig.Press(true);
        rig.Press(true);
        UntilShown(rig, "Downloaded");
        // Distinct drops repeated calls for one song, so this checks which songs were asked for
        // and not how often.
        Assert.Equal([1023], rig.Downloads.Web.Peer.Posts.SelectMany(p => p.Calls).Where(c => c.Method == "game.getSongUrl").Select(c => (int)c.Params[1]!).Distinct());
        rig.Press(true);
        // Brings the client's lists up to date, so that the next Buy finds the bundle owned.
        rig.Sync();

        // Owned now: straight to the download question, then the fetch-again question, then every file anew.
        Serve(rig, 1023, mark: 7);
        rig.Buy(ShopRig.ItemPack);
        Assert.Equal("Download it?", rig.Shown);
        rig.Press(true);
        Assert.Equal(("two plain", "Bundle songs are here; fetch again?"), (rig.Popups.Current!.Form, rig.Shown));
        rig.Popups.Press(true);
        // The old files are removed as soon as the player agrees: the log entry is there before
        // the wait for the new download starts.
        Assert.True(rig.Downloads.Web.Log.Contains(LogLevel.Warning, "UNINSTALL - END"));
        UntilShown(rig, "Downloaded");
        // Mark 7 gives the pack 7 and the eyecatch 9, where the first run wrote 1 and 3, so files
        // left over from that run would fail here.
        Assert.Equal(Bytes(1023, 7), File.ReadAllBytes(disc.InstallPathFull));
        Assert.Equal(Bytes(1023, 9), File.ReadAllBytes(disc.FullEyecatchPathFull));
    }

    [Fact]
    public async Task A_package_bought_with_a_song_choice_is_granted_and_downloads_only_the_chosen_songs()
    {
        await using var rig = ShopRig.Start();
        rig.Shop.Offer(new Kvw.Peers.GameShop.PackageOffer(ShopRig.MusicPack, 1, SelectSong: true));
        Serve(rig, 5);
        Serve(rig, 6);
        // The song choice is the second argument of QVR.Open. Only song 6 is picked although the
        // server also holds the files of song 5, which lets the test see an unwanted fetch.
        QVR.Open(rig.Product(ShopRig.MusicPack), new List<int> { 6 }, rig.Results.Add, _ => { }, rig.Popups, rig.Spinner);
        rig.Settle();
        rig.Press(true);
        Assert.Equal("Bought; download now?", rig.Shown);
        // The grant follows the choice, while the price is that of the package: 60 of 100 Vex.
        Assert.Equal([6], rig.Player.Songs);
        Assert.Equal(40, rig.Player.Vex);

        rig.Popups.Press(true);
        UntilShown(rig, "Downloaded");
        Assert.Equal([6], rig.Downloads.Web.Peer.Posts.SelectMany(p => p.Calls).Where(c => c.Method == "game.getSongUrl").Select(c => (int)c.Params[1]!).Distinct());
        Assert.True(File.Exists(rig.Disc(6).InstallPathFull));
        Assert.False(File.Exists(rig.Disc(5).InstallPathFull));
    }

    [Fact]
    public async Task With_the_video_option_off_no_video_is_fetched_or_needed()
    {
        await using var rig = ShopRig.Start();
        QVA.My!.Option!.Video = false;
        var disc = rig.Disc(6);
        Serve(rig, 6);
        rig.Buy(ShopRig.OrbSong);
        rig.Press(true);
        rig.Popups.Press(true);
        UntilShown(rig, "Downloaded");
        // With the video left out, two files remain, and so two boxes. IsInstalled below follows
        // the same option, otherwise the song would never count as complete.
        Assert.Equal(2, rig.Popups.Popups.Count(p => p.Form == "download"));
        Assert.False(File.Exists(disc.BgaPathFull));
        Assert.True(disc.IsInstalled);
    }

    /// <summary>
    /// The question needs both the check to be requested and a connection other than the local
    /// network. No connection at all is treated like mobile data and asks too.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, true)]
    [InlineData(NetworkReachability.NotReachable, true, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false, false)]
    public async Task Mobile_data_is_asked_about_unless_on_a_local_network_and_declining_cancels(NetworkReachability reach, bool checkWifi, bool asked)
    {
        await using var rig = ShopRig.Start();
        Engine.Application.InternetReachability = reach;
        // The empty list leaves nothing to fetch, so the outcome depends on the connection
        // question alone.
        QVR.OpenCustomDownloadProcess([], rig.Results.Add, rig.Popups, rig.Spinner, checkWifi);
        if (!asked)
        {
            // An empty list completes at once.
            Assert.Equal((State.DownloadSucceed, "Downloaded"), (QVR.State, rig.Shown));
            rig.Press(true);
            Assert.Equal([State.Complete], rig.Results);
            return;
        }
        Assert.Equal(("two plain", "Use mobile data?"), (rig.Popups.Current!.Form, rig.Shown));
        rig.Press(false);
        // Declining does not close QVR: a second box says that the download stopped, and the
        // caller hears DownloadCancel only once that box is answered.
        Assert.Equal((State.DownloadCancel, "Download stopped", "Close"), (QVR.State, rig.Shown, rig.Popups.Current!.Ok));
        rig.Press(true);
        Assert.Equal([State.DownloadCancel], rig.Results);
    }

    [Fact]
    public async Task A_failed_file_tried_again_keeps_the_network_state_and_still_completes()
    {
        await using var rig = ShopRig.Start();
        var disc = rig.Disc(7);
        Serve(rig, 7);
        // The fault strikes once, so the first request for the pack fails and the retry gets the
        // file.
        rig.Downloads.Files.Fail("songs/" + disc.Name + ".fpk", new PatchFault(PatchFaultKind.NotFound, Times: 1));
        var list = new List<MusicDownloader.DownloadData>();
        MusicDownloaderExtension.AppendInstall(disc, list);
        QVR.OpenCustomDownloadProcess(list, rig.Results.Add, rig.Popups, rig.Spinner, true);
        UntilShown(rig, "Network failed");
        Assert.Equal((State.Exception_Network, "Retry", "Cancel"), (QVR.State, rig.Popups.Current!.Ok, rig.Popups.Current.Cancel));

        rig.Popups.Press(true);
        // The retry does not set the state back to DownloadProcess. Exception_Network therefore
        // stays until success, and the state alone does not tell a waiting error box from a
        // running retry.
        Assert.Equal(State.Exception_Network, QVR.State);
        UntilShown(rig, "Downloaded");
        Assert.Equal(State.DownloadSucceed, QVR.State);
        Assert.True(disc.IsInstalled);
        rig.Press(true);
        Assert.Equal([State.Complete], rig.Results);
    }

    [Fact]
    public async Task Giving_up_after_a_failed_file_closes_the_downloader_and_reports_the_network_state()
    {
        await using var rig = ShopRig.Start();
        var disc = rig.Disc(7);
        Serve(rig, 7);
        // Without a Times argument, in contrast to the retry test; here the player gives up at the
        // first failure.
        rig.Downloads.Files.Fail("songs/" + disc.Name + ".fpk", new PatchFault(PatchFaultKind.NotFound));
        var list = new List<MusicDownloader.DownloadData>();
        MusicDownloaderExtension.AppendInstall(disc, list);
        QVR.OpenCustomDownloadProcess(list, rig.Results.Add, rig.Popups, rig.Spinner, false);
        UntilShown(rig, "Network failed");
        rig.Press(false);
        // Giving up reports the failure state itself and not DownloadCancel, which belongs to a
        // declined connection question.
        Assert.Equal([State.Exception_Network], rig.Results);
        Assert.False(MusicDownloader.Instance.IsOpened);
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.125 is 12.5 and becomes 12, while 0.135 is 13.5 and
    /// becomes 14.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.135f, 14)]
    [InlineData(0.4f, 40)]
    [InlineData(1f, 100)]
    public async Task The_percent_follows_the_file_rounded_half_to_even_and_the_storage_text_is_whole_megabytes(float progress, int percent)
    {
        await using var rig = ShopRig.Start();
        var disc = rig.Disc(6);
        Serve(rig, 6);
        // The stalled file keeps its request open, so the test can set the progress itself without
        // data arriving to change it.
        rig.Downloads.Files.Fail("songs/" + disc.Name + ".fpk", new PatchFault(PatchFaultKind.Stall));
        // The list is written by hand with one entry, so the size is known for the storage check
        // and the counter reads 1/1.
        var list = new List<MusicDownloader.DownloadData> { new() { id = 6, type = Kind.Fpk, name = disc.InstallName, savePath = disc.InstallPathFull, byteSize = 1048575 } };
        QVR.OpenCustomDownloadProcess(list, rig.Results.Add, rig.Popups, rig.Spinner, false);
        // DownloadRet is null until the file request exists, so setting Progress has to wait for
        // it.
        rig.Until(() => MusicDownloader.Instance.DownloadRet != null, "the file request");

        MusicDownloader.Instance.DownloadRet!.Progress = progress;
        // Update carries the request's progress into the popup; the percentage is read only after
        // it has run.
        QVR.Update();
        Assert.Equal(percent, QVR.DownloadPopupItf.Percent);
        Assert.Equal($"Song {percent}% (1/1)", QVR.DownloadPopupItf.MakeDetailText);

        // Storage: 1 MB less a byte plus the 10 MB reserve is 10 MB, truncated.
        MusicDownloader.Instance.SendCallback(MusicDownloader.DownloadState.StorageError);
        // 1048575 + 10485760 = 11534335 bytes, one byte under 11 MB, so cutting off gives 10 where
        // rounding would give 11.
        Assert.Equal((State.Exception_Storage, "Needs 10 MB"), (QVR.State, rig.Shown));
        Assert.False(MusicDownloader.Instance.IsOpened);
        rig.Press(true);
        Assert.Equal([State.Exception_Storage], rig.Results);
    }

    [Fact]
    public async Task A_downloader_held_by_another_job_only_logs_and_stays_theirs()
    {
        await using var rig = ShopRig.Start();
        var disc = rig.Disc(6);
        // The other job stalls on its first file and so holds the downloader for the whole test.
        rig.Downloads.Files.Fail("songs/" + disc.Name + ".fpk", new PatchFault(PatchFaultKind.Stall));
        Serve(rig, 6);
        var theirs = new List<MusicDownloader.DownloadData>();
        MusicDownloaderExtension.AppendInstall(disc, theirs);
        MusicDownloader.Instance.Open(theirs, null);

        QVR.OpenCustomDownloadProcess([], rig.Results.Add, rig.Popups, rig.Spinner, false);
        Assert.True(rig.Downloads.Web.Log.Contains(LogLevel.Error, "QVR Logic Error. AlreadyOpenError"));
        // QVR stays in DownloadProcess without a box, so no answer from the player can end it; the
        // caller has to call Close, which reports that same state.
        Assert.Equal(State.DownloadProcess, QVR.State);
        Assert.Null(rig.Popups.Current);
        QVR.Close();
        Assert.Equal([State.DownloadProcess], rig.Results);
        // Closing QVR leaves a downloader alone that it did not open itself.
        Assert.True(MusicDownloader.Instance.IsOpened);
    }

    [Fact]
    public async Task Terminate_mid_download_closes_the_downloader_and_its_box_and_tells_nobody()
    {
        await using var rig = ShopRig.Start();
        var disc = rig.Disc(6);
        Serve(rig, 6);
        rig.Downloads.Files.Fail("songs/" + disc.Name + ".fpk", new PatchFault(PatchFaultKind.Stall));
        var list = new List<MusicDownloader.DownloadData>();
        MusicDownloaderExtension.AppendInstall(disc, list);
        QVR.OpenCustomDownloadProcess(list, rig.Results.Add, rig.Popups, rig.Spinner, false);
        Assert.Equal("download", rig.Popups.Current!.Form);

        // Terminate differs from Close in that it drops the result callback: state and product are
        // reset and the caller is not told.
        QVR.Terminate();
        Assert.Null(rig.Popups.Current);
        Assert.False(MusicDownloader.Instance.IsOpened);
        Assert.Equal((State.None, null), (QVR.State, QVR.Product));
        // Gives late callbacks a chance to run, so that the empty result list means something.
        rig.Settle();
        Assert.Empty(rig.Results);
    }
}
