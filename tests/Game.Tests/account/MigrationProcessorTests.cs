/*
 * Tests the chain of account checks that MigrationProcessor runs between platform login and game
 * start. MigrationRig plays the platform, the game server and the popup track. Login() begins the
 * platform login, StartProcess() runs the chain, and the test answers each popup as it opens. Ends
 * records which callback closed the chain, Calls the order of game requests and Screens the
 * reported steps, so most tests compare whole sequences. LoginWait and the clipboard are static,
 * and tests of one xUnit collection do not run in parallel.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.platform_sdk;
using Kvw.Peers;
using Kvw.Shell;

namespace Kvw.Game.Tests.account;

[Collection(BridgeCollection.Name)]
public class MigrationProcessorTests
{
    private const string Old = "500005";
    private const string Conflict = "600006";

    [Fact]
    public void The_game_login_waits_for_the_platform_login_and_goes_out_on_the_first_frame_once_it_has_ended()
    {
        using var rig = new MigrationRig();
        // The scripted login never answers, so LoginWait stays true and 30 frames pass without a
        // request. The test then clears the flag itself, and one frame is enough to send
        // user.loginV2.
        rig.Facade.Script("loginByGamePlayIdGuest_KVW", (_, _) => { });
        var chain = rig.Login();
        Assert.True(MigrationProcessor.LoginWait);
        Assert.Single(rig.Facade.CallsOf("loginByGamePlayIdGuest_KVW"));
        chain.StartProcess();
        for (var i = 0; i < 30; i++)
            rig.Host.RunFrame();
        Assert.Empty(rig.Server.Posts);

        MigrationProcessor.LoginWait = false;
        rig.Host.RunFrame();
        Assert.True(rig.Server.WaitForRequests(1, TimeSpan.FromSeconds(60)));
        Assert.Equal("user.loginV2", Assert.Single(rig.Server.Posts).Calls.Single().Method);
    }

    /// <summary>
    /// The conflict check is made only for a member who is already global, and its update is left
    /// out when the conflict is settled. An old id is migrated only while the member is not yet
    /// global. Every row goes on to checkVaro2Global and the asset request.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false, "checkOld2Global checkVaro2Global getGameAssetByPuid")]
    [InlineData(null, null, false, false, "checkOld2Global checkVaro2Global getGameAssetByPuid")]
    [InlineData(Conflict, null, false, false, "checkOld2Global checkVaro2Global getGameAssetByPuid")]
    [InlineData(Conflict, null, true, false, "checkOld2Global checkConflict2Global updateConflict2Global checkVaro2Global getGameAssetByPuid")]
    [InlineData(Conflict, null, true, true, "checkOld2Global checkConflict2Global checkVaro2Global getGameAssetByPuid")]
    [InlineData(null, Old, false, false, "checkOld2Global updateOld2Global checkVaro2Global getGameAssetByPuid")]
    [InlineData(null, Old, true, false, "checkOld2Global checkVaro2Global getGameAssetByPuid")]
    public void Old_and_conflicting_accounts_are_migrated_without_asking_and_the_chain_still_checks_the_portal_account(
        string? conflict, string? old, bool global, bool conflictSettled, string calls)
    {
        using var rig = new MigrationRig(MigrationRig.LoginWith(conflict, old));
        if (global)
            rig.Accounts.Global[MigrationRig.Member] = true;
        if (conflictSettled)
            rig.Accounts.ConflictSettled[MigrationRig.Member] = true;
        // Restored lets the chain start the game without a question, so the empty Screens list
        // shows that the migrations themselves asked nothing.
        rig.Accounts.Restored[MigrationRig.Member] = true;
        rig.Login().StartProcess();
        rig.Until(() => rig.Ends.Count > 0, "game start");

        Assert.Equal(["start"], rig.Ends);
        Assert.Equal(calls.Split(' ').Select(c => "game." + c), rig.Calls);
        Assert.Empty(rig.Screens);
        var update = rig.Server.Posts.SelectMany(p => p.Calls).FirstOrDefault(c => c.Method.StartsWith("game.update", StringComparison.Ordinal));
        // No row has both ids, so conflict ?? old is simply the one that was migrated. A row
        // without an update skips this check.
        if (update != null)
            Assert.Equal($"[{GameAnswers.Guid},\"{MigrationRig.Member}\",\"{conflict ?? old}\",\"N\"]", update.Params.ToJsonString());
    }

    /// <summary>
    /// Level 2 is the lowest that counts as played here. Levels 0 and 1 start the game directly
    /// only if the portal account was restored; otherwise the player is asked.
    /// </summary>
    [Theory]
    [InlineData(2, false, true)]
    [InlineData(7, false, true)]
    [InlineData(1, true, true)]
    [InlineData(0, true, true)]
    [InlineData(1, false, false)]
    [InlineData(0, false, false)]
    public void A_played_account_or_a_restored_portal_account_starts_the_game_and_any_other_is_asked_whether_it_returns(int level, bool restored, bool starts)
    {
        using var rig = new MigrationRig();
        rig.Accounts.ByMember[MigrationRig.Member] = new AccountAsset(level, 0, 0, 0);
        if (restored)
            rig.Accounts.Restored[MigrationRig.Member] = true;
        rig.Login().StartProcess();
        if (!starts)
        {
            // The left button means a new player: a welcome box follows, and closing it starts the
            // game.
            rig.Box<NewCommonPopup>("PLAYER_QUESTION_TITLE").OnClickedLeft();
            rig.Box<NewCommonPopup>("NEWPLAYER_WELCOME_POPUP_TEXT").OnClickedCenter();
        }
        rig.Until(() => rig.Ends.Count > 0, "game start");
        Assert.Equal(starts ? [] : ["PlatformLoginProcess"], rig.Screens);
    }

    [Fact]
    public void The_returning_players_question_leads_to_the_customer_centre_question_and_back()
    {
        using var rig = new MigrationRig();
        rig.Login().StartProcess();
        rig.Box<NewCommonPopup>("PLAYER_QUESTION_TITLE").OnClickedRight();
        // Left opens the customer centre and right cancels, but both return to the first question,
        // so the loop ends only when the player answers it with left.
        rig.Box<BigCommonPopup>("RECOVERY_ACCOUNT_CONTACTUS_TEXT").OnClickedLeft();
        rig.Box<NewCommonPopup>("PLAYER_QUESTION_TITLE").OnClickedRight();
        rig.Box<BigCommonPopup>("RECOVERY_ACCOUNT_CONTACTUS_TEXT").OnClickedRight();
        rig.Box<NewCommonPopup>("PLAYER_QUESTION_TITLE").OnClickedLeft();
        rig.Box<NewCommonPopup>("NEWPLAYER_WELCOME_POPUP_TEXT").OnClickedCenter();
        rig.Until(() => rig.Ends.Count > 0, "game start");

        Assert.Equal(["start"], rig.Ends);
        Assert.Single(rig.Facade.CallsOf("openCustomerCenter"));
        Assert.Equal(
            ["PlatformLoginProcess", "RestoreAccountQnAProcess", "RestoreAccountQnAProcess OpenCustomerCenter",
             "PlatformLoginProcess", "RestoreAccountQnAProcess", "RestoreAccountQnAProcess cancel", "PlatformLoginProcess"],
            rig.Screens);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void From_the_options_both_answers_end_in_the_cancel_callback_and_ok_also_opens_the_customer_centre(bool ok)
    {
        using var rig = new MigrationRig();
        // Login() raises LoginWait, as the first test shows. Clearing it here lets the check at
        // the end prove that the options path neither raises it nor starts a platform login.
        MigrationProcessor.LoginWait = false;
        var chain = rig.Options();
        chain.StartProcessByOption();
        Assert.True(chain.IsOption);
        var box = rig.Box<BigCommonPopup>("RECOVERY_ACCOUNT_CONTACTUS_TEXT");
        if (ok)
            box.OnClickedLeft();
        else
            box.OnClickedRight();
        // Neither answer leads back to the login question here: the chain ends in cancel, with no
        // request sent to the game server.
        rig.Until(() => rig.Ends.Count > 0, "cancel");

        Assert.Equal(["cancel"], rig.Ends);
        Assert.Equal(ok ? 1 : 0, rig.Facade.CallsOf("openCustomerCenter").Length);
        Assert.Empty(rig.Facade.CallsOf("loginByGamePlayIdGuest_KVW"));
        Assert.False(MigrationProcessor.LoginWait);
        Assert.Empty(rig.Server.Posts);
    }

    [Theory]
    [InlineData("")]
    [InlineData("unknown-token")]
    public void A_clipboard_token_is_taken_and_cleared_even_when_refused_and_an_empty_one_asks_nothing(string clipboard)
    {
        using var rig = new MigrationRig();
        rig.Accounts.Restored[MigrationRig.Member] = true;
        DeviceClipboard.Text = clipboard;
        rig.Login().StartProcess();
        rig.Until(() => rig.Ends.Count > 0, "game start");

        // With a token in the clipboard, three more calls come before the portal check: the
        // messenger check, the current assets and the assets behind the token. The refused token
        // then leads on to the normal path, where the assets are asked for again.
        var expected = clipboard.Length == 0
            ? new[] { "checkOld2Global", "checkVaro2Global", "getGameAssetByPuid" }
            : ["checkOld2Global", "checkKakao2Global", "getGameAssetByPuid", "getGameAssetForMigByToken", "checkVaro2Global", "getGameAssetByPuid"];
        Assert.Equal(expected.Select(c => "game." + c), rig.Calls);
        // The token is cleared even though the server refused it, so a later login does not try it
        // again.
        Assert.Equal(string.Empty, DeviceClipboard.Text);
        if (clipboard.Length > 0)
        {
            var ask = rig.Server.Posts.SelectMany(p => p.Calls).Single(c => c.Method == "game.getGameAssetForMigByToken");
            Assert.Equal($"[{GameAnswers.Guid},\"unknown-token\"]", ask.Params.ToJsonString());
        }
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("unknown-token", StringComparison.Ordinal));
    }

    [Fact]
    public void The_messenger_data_question_and_choice_loop_until_declined_and_a_kept_current_account_sends_no_update()
    {
        using var rig = new MigrationRig();
        // Both accounts are at level 1 and differ in their other values, so the popup's two sides
        // can be told apart: 1500 points show as "1,500" on the token's side and 10 on the current
        // one.
        rig.Accounts.ByMember[MigrationRig.Member] = new AccountAsset(1, 10, 20, 3);
        rig.Accounts.ByToken["tok-9"] = new AccountAsset(1, 1500, 30, 12);
        DeviceClipboard.Text = "tok-9";
        rig.Login().StartProcess();

        rig.Box<NewCommonPopup>("MIGRATION_DATA_POPUP_TEXT").OnClickedLeft();
        var choice = rig.Popup<SelectGameDataPopup>("choice");
        // The token's account is selected by default, so keeping the current one takes an explicit
        // click on the local side before select and confirm.
        Assert.Same(choice.serverData, choice.selectedData);
        Assert.Equal("1,500", choice.serverDataSelectedView.VexPoint!.Text);
        Assert.Equal("10", choice.localDataSelectedView.VexPoint!.Text);
        // Cancelling the choice does not decline the data; it returns to the question, which is
        // why Screens shows both steps twice.
        choice.OnClickCancel();
        rig.Box<NewCommonPopup>("MIGRATION_DATA_POPUP_TEXT").OnClickedLeft();
        choice = rig.Popup<SelectGameDataPopup>("choice");
        choice.OnClickLocalData();
        choice.OnClickSelect();
        choice.OnClickConfirm();
        rig.Box<NewCommonPopup>("NEWPLAYER_WELCOME_POPUP_TEXT").OnClickedCenter();
        rig.Until(() => rig.Ends.Count > 0, "game start");

        // Keeping the current account changes nothing on the server, so no update may be sent.
        Assert.DoesNotContain("game.updateKakao2Global", rig.Calls);
        Assert.Equal(
            ["KakaoMigrationQuestionPopup", "kakao migration select", "KakaoMigrationQuestionPopup", "kakao migration select", "kakao migration local select"],
            rig.Screens);
    }

    [Fact]
    public void Declining_the_messenger_data_shows_the_cancel_box_and_starts_the_game()
    {
        using var rig = new MigrationRig();
        rig.Accounts.ByToken["tok-9"] = new AccountAsset(3, 0, 0, 0);
        DeviceClipboard.Text = "tok-9";
        rig.Login().StartProcess();
        rig.Box<NewCommonPopup>("MIGRATION_DATA_POPUP_TEXT").OnClickedRight();
        rig.Box<NewCommonPopup>("MIGRATION_CANCEL_TEXT").OnClickedCenter();
        rig.Until(() => rig.Ends.Count > 0, "game start");
        Assert.Equal(["KakaoMigrationQuestionPopup", "kakao migration cancel"], rig.Screens);
        // Declining ends the chain after the cancel box, without the portal check that follows a
        // refused token.
        Assert.DoesNotContain("game.checkVaro2Global", rig.Calls);
    }

    [Fact]
    public void A_refused_check_is_no_false_the_retry_box_sends_it_again_and_close_quits()
    {
        using var rig = new MigrationRig(MigrationRig.LoginWith(old: Old));
        rig.Accounts.Restored[MigrationRig.Member] = true;
        // Each Refuse call spoils one request, so two of them make the check fail twice. The third
        // is answered, and only then does updateOld2Global go out; a refusal read as a plain
        // "false" would have moved the chain on after the first.
        rig.Accounts.Refuse("game.checkOld2Global", GameAccounts.UnknownToken);
        rig.Accounts.Refuse("game.checkOld2Global", GameAccounts.UnknownToken);
        rig.Login().StartProcess();
        rig.Box<NewCommonPopup>("NETWORK_FAILED_001").OnClickedLeft();
        rig.Box<NewCommonPopup>("NETWORK_FAILED_001").OnClickedLeft();
        rig.Until(() => rig.Ends.Count > 0, "game start");
        Assert.Equal(
            ["checkOld2Global", "checkOld2Global", "checkOld2Global", "updateOld2Global", "checkVaro2Global", "getGameAssetByPuid"],
            rig.Calls.Select(c => c["game.".Length..]));

        using var closing = new MigrationRig(MigrationRig.LoginWith(old: Old));
        closing.Accounts.Refuse("game.checkVaro2Global", GameAccounts.UnknownToken);
        closing.Accounts.Global[MigrationRig.Member] = true;
        closing.Login().StartProcess();
        // The right button of the retry box asks the application to quit, and the chain's
        // callbacks must stay silent.
        closing.Box<NewCommonPopup>("NETWORK_FAILED_001").OnClickedRight();
        Assert.True(closing.Host.World.IsQuitRequested);
        Assert.Empty(closing.Ends);
    }

    /// <summary>
    /// The entry for the call is null in both replies. In the second, a valid result under id 2
    /// follows, and it must not be taken as the answer to this call.
    /// </summary>
    [Theory]
    [InlineData("[null]")]
    [InlineData("[null,{\"id\":2,\"result\":true}]")]
    public void A_reply_entry_that_is_no_object_is_a_failed_one_and_the_retry_box_sends_it_again(string reply)
    {
        using var rig = new MigrationRig(MigrationRig.LoginWith(old: Old));
        rig.Accounts.Restored[MigrationRig.Member] = true;
        rig.Server.Fail(new GameFault(GameFaultKind.Body, Body: reply, Method: "game.checkOld2Global"));
        rig.Login().StartProcess();
        rig.Box<NewCommonPopup>("NETWORK_FAILED_001").OnClickedLeft();
        rig.Until(() => rig.Ends.Count > 0, "game start");
        Assert.Equal(["checkOld2Global", "checkOld2Global", "updateOld2Global", "checkVaro2Global", "getGameAssetByPuid"],
            rig.Calls.Select(c => c["game.".Length..]));
    }

    [Fact]
    public void A_failed_platform_login_offers_a_retry_and_the_game_login_waits_for_a_successful_one()
    {
        using var rig = new MigrationRig();
        rig.Accounts.Restored[MigrationRig.Member] = true;
        // The script removes itself before it answers with a failure, so only the first login
        // fails and the retry gets the rig's normal answer.
        rig.Facade.Script("loginByGamePlayIdGuest_KVW", (f, c) =>
        {
            f.Script("loginByGamePlayIdGuest_KVW", null);
            f.Answer(c.Text(0), "onLoginFail", """{"response_code":500}""");
        });
        rig.Login().StartProcess();
        rig.Box<NewCommonPopup>("NETWORK_FAILED_001").OnClickedLeft();
        // The retry has been clicked, but no game request may be out yet: a failed platform login
        // must not release the waiting game login.
        Assert.Empty(rig.Server.Posts);
        rig.Until(() => rig.Ends.Count > 0, "game start");
        // One failed login and one retry make two calls, and user.loginV2 is the first request the
        // game server receives.
        Assert.Equal(2, rig.Facade.CallsOf("loginByGamePlayIdGuest_KVW").Length);
        Assert.Equal("user.loginV2", rig.Server.Posts[0].Calls[0].Method);
    }
}
