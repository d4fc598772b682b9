/*
 * Follows a song from the tap on its slot to the installed pack, with peers answering the web
 * calls and serving the files. One route is download mode with its question box; the other is an
 * advert song, whose download runs while the advert plays. Transfers take no fixed number of
 * frames, so tests wait with Until on something observable: a box's text, a page, or a call
 * recorded in Main.Batches. The advert tests change static settings and must restore them in
 * finally.
 */
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using static Kvw.Engine.RewardedVideoAds;

namespace Kvw.Game.Tests.menus.song_select;

[Collection(ShellCollection.Name)]
public sealed class SongDownloadJourneyTests
{
    /// <summary>
    /// Reads the text of either popup type, and gives null when nothing or another kind is shown,
    /// so Until can poll it while no box is up.
    /// </summary>
    private static string? Text(SongPageRig rig) => rig.Main.Shown switch
    {
        NewCommonPopup box => box.contentLabel?.Text,
        NewCommonPopupOpenMute box => box.contentLabel?.Text,
        _ => null,
    };

    private static SongPageRig Rig(params SongSpec[] songs)
    {
        var rig = new SongPageRig(songs);
        // The texts after the equals signs are what the tests compare Text with, so changing one
        // here means changing the waits as well.
        MainMenuRig.Strings(
            "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL", "SONGSELECT_TO_MUSICSHOP", "SHOP_POPUP_016_DOWNLOAD_QUESTION=Download?",
            "SHOP_POPUP_006_DOWNLOAD_COMPLETE=Downloaded", "SHOP_POPUP_004_DOWNLOAD=Downloading", "MUSICSHOP_CART_SONGS=songs");
        return rig;
    }

    [Fact]
    public void Two_songs_ticked_by_touch_download_through_the_peers_and_the_page_comes_back_installed()
    {
        using var rig = Rig(
            new SongSpec(1, "One") { Owned = true },
            new SongSpec(2, "Two") { Owned = true },
            new SongSpec(3, "Three") { Owned = true, Installed = true });
        // Only songs 1 and 2 are to be fetched; song 3 is installed already.
        rig.StartPeers(1, 2);
        rig.Start();
        rig.Main.Frames(60);

        // A tap on an owned song that is not installed ticks it for download; the same tap opens
        // the pattern page once the song is installed, as the end of this test shows.
        rig.TouchSong(1);
        rig.TouchSong(2);
        Assert.Equal([1, 2], rig.Page.downloadDiscInfoList.Select(d => d.Id));
        Assert.Equal("2 songs", rig.Page.view.DownloadModeView.DownloadCheckSongCount!.Text);
        rig.TouchButton("DownloadMode/DownloadButton");
        Assert.Equal("Download?", Text(rig));
        // The guard counter holds one for the question and one more while the track is running, so
        // the running share is taken off before comparing.
        Assert.Equal(1, rig.Main.Menu.freePassMenualFallbackCount - (rig.Main.Track.Running ? 1 : 0));
        ((NewCommonPopup)rig.Main.Shown!).OnClickedLeft();
        rig.Main.Frames();
        // The page leaves download mode as soon as the question is accepted, well before the packs
        // have arrived.
        Assert.Equal(SelectPlaySongPage.SlotMode.Play, rig.Page.slotMode);

        rig.Main.Until(() => Text(rig) == "Downloaded", "the end box");
        ((NewCommonPopup)rig.Main.Shown!).OnClickedCenter();
        // Closing the end box is not enough: the counter is expected back at 0 only once the track
        // has stopped and QVR has closed.
        rig.Main.Until(() => !rig.Main.Track.Running && !QVR.IsOpened, "the download to close");

        Assert.True(rig.Disc(1).IsInstalled && rig.Disc(2).IsInstalled);
        Assert.False(rig.Slot(1).view.Lock!.ActiveSelf);
        Assert.False(rig.Slot(2).view.DownLoadIcon!.ActiveSelf);
        Assert.Equal(0, rig.Main.Menu.freePassMenualFallbackCount);
        // Two songs make two batches with a getSongUrl call, so the addresses are not fetched
        // together.
        Assert.Equal(2, rig.Main.Batches.Count(b => b.Contains("game.getSongUrl")));

        rig.TouchSong(2);
        Assert.True(rig.Main.Menu.selectPatternPage!.IsShow());
        Assert.Equal(2, rig.Main.Menu.selectPatternPage.selectedSlot!.DiscInfo!.Id);
    }

