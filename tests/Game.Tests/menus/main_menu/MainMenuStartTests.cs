/*
 * Plays the main menu scene through a MainMenuRig and checks what a visit does to the scene
 * history, the play info, the remembered selections, the pages and the back key. The scene takes
 * its inputs from process-wide state (QVA, SceneStack, GameStateManager, CGameSystem), so a test
 * builds the rig first, writes that state and only then calls Start. Afterwards it reads rig.Menu
 * and the same statics for the outcome. The shared collection keeps its tests from running side by
 * side, which such state could not bear. The scene table test needs no rig.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Game.Tests.menus;

[Collection(ShellCollection.Name)]
public sealed class MainMenuStartTests
{
    [Fact]
    public void A_visit_empties_the_history_but_for_itself_clears_the_play_and_opens_on_the_song_list_with_the_menu_music()
    {
        using var rig = new MainMenuRig();
        QVA.PlayInfo!.DiscId = 7;
        QVA.PlayInfo.Line = 5;
        // A foreign entry on the stack, so that the single entry found after Start shows the
        // history was emptied and not merely added to.
        SceneStack.Instance.Push(new SceneStackContext(GameDefine.ENUM_SCENE_SHOP2, null));
        var states = GameStateManager.Instance;
        // Both memories must be written before Start. The filter survives the visit, while the
        // song id is used once: 7 here, 0 in both the page and the state afterwards.
        states.GetState<LastSelectedFilterState>()!.SelectedFilter = SelectPlaySongPage.Filter.MySong;
        states.GetState<LastSelectedSongState>()!.SelectedMusicId = 7;

        rig.Start();

        var menu = rig.Menu;
        var context = Assert.Single(SceneStack.Instance.Entries);
        Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, context.SceneId);
        // The history entry must hold the very InitData object of the running scene, so the
        // comparison is by reference.
        Assert.Same(((SceneKVW)SceneManager.GetCurrentScene()!).InitData, context.InitData);
        Assert.Same(QVA.My, menu.InitData!.MyInfo);
        Assert.Same(QVA.ItemDescTable, menu.InitData.ItemDescTable);
        Assert.Equal((-1, 0), (QVA.PlayInfo.DiscId, QVA.PlayInfo.Line));
        Assert.True(menu.selectPlaySongPage!.IsShow());
        Assert.False(menu.menuPage!.IsShow());
        Assert.False(menu.selectPatternPage!.IsShow());
        Assert.Equal(SelectPlaySongPage.Filter.MySong, menu.selectPlaySongPage.filter);
        // The list build consumes the song to bring into view.
        Assert.Equal(0, menu.selectPlaySongPage.selectedMusicId);
        Assert.Equal(BgmDefine.MainMenuBgmName, OstrafelBgmPlayer.CurrentBgm);
        Assert.Equal(0, states.GetState<LastSelectedSongState>()!.SelectedMusicId);
        Assert.Same(menu, menu.selectPlaySongPage.sceneConfig);
        Assert.Same(menu, menu.selectPlaySongPage.topFrame!.sceneConfig);
        // Nothing to show: the track never started and the guard stayed down.
        Assert.False(rig.Track.Running);
        Assert.Equal(0, menu.freePassMenualFallbackCount);
    }

    [Fact]
    public void A_remembered_pattern_leaves_the_music_and_the_pages_to_the_song_list_and_is_then_forgotten()
    {
        using var rig = new MainMenuRig();
        var states = GameStateManager.Instance;
        // A remembered pattern takes another way through Start than the first test, which ends
        // with the menu music as the current one. The id works once: the visit turns 7 into 0.
        states.GetState<LastSelectedPatternState>()!.SelectedMusicId = 7;

        rig.Start();

        Assert.Equal(string.Empty, OstrafelBgmPlayer.CurrentBgm);
        Assert.Equal(0, states.GetState<LastSelectedPatternState>()!.SelectedMusicId);
    }

    [Fact]
    public void An_active_pass_opens_the_full_list_whatever_filter_was_remembered()
    {
        using var rig = new MainMenuRig();
        CGameSystem.Instance.userFreePassResponse = null;
        rig.My.FreePass!.ApplyExpirationTimeRaw("3600", "0");
        // The first test sees this filter kept when no pass is set up, so MusicList below can only
        // come from the active pass.
        GameStateManager.Instance.GetState<LastSelectedFilterState>()!.SelectedFilter = SelectPlaySongPage.Filter.MySong;

        rig.Start();

        Assert.True(rig.Menu.FreePassActivated);
        Assert.Equal(SelectPlaySongPage.Filter.MusicList, rig.Menu.selectPlaySongPage!.filter);
    }

    [Fact]
    public void The_menu_page_and_the_pattern_page_switch_with_the_song_list_one_at_a_time()
    {
        using var rig = new MainMenuRig();
        rig.Start();
        var menu = rig.Menu;
        var model = new PlaySongSlotModel();

        menu.OpenMenuPage();
        // The tuples read song list, menu page, pattern page, and exactly one of the three is true
        // after a switch.
        Assert.Equal((false, true, false), (menu.selectPlaySongPage!.IsShow(), menu.menuPage!.IsShow(), menu.selectPatternPage!.IsShow()));
        Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Popup));
        menu.OpenSelectPatternPage(model, 5);
        Assert.Equal((false, false, true), (menu.selectPlaySongPage.IsShow(), menu.menuPage.IsShow(), menu.selectPatternPage.IsShow()));
        Assert.Same(model, menu.selectPatternPage.selectedSlot);
        Assert.Equal(5, menu.selectPatternPage.defaultLine);
        menu.OpenSelectPlaySongPage();
        Assert.Equal((true, false, false), (menu.selectPlaySongPage.IsShow(), menu.menuPage.IsShow(), menu.selectPatternPage.IsShow()));
        Assert.Same(menu.adDownloadPage, menu.GetAdDownloadPage());
    }

    [Fact]
    public void The_back_key_closes_the_menu_page_and_the_pattern_page_and_on_the_song_list_asks_before_quitting()
    {
        using var rig = new MainMenuRig();
        rig.Start();
        var menu = rig.Menu;
        menu.OpenMenuPage();
        // Opening the page has a sound of its own (Popup, asserted in the test above), hence the
        // hush before the key whose sound is checked.
        MainMenuRig.Hush();
        rig.Back();
        Assert.True(menu.selectPlaySongPage!.IsShow());
        Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Esc));

        menu.OpenSelectPatternPage(new PlaySongSlotModel(), 3);
        rig.Back();
        Assert.True(menu.selectPlaySongPage.IsShow());
        Assert.False(menu.selectPatternPage!.IsShow());

        // The pattern page is closed by now, so this press reaches the song list, where the quit
        // box opens instead of a page closing.
        rig.Back();
        var box = Assert.IsType<NewCommonPopup>(rig.Shown);
        Assert.Equal("COMMON_MB_015_EXIT", box.contentLabel!.Text);
        Assert.Equal(("COMMON_MB_003_YES", "COMMON_MB_004_NO"), (box.leftButtonText!.Text, box.rightButtonText!.Text));
        Assert.False(box.closeButtonObj!.ActiveSelf);
        box.OnClickedRight();
        // The frames give the box time to leave the track before Shown is read.
        rig.Frames(2);
        Assert.False(rig.Host.World.IsQuitRequested);
        Assert.Null(rig.Shown);

        // While the track runs the box takes the key, and the scene stays.
        rig.Back();
        Assert.IsType<NewCommonPopup>(rig.Shown);
        rig.Back();
        Assert.Null(rig.Shown);
        Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);
        Assert.False(rig.Host.World.IsQuitRequested);

        rig.Back();
        ((NewCommonPopup)rig.Shown!).OnClickedLeft();
        // The quit request is read straight after the click, with no frame in between.
        Assert.True(rig.Host.World.IsQuitRequested);
    }

    [Fact]
    public void The_hub_comes_from_the_start_up_s_scene_table_at_its_ids()
    {
        // Table entries are factories, hence the call. SceneTable and SceneIds run in parallel: 5
        // and 6 must mean the same scene in both, so an insertion in front of them has to shift
        // both.
        Assert.IsType<Title2Scene>(Startup.SceneTable[5]!());
        Assert.IsType<MainMenu2Scene>(Startup.SceneTable[6]!());
        Assert.Equal(GameDefine.ENUM_SCENE_TITLE2, Startup.SceneIds[5]);
        Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, Startup.SceneIds[6]);
    }
}
