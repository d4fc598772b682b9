/*
 * Drives the download manager scene the way a player would: songs are put on the device, the main
 * menu is started, the manager is opened over it, and slots and buttons are tapped. Rig prepares
 * the songs and texts, Open brings the scene up, and the small readers such as Manager, PageIds,
 * Slot and Lit look into whatever scene is current, so they work only once Open has run. Time
 * passes only as the rig is told to run frames, which is why waits are written as frame counts.
 * Tests that use Rig end with Done in a finally block, because the songs are real files on disc.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.menus.song_select;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Shop;

namespace Kvw.Game.Tests.shop;

/// <summary>The download manager: the installed songs in pages, ticks across pages, and the deletion from the main menu and back.</summary>
[Collection(ShellCollection.Name)]
public sealed class DownloadManagerTests
{
    /// <summary>
    /// Rig installs packs for ids from 1 up to its installed argument, so this id has to stay above
    /// that number or the song would no longer be one with a video alone.
    /// </summary>
    private const int VideoOnly = 10;
    private const int CoverOnly = 11;
    private const int NotOnDevice = 12;

    /// <summary>
    /// Looked up anew on each read, so it follows the current scene; the cast throws as soon as
    /// another scene, such as the main menu, is the current one.
    /// </summary>
    private static DLCManager2SceneConfig Manager => (DLCManager2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    private static SceneObject SceneRoot => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;

    /// <summary>
    /// Twelve songs named against their ids ("Song L" for 1 … "Song A" for 12, with 4 and 5 both "Song H"): 1–9
    /// with a pack, 10 with a video alone, 11 with only its cover, 12 with nothing on the device.
    /// </summary>
    private static SongPageRig Rig(int installed = 9)
    {
        // Letter i - 1 names song i, so id 10 becomes "Song C" and id 9 "Song D". Sorting by name
        // therefore runs against the ids, and only the pair sharing H shows how a tie is settled.
        var names = "LKJHHGFEDCBA";
        var rig = new SongPageRig([.. Enumerable.Range(1, 12).Select(i => new SongSpec(i, "Song " + names[i - 1]))]);
        // The text after the equals sign is what the assertions compare, with {0} taking the
        // number of ticked songs.
        MainMenuRig.Strings("DLCDELETE_003=Delete {0}", "DLCDELETE_POPUP=Delete {0} songs?", "DLCDELETE_POPUP_COMPLETE=Deleted", "NETWORK_FAILED_004_DEBUG=Something failed", "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL");
        for (var id = 1; id <= installed; id++)
            rig.Install(id);
        // With nothing installed the two partial songs are skipped too, since the video alone
        // would be enough to put a song on a page.
        if (installed > 0)
        {
            Write(rig.Disc(VideoOnly).BgaPathFull);
            Write(rig.Disc(CoverOnly).FullEyecatchPathFull);
        }
        return rig;
    }

    private static void Write(string path)
    {
        // WriteAllBytes does not create missing folders, so the folder comes first. One byte is
        // enough for the file to exist.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1]);
    }

    private static void Done(SongPageRig rig)
    {
        // The files of these two songs were written directly rather than through rig.Install, so
        // they are uninstalled here, while the rig that hands out the discs is still alive. This
        // also runs when Rig wrote nothing.
        foreach (var id in new[] { VideoOnly, CoverOnly })
            rig.Disc(id).Uninstall();
        rig.Dispose();
    }

    /// <summary>The main menu, then the download manager opened over it.</summary>
    private static void Open(SongPageRig rig)
    {
        // The manager's scene is handed over at the start but opened only by the next call, so the
        // main menu lies beneath it and the deletion test has somewhere to return to.
        rig.Main.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new DLCManager2Scene());
        ((SceneMarl)SceneManager.GetCurrentScene()!).OpenScene(GameDefine.ENUM_SCENE_DLCMANAGER2, []);
        // The change of scene needs frames to finish; checking the id afterwards makes a failed
        // opening show here and not as a bad cast in Manager.
        rig.Main.Settle();
        Assert.Equal(GameDefine.ENUM_SCENE_DLCMANAGER2, rig.Main.CurrentId);
    }

    /// <summary>
    /// One inner array for each page, in slot order, so a single comparison checks both the sorting
    /// and where the pages are cut.
    /// </summary>
    private static int[][] PageIds => [.. Manager.groupData.Select(p => p.SlotDataList.Select(d => d.DiscInfo.Id).ToArray())];

    /// <summary>
    /// Searches the slots of all the grid's cells, not just the centred page, and takes those
    /// active on screen. A slot without data compares as null and matches no id. Single makes the
    /// test fail when the song is shown twice or not at all.
    /// </summary>
    private static DLCSlot Slot(int id)
    {
        var cells = Manager.view.DLCSlotGridView.DLCSlotGrid!.CellViewList.OfType<DLCSlotGroup>();
        return cells.SelectMany(c => c.slotList).Single(s => s.Owner.ActiveInHierarchy && s.data?.DiscInfo.Id == id);
    }

    /// <summary>
    /// The dot is found by the page number it holds, not by its place in the grid.
    /// </summary>
    private static bool Lit(int page) =>
        Manager.dlcNaviGrid!.ToArray().Single(d => d.data!.Value == page).view.On!.ActiveSelf;

    /// <summary>
    /// The 60 frames let the carousel come to rest before the page number or the slots are read.
    /// </summary>
    private static void Next(SongPageRig rig)
    {
        rig.Main.Tap(SceneRoot.Transform.Find("NextButton")!);
        rig.Main.Frames(60);
    }

    private static void TapAll(SongPageRig rig) => rig.Main.Tap(SceneRoot.Transform.Find("DeleteDLC/AllCheckButton")!);

    private static void TapDelete(SongPageRig rig) => rig.Main.Tap(SceneRoot.Transform.Find("DeleteDLC/DeleteButton")!);

    /// <summary>
    /// Ten songs qualify, 1 to 9 by their pack and 10 by its video, so nine fill the first page and
    /// song 1, "Song L" and last by name, is alone on the second.
    /// </summary>
    [Fact]
    public void Songs_with_a_pack_or_a_video_are_listed_by_name_then_id_in_pages_of_nine_with_a_dot_each()
    {
        var rig = Rig();
        try
        {
            Open(rig);
            // The cover alone does not list a song; equal names fall back to the id.
            Assert.Equal([[VideoOnly, 9, 8, 7, 6, 4, 5, 3, 2], [1]], PageIds);
            Assert.Equal(2, Manager.dlcNaviGrid!.Count());
            Assert.True(Lit(0));
            Assert.False(Lit(1));
            Assert.Equal("Delete 0", Manager.view.DeleteDLCView.SongCount!.Text);
            Assert.False(Manager.view.DeleteDLCView.DeleteButton!.enabledFlag);
            Assert.Equal("Song C", Slot(VideoOnly).view.SongName!.Text);
            Assert.Equal("by Song C", Slot(VideoOnly).view.ComposerName!.Text);
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void Ticks_span_pages_in_tick_order_and_the_all_mark_follows_the_centred_page()
    {
        var rig = Rig();
        try
        {
            Open(rig);
            // Song 9 also stands before song 3 on the page, so this first check cannot tell tick
            // order from page order; the check after the all button can, as song 10 leads the page
            // but comes third in the list.
            rig.Main.Tap(Slot(9));
            rig.Main.Tap(Slot(3));
            Assert.Equal([9, 3], Manager.bucketList.Select(d => d.DiscInfo.Id));
            Assert.Equal("Delete 2", Manager.view.DeleteDLCView.SongCount!.Text);
            Assert.True(Manager.view.DeleteDLCView.DeleteButton!.enabledFlag);
            Assert.False(Manager.view.AllCheck!.ActiveSelf);

            // The page whole: the two ticked ones keep their place, the others follow in page order.
            TapAll(rig);
            Assert.True(Manager.view.AllCheck.ActiveSelf);
            Assert.Equal([9, 3, VideoOnly, 8, 7, 6, 4, 5, 2], Manager.bucketList.Select(d => d.DiscInfo.Id));
            Assert.True(Slot(8).view.Check!.ActiveSelf);

            // A song of page 1 seen at the carousel's edge is not on the centred page.
            Manager.OnClickDLCSlot(Slot(1), Slot(1).data);
            // Slot finds song 1 because the neighbouring page's cell is active as well. The
            // handler is called directly and has to turn the click down itself.
            Assert.False(Slot(1).data!.Check);

            Next(rig);
            Assert.Equal(1, Manager.currentPage);
            Assert.True(Lit(1) && !Lit(0));
            // The mark belongs to the centred page, where song 1 is still unticked, although page
            // 0 is ticked whole.
            Assert.False(Manager.view.AllCheck.ActiveSelf);
            // Silenced right before the tap, so that the Mount sound checked next comes from this
            // tap.
            MainMenuRig.Hush();
            rig.Main.Tap(Slot(1));
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Mount));
            // Song 1 is the only one on this page, so a single tick makes the page whole.
            Assert.True(Manager.view.AllCheck.ActiveSelf);

            // Next on the last page keeps it.
            Next(rig);
            Assert.Equal(1, Manager.currentPage);

            // Back on page 0 the ticks are still there; unticking one drops it from the list and the mark.
            rig.Main.Tap(SceneRoot.Transform.Find("PrevButton")!);
            rig.Main.Frames(60);
            Assert.Equal(0, Manager.currentPage);
            Assert.True(Manager.view.AllCheck.ActiveSelf);
            rig.Main.Tap(Slot(9));
            Assert.False(Manager.view.AllCheck.ActiveSelf);
            // Nine ticks on page 0 and one on page 1 made ten; taking off song 9 leaves nine.
            Assert.Equal("Delete 9", Manager.view.DeleteDLCView.SongCount.Text);
            Assert.DoesNotContain(Manager.bucketList, d => d.DiscInfo.Id == 9);

            // A page not ticked whole is ticked whole; then unticked whole.
            TapAll(rig);
            Assert.Equal(10, Manager.bucketList.Count);
            MainMenuRig.Hush();
            TapAll(rig);
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Unmount));
            // Only the nine songs of the centred page are dropped; the tick on page 1 outlives the
            // button.
            Assert.Equal([1], Manager.bucketList.Select(d => d.DiscInfo.Id));
            Assert.False(Manager.view.AllCheck.ActiveSelf);
            Assert.False(Slot(8).view.Check!.ActiveSelf);
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void Without_installed_songs_there_is_no_page_and_nothing_to_delete()
    {
        var rig = Rig(installed: 0);
        try
        {
            Open(rig);
            Assert.Empty(Manager.groupData);
            Assert.Equal(0, Manager.dlcNaviGrid!.Count());
            MainMenuRig.Hush();
            TapAll(rig);
            // With no page to tick, the button still answers, with the sound of unticking, and the
            // mark stays off.
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Unmount));
            Assert.False(Manager.view.AllCheck!.ActiveSelf);
            TapDelete(rig);
            // An empty tick list opens no question at all.
            Assert.Null(Manager.ScenePopupTrack.CurrentPopup);
            Next(rig);
            Assert.Equal(0, Manager.currentPage);
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void Deleting_asks_with_the_count_removes_the_ticked_songs_files_and_goes_back_after_the_completion_box()
    {
        var rig = Rig();
        try
        {
            Open(rig);
            // The ticks are spread over both pages and over both kinds of song, so the deletion
            // has to work from the tick list and not from the page on screen.
            rig.Main.Tap(Slot(VideoOnly));
            rig.Main.Tap(Slot(2));
            Next(rig);
            rig.Main.Tap(Slot(1));

            // Cancel keeps everything.
            TapDelete(rig);
            // In this question the right button cancels and the left one confirms; the completion
            // box that follows has its button in the centre.
            var question = Assert.IsType<NewCommonPopup>(Manager.ScenePopupTrack.CurrentPopup);
            Assert.Equal("Delete 3 songs?", question.contentLabel!.Text);
            question.OnClickedRight();
            rig.Main.Frames(30);
            Assert.True(rig.Disc(1).IsInstalledFpk);
            Assert.Equal(3, Manager.bucketList.Count);

            // The ticks survived the cancel, so the question can be asked again without ticking
            // anew.
            TapDelete(rig);
            ((NewCommonPopup)Manager.ScenePopupTrack.CurrentPopup!).OnClickedLeft();
            rig.Main.Frames(30);
            var done = Assert.IsType<NewCommonPopup>(Manager.ScenePopupTrack.CurrentPopup);
            Assert.Equal("Deleted", done.contentLabel!.Text);
            foreach (var id in new[] { VideoOnly, 2, 1 })
                Assert.True(rig.Disc(id).IsUninstalled, "song " + id);
            // An unticked song keeps both its pack and its cover.
            Assert.True(rig.Disc(3).IsInstalledFpk && rig.Disc(3).IsInstalledFullEyecat);
            Assert.Empty(Manager.bucketList);

            done.OnClickedCenter();
            // The way back to the main menu starts only when the completion box is closed, and
            // needs frames to finish.
            rig.Main.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.Main.CurrentId);
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void A_file_that_survives_the_deletion_is_told_and_its_song_stays_listed()
    {
        var rig = Rig();
        // A second video beside the first: the deletion removes one and the other stays.
        Write(rig.Disc(2).BgaPathFull);
        // Same folder and name with another extension, so both files count as a video of song 2.
        var second = Path.ChangeExtension(rig.Disc(2).BgaPathFull, ".mp4");
        Write(second);
        try
        {
            Open(rig);
            rig.Main.Tap(Slot(2));
            TapDelete(rig);
            ((NewCommonPopup)Manager.ScenePopupTrack.CurrentPopup!).OnClickedLeft();
            rig.Main.Frames(30);
            var done = Assert.IsType<NewCommonPopup>(Manager.ScenePopupTrack.CurrentPopup);
            Assert.Equal("Something failed", done.contentLabel!.Text);
            // The warning carries the full path of the file left behind.
            Assert.True(rig.Main.Log.Contains(LogLevel.Warning, second + " was not deleted"));

            done.OnClickedCenter();
            rig.Main.Settle();
            // Unlike after a complete deletion, closing the box leaves the player in the manager.
            Assert.Equal(GameDefine.ENUM_SCENE_DLCMANAGER2, rig.Main.CurrentId);
            // A video alone is enough to list a song, so the leftover file keeps song 2 on its
            // page.
            Assert.Contains(2, PageIds.SelectMany(p => p));
        }
        finally
        {
            // The game's own deletion leaves this file, as the test has just shown, so it is
            // removed by hand before the rig goes.
            File.Delete(second);
            Done(rig);
        }
    }

    [Fact]
    public void Holding_next_moves_after_half_a_second_then_faster_and_stops_on_release()
    {
        // Two digits make the order by name the same as the order by id; without them "Song 10"
        // would come before "Song 2".
        var names = Enumerable.Range(1, 40).Select(i => new SongSpec(i, "Song " + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var rig = new SongPageRig(names);
        try
        {
            foreach (var s in names)
                rig.Install(s.Id);
            Open(rig);
            // Forty songs make four pages of nine and one of four. The hold below gets to page 3,
            // short of the last page 4, so it is the release that stops it and not the end of the
            // list.
            Assert.Equal(5, Manager.groupData.Count);
            Manager.OnLongClickNextDLCSlotGroup();
            // Counted from the press, the checks fall at frames 29, 31, 49 and 61: no move by the
            // first, then one more page by each of the others. The waits shrink from about 30
            // frames to at most 18 and 12 between checks.
            rig.Main.Frames(29);
            Assert.Equal(0, Manager.currentPage);
            rig.Main.Frames(2);
            Assert.Equal(1, Manager.currentPage);
            rig.Main.Frames(18);
            Assert.Equal(2, Manager.currentPage);
            rig.Main.Frames(12);
            Assert.Equal(3, Manager.currentPage);
            Manager.OnReleaseNextDLCSlotGroup();
            // Long enough for several more moves at the pace reached, had the release not ended
            // the hold.
            rig.Main.Frames(60);
            Assert.Equal(3, Manager.currentPage);
        }
        finally
        {
            // Disposing the rig is enough here, as the songs were installed through it and no file
            // was written by hand.
            rig.Dispose();
        }
    }

    [Fact]
    public void Golden_a_ticked_page()
    {
        var rig = Rig();
        try
        {
            Open(rig);
            rig.Main.Tap(Slot(9));
            rig.Main.Tap(Slot(4));
            // The picture shows the names, texts and ticks set up above, so a change to Rig can
            // alter it.
            GoldenImage.AssertMatches("shop_download_manager_ticked", rig.CapturePng());
        }
        finally
        {
            Done(rig);
        }
    }
}