    [Fact]
    public void A_pack_the_file_server_fails_once_is_fetched_again_from_the_retry_box_with_nothing_half_written()
    {
        using var rig = Rig(new SongSpec(1, "One") { Owned = true });
        // Supplies the network failure text, which Rig does not register and the wait for the
        // retry box compares with.
        MainMenuRig.Strings(
            "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL", "SHOP_POPUP_016_DOWNLOAD_QUESTION=Download?", "SHOP_POPUP_006_DOWNLOAD_COMPLETE=Downloaded",
            "SHOP_POPUP_004_DOWNLOAD=Downloading", "NETWORK_FAILED_001=Network failed", "COMMON_MB_008_RETRY=Retry");
        rig.StartPeers(1);
        // Times: 1 fails the first request only, so the retry succeeds and the server counts two
        // requests for this pack.
        rig.Files!.Fail("songs/" + rig.Disc(1).Name + ".fpk", new PatchFault(PatchFaultKind.ServerError, Times: 1));
        rig.Start();
        rig.Main.Frames(60);
        rig.TouchSong(1);
        rig.TouchButton("DownloadMode/DownloadButton");
        ((NewCommonPopup)rig.Main.Shown!).OnClickedLeft();

        // The retry box comes up on its own, the progress box gone; the failed pack left nothing behind.
        rig.Main.Until(() => Text(rig) == "Network failed", "the retry box");
        var folder = Path.GetDirectoryName(rig.Disc(1).InstallPathFull)!;
        // Directory.GetFiles throws on a missing folder, so a folder that was never created counts
        // as empty.
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder) : []);
        var retry = (NewCommonPopup)rig.Main.Shown!;
        Assert.True(retry.leftButton!.Owner.ActiveSelf);
        retry.OnClickedLeft();
        rig.Main.Until(() => Text(rig) == "Downloaded", "the end box");
        Assert.Equal(2, rig.Files.CountRequests("songs/" + rig.Disc(1).Name + ".fpk"));
        Assert.True(rig.Disc(1).IsInstalled);
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_the_batch_question_closes_download_mode_and_the_back_key_keeps_it_both_lowering_the_guard(bool backKey)
    {
        // No peers are started, since the question is never accepted and nothing is fetched.
        using var rig = Rig(new SongSpec(1, "One") { Owned = true });
        rig.Start();
        rig.Main.Frames(60);
        rig.TouchSong(1);
        rig.Page.OnClickDownloadMusic();
        var box = (NewCommonPopup)rig.Main.Shown!;
        if (backKey)
            rig.Main.Back();
        else
            box.OnClickedRight();
        rig.Main.Frames(2);
        Assert.Null(rig.Main.Shown);
        Assert.True(rig.Page.IsShow());
        // The right button returns to Play and clears the ticked song; the back key closes only
        // the box, leaving Download mode with its one song still ticked. The guard counter ends at
        // 0 both ways.
        Assert.Equal(backKey ? SelectPlaySongPage.SlotMode.Download : SelectPlaySongPage.SlotMode.Play, rig.Page.slotMode);
        Assert.Equal(backKey ? 1 : 0, rig.Page.downloadDiscInfoList.Count);
        Assert.Equal(0, rig.Main.Menu.freePassMenualFallbackCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_advert_song_unlocked_on_the_built_in_clip_downloads_behind_it_and_opens_its_pattern_page_and_a_grant_never_answered_gives_up(bool grantStalls)
    {
        RewardedVideoAds.Reset();
        RewardedVideoAds.Answers = AnswerMode.Manual;
        AdDownloadPage.RandomSource = () => new Random(3);
        // Repeats the page's own draw with the same seed, so the movie is registered under the
        // clip that will be chosen.
        var clip = AdDownloadPage.DefaultClips[new Random(3).Next(0, 2)];
        var movie = TestMovies.Make("testsrc", 30);
        Kvw.Engine.Resources.Register(clip, () => new VideoClip("ad", movie));
        try
        {
            // Declared inside the try block, so the rig is disposed before finally resets the
            // static settings it was using.
            using var rig = Rig(new SongSpec(1, "Ad song") { Free = false });
            rig.StartPeers(1);
            CGameSystem.Instance.adSongList = [1];
            // Starts without a ticket, so HasTicket being true at the end can only come from the
            // grant.
            CGameSystem.Instance.adTicket = new global::Web.AdTicket { HasTicket = false };
            rig.Start();
            rig.Page.OnClickFilter(SelectPlaySongPage.Filter.AdMusic);
            rig.Main.Frames(60);
            Assert.True(rig.Slot(1).view.Ad!.ActiveSelf);

            rig.TouchSong(1);
            Assert.False(rig.Page.IsShow());
            // The tap has already asked for an advert; answering that there is none sends the page
            // to the built-in clip.
            AnswerNotAvailable();
            rig.Main.Until(() => rig.Main.Menu.adDownloadPage!.IsShow(), "the built-in clip");
            // The ticket is asked for at once; the grant only after the clip.
            rig.Main.Until(() => rig.Main.Batches.Any(b => b.Contains("game.getAdTicketRequest")), "the ticket request");
            Assert.DoesNotContain(rig.Main.Batches, b => b.Contains("game.getAdTicketReceived"));
            // The ticket request travels in a batch of its own, with no other call beside it.
            Assert.Equal(["game.getAdTicketRequest"], rig.Main.Batches.Single(b => b.Contains("game.getAdTicketRequest")));
            if (grantStalls)
            {
                WebClientSettings.TimeoutSeconds = 1;
                // Must be in place before the clip ends, because the grant is sent then. Only that
                // call stalls, so the download itself still completes.
                rig.Main.Peer!.Fail(new GameFault(GameFaultKind.Stall, Method: "game.getAdTicketReceived"));
                // The web client's failure box waits for an answer; the page gives up on the grant after the
                // same time-out and lets the download's boxes through.
                rig.Main.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box", 60 * 30);
                rig.Main.Until(() => Text(rig) == "Downloaded", "the download's end box", 60 * 5);
                Assert.True(rig.Page.IsShow());
                // Without the grant the song page stays up and the pattern page does not open,
                // even though the download has finished.
                Assert.False(rig.Main.Menu.selectPatternPage!.IsShow());
                return;
            }

            // The page comes back after the clip and may leave at once for the pattern page, so the grant is what is waited for.
            rig.Main.Until(() => rig.Main.Batches.Any(b => b.Contains("game.getAdTicketReceived")), "the ticket grant", 60 * 30);
            Assert.False(rig.Main.Menu.adDownloadPage!.IsShow());
            // The download may end before or after the clip, so either the end box or the pattern
            // page can come first; the box is dismissed only if it is there.
            rig.Main.Until(() => Text(rig) == "Downloaded" || rig.Main.Menu.selectPatternPage!.IsShow(), "the end of the download");
            if (Text(rig) == "Downloaded")
                ((NewCommonPopupOpenMute)rig.Main.Shown!).OnClickedCenter();
            rig.Main.Until(() => rig.Main.Menu.selectPatternPage!.IsShow(), "the pattern page");

            Assert.True(CGameSystem.Instance.adTicket.HasTicket);
            Assert.True(rig.Disc(1).IsInstalled);
            Assert.Equal(1, rig.Main.Menu.selectPatternPage!.selectedSlot!.DiscInfo!.Id);
        }
        finally
        {
            // Also reached by the early return of the stalled case, which has shortened the
            // time-out.
            WebClientSettings.TimeoutSeconds = 30;
            Kvw.Engine.Resources.Unregister(clip);
            AdDownloadPage.RandomSource = static () => new Random();
            RewardedVideoAds.Reset();
        }
    }

    [Fact]
    public void A_skipped_advert_asks_for_no_ticket_and_the_download_started_with_it_still_shows_its_boxes()
    {
        RewardedVideoAds.Reset();
        RewardedVideoAds.Answers = AnswerMode.Manual;
        try
        {
            using var rig = Rig(new SongSpec(1, "Ad song"));
            rig.StartPeers(1);
            CGameSystem.Instance.adSongList = [1];
            CGameSystem.Instance.adTicket = new global::Web.AdTicket { HasTicket = false };
            rig.Start();
            rig.Page.OnClickFilter(SelectPlaySongPage.Filter.AdMusic);
            rig.Main.Frames(60);

            rig.TouchSong(1);
            AnswerAvailable(AdFormat.RewardedVideo);
            rig.Main.Frames(2);
            // The advert really starts and is then closed early. The status is still OK, so it is
            // the message that withholds the reward.
            FinishPlaying(AdStatus.OK, "CLOSE_ABORTED");
            rig.Main.Until(() => rig.Page.IsShow(), "the song page back");
            rig.Main.Until(() => Text(rig) == "Downloaded", "the download's end box");

            // The grant call is what must be absent, and HasTicket therefore stays false, although
            // the song itself was downloaded.
            Assert.DoesNotContain(rig.Main.Batches, b => b.Contains("game.getAdTicketReceived"));
            Assert.False(CGameSystem.Instance.adTicket.HasTicket);
            ((NewCommonPopupOpenMute)rig.Main.Shown!).OnClickedCenter();
            rig.Main.Until(() => !rig.Main.Track.Running && !QVR.IsOpened, "the download to close");
            // Unlike a watched advert, a skipped one leaves the player on the song page after the
            // download.
            Assert.False(rig.Main.Menu.selectPatternPage!.IsShow());
        }
        finally
        {
            RewardedVideoAds.Reset();
        }
    }
}
