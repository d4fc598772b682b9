/*
 * Stops the real boot at single steps: permissions, maintenance notice, server information and
 * agreement. Each test sets up a LoginBootRig with the condition it needs, goes to the login scene
 * through Login, waits for the step's popup, mostly through Shown, and answers it. The
 * "OpenPromotionBanner" screen is the common marker that the chain got past these steps to the
 * login; where the boot must end instead, the test checks that a quit was requested and that the
 * marker is missing.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.platform_sdk;
using Kvw.Peers;
using Kvw.Shell;

namespace Kvw.Game.Tests.account.login;

/// <summary>The boot chain's steps through the real start-up, each run until the step it is about.</summary>
[Collection(BridgeCollection.Name)]
public sealed class LoginChainStepTests
{
    /// <summary>
    /// Returns as soon as the scene's configuration exists. The chain's later steps have not run
    /// yet, so a test can still change the options or language they read.
    /// </summary>
    private static Login2SceneConfig Login(LoginBootRig rig)
    {
        rig.Startup.Load();
        rig.Until(() => SceneManager.CurrentSceneId == GameDefine.ENUM_SCENE_LOGIN2 && rig.Config != null, "the login scene");
        return rig.Config!;
    }

    /// <summary>
    /// Waits until the current popup is of the wanted type and has finished opening, since one that
    /// is not yet open may not be ready to be answered.
    /// </summary>
    private static T Shown<T>(LoginBootRig rig, Login2SceneConfig config, string what)
        where T : Popup
    {
        T? found = null;
        rig.Until(() => (found = config.ScenePopupTrack.CurrentPopup as T) is { IsOpen: true }, what);
        return found!;
    }

    /// <summary>
    /// The first text carries a level, 22, that is too low; the second has none to read.
    /// Permissions are left ungranted, so a check would lead to a popup and stop the boot short of
    /// the login step.
    /// </summary>
    [Theory]
    [InlineData("Android OS 5.1 / API-22 (LMY47D)")]
    [InlineData("Linux 6.1 generic")]
    public void Below_level_23_or_without_a_readable_level_no_permission_is_checked(string system)
    {
        using var rig = new LoginBootRig(granted: false);
        SystemInfo.OperatingSystem = system;
        Login(rig);
        rig.Until(() => rig.Screens.Contains("OpenPromotionBanner"), "the login step");
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.StartsWith("SDK API LEVEL IS", StringComparison.Ordinal));
        Assert.Empty(rig.Facade.CallsOf("grantPermissions"));
    }

    [Fact]
    public void Granted_permissions_are_checked_once_and_show_no_popup()
    {
        using var rig = new LoginBootRig();
        Login(rig);
        rig.Until(() => rig.Screens.Contains("OpenPromotionBanner"), "the login step");
        var checks = rig.Log.Entries.Where(e => e.Message.StartsWith("Check ", StringComparison.Ordinal)).Select(e => e.Message);
        // The exact list also proves that the check ran just once; a second round would add lines.
        Assert.Equal(["Check Permission WRITE_EXTERNAL_STORAGE", "Check Permission READ_EXTERNAL_STORAGE", "Check result True"], checks);
        Assert.Contains("SDK API LEVEL IS 24", rig.Log.Entries.Select(e => e.Message));
        Assert.Empty(rig.Facade.CallsOf("grantPermissions"));
    }

    [Theory]
    [InlineData(LanguageDefine.Languages.jp, "ストレージ")]
    [InlineData(LanguageDefine.Languages.tw, "Storage")]
    public void Missing_permissions_are_explained_in_the_game_language_then_asked_for_and_the_boot_goes_on(LanguageDefine.Languages language, string name)
    {
        using var rig = new LoginBootRig(granted: false);
        var config = Login(rig);
        var saved = LanguageDefine.Language;
        // Changed after the scene has loaded and put back once the popup is open. The popup has
        // its texts by then, so the assertion below still sees the chosen language.
        LanguageDefine.Language = language;
        AndroidPermissionPopup popup;
        try
        {
            popup = Shown<AndroidPermissionPopup>(rig, config, "the permission popup");
        }
        finally
        {
            LanguageDefine.Language = saved;
        }
        Assert.Equal(name, popup.messages[1].Text);
        // The system is not asked until the explanation has been closed.
        Assert.Empty(rig.Facade.CallsOf("grantPermissions"));
        popup.OnClickClose();
        rig.Until(() => rig.Screens.Contains("OpenPromotionBanner"), "the login step");
        Assert.Single(rig.Facade.CallsOf("grantPermissions"));
        // The first check finds the permissions missing and leads to the popup; the second follows
        // the grant and lets the boot go on.
        Assert.Equal(["Check result False", "Check result True"],
            rig.Log.Entries.Where(e => e.Message.StartsWith("Check result", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void A_refused_permission_shows_the_refusal_text_and_any_answer_quits()
    {
        using var rig = new LoginBootRig(granted: false);
        // Replaces the portal's usual grant with a failure, answered to the receiver named in the
        // call's first argument.
        rig.Facade.Script("grantPermissions", (f, c) => f.Answer((string?)c.Args[0], "onGrantPermissionsFail", """{"response_code":1}"""));
        var config = Login(rig);
        Shown<AndroidPermissionPopup>(rig, config, "the permission popup").OnClickClose();
        var box = Shown<BigCommonPopup>(rig, config, "the refusal");
        // Index 6 is the last of the seven texts, the one for a refusal.
        Assert.Equal(Login2SceneConfig.PermissionTexts(LanguageDefine.Language)[6], box.contentLabel!.Text);
        Assert.False(rig.Host.World.IsQuitRequested);
        box.OnClickedCenter();
        Assert.True(rig.Host.World.IsQuitRequested);
        Assert.DoesNotContain("OpenPromotionBanner", rig.Screens);
    }

    [Fact]
    public void The_maintenance_notice_quits_on_any_answer()
    {
        using var rig = new LoginBootRig(maintenance: true);
        var config = Login(rig);
        var box = Shown<NewCommonPopup>(rig, config, "the maintenance notice");
        Assert.Equal("MAINTENANCE_MSG_001", box.contentLabel!.Text);
        box.OnClickedCenter();
        Assert.True(rig.Host.World.IsQuitRequested);
        Assert.DoesNotContain("OpenPromotionBanner", rig.Screens);
    }

    /// <summary>
    /// Null stands for an error reply from the handler. The other two replace the reply's body; in
    /// the last one a valid entry follows the null, yet the reply must still count as failed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[null]")]
    [InlineData("[null,{\"id\":1,\"result\":{\"terms_yn\":\"N\"}}]")]
    public void A_server_information_reply_with_an_error_or_an_entry_that_is_no_object_offers_a_retry_that_asks_again(string? firstReply)
    {
        using var rig = new LoginBootRig();
        var asked = 0;
        if (firstReply != null)
            rig.Server.Fail(new GameFault(GameFaultKind.Body, Body: firstReply, Method: "service.getInfo"));
        // Replaces the rig's own answer. The counter is raised with Interlocked because the
        // handler may run outside the test's thread, and only the first call in the null case gets
        // the error.
        rig.Server.Handle("service.getInfo", _ => Interlocked.Increment(ref asked) == 1 && firstReply == null
            ? GameReply.Error("SVC.00005", "busy")
            : GameReply.Ok(new System.Text.Json.Nodes.JsonObject { ["terms_yn"] = "N", ["inspection_notice_yn"] = "N" }));
        var config = Login(rig);
        var box = Shown<NewCommonPopup>(rig, config, "the retry box");
        Assert.Equal("NETWORK_FAILED_001", box.contentLabel!.Text);
        Assert.DoesNotContain("OpenPromotionBanner", rig.Screens);
        // The left button is the retry. One press must lead to exactly one more request, hence the
        // count of 2.
        box.OnClickedLeft();
        rig.Until(() => rig.Screens.Contains("OpenPromotionBanner"), "the login step");
        Assert.Equal(2, asked);
        Assert.False(rig.Host.World.IsQuitRequested);
    }

    /// <summary>
    /// With the terms flag on, FirstTermsView alone decides and First is ignored: the third case
    /// shows nothing although First is true. With the flag off, the form appears only if First is
    /// true and the system language is Korean.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, SystemLanguage.English, "global")]
    [InlineData(true, true, false, SystemLanguage.Korean, "korean")]
    [InlineData(true, false, true, SystemLanguage.Korean, "none")]
    [InlineData(false, false, true, SystemLanguage.Korean, "korean")]
    [InlineData(false, false, true, SystemLanguage.English, "none")]
    [InlineData(false, true, false, SystemLanguage.Korean, "none")]
    public void The_agreement_is_due_by_the_terms_flag_and_the_first_run_options_and_its_form_by_the_system_language(
        bool terms, bool firstTermsView, bool first, SystemLanguage system, string form)
    {
        using var rig = new LoginBootRig(terms: terms);
        var options = MyInfo.OPTION_INSTANCE;
        // Set after the rig is built, because its constructor switches the system to English.
        Application.SystemLanguage = system;
        var saved = LanguageDefine.Language;
        var config = Login(rig);
        // Whatever the game language.
        LanguageDefine.Language = LanguageDefine.Languages.kr;
        try
        {
            // The rig has set both options to true, so each case writes its own values here,
            // before the agreement step reads them.
            options.FirstTermsView = firstTermsView;
            options.First = first;
            // Starting from 1 makes the 0 at the end the work of this boot, also in the cases
            // without an agreement.
            Kvw.Engine.Preferences.SetInt(Login2SceneConfig.FirstLoginPreference, 1);
            // Either outcome ends the wait, so a case that expects no form does not run into the
            // frame limit.
            rig.Until(() => config.ScenePopupTrack.CurrentPopup is AgreementPopup or AgreementPopupGlobal || rig.Screens.Contains("OpenPromotionBanner"), "the agreement or the login step");
            var shown = config.ScenePopupTrack.CurrentPopup switch
            {
                AgreementPopupGlobal => "global",
                AgreementPopup => "korean",
                _ => "none",
            };
            Assert.Equal(form, shown);
            // Sending the message by name reaches the accept handler of both forms without a
            // separate branch for each type.
            if (config.ScenePopupTrack.CurrentPopup is { } popup)
                popup.Owner.SendMessage("OnClickCenterButton");
            rig.Until(() => rig.Screens.Contains("OpenPromotionBanner"), "the login step");
            Assert.Equal(0, Kvw.Engine.Preferences.GetInt(Login2SceneConfig.FirstLoginPreference, 1));
        }
        finally
        {
            LanguageDefine.Language = saved;
        }
    }
}
