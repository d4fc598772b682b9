/*
 * Checks how the main menu tells the player that the time pass has run out: during play on the
 * pattern page, behind a start popup, and on entry after it ended earlier. Each test prepares the
 * pass or the remembered LastFreePassActivatedState before starting the rig, then runs frames and
 * looks for the FREEPASS_003 box.
 */
using Kvw.CommonUi;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Game.Tests.menus;

[Collection(ShellCollection.Name)]
public sealed class MainMenuFreePassTests
{
    /// <summary>
    /// Sets the end against a server time of 0, so the number is the seconds left. Callers start
    /// the rig afterwards, so the menu opens with the pass running.
    /// </summary>
    private static MainMenuRig PassEndingIn(double seconds)
    {
        var rig = new MainMenuRig();
        rig.My.FreePass!.ApplyExpirationTimeRaw(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "0");
        return rig;
    }

    private static bool ExpiryShown(MainMenuRig rig) => rig.Shown is NewCommonPopup { contentLabel.Text: "FREEPASS_003" };

    [Fact]
    public void An_expiry_on_the_pattern_page_locks_input_for_its_frame_tells_the_player_and_the_answer_brings_the_song_list_back()
    {
        using var rig = PassEndingIn(1);
        rig.Start();
        var menu = rig.Menu;
        Assert.True(menu.FreePassActivated);
        Assert.True(menu.selectPlaySongPage!.freePassTimeFrame!.Owner.ActiveSelf);
        // Starting the menu may use up part of the second, so both 01 and 00 are accepted.
        Assert.Matches("^00:00'0[01]''$", menu.selectPlaySongPage.freePassTimeFrame.view.LeftTime!.Text);
        menu.OpenSelectPatternPage(new PlaySongSlotModel(), 3);

        var locked = false;
        for (var i = 0; i < 180 && !ExpiryShown(rig); i++)
        {
            // The lock may last a single frame, so it is sampled after each one and remembered.
            rig.Frames();
            locked |= InternalSceneLocker.LockInputCount > 0;
        }
        Assert.True(ExpiryShown(rig));
        Assert.True(locked);
        rig.Frames(2);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        // Both pages were told the pass is over.
        Assert.False(menu.selectPlaySongPage.freePassTimeFrame.Owner.ActiveSelf);
        Assert.False(menu.selectPatternPage!.freePassTimeFrame!.Owner.ActiveSelf);
        // The notice's own track run holds the guard.
        Assert.Equal(1, menu.freePassMenualFallbackCount);

        // Set to true by hand so that the false read after the click must come from the answer
        // itself.
        GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived = true;
        ((NewCommonPopup)rig.Shown!).OnClickedCenter();
        rig.Frames(2);
        Assert.False(menu.FreePassActivated);
        Assert.False(GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived);
        Assert.True(menu.selectPlaySongPage.IsShow());
        Assert.False(menu.selectPatternPage.IsShow());
        Assert.Equal(0, menu.freePassMenualFallbackCount);
        // One notice only.
        rig.Frames(30);
        Assert.Null(rig.Shown);
    }

    [Fact]
    public void An_expiry_while_start_popups_show_waits_for_the_last_of_them_and_then_shows_at_once()
    {
        using var rig = PassEndingIn(1);
        MainMenuRig.Setting("package_popup", "Y");
        rig.Start();
        var offer = Assert.IsType<StartPopup>(rig.Shown);
        // The pass runs out during these frames, but the menu keeps it activated and holds the
        // notice back while the offer is open.
        rig.Frames(150);
        Assert.Same(offer, rig.Shown);
        Assert.True(rig.Menu.FreePassActivated);

        offer.Close();
        rig.Frames(3);
        Assert.True(ExpiryShown(rig));
    }

    [Fact]
    public void A_pass_that_ran_out_since_the_last_visit_is_told_once_and_the_song_list_keeps_its_filter()
    {
        using var rig = new MainMenuRig();
        // The remembered state says active while the rig's pass isn't running, and that difference
        // triggers the notice on entry.
        GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived = true;
        GameStateManager.Instance.GetState<Kvw.Data.LastSelectedFilterState>()!.SelectedFilter = SelectPlaySongPage.Filter.All;
        rig.Start();
        Assert.True(ExpiryShown(rig));
        Assert.Equal(SelectPlaySongPage.Filter.All, rig.Menu.selectPlaySongPage!.filter);
        // Already cleared while the notice is still unanswered.
        Assert.False(GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived);
    }
}
