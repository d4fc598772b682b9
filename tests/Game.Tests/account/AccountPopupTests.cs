/*
 * Exercises the account popups on a rendered 1280 × 720 screen. Most tests create a popup, show it
 * through the rig's track, then tap layout points or call its click methods directly. The popup's
 * actions write short words into a shared list, and each test compares that list, the open state
 * and the sounds played with what the button should cause. Golden images are taken between the
 * taps, so the order of taps and captures matters. The string table and the screen are static, so
 * each test sets them up and its dispose releases them.
 */
using System.Globalization;
using System.Text;
using Kvw.Account;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Shell;
using GameData = Kvw.Account.SelectGameDataPopup.GameData;

namespace Kvw.Game.Tests.account;

[Collection(ShellCollection.Name)]
public sealed class AccountPopupTests : IDisposable
{
    private readonly AccountPopupRig rig = new();
    /// <summary>
    /// What the popups' actions reported, in call order. Comparing the whole list also shows that
    /// no other action ran and that none ran twice.
    /// </summary>
    private readonly List<string> got = [];

    public AccountPopupTests()
    {
        // Each id has the same text in all five language columns, so the expected words do not
        // depend on the language in use.
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(
            "id,text_KR,text_US,text_JP,text_CN,text_TW\n" +
            "RECOVERY_SELECT_GAMEDATA_CURRENT,current,current,current,current,current\n" +
            "RECOVERY_SELECT_GAMEDATA_VARO,other,other,other,other,other\n"));
    }

    public void Dispose()
    {
        // The table is static and would outlive this test's instance if it were not closed here.
        QVA.StringTable.Close();
        rig.Dispose();
    }

    /// <summary>
    /// Shows the popup on the rig's track and runs two frames before checking that it is open and
    /// that the opening sound was played. It hands the popup back, so a test can create and show it
    /// in one expression.
    /// </summary>
    private T Show<T>(T popup)
        where T : Popup
    {
        rig.Track.Show(popup);
        rig.Frames();
        Assert.True(popup.IsOpen);
        Assert.True(AccountPopupRig.Sounded(CommonSfxs.ID.Popup));
        return popup;
    }

    [Fact]
    public void The_choice_starts_on_the_other_data_and_tells_equal_records_apart_by_identity()
    {
        // Both records hold the same four values, so only the reference can tell them apart. A
        // popup that compared by value could mark or hand on the wrong one.
        var local = new GameData { Level = 4, VexPoint = 10, OrbPoint = 20, SongCount = 3 };
        var other = new GameData { Level = 4, VexPoint = 10, OrbPoint = 20, SongCount = 3 };
        var popup = Show(SelectGameDataPopup.Create(local, other, d => got.Add(ReferenceEquals(d, local) ? "local" : "other"), () => got.Add("cancel")));
        Assert.Same(other, popup.selectedData);
        Assert.True(AccountPopupRig.Sounded(CommonSfxs.ID.Effector));
        Assert.Equal("other", popup.selectedDataText!.Text);
        // The order is local selected, local unselected, server selected, server unselected.
        // Exactly one view of each pair may be active.
        Assert.Equal((false, true, true, false),
            (popup.localDataSelectedView.Root!.ActiveSelf, popup.localDataUnselectedView.Root!.ActiveSelf,
             popup.serverDataSelectedView.Root!.ActiveSelf, popup.serverDataUnselectedView.Root!.ActiveSelf));
        rig.Golden("account_select_game_data_other");

        // The layout point (-140, 20) is pressed at pixel (360, 400), that is 640 - 280 and 360 +
        // 40, which lies on the current data's panel.
        rig.Tap(-140, 20);
        Assert.Same(local, popup.selectedData);
        Assert.Equal("current", popup.selectedDataText!.Text);
        Assert.Equal((true, false, false, true),
            (popup.localDataSelectedView.Root!.ActiveSelf, popup.localDataUnselectedView.Root!.ActiveSelf,
             popup.serverDataSelectedView.Root!.ActiveSelf, popup.serverDataUnselectedView.Root!.ActiveSelf));
        rig.Golden("account_select_game_data_current");

        // The same point is tapped twice: the first tap only enters the confirming state, and the
        // second one confirms, runs the action and closes the popup.
        rig.Tap(-70, -130);
        Assert.True(popup.IsConfirming);
        Assert.True(AccountPopupRig.Sounded(CommonSfxs.ID.Ok2));
        rig.Tap(-70, -130);
        Assert.Equal(["local"], got);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void Cancel_while_confirming_only_goes_back_and_a_second_cancel_cancels()
    {
        var popup = Show(SelectGameDataPopup.Create(new GameData(), new GameData(), _ => got.Add("confirm"), () => got.Add("cancel")));
        // The click methods are called with no frame between them, so the confirming state has to
        // change within the call itself.
        popup.OnClickSelect();
        popup.OnClickCancel();
        Assert.False(popup.IsConfirming);
        Assert.True(popup.IsOpen);
        Assert.Empty(got);
        Assert.True(AccountPopupRig.Sounded(CommonSfxs.ID.Esc));
        popup.OnClickCancel();
        rig.Frames();
        Assert.Equal(["cancel"], got);
        Assert.False(popup.IsOpen);

        // Without actions the buttons only close.
        var bare = Show(SelectGameDataPopup.Create(new GameData(), new GameData(), null, null));
        // No frame runs here either: the popup must already be closed when the confirm call
        // returns, although there is no action to run.
        bare.OnClickSelect();
        bare.OnClickConfirm();
        Assert.False(bare.IsOpen);
        // With no other record there is nothing to choose, so the popup is confirming as soon as
        // it is created and shows the local record's level without being put on the track.
        var confirmOnly = SelectGameDataPopup.Create(new GameData { Level = 2 }, null, null);
        Assert.True(confirmOnly.IsConfirming);
        Assert.False(confirmOnly.serverDataSelectedView.Root!.ActiveSelf);
        Assert.Equal("2", confirmOnly.selectedDataView.Level!.Text);
    }

    /// <summary>
    /// 999 is the last figure without a separator and 1000 the first with one; the other cases
    /// cover two separators and a negative sign.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-2500, "-2,500")]
    public void Figures_show_with_digit_grouping_whatever_the_devices_culture(int value, string shown)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1000 as "1.000", so a figure formatted with the current culture would
            // fail. The culture is set before the popup is created, so it is in force when the
            // texts are made.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var view = SelectGameDataPopup.Create(new GameData { VexPoint = value, SongCount = value }, new GameData(), null, null).localDataSelectedView;
            Assert.Equal(shown, view.VexPoint!.Text);
            Assert.Equal(shown, view.SongCount!.Text);
        }
        finally
        {
            // Put back even when an assertion fails, so the German culture does not leak into
            // later tests on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(0, "new")]
    [InlineData(1, "login")]
    public void The_player_choice_runs_its_action_and_closes_with_the_ok_sound(int button, string expected)
    {
        var popup = Show(SelectPlayerPopup.Create(() => got.Add("new"), () => got.Add("login")));
        // Both cases show the same popup, so one of them is enough for the golden image.
        if (button == 0)
            rig.Golden("account_select_player");
        // Button 0 is pressed at pixel (480, 280) and button 1 at (800, 280), mirrored about the
        // screen's centre.
        rig.Tap(button == 0 ? -80 : 80, -40);
        Assert.Equal([expected], got);
        Assert.False(popup.IsOpen);
        Assert.True(AccountPopupRig.Sounded(CommonSfxs.ID.Ok2));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_restoration_popup_shows_the_portal_and_phone_service_buttons_by_its_flags(bool enableVPLogin, bool isAndroid)
    {
        var popup = Show(SelectAccountRestorationPopup.Create(enableVPLogin, isAndroid,
            () => got.Add("varo"), () => got.Add("phone"), () => got.Add("qna"), () => got.Add("back")));
        // Each flag picks one object of a pair: the enabled or disabled portal button, and the
        // Play Store or Game Center button.
        Assert.Equal((enableVPLogin, !enableVPLogin, isAndroid, !isAndroid),
            (popup.enableVPLoginButton!.ActiveSelf, popup.disableVPLoginButton!.ActiveSelf,
             popup.playstoreLoginButton!.ActiveSelf, popup.gamecenterLoginButton!.ActiveSelf));
        if (enableVPLogin)
            rig.Golden("account_select_restoration");
        // Both points are tapped in both cases. With the portal login enabled the first tap runs
        // "varo" and closes the popup, so the second finds nothing to press. With it disabled the
        // first tap does nothing and the second runs "phone".
        rig.Tap(0, 90);
        rig.Tap(0, 30);
        Assert.Equal(enableVPLogin ? ["varo"] : ["phone"], got);
        Assert.False(popup.IsOpen);
    }

    [Theory]
    [InlineData("VPLogin", CommonSfxs.ID.Ok2)]
    [InlineData("Phone", CommonSfxs.ID.Ok2)]
    [InlineData("QnA", CommonSfxs.ID.Ok2)]
    [InlineData("Back", CommonSfxs.ID.Esc)]
    public void Each_restoration_button_plays_its_sound_and_closes_even_without_an_action(string button, CommonSfxs.ID sound)
    {
        // All four actions are null, so each click must still play its sound and close.
        var popup = Show(SelectAccountRestorationPopup.Create(true, true, null, null, null, null));
        Action click = button switch
        {
            "VPLogin" => popup.OnClickVaroPlusLogin,
            "Phone" => popup.OnClickPhoneServiceLogin,
            "QnA" => popup.OnClickQnA,
            _ => popup.OnClickBack,
        };
        click();
        Assert.False(popup.IsOpen);
        Assert.True(AccountPopupRig.Sounded(sound));
        // The opposite sound must be absent: for Back that is Ok2, for the other three Esc.
        Assert.False(AccountPopupRig.Sounded(sound == CommonSfxs.ID.Esc ? CommonSfxs.ID.Ok2 : CommonSfxs.ID.Esc));
    }

    [Fact]
    public void The_notice_runs_its_close_action_and_closes_with_the_back_sound()
    {
        var popup = Show(NoticeAccountLoginPopup.Create(() => got.Add("close")));
        rig.Golden("account_notice_login");
        rig.Tap(0, -50);
        Assert.Equal(["close"], got);
        Assert.False(popup.IsOpen);
        Assert.True(AccountPopupRig.Sounded(CommonSfxs.ID.Esc));
    }

    [Fact]
    public void A_coupon_opens_empty_and_an_empty_code_is_handed_on()
    {
        var popup = CouponPopup.Create(code => got.Add("[" + code + "]"));
        // Set before the popup is shown, so the empty value afterwards proves that opening clears
        // the field.
        popup.code!.Value = "LEFT-OVER";
        Show(popup);
        Assert.Equal(string.Empty, popup.code.Value);
        rig.Golden("account_coupon");
        rig.Tap(0, -60);
        // The brackets make an empty code visible: the action ran and was given an empty string.
        Assert.Equal(["[]"], got);
        Assert.False(popup.IsOpen);

        var typed = Show(CouponPopup.Create(code => got.Add("[" + code + "]")));
        // The tap must select the field first, as a player would, before the text is typed.
        rig.Tap(0, 30);
        Assert.True(typed.code!.IsSelected);
        typed.code.Insert("SPRING-2026");
        rig.Tap(0, -60);
        Assert.Equal("[SPRING-2026]", got[^1]);
        Assert.True(AccountPopupRig.Sounded(CommonSfxs.ID.Ok2));
    }

    [Fact]
    public void The_connector_hands_on_the_uuid_or_goes_back_and_the_device_back_closes_without_either()
    {
        var popup = Show(ConnectorPopup.Create(uuid => got.Add("select " + uuid), () => got.Add("back")));
        rig.Golden("account_connector");
        popup.uuid!.Insert("c0ffee-42");
        rig.Tap(-90, -80);
        Assert.Equal(["select c0ffee-42"], got);

        var back = Show(ConnectorPopup.Create(uuid => got.Add("select " + uuid), () => got.Add("back")));
        rig.Tap(90, -80);
        Assert.Equal("back", got[^1]);
        Assert.False(back.IsOpen);
        Assert.True(AccountPopupRig.Sounded(CommonSfxs.ID.Esc));

        // Cleared so that the empty list at the end proves the device's back ran neither action,
        // for the connector and the coupon alike.
        got.Clear();
        var device = Show(ConnectorPopup.Create(uuid => got.Add("select " + uuid), () => got.Add("back")));
        device.uuid!.Insert("typed");
        Assert.True(rig.Track.OnBack());
        rig.Frames();
        Assert.False(device.IsOpen);
        var coupon = Show(CouponPopup.Create(code => got.Add(code)));
        rig.Track.OnBack();
        Assert.False(coupon.IsOpen);
        Assert.Empty(got);
    }

    [Fact]
    public void The_login_form_hands_on_account_and_password_masked_and_unlogged_and_find_does_nothing()
    {
        var popup = VaroPlusLoginPopup.Create((a, p) => got.Add(a + "/" + p), () => got.Add("back"));
        // Leftovers are put in before showing, to prove that opening empties both fields.
        popup.account!.Value = "old";
        popup.password!.Value = "old";
        Show(popup);
        Assert.Equal((string.Empty, string.Empty), (popup.account.Value, popup.password.Value));
        popup.account.Insert("mira@example.org");
        popup.password.Insert("hunter22");
        Assert.True(popup.password.Secure);
        Assert.DoesNotContain("hunter22", popup.password.Label!.Text, StringComparison.Ordinal);
        rig.Golden("account_varoplus_login");
        // This tap hits the find button, which only logs a line and must leave the form open with
        // its input.
        rig.Tap(0, -45);
        Assert.True(popup.IsOpen);
        Assert.Contains(rig.Log.Entries, e => e.Message == "not working...");
        rig.Tap(-90, -105);
        Assert.Equal(["mira@example.org/hunter22"], got);
        Assert.False(popup.IsOpen);
        // Checked after the values were handed on, so the log entries written while submitting are
        // searched too.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("hunter22", StringComparison.Ordinal) || e.Message.Contains("mira@", StringComparison.Ordinal));

        var back = Show(VaroPlusLoginPopup.Create(null, () => got.Add("back")));
        rig.Tap(90, -105);
        Assert.Equal("back", got[^1]);
        Assert.False(back.IsOpen);
    }
}
