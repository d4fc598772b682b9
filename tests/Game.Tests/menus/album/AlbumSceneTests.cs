/*
 * Checks the album's jukebox page against the player it controls. Each test that opens the scene
 * builds an AlbumRig over the catalogue, calls Start, and acts by touch or by calling a handler.
 * It then compares the page's list and labels with the wrapper's CurrentDiscId, the static
 * kvaudioplay queries, or the sound actually mixed. The page follows the player over frames, so
 * labels are usually read after Frames, and CoverLoaded has to come before the Next button is
 * used. The tests also cover stored favourites, a download from the test file server, and the
 * thread that keeps the jukebox going while suspended.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.menus.song_select;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Shop;
using static Kvw.Media.KVAudioPlayer;

namespace Kvw.Game.Tests.menus.album;

/// <summary>The album's jukebox page: its list, the jukebox it drives, favourites, downloads and the background thread.</summary>
[Collection(ShellCollection.Name)]
public sealed class AlbumSceneTests
{
    // Purchased and installed songs by name, then a purchased one to download, then one not bought.
    private static SongSpec[] Catalogue =>
    [
        new SongSpec(1, "Delta") { Owned = true, Installed = true },
        new SongSpec(2, "Alpha") { Owned = true, Installed = true },
        new SongSpec(3, "Bravo") { Owned = true },
        new SongSpec(4, "Charlie"),
        new SongSpec(5, "Echo") { Free = true, Installed = true },
    ];

    [Fact]
    public void The_list_puts_playable_songs_first_a_touch_plays_one_heard_and_the_page_follows_the_jukebox()
    {
        using var rig = new AlbumRig(Catalogue);
        rig.Start();

        // Installed songs come first by name (Alpha 2, Delta 1, Echo 5), then the purchased one
        // still to download (Bravo 3), then the one not bought (Charlie 4).
        Assert.Equal([2, 1, 5, 3, 4], rig.ListIds);
        // The jukebox holds only the three playable songs, in the same order as the list, so its
        // order index matches the row position for them.
        Assert.Equal(3, kvaudioplay(KVAUDIOPLAYER_METHOD_GETSIZE, 0));
        Assert.Equal([2, 1, 5], Enumerable.Range(0, 3).Select(i => ((Sap.KVAudioPlayerData)kvaudioplay_p(KVAUDIOPLAYER_METHOD_GETDATABYORDERINDEX, i)!).id));
        var rows = rig.Rows;
        Assert.Equal(["Alpha", "Delta", "Echo", "Bravo", "Charlie"], rows.Select(r => r.view.Song!.Text));
        // Only Bravo is marked for download: Charlie is not installed either, but it has not been
        // bought.
        Assert.Equal([false, false, false, true, false], rows.Select(r => r.view.NeedDownload!.ActiveSelf));
        // The empty favourite mark appears only on rows that can be played.
        Assert.Equal([true, true, true, false, false], rows.Select(r => r.view.FavoriteNot!.ActiveSelf));
        Assert.NotEqual(rows[0].view.Song!.Color, rows[4].view.Song!.Color);
        Assert.True(rig.Controller.StopObjectRoot!.ActiveSelf);

        rig.Main.Tap(rig.Row(1));
        rig.Main.Frames(2);
        Assert.Equal(1, rig.Config.kvAudioPlayerWrap!.CurrentDiscId);
        Assert.InRange(rig.Loudness(), 0.05, 1.0);
        Assert.Equal(1, rig.Page.selectedData!.DiscInfo.Id);
        Assert.True(rig.Row(1).view.Select!.ActiveSelf);
        Assert.False(rig.Row(2).view.Select!.ActiveSelf);
        Assert.Equal(("Delta", "by Delta", "00:00"), (rig.Controller.Song!.Text, rig.Controller.Composer!.Text, rig.Controller.PlayTime!.Text));
        Assert.True(rig.Controller.PlayObjectRoot!.ActiveSelf);
        // This test never calls WithVideo, so the song has no video to open and the button is
        // disabled.
        Assert.False(rig.Controller.VideoButton!.enabledFlag);
        var root = ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;
        GoldenImage.AssertMatches("menus_album_playing", rig.Main.Capture());

        // Next follows the list (once the cover has loaded: next is refused while it loads); the last song
        // without repeat stops the jukebox and keeps the selection.
        rig.CoverLoaded();
        rig.TapButton("Controller/Next");
        // The order is 2, 1, 5, so the song after 1 is 5, the last one.
        Assert.Equal(5, rig.Config.kvAudioPlayerWrap.CurrentDiscId);
        rig.Main.Frames();
        Assert.Equal("Echo", rig.Controller.Song.Text);
        rig.CoverLoaded();
        rig.TapButton("Controller/Next");
        // An id of -1 means that no song is current.
        Assert.Equal(-1, rig.Config.kvAudioPlayerWrap.CurrentDiscId);
        Assert.True(rig.Controller.StopObjectRoot.ActiveSelf);
        // The page keeps its own selection, so it still points at Echo although the jukebox has
        // none.
        Assert.Equal(5, rig.Page.selectedData.DiscInfo.Id);

        // A song not bought is handed over and stops playback; play then starts the list's first song.
        rig.Main.Tap(rig.Row(4));
        Assert.Equal(-1, rig.Config.kvAudioPlayerWrap.CurrentDiscId);
        rig.TapButton("Controller/PlayButton");
        Assert.Equal(2, rig.Config.kvAudioPlayerWrap.CurrentDiscId);
        rig.TapButton("Controller/PauseButton");
        Assert.True(rig.Controller.PauseObjectRoot!.ActiveSelf);
        rig.TapButton("Controller/Repeat");
        Assert.True(rig.Config.kvAudioPlayerWrap.IsRepeat);
        Assert.True(rig.Controller.RepeatOnObjectRoot!.ActiveSelf);
    }

    [Fact]
    public void A_touch_on_the_progress_bar_seeks_the_playing_song()
    {
        using var rig = new AlbumRig(Catalogue);
        rig.Start();
        rig.Main.Tap(rig.Row(1));
        rig.Main.Frames(2);
        var wrap = rig.Config.kvAudioPlayerWrap!;
        // The track lasts only 0.3 s. Being in the first half here means that a later ratio of 0.7
        // or more comes from the touch and not from normal playback.
        Assert.InRange(wrap.ProgressRatio, 0f, 0.5f);

        // Three quarters along the 420-pixel bar.
        var bar = rig.Controller.PlayProgressBar!;
        // The touch is 105 pixels right of the bar's centre: (210 + 105) / 420 = 0.75.
        rig.Main.Tap(bar.Transform.Position.X + 105f, bar.Transform.Position.Y);

        Assert.Equal(1, wrap.CurrentDiscId);
        // The upper bound is open up to the end because the song may play on after the seek.
        Assert.InRange(wrap.ProgressRatio, 0.7f, 1f);
    }

    /// <summary>
    /// Both parts are padded to two digits: 61 is one minute and one second, "01:01". The last row,
    /// 3599, is the final second before a full hour.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(3599, "59:59")]
    public void The_time_shows_minutes_and_seconds(int seconds, string text)
    {
        var label = new SceneObject("t").AddComponent<WidgetLabel>();
        // Only the time label is set, so ApplyPlayTime has to manage without a progress bar.
        var view = new Album2AlbumPageControllerView { PlayTime = label };
        view.ApplyPlayTime(seconds, 0f);
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void A_favourite_is_saved_at_once_and_the_favourite_list_is_not_rebuilt_until_asked()
    {
        using var rig = new AlbumRig(Catalogue);
        rig.Start();
        rig.Main.Tap(rig.Row(1).Transform.Find("FavoriteButton")!);
        Assert.True(rig.Row(1).view.Favorite!.ActiveSelf);
        // A fresh collection loaded from storage proves that the touch has already written the
        // favourite, not just changed it in memory.
        var stored = new MyInfo.MyDiscCollection();
        stored.LoadAll();
        Assert.Equal([1], stored.AlbumFavoriteDiscIdList);

        rig.TapButton("Categories/Favorite");
        Assert.Equal([1], rig.ListIds);
        Assert.Equal([1], rig.Rows.Select(r => r.data!.DiscInfo.Id));
        rig.Main.Tap(rig.Row(1).Transform.Find("FavoriteButton")!);
        // Removing the favourite changes the row's mark but leaves the row in place, so the list
        // does not shift under the player's finger.
        Assert.Equal([1], rig.ListIds);
        Assert.True(rig.Row(1).view.FavoriteNot!.ActiveSelf);
        // Choosing the category again, even though it is already selected, is what rebuilds the
        // list, which is now empty.
        rig.Page.OnClickFavoriteCategory();
        Assert.Empty(rig.ListIds);
    }

    [Fact]
    public void Suspended_on_the_jukebox_page_a_thread_moves_the_jukebox_to_the_next_track_and_resuming_joins_it()
    {
        using var rig = new AlbumRig(Catalogue);
        rig.Start();
        var wrap = rig.Config.kvAudioPlayerWrap!;
        // Song 2 heads the order 2, 1, 5, so the track the thread must move on to is 1.
        wrap.PlayAudio(2);
        rig.Main.Frames();
        SceneManager.Suspend();
        Assert.True(rig.Config.IsAudioThreadRunning);
        // No frame runs: only the thread can move the jukebox on once the track has been heard to its end.
        Settled.UntilHeld(() => rig.Main.Audio.Render(1470), () => wrap.CurrentDiscId == 1, "the thread to start the next track");
        Assert.True(wrap.IsPlaying);
        SceneManager.Resume();
        // One frame after resuming lets the page catch up with the song that the thread started in
        // the meantime.
        rig.Main.Frames();
        Assert.False(rig.Config.IsAudioThreadRunning);
        Assert.Equal(1, rig.Page.selectedData!.DiscInfo.Id);
    }

    [Fact]
    public void A_purchased_song_not_installed_is_downloaded_from_the_file_server_then_played_and_heard()
    {
        using var rig = new AlbumRig(Catalogue);
        rig.Songs.StartPeers(3);
        var disc = rig.Songs.Disc(3);
        var pack = Fixtures.Writer();
        pack.Add(disc.Name + ".a.ogg", Sounds.Vorbis(AlbumRig.TrackSeconds));
        // The pack is built in a temporary folder and its bytes are given to the file server
        // before the folder is removed.
        using (var temp = new TempFolder())
        {
            var path = temp.File("p.fpk");
            pack.WriteTo(path);
            rig.Songs.Files!.Put("songs/" + disc.Name + ".fpk", File.ReadAllBytes(path));
        }
        rig.Start();
        // Playing from the full list first makes All the category last played from, which decides
        // the list shown after the download.
        rig.Main.Tap(rig.Row(1));
        // The handler is called directly because a row that is not installed shows no empty
        // favourite mark to touch.
        rig.Page.OnClickDiscSlotFavorite(rig.Row(3), rig.Row(3).data);
        rig.TapButton("Categories/Favorite");
        Assert.Equal([3], rig.ListIds);

        rig.Main.Tap(rig.Row(3));
        Assert.Equal("Download it?", (rig.Main.Shown as NewCommonPopup)?.contentLabel?.Text);
        rig.Main.Tap(((NewCommonPopup)rig.Main.Shown!).leftButton!);
        rig.Main.Until(() => (rig.Main.Shown as NewCommonPopup)?.contentLabel?.Text == "Downloaded", "the end box");
        rig.Main.Tap(((NewCommonPopup)rig.Main.Shown!).centerButton!);
        // Waits for both the download track and QVR to close, since the checks below expect the
        // whole download to be over.
        rig.Main.Until(() => !rig.Main.Track.Running && !QVR.IsOpened, "the download to close");

        Assert.True(disc.IsInstalled);
        // The downloaded song joins the three that were playable at the start.
        Assert.Equal(4, kvaudioplay(KVAUDIOPLAYER_METHOD_GETSIZE, 0));
        Assert.Equal(3, rig.Config.kvAudioPlayerWrap!.CurrentDiscId);
        // The list comes back in the category last played from.
        Assert.Equal(Album2AlbumPage.CATEGORY_TYPE.All, rig.Page.selectDiscCategory);
        // Bravo is installed now, so it moves from behind the playable songs to its place by name,
        // between Alpha and Delta.
        Assert.Equal([2, 3, 1, 5, 4], rig.ListIds);
        Assert.True(rig.Loudness() > 0.05);
        rig.Main.Frames();
        Assert.Equal("Bravo", rig.Controller.Song!.Text);
    }

    [Fact]
    public void Lyrics_come_from_the_playing_songs_pack_without_their_mark_and_a_missing_lyric_or_an_unreadable_cover_shows_nothing()
    {
        using var rig = new AlbumRig(Catalogue);
        var delta = rig.Songs.Disc(1);
        // This pack replaces the one the rig wrote, so the track must be added again beside the
        // lyrics or the song could not play.
        var pack = Fixtures.Writer();
        pack.Add(delta.Name + ".a.ogg", Sounds.Vorbis(AlbumRig.TrackSeconds));
        // The text starts with the three bytes of the UTF-8 byte order mark. They must not reach
        // the label, which is compared with plain "la la" below.
        pack.Add(delta.Name + ".txt", [0xEF, 0xBB, 0xBF, .. "la la"u8]);
        pack.WriteTo(delta.InstallPathFull);
        rig.Start();
        rig.Main.Tap(rig.Row(1));
        rig.Main.Frames(2);
        rig.CoverLoaded();
        // The installed cover is three bytes, no picture.
        Assert.False(rig.Controller.Eyecatch!.Owner.ActiveSelf);

        rig.TapButton("Controller/LyricButton");
        // The lyrics load over several frames after the press, so the test waits until they are
        // visible. A second press then hides them at once.
        Settled.Until(rig.Main.Host, () => rig.Main.Frames(), () => rig.Page.LyricVisible, "the lyrics");
        Assert.Equal("la la", rig.Controller.Lyric!.Text);
        Assert.True(rig.Controller.LyricRoot!.ActiveSelf);
        rig.TapButton("Controller/LyricButton");
        Assert.False(rig.Controller.LyricRoot.ActiveSelf);

        // Alpha's pack holds no lyrics: its load ends and nothing shows.
        rig.Main.Tap(rig.Row(2));
        rig.Main.Frames(2);
        rig.CoverLoaded();
        rig.TapButton("Controller/LyricButton");
        var frames = 0;
        // A load that finds no lyrics changes nothing visible to wait for, so this just lets
        // frames pass until the condition has been checked eleven times.
        Settled.Until(rig.Main.Host, () => rig.Main.Frames(), () => ++frames > 10, "the lyric load to end");
        Assert.False(rig.Page.LyricVisible);
        Assert.False(rig.Controller.LyricRoot.ActiveSelf);
    }
}
