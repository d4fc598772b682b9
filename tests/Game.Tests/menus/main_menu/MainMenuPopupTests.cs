/*
 * Drives the popups the main menu opens on arrival, and the rename popup, through a MainMenuRig,
 * and checks their order, texts and effects. A test first sets static state and settings, often
 * through FirstVisitOfANamelessPlayer, and then calls Start, since the menu chooses its popups
 * from that state as it opens. Closing a popup is followed by a few frames, in which the popup
 * track brings up the next one. Replies from the local server arrive on workers, so tests that
 * need one run frames until a condition holds.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Peers;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Game.Tests.menus;

/// <summary>
/// The nickname, the login data and the popups' Shown flags are process-wide, so these tests share
/// one xUnit collection and do not run beside each other.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class MainMenuPopupTests
{
    /// <summary>
    /// Call it before Start. The peer comes first because StartPeer resets the login data and
    /// because the notice address is built from the peer's own. A player counts as nameless when
    /// the server nickname equals loginV2Nickname, which the rig sets to a single space.
    /// </summary>
    private static void FirstVisitOfANamelessPlayer(MainMenuRig rig)
    {
        var peer = rig.StartPeer();
        peer.Page("event", "<html>notice</html>");
        ClientAuthInfo.Instance.EventUrl = peer.BaseUrl + "event";
        // The space is there to show that the token is escaped in the notice's address, as
        // tok%20en.
        ClientAuthInfo.Instance.AccessToken = "tok en";
        NoticeWebViewPopup.Shown = false;
        CGameSystem.nicknameOnGameServer = CGameSystem.loginV2Nickname;
    }

    [Fact]
    public void A_first_visit_shows_the_notice_the_nickname_how_to_play_the_offer_and_the_expired_pass_one_at_a_time_under_the_guard()
    {
        using var rig = new MainMenuRig();
        FirstVisitOfANamelessPlayer(rig);
        MainMenuRig.Setting("package_popup", "Y");
        // This value selects StartPopup4Line; with package_popup alone the offer is a plain
        // StartPopup, as the second-visit test shows.
        MainMenuRig.Setting("package_url", "4LINE");
        // Has to be set before Start: the menu reads it while opening, queues the expired-pass box
        // as the last popup and clears the flag at once.
        GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived = true;
        rig.Start();

        var notice = Assert.IsType<NoticeWebViewPopup>(rig.Shown);
        Assert.Equal("NOTICE", notice.titleLabel!.Text);
        Assert.StartsWith(ClientAuthInfo.Instance.EventUrl + "?", notice.webview!.Url, StringComparison.Ordinal);
        Assert.Contains("access_token=tok%20en", notice.webview.Url, StringComparison.Ordinal);
        Assert.Contains("locale=" + Kvw.Data.LanguageDefine.LanguageString, notice.webview.Url, StringComparison.Ordinal);
        // The count works as a guard over the opening popups: 1 while they are being shown, and
        // back to 0 once the last has closed.
        Assert.Equal(1, rig.Menu.freePassMenualFallbackCount);
        // Told now, for this visit; the next visit does not tell it again.
        Assert.False(GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived);

        var order = new List<Type>();
        // The type is noted before closing, and two frames let the track open the next popup. The
        // loop ends when the track has none left, so a popup too many or too few shows up as a
        // different list.
        while (rig.Shown != null)
        {
            order.Add(rig.Shown.GetType());
            rig.Shown.Close();
            rig.Frames(2);
        }
        Assert.Equal([typeof(NoticeWebViewPopup), typeof(CreateNicknamePopup), typeof(HowToPlayPopup), typeof(StartPopup4Line), typeof(NewCommonPopup)], order);
        Assert.False(rig.Track.Running);
        Assert.Equal(0, rig.Menu.freePassMenualFallbackCount);
    }

    [Fact]
    public void A_second_visit_in_the_run_has_no_notice_and_a_named_player_no_nickname_popup()
    {
        using var rig = new MainMenuRig();
        FirstVisitOfANamelessPlayer(rig);
        // Overrides two values of the helper: the notice counts as seen and the player has a name,
        // which leaves the offer as the first popup.
        NoticeWebViewPopup.Shown = true;
        CGameSystem.nicknameOnGameServer = "Mira";
        MainMenuRig.Setting("package_popup", "Y");
        rig.Start();
        var offer = Assert.IsType<StartPopup>(rig.Shown);
        offer.OnClickConfirm();
        rig.Settle();
        Assert.Equal(GameDefine.ENUM_SCENE_PACKAGE2, rig.CurrentId);
    }

    /// <summary>
    /// StartPeer allows plain http for loopback, so the peer's own address passes in the
    /// first-visit test, while http to another host is turned down here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("http://notice.example/event")]
    [InlineData("javascript:alert(1)")]
    public void A_notice_address_the_web_client_would_not_post_to_shows_no_notice_and_logs_neither_address_nor_token(string? url)
    {
        using var rig = new MainMenuRig();
        FirstVisitOfANamelessPlayer(rig);
        // With a name set and no offer configured, no other popup can take the notice's place, so
        // an empty track proves the notice was skipped.
        CGameSystem.nicknameOnGameServer = "Mira";
        ClientAuthInfo.Instance.EventUrl = url;
        ClientAuthInfo.Instance.AccessToken = "secret-token";
        rig.Start();
        Assert.Null(rig.Shown);
        Assert.True(rig.Log.Contains(LogLevel.Warning, "notice"));
        // The address is looked for only when there is one: each string contains the empty string,
        // and Contains throws on null.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("secret-token", StringComparison.Ordinal)
            || (!string.IsNullOrEmpty(url) && e.Message.Contains(url, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_nickname_popup_keeps_the_back_key_filters_typing_and_a_chosen_name_is_sent_registered_and_shown()
    {
        using var rig = new MainMenuRig();
        FirstVisitOfANamelessPlayer(rig);
        NoticeWebViewPopup.Shown = true;
        CGameSystem.Instance._nickName = "Guest";
        var tracked = new List<(string, IReadOnlyDictionary<string, string>)>();
        Action<string, IReadOnlyDictionary<string, string>> track = (n, v) => tracked.Add((n, v));
        InstallAttribution.Tracked += track;
        try
        {
            rig.Start();
            var popup = Assert.IsType<CreateNicknamePopup>(rig.Shown);
            Assert.Equal("Guest", popup.nickname!.Value);
            rig.Back();
            Assert.Same(popup, rig.Shown);

            popup.nickname.Value = string.Empty;
            // The filter drops the space, the underscore and the accented letter but keeps plain
            // letters and the Hangul syllable, so four characters remain.
            popup.nickname.Insert("Ne o_é\uAC00");
            Assert.Equal("Neo\uAC00", popup.nickname.Value);
            popup.OnClickRename();
            rig.Until(() => !popup.IsLive, "the nickname popup to close");

            // Assert.Single and Single together demand one post holding one call, so a name sent
            // twice would fail here.
            var sent = Assert.Single(rig.Peer!.Posts).Calls.Single();
            Assert.Equal("user.setNickname", sent.Method);
            Assert.Equal("Neo\uAC00", (string?)sent.Params[1]);
            Assert.Equal("Neo\uAC00", CGameSystem.nicknameOnGameServer);
            Assert.True(CreateNicknamePopup.Shown);
            var registered = Assert.Single(tracked, t => t.Item1 == "af_complete_registration");
            Assert.Equal("setNickname", registered.Item2["af_registration_method"]);
            Assert.IsType<HowToPlayPopup>(rig.Shown);
        }
        finally
        {
            InstallAttribution.Tracked -= track;
        }
    }

    [Fact]
    public void A_refused_name_keeps_the_popup_with_the_failure_and_closing_it_unconfirmed_keeps_the_current_name()
    {
        using var rig = new MainMenuRig();
        FirstVisitOfANamelessPlayer(rig);
        NoticeWebViewPopup.Shown = true;
        CGameSystem.Instance._nickName = "Guest";
        // Makes the peer answer the rename with an error, so the click below ends in a refusal.
        rig.Peer!.Handle("user.setNickname", _ => Kvw.Peers.GameReply.Error("SVC.05001", "taken"));
        rig.Start();
        var popup = Assert.IsType<CreateNicknamePopup>(rig.Shown);
        popup.OnClickRename();
        // The refusal box opens on the popup's own nested track, not the scene's, which is why the
        // nickname popup stays open beneath it.
        rig.Until(() => popup.NestedTrack.CurrentPopup != null, "the refusal");
        Assert.Equal("RENAME_FAIL", ((NewCommonPopup)popup.NestedTrack.CurrentPopup!).contentLabel!.Text);
        Assert.True(popup.IsOpen);

        // This second popup is opened directly, without the track. Closing it unconfirmed still
        // runs the callback, with the current name "Guest", and the server nickname ends as that
        // name instead of the single space set by the helper.
        var renamed = new List<string>();
        var other = CreateNicknamePopup.Create(renamed.Add);
        other.Open();
        other.Close();
        Assert.Equal(["Guest"], renamed);
        Assert.Equal("Guest", CGameSystem.nicknameOnGameServer);
    }

    [Fact]
    public void The_rename_popup_opens_empty_hands_an_accepted_name_over_and_only_its_own_back_button_runs_on_back()
    {
        using var rig = new MainMenuRig();
        rig.Start();
        var renamed = new List<string>();
        var backs = 0;
        var popup = RenamePopup.Create(renamed.Add, () => backs++);
        rig.Track.Show(popup);
        Assert.Equal(string.Empty, popup.nickname!.Value);
        // One letter is refused by the popup itself, with no server running and without calling
        // the callback. After the box is closed, "bc" is added to the "a" still in the field, and
        // "abc" is accepted.
        popup.nickname.Insert("a");
        popup.OnClickRename();
        Assert.Equal("RENAME_FAIL_LETTERS", ((NewCommonPopup)popup.NestedTrack.CurrentPopup!).contentLabel!.Text);
        Assert.Empty(renamed);
        popup.NestedTrack.CloseAll();
        popup.nickname.Insert("bc");
        popup.OnClickRename();
        Assert.Equal(["abc"], renamed);
        Assert.False(popup.IsOpen);
        rig.Frames(2);

        var second = RenamePopup.Create(renamed.Add, () => backs++);
        rig.Track.Show(second);
        // The device's back key closes this popup but does not run the back callback; the popup's
        // own button below does both, so the count goes from 0 to 1 only there.
        rig.Back();
        Assert.False(second.IsOpen);
        Assert.Equal(0, backs);
        var third = RenamePopup.Create(renamed.Add, () => backs++);
        rig.Track.Show(third);
        third.backButton!.Click();
        Assert.False(third.IsOpen);
        Assert.Equal(1, backs);
    }
}

[Collection(ShellCollection.Name)]
public sealed class MainMenuRecommendationTests
{
    [Fact]
    public void The_sibling_game_s_recommendation_follows_the_offer_and_its_confirm_opens_the_link_in_the_browser()
    {
        using var rig = new MainMenuRig();
        var server = StartServer();
        var opened = new List<string>();
        Action<string> open = opened.Add;
        Application.UrlOpened += open;
        // Kept so that the finally block can restore it, as this static value outlives the test.
        var firstSibling = QuillonTopRecommendPopup.FirstSiblingAppId;
        try
        {
            MoreGamesSettings.ListHost = server.Host;
            // Matches the app_id of the one entry in the served list below, whose link_url_aos is
            // the link that confirming must open.
            QuillonTopRecommendPopup.FirstSiblingAppId = 501;
            QuillonTopRecommendPopup.ResetRun();
            CGameSystem.member_id = "7";
            MainMenuRig.Setting("gamesuggest_popup", "Y");
            MainMenuRig.Setting("qlapp_url", Kvw.Game.Tests.common_ui.MoreGamesRig.Serve(server, "/ql.png", 1, false));
            MainMenuRig.Setting("package_popup", "Y");
            server.PutText(MoreGamesSettings.ListPath,
                "{\"result\":\"ok\",\"content_list\":[{\"app_id\":501,\"material_id\":1,\"material_name\":\"G\",\"link_url_aos\":\"market://details?id=ql\"}]}");
            QuillonTopRecommendPopup.IncreasePlayCount();
            QuillonTopRecommendPopup.IncreasePlayCount();
            // The list and the picture come from the peer on workers; each frame runs once they have been read.
            Settled.Until(rig.Host, rig.Host.RunFrame, QuillonTopRecommendPopup.CheckOpenCondition, "the recommendation's list and picture");

            // Start waits until the list and picture are in, so the recommendation is ready when
            // the menu lines up its popups behind the offer.
            rig.Start();
            Assert.IsType<StartPopup>(rig.Shown).Close();
            rig.Frames(2);
            var recommendation = Assert.IsType<QuillonTopRecommendPopup>(rig.Shown);
            recommendation.OnClickConfirm();
            Assert.Equal(["market://details?id=ql"], opened);
            rig.Frames(2);
            Assert.Null(rig.Shown);
        }
        finally
        {
            // Runs even when an assertion throws, and before the rig is disposed, so later tests
            // do not meet this handler, host or app id.
            Application.UrlOpened -= open;
            MoreGamesSettings.ListHost = "https://moregames.portal.example";
            QuillonTopRecommendPopup.FirstSiblingAppId = firstSibling;
            CGameSystem.member_id = string.Empty;
            Stop(server);
        }
    }

    // Made and stopped without awaiting: the host's world is current only for the test's own flow.
    private static MoreGamesServer StartServer() => MoreGamesServer.StartAsync().GetAwaiter().GetResult();

    /// <summary>
    /// AsTask is needed to block here, because a ValueTask's result must not be taken before it has
    /// completed.
    /// </summary>
    private static void Stop(MoreGamesServer server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
