/*
 * Follows a tap on a song to its outcome, which depends on the song's state: the shop question for
 * a locked song, download mode for an owned one without files, the pattern page for an installed
 * one. Most tests go through the rig's Tap, which finds the slot in a visible cell, clicks it and
 * runs two frames. The results are read from the page, the shown popup, the current scene and the
 * remembered song.
 */
using Vantor.Foundation;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Shop;

namespace Kvw.Game.Tests.menus.song_select;

[Collection(ShellCollection.Name)]
public sealed class SongTapTests
{
    private static SongPageRig Rig() => new(
        new SongSpec(1, "Locked") { Cost = 45 },
        new SongSpec(2, "Owned") { Owned = true },
        new SongSpec(3, "Installed") { Owned = true, Installed = true },
        new SongSpec(4, "Free") { Free = true, Installed = true });

    /// <summary>
    /// Fails when no popup is shown or when it is of another type, so fetching the box is itself a
    /// check.
    /// </summary>
    private static NewCommonPopup Box(SongPageRig rig) => Assert.IsType<NewCommonPopup>(rig.Main.Shown);

    [Fact]
    public void A_locked_song_asks_for_the_shop_and_opens_it_on_the_song_remembered()
    {
        using var rig = Rig();
        rig.Start();
        rig.Tap(1);
        var box = Box(rig);
        // The rig registers this key without a text of its own, so the label reads as the key.
        Assert.Equal("SONGSELECT_TO_MUSICSHOP", box.contentLabel!.Text);
        box.OnClickedLeft();
        rig.Main.Settle();

        Assert.Equal(GameDefine.ENUM_SCENE_MUSIC_SHOP2, rig.Main.CurrentId);
        var init = (NewerTestInitData)((SceneKVW)SceneManager.GetCurrentScene()!).InitData!;
        Assert.Equal(1, Assert.IsType<MusicShop2SceneParam>(Assert.Single(init.Param!)).SelectedMusicId);
        // The song is remembered apart from the scene parameter, so both places are checked for
        // the same id.
        Assert.Equal(1, GameStateManager.Instance.GetState<LastSelectedSongState>()!.SelectedMusicId);
    }

    [Fact]
    public void An_owned_song_not_on_the_device_opens_download_mode_with_it_ticked_and_a_second_tap_unticks_it()
    {
        using var rig = Rig();
        rig.Start();
        var page = rig.Page;
        rig.Tap(2);

        Assert.Equal(SelectPlaySongPage.SlotMode.Download, page.slotMode);
        Assert.Equal([2], page.downloadDiscInfoList.Select(d => d.Id));
        Assert.True(page.view.DownloadModeView.DownloadModeRoot!.ActiveSelf);
        // The rig gives the cart text the value "songs", and the count of ticked songs goes in
        // front of it.
        Assert.Equal("1 songs", page.view.DownloadModeView.DownloadCheckSongCount!.Text);
        Assert.True(rig.Slot(2).view.Check!.ActiveSelf);

        // Song 3 is already installed, so a tap in download mode must not add it to the list.
        rig.Tap(3);
        Assert.Single(page.downloadDiscInfoList);
        rig.Tap(2);
        Assert.Empty(page.downloadDiscInfoList);
        Assert.False(rig.Slot(2).view.Check!.ActiveSelf);
        Assert.False(page.view.DownloadModeView.CheckAllPage!.ActiveSelf);

        // Ticks what can be downloaded on the page, which is only song 2 of the four; the second
        // click clears it again.
        page.OnClickPageCheckDownloadMusic();
        Assert.Equal([2], page.downloadDiscInfoList.Select(d => d.Id));
        page.OnClickPageCheckDownloadMusic();
        Assert.Empty(page.downloadDiscInfoList);

        page.OnClickCloseDownloadRoot();
        Assert.Equal(SelectPlaySongPage.SlotMode.Play, page.slotMode);
        Assert.False(page.view.DownloadModeView.DownloadModeRoot!.ActiveSelf);
    }

    [Theory]
    [InlineData(SelectPlaySongPage.Filter.MusicList, 3)]
    [InlineData(SelectPlaySongPage.Filter.BetaTest4Line, 5)]
    public void An_installed_song_opens_the_pattern_page_on_the_filter_line(SelectPlaySongPage.Filter filter, int line)
    {
        using var rig = new SongPageRig(new SongSpec(3, "Installed") { Owned = true, Installed = true, Patterns = [(3, 1, 3), (5, 2, 8)] });
        rig.Start();
        if (filter != SelectPlaySongPage.Filter.MusicList)
            rig.Page.OnClickFilter(filter);
        rig.Main.Frames(30);
        rig.Tap(3);

        var pattern = rig.Main.Menu.selectPatternPage!;
        Assert.True(pattern.IsShow());
        Assert.False(rig.Page.IsShow());
        Assert.Equal(3, pattern.selectedSlot!.DiscInfo!.Id);
        Assert.Equal(line, pattern.defaultLine);
        Assert.Equal(3, GameStateManager.Instance.GetState<LastSelectedSongState>()!.SelectedMusicId);
    }

    [Fact]
    public void A_tap_on_a_page_beside_the_centred_one_does_nothing()
    {
        // All twelve songs are owned and installed, so a tap on the centred page would open the
        // pattern page, and there are enough of them to fill a second page.
        var songs = Enumerable.Range(1, 12).Select(i => new SongSpec(7100 + i, "S" + i) { Owned = true, Installed = true }).ToArray();
        using var rig = new SongPageRig(songs);
        rig.Start();
        var model = rig.Page.Pages[1].SlotDataList[0];

        // The handler is called directly with no slot, so the model's page alone has to decide
        // that the tap is ignored.
        rig.Page.OnClickPlaySongSlot(null!, model);

        Assert.Null(rig.Main.Shown);
        Assert.True(rig.Page.IsShow());
        Assert.False(rig.Main.Menu.selectPatternPage!.IsShow());
    }
}
