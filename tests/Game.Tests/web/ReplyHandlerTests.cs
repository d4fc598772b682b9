/*
 * Feeds canned JSON replies through the reply dispatcher and checks what they leave in the
 * client's shared state: ClientAuthInfo, CGameSystem and QVA. A test opens an offline rig, puts
 * the state into a known starting point, queues one or more requests together with their answers,
 * then asserts on the stored values and, in some cases, on the rig's log. The number given to
 * Replies.Ok is the id of the request being answered, so it has to match the method that was
 * queued. Because that state is static or held in singletons, it outlives a test; starting values
 * are therefore set before the dispatch, and several tests put values back at the end.
 */
using Kvw.Data;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Web;
using Web;
using Achievement = Kvw.Data.Achievement;

namespace Kvw.Game.Tests.web;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the tests write to the same singletons.
/// </summary>
[Collection(WebCollection.Name)]
public sealed class ReplyHandlerTests
{
    /// <summary>
    /// Builds the request body by letting the callback call request methods, then dispatches it
    /// against the entries, which are given in the order the requests were queued. The returned
    /// strings are ignored by the tests here, which look at state and log instead.
    /// </summary>
    private static List<string> Run(Action<WebRequest2> queue, params string[] entries) =>
        Replies.Dispatch(Replies.Body(queue), Replies.Of(entries));

    /// <summary>
    /// The three cases show that the flag accepts a lower-case "y", and that "N" and a missing
    /// member both give false.
    /// </summary>
    [Theory]
    [InlineData("\"coupon_yn\":\"y\",", true)]
    [InlineData("\"coupon_yn\":\"N\",", false)]
    [InlineData("", false)]
    public async Task The_server_information_sets_the_coupon_flag_and_takes_only_an_endpoint_tokens_may_travel_to(string coupon, bool expected)
    {
        await using var rig = WebRig.Offline();
        var auth = ClientAuthInfo.Instance;
        // Starting from the opposite value proves that the reply writes the flag; without this,
        // the missing-member case would also pass if the flag were simply left alone.
        auth.Coupon = !expected;
        auth.URL = "https://keep.example/KVW/rpc";
        // One reply mixes an http api_url with https addresses for the other two. Refusing the
        // endpoint must not reject the rest: URL keeps its earlier value while FTPUrl and EventUrl
        // are still stored.
        Run(w => w.getInfo(), Replies.Ok(0, "{" + coupon + "\"api_url\":\"http://plain.example/KVW/rpc\",\"file_server_url\":\"https://f.example/\",\"event_url\":\"https://e.example/\"}"));
        Assert.Equal(expected, auth.Coupon);
        Assert.Equal(("https://keep.example/KVW/rpc", "https://f.example/", "https://e.example/"), (auth.URL, auth.FTPUrl, auth.EventUrl));
        Assert.True(rig.Log.Contains(LogLevel.Warning, "not https"));

        // The same member with an https address does replace the kept URL, so the refusal above
        // depends on the scheme and not on a URL already being set.
        Run(w => w.getInfo(), Replies.Ok(0, "{\"api_url\":\"https://api2.example/KVW/rpc\"}"));
        Assert.Equal("https://api2.example/KVW/rpc", auth.URL);
    }

    [Fact]
    public async Task A_server_information_without_its_members_stores_them_absent_and_warns_of_no_refused_endpoint()
    {
        await using var rig = WebRig.Offline();
        var auth = ClientAuthInfo.Instance;
        auth.URL = "https://keep.example/KVW/rpc";
        // An absent api_url is not a refused one: the URL stays as it was and no warning is
        // logged, whereas the other missing members are stored as null.
        Run(w => w.getInfo(), Replies.Ok(0, "{}"));
        Assert.Equal(("https://keep.example/KVW/rpc", null, null, null), (auth.URL, auth.FTPUrl, auth.FileManageVersion, auth.ServiceType));
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("not https", StringComparison.Ordinal));
        // No reply is involved here: a freshly built record starts with a null date, so an absent
        // date can be told from an empty text.
        Assert.Null(new OwnAchievement().RegDate);
    }

    [Fact]
    public async Task A_connect_code_reply_without_its_code_keeps_none()
    {
        await using var rig = WebRig.Offline();
        // The old value makes the next assertion meaningful: a reply without the code overwrites
        // it with null instead of leaving it.
        ClientAuthInfo.Instance.UUID = "old";
        Run(w => w.getConnectUuid(), Replies.Ok(9, "{}"));
        Assert.Null(ClientAuthInfo.Instance.UUID);
        Run(w => w.getConnectUuid(), Replies.Ok(9, "{\"uuid\":\"uu-1\"}"));
        Assert.Equal("uu-1", ClientAuthInfo.Instance.UUID);
    }

    [Fact]
    public async Task A_login_with_lower_case_credential_keys_leaves_the_tokens_null_and_one_without_a_numeric_guid_applies_nothing()
    {
        await using var rig = WebRig.Offline();
        var auth = ClientAuthInfo.Instance;
        // The credential keys are matched by exact case, so these three are not found and stay
        // null, while guid is read and its text "123" becomes the number 123.
        Run(w => w.LoginV2(), Replies.Ok(3, """{"api_token":"a","secret_key":"b","secret_ver":"c","guid":"123"}"""));
        Assert.Equal((123, null, null, null), (auth.Guid, auth.ApiToken, auth.SecretKey, auth.SecretVer));

        // Here the credential keys are spelled correctly but "12ab" is no number. The login is
        // applied as a whole or not at all, so Guid stays 123 from the first reply and the tokens
        // stay null.
        Run(w => w.LoginV2(), Replies.Ok(3, """{"API_TOKEN":"tok-xyz","SECRET_KEY":"key-xyz","SECRET_VER":"2","guid":"12ab"}"""));
        Assert.Equal((123, null, null), (auth.Guid, auth.ApiToken, auth.SecretKey));
        Assert.True(rig.Log.Contains(LogLevel.Error, "loginV2"));
        // The failed login is logged as an error, and that log must not carry the credentials that
        // came with the reply.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("tok-xyz", StringComparison.Ordinal) || e.Message.Contains("key-xyz", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Memos_are_read_from_their_raw_values_and_an_empty_array_leaves_an_empty_list()
    {
        await using var rig = WebRig.Offline();
        // The first memo gives its numbers partly as text, the second leaves out or spoils members
        // to show the defaults. "G" maps to 1 and "P" to 0, "C" to 1 and a missing btn_type to 0.
        // Only the capital "Y" makes an admin memo, unlike the coupon flag, which takes "y" too.
        Run(w => w.getMemoList(), Replies.Ok(2, """
            [{"memo_id":"9","sender_guid":4,"sender_display_name":"Ops","memo_type":"G","btn_type":"C","product_id":"700","admin_yn":"Y","reg_date":"20261201","remain_sec":90000},
             {"memo_id":10,"memo_type":"P","admin_yn":"y","remain_sec":null,"product_id":"x"}]
            """));
        var memos = CGameSystem.Instance.myMemoList!;
        Assert.Equal((9, 4, "Ops", 1, 1, 700, true, "20261201", 90000),
            (memos[0].MemoId, memos[0].SenderGuid, memos[0].SenderDisplayName, memos[0].MemoType, memos[0].BtnType, memos[0].ProductId, memos[0].Admin, memos[0].RegDate, memos[0].RemainSec));
        Assert.Equal((10, 0, 0, false, 0, 0), (memos[1].MemoId, memos[1].MemoType, memos[1].BtnType, memos[1].Admin, memos[1].RemainSec, memos[1].ProductId));
        // The unreadable product_id "x" becomes 0 and is reported, but its memo is still kept in
        // the list.
        Assert.True(rig.Log.Contains(LogLevel.Warning, "\"product_id\" is not a number"));

        // An empty array is a valid answer that replaces the two memos, rather than being treated
        // as no answer.
        Run(w => w.getMemoList(), Replies.Ok(2, "[]"));
        Assert.Empty(CGameSystem.Instance.myMemoList!);
    }

    [Fact]
    public async Task A_nickname_that_went_through_is_the_text_that_was_sent()
    {
        await using var rig = WebRig.Offline();
        CGameSystem.nicknameOnGameServer = string.Empty;
        // The reply's display_name is deliberately different, which shows that the stored name
        // comes from the queued request. The accented letter and the "<" check that the text
        // survives being written into the request body and read back.
        Run(w => w.setNickname("Mira \u00e9<3"), Replies.Ok(65, "{\"display_name\":\"other\"}"));
        Assert.Equal("Mira \u00e9<3", CGameSystem.nicknameOnGameServer);
        CGameSystem.nicknameOnGameServer = string.Empty;
    }

    /// <summary>
    /// Replaces the whole owned list, so each call gives a test a fresh set of items with known use
    /// counts; called without arguments it empties the list.
    /// </summary>
    private static void Own(params (int Id, int Uses)[] items) =>
        CGameSystem.Instance.myItemList = [.. items.Select(i => new OwnItem { ItemId = i.Id, RepeatCount = i.Uses })];

    /// <summary>
    /// Installs a new asset and also returns it, so a test can go on checking that very object
    /// after a dispatch. The status bar skin is fixed because the tests only vary the three slots
    /// that a play start touches.
    /// </summary>
    private static GetUserAssetResponse Equip(int partner, int addOn, int noteSkin) =>
        CGameSystem.Instance.myAsset = new GetUserAssetResponse { PartnerId = partner, EquipAddOnId = addOn, EquipNoteSkinId = noteSkin, EquipStatusBarSkinId = 4 };

    /// <summary>
    /// Slot 2 is null while slots 1 and 3 are empty arrays. An empty array keeps the equipped item
    /// and null takes it off, so an add-on of 20002 becomes 0 and the other two slots stay.
    /// </summary>
    private const string PlayStart = """{"game_token":"t","freepass":false,"slot_item_effect":{"slot_item1":[],"slot_item2":null,"slot_item3":[]}}""";

    /// <summary>
    /// Both replies arrive in one batch: the play start drops the add-on, then the fresh asset
    /// names 20002 again. With the lock set, the result of the play start wins and the add-on is 0;
    /// without it, the asset's 20002 stands. Level 8 in both cases shows that the rest of the new
    /// asset is taken either way.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 20002)]
    public async Task The_play_start_batch_keeps_the_plays_equipment_through_the_fresh_asset_only_under_the_lock(bool locked, int addOn)
    {
        await using var rig = WebRig.Offline();
        Equip(10001, 20002, 30003);
        Own();
        CGameSystem.Instance.myAssetEquipLock = locked;
        try
        {
            Run(w =>
            {
                w.getPreviewPlayInfo(false);
                w.getUserAsset();
            }, Replies.Ok(39, PlayStart), Replies.Ok(31, """{"lev":8,"slot_item1":10001,"slot_item2":20002,"slot_item3":30003,"slot_item4":40004}"""));
            var asset = CGameSystem.Instance.myAsset!;
            Assert.Equal((8, 10001, addOn, 30003), (asset.Level, asset.PartnerId, asset.EquipAddOnId, asset.EquipNoteSkinId));
            Assert.Equal("t", CGameSystem.Instance.previewPlay!.GameToken);
        }
        finally
        {
            // The lock is shared state and would change how later asset replies are handled, so it
            // is released even when an assertion fails.
            CGameSystem.Instance.myAssetEquipLock = false;
        }
    }

    [Fact]
    public async Task A_play_start_counts_one_use_off_each_equipped_item_and_removes_a_note_skin_on_its_last_use()
    {
        await using var rig = WebRig.Offline();
        Equip(10001, 20002, 30003);
        Own((10001, 0), (20002, 5), (30003, 1), (30004, 0));
        Run(w => w.getPreviewPlayInfo(false), Replies.Ok(39, """{"slot_item_effect":{"slot_item1":[],"slot_item2":[],"slot_item3":[]}}"""));
        // Partner 10001 goes from 0 to -1, since its count is lowered without a floor, and add-on
        // 20002 from 5 to 4. Note skin 30003 was on its last use and leaves the list, while 30004
        // is not equipped and keeps its count.
        Assert.Equal([(10001, -1), (20002, 4), (30004, 0)], CGameSystem.Instance.myItemList!.Select(i => (i.ItemId, i.RepeatCount)));

        // A note skin at no uses left is untouched; an item in two slots loses one use.
        Equip(10001, 0, 10001);
        Own((10001, 3));
        Run(w => w.getPreviewPlayInfo(false), Replies.Ok(39, """{"slot_item_effect":{"slot_item1":[],"slot_item3":[]}}"""));
        Assert.Equal(2, Assert.Single(CGameSystem.Instance.myItemList!).RepeatCount);
        // The note skin starts at 0, not 1, so this is not a last use: unlike the partner above it
        // does not drop to -1, and it is not removed either.
        Equip(0, 0, 30003);
        Own((30003, 0));
        Run(w => w.getPreviewPlayInfo(false), Replies.Ok(39, """{"slot_item_effect":{"slot_item3":[]}}"""));
        Assert.Equal(0, Assert.Single(CGameSystem.Instance.myItemList!).RepeatCount);
    }

    [Fact]
    public async Task A_time_pass_play_the_server_refuses_changes_only_the_pass()
    {
        await using var rig = WebRig.Offline();
        var my = new MyInfo { FreePass = new MyInfo.MyFreePass() };
        // The expiry lies after the server time, 5000 against 1000, which makes the pass count as
        // accepted before the refusal is tried.
        my.FreePass.ApplyExpirationTimeRaw("5000", "1000");
        Assert.True(my.FreePass.AcceptedCash);
        QVA.My = my;
        try
        {
            var asset = Equip(10001, 20002, 30003);
            Own((30003, 1));
            CGameSystem.Instance.previewPlay = null;
            // The play is requested with the pass, but the reply says freepass is false. The same
            // reply is accepted in the lock test, where the request did not ask for a pass, so the
            // outcome depends on request and reply together.
            Run(w => w.getPreviewPlayInfo(true), Replies.Ok(39, PlayStart));
            Assert.False(my.FreePass.AcceptedCash);
            // The refusal resets both raw times to "0", which is what ends the accepted state of
            // the pass.
            Assert.Equal(("0", "0"), (my.FreePass.expirationTimeRaw, my.FreePass.serverTimeRaw));
            Assert.Null(CGameSystem.Instance.previewPlay);
            // Had the reply been applied, its null slot 2 would have cleared the add-on and the
            // note skin would have been removed on its last use. Both are unchanged, so handling
            // stops before the equipment and the item counts.
            Assert.Equal((10001, 20002, 30003), (asset.PartnerId, asset.EquipAddOnId, asset.EquipNoteSkinId));
            Assert.Equal(1, Assert.Single(CGameSystem.Instance.myItemList!).RepeatCount);
        }
        finally
        {
            // The pass record is static, so it is cleared even after a failed assertion.
            QVA.My = null;
        }
    }

    [Fact]
    public async Task An_asset_without_a_balance_keeps_the_Vex_points_and_one_with_a_balance_that_is_no_number_warns()
    {
        await using var rig = WebRig.Offline();
        CGameSystem.VexPoint = 321;
        // The balance is absent, so the 321 points stay while the rest of the asset is stored. The
        // next replies try a text that is no number, which keeps 321 and warns, and "1500", which
        // is converted.
        Run(w => w.getUserAsset(), Replies.Ok(31, """{"lev":3}"""));
        Assert.Equal((321, 3), (CGameSystem.VexPoint, CGameSystem.Instance.myAsset!.Level));
        Run(w => w.getUserAsset(), Replies.Ok(31, """{"amt_total":"lots"}"""));
        Assert.Equal(321, CGameSystem.VexPoint);
        Assert.True(rig.Log.Contains(LogLevel.Warning, "amt_total"));
        Run(w => w.getUserAsset(), Replies.Ok(31, """{"amt_total":"1500"}"""));
        Assert.Equal(1500, CGameSystem.VexPoint);
        CGameSystem.VexPoint = 0;
    }

    [Fact]
    public async Task Best_scores_are_read_from_their_texts_by_pattern_and_the_last_of_a_pattern_wins()
    {
        await using var rig = WebRig.Offline();
        // Numbers may come as text or as plain numbers. The third entry repeats pattern 501 with
        // fewer members, to show what becomes of the first.
        Run(w => w.getOwnPatternScore(), Replies.Ok(30, """
            [{"guid":"77","pattern_id":"501","score":"880000","judgement":"97.5","judgement_name":"S","allcom_yn":"Y","perfect_yn":"N"},
             {"guid":77,"pattern_id":502,"score":1,"judgement":"12","judgement_name":"F","allcom_yn":"y","perfect_yn":"Y"},
             {"pattern_id":"501","score":"5","judgement_name":"D"}]
            """));
        var scores = CGameSystem.Instance.myScoreDictionary!;
        Assert.Equal([501, 502], scores.Keys.Order());
        // The later entry replaces the earlier one whole and is not merged with it: Guid is 0
        // because the last entry has none, although the first said 77. "D" maps to judgement 1.
        Assert.Equal((0, 5, 1), (scores[501].Guid, scores[501].Score, scores[501].Judgement));
        // Accuracy comes from the member named judgement, and Judgement from judgement_name, where
        // "F" gives 0. The lower-case "y" does not count as an all combo.
        Assert.Equal((77, 0, false, true, 12f), (scores[502].Guid, scores[502].Judgement, scores[502].AllCombo, scores[502].Perfect, scores[502].Accuracy));
    }

    [Fact]
    public async Task Only_line_0_of_the_total_ranking_names_the_players_own_rank()
    {
        await using var rig = WebRig.Offline();
        // The player's own line is found by comparing this guid with those in the ranking, so it
        // has to be set before the dispatch.
        ClientAuthInfo.Instance.Guid = 77;
        CGameSystem.Instance.myTotalRankWithLevel = null;
        const string ranks = """{"ranks":[{"rank":1,"guid":5},{"rank":14,"guid":77}]}""";
        Run(w => w.getLineTopRankWithLevel(3, 1, 10, true), Replies.Ok(50, ranks));
        Assert.Null(CGameSystem.Instance.myTotalRankWithLevel);
        Run(w => w.getLineTopRankWithLevel(0, 1, 10, true), Replies.Ok(50, ranks));
        Assert.Equal(14, CGameSystem.Instance.myTotalRankWithLevel!.Rank);
        // A ranking page without the player leaves the last known rank of 14 in place instead of
        // clearing it.
        Run(w => w.getLineTopRankWithLevel(0, 1, 10, true), Replies.Ok(50, """{"ranks":[{"rank":1,"guid":5}]}"""));
        Assert.Equal(14, CGameSystem.Instance.myTotalRankWithLevel!.Rank);
    }

    [Fact]
    public async Task The_advert_ticket_changes_only_on_an_accepted_answer_and_only_when_one_is_held()
    {
        await using var rig = WebRig.Offline();
        var game = CGameSystem.Instance;
        game.adTicket = null;
        // The answer is accepted in full, yet with no ticket held there is nothing to update and
        // none is created.
        Run(w => w.getAdTicketReceived(3), Replies.Ok(69, """{"status":200,"info":{"has_ticket":true,"state":"Y"}}"""));
        Assert.Null(game.adTicket);

        // The checked reply is the one that creates the ticket; its has_ticket is a text, and "N"
        // gives false.
        Run(w => w.getAdTicketChecked(), Replies.Ok(67, """{"status":200,"info":{"ticket":{"guid":77,"has_ticket":"N"}}}"""));
        Assert.False(game.adTicket!.HasTicket);
        // Status 200 and has_ticket true are not enough: state must also be "Y", as in the next
        // reply.
        Run(w => w.getAdTicketReceived(3), Replies.Ok(69, """{"status":200,"info":{"has_ticket":true,"state":"N"}}"""));
        Assert.False(game.adTicket.HasTicket);
        Run(w => w.getAdTicketReceived(3), Replies.Ok(69, """{"status":200,"info":{"has_ticket":true,"state":"Y"}}"""));
        Assert.True(game.adTicket.HasTicket);
        // A status other than 200 leaves the ticket unused even though use_ticket is true.
        Run(w => w.getAdTicketUsed(3), Replies.Ok(70, """{"status":500,"info":{"use_ticket":true}}"""));
        Assert.True(game.adTicket.HasTicket);
        Run(w => w.getAdTicketUsed(3), Replies.Ok(70, """{"status":200,"info":{"use_ticket":true}}"""));
        Assert.False(game.adTicket.HasTicket);

        Run(w => w.getAdSongList(), Replies.Ok(66, """{"status":200,"info":{"songList":[4,8]}}"""));
        Assert.Equal([4, 8], game.adSongList!);
        game.adTicket = null;
    }

    [Fact]
    public async Task Quests_are_kept_with_their_dates_kinds_missions_and_rewards()
    {
        await using var rig = WebRig.Offline();
        // The reward list runs through the known type codes, an unknown one and a missing one. The
        // repeat quest has no dates or missions, and the level quest carries an unknown type.
        Run(w => w.getOwnQuestList(), Replies.Ok(40, """
            {"period_quest":{"quest_id":5,"quest_type":"P","quest_name":"Week","quest_order":2,"start_date":"20261201093000","end_date":"20261231",
                             "quest_complete_yn":"Y",
                             "own_quest_missions":[{"quest_mission_id":51,"play_count":2,"condition_count":3,"condition_random_song_yn":"Y"}],
                             "quest_rewards":[{"quest_reward_id":1,"quest_id":5,"reward_type":"IT","reward_value":5},{"reward_type":"XX"},{"reward_type":"ORBP"},{"reward_type":"CA"},{"reward_type":"EX"},{}]},
             "repeat_quest":{"quest_id":6,"quest_type":"S"},
             "level_quest":{"quest_id":7,"quest_type":"Q"}}
            """));
        var game = CGameSystem.Instance;
        var week = game.periodQuest!;
        // Type "P" is stored as 0, and the fourteen-digit start date is cut to its first eight
        // digits, 20261201.
        Assert.Equal((5, 0, "Week", 2, 20261201, 20261231, true), (week.Idx, week.Type, week.Name, week.Order, week.StartDate, week.EndDate, week.Complete));
        var mission = Assert.Single(week.MissionList!);
        Assert.Equal((51, 2, 3, true, false), (mission.Idx, mission.PlayCount, mission.ConditionCount, mission.ConditionRandomSong, mission.Complete));
        // IT, ORBP, CA and EX map to 2, 0, 1 and 3; the unknown "XX" and the missing type both
        // give -1, and their rewards stay in the list.
        Assert.Equal([2, -1, 0, 1, 3, -1], week.RewardList!.Select(r => r.Type));
        Assert.Equal((1, 5, 5), (week.RewardList![0].Idx, week.RewardList[0].QuestId, week.RewardList[0].Value));
        // Type "S" is 1, a missing date is 0, and missing missions give an empty list rather than
        // null, so readers can count it directly.
        Assert.Equal((1, 0, 0), (game.repeatQuest!.Type, game.repeatQuest.StartDate, game.repeatQuest.MissionList!.Count));
        Assert.Equal(-1, game.levelQuest!.Type);
    }

    [Fact]
    public async Task A_play_result_records_the_completed_achievements_the_table_knows_and_the_quests_it_completed()
    {
        await using var rig = WebRig.Offline();
        var game = CGameSystem.Instance;
        // Only achievement 8 is in the table, so completing 9 must not reach the owned list.
        QVA.QuestAchievementTable = new QusetAchievementTable { achievementList = [new Achievement { AchievementId = 8 }] };
        try
        {
            game.ownAchievementList = [new OwnAchievement { AchievementId = 1, RegDate = "20260101" }];
            // An old level quest is put in place to show that a new result clears it when no level
            // quest was completed.
            game.ownLevelQuest = new Quest();
            // The request body is written by hand here instead of being built through Run; its id
            // 35 is what pairs it with the reply.
            Replies.Dispatch(
                "[{\"id\":35,\"method\":\"game.savePlayResult\",\"params\":[77]}]",
                Replies.Of(Replies.Ok(35, """
                    {"score":1,"total_orbpoint":5000000000,
                     "new_achievements":[{"achievement_id":8,"complete_yn":"Y","reg_date":"20261218"},{"achievement_id":9,"complete_yn":"Y"},{"achievement_id":8,"complete_yn":"N"}],
                     "own_quests":{"complete":{"period_quest":{"quest_id":5,"quest_type":"P"}},"going":{"level_quest":{"quest_id":7}}}}
                    """)));
            // The total of 5000000000 does not fit in 32 bits, so the field must stay a long.
            Assert.Equal(5000000000L, game.savePlayResult!.TotalOrbPoint);
            Assert.Equal(3, game.newAchievementList!.Count);
            // All three reported entries are kept as new, but the owned list gains just one: 9 is
            // not in the table, and the second 8 is marked "N" and adds nothing.
            Assert.Equal([(1, "20260101"), (8, "20261218")], game.ownAchievementList.Select(a => (a.AchievementId, a.RegDate)));
            Assert.Equal(5, game.ownPeriodQuest!.Idx);
            // Quest 7 is listed under "going" and not under "complete", so it is not recorded and
            // the earlier level quest is gone.
            Assert.Null(game.ownLevelQuest);
            Assert.Null(game.ownRepeatQuest);

            // Receiving an item successfully clears the results of the last play, the new
            // achievements and the completed quest, but leaves the owned achievements alone.
            Replies.Dispatch(
                Replies.Body(w => w.receiveItem(9)),
                Replies.Of(Replies.Ok(20, """{"is_success":true}""")));
            Assert.Null(game.newAchievementList);
            Assert.Null(game.ownPeriodQuest);
            Assert.Equal(2, game.ownAchievementList.Count);
        }
        finally
        {
            QVA.QuestAchievementTable = null;
        }
    }

    [Fact]
    public async Task Game_settings_are_taken_only_when_found_and_a_repeated_default_key_keeps_its_second_value()
    {
        await using var rig = WebRig.Offline();
        var settings = QVA.GameSettingData;
        // The reply carries a value of 3, yet its code is 404, so the setting is not stored and
        // the lookup returns the caller's fallback of -1.
        Run(w => w.getGameSettingInfo("k404"), Replies.Ok(73, """{"code":404,"info":{"key":"k404","value":3}}"""));
        Assert.Equal(-1, settings.GetValue("k404", -1));
        Run(w => w.getGameSettingInfo("k200"), Replies.Ok(73, """{"code":200,"info":{"key":"k200","value":3}}"""));
        Assert.Equal(3, settings.GetValue("k200", -1));
        Run(w => w.getDefaultSetting(), Replies.Ok(75, """{"defaultKeyValue":[{"key":"dk","value":"a"},{"key":"dk","value":"b"}]}"""));
        Assert.Equal("b", settings.GetDefaultSetting("dk"));
    }

    [Fact]
    public async Task A_time_pass_reply_that_does_not_convert_leaves_no_pass_record()
    {
        await using var rig = WebRig.Offline();
        Run(w => w.getUserFreePass(), Replies.Ok(76, """{"end_time":"100","server_time":"40"}"""));
        Assert.Equal("100", CGameSystem.Instance.userFreePassResponse!.EndTime);
        // This end_time is a number where a text is expected. The conversion fails for the whole
        // reply, and the record from the first reply is replaced by null rather than kept.
        Run(w => w.getUserFreePass(), Replies.Ok(76, """{"end_time":100}"""));
        Assert.Null(CGameSystem.Instance.userFreePassResponse);
    }

    [Fact]
    public async Task Owned_items_are_read_from_their_texts_with_dates_as_their_first_eight_digits()
    {
        await using var rig = WebRig.Offline();
        Run(w => w.getOwnItemList(), Replies.Ok(19, """
            [{"item_id":"10001","own_count":"1","repeat_count":"3","using_yn":"Y","reg_date":"20261201093000","end_date":""},
             {"item_id":20002,"repeat_count":null,"using_yn":"N","reg_date":""},
             {"item_id":"x3"}]
            """));
        var items = CGameSystem.Instance.myItemList!;
        // An empty or missing date is 0 and a null count is 0. The item with id "x3" is still
        // listed, under id 0, with a warning.
        Assert.Equal([(10001, 1, 3, true, 20261201, 0), (20002, 0, 0, false, 0, 0), (0, 0, 0, false, 0, 0)],
            items.Select(i => (i.ItemId, i.OwnCount, i.RepeatCount, i.Using, i.RegDate, i.EndDate)));
        Assert.True(rig.Log.Contains(LogLevel.Warning, "\"item_id\" is not a number"));
    }

    [Fact]
    public async Task Package_items_hold_the_last_package_asked_for_and_only_S_marks_a_song()
    {
        await using var rig = WebRig.Offline();
        Run(w => w.getPackageItemList(5), Replies.Ok(21, """[{"item_id":"1","item_type":"S"},{"item_id":"2"}]"""));
        // The second answer replaces the list of package 5, so items 1 and 2 are gone. Item 72 has
        // no type and therefore does not count as a song.
        Run(w => w.getPackageItemList(7), Replies.Ok(21, """[{"item_id":"70","item_type":"C"},{"item_id":"71","item_type":"S"},{"item_id":"72"}]"""));
        Assert.Equal([(70, false), (71, true), (72, false)], CGameSystem.Instance.packageItemList!.Select(p => (p.ItemId, p.Song)));
    }

    [Fact]
    public async Task Unlocked_products_are_taken_only_as_an_array_of_ids_and_an_empty_one_empties_the_list()
    {
        await using var rig = WebRig.Offline();
        Run(w => w.getUnlockedProductList(), Replies.Ok(23, "[3, 9]"));
        Assert.Equal([3, 9], CGameSystem.Instance.myUnlockItemList!);
        // Ids must be plain numbers here: the text "9" is not converted, and one such entry
        // rejects the whole array. The object in the next reply is refused as well, so the list
        // stays 3 and 9.
        Run(w => w.getUnlockedProductList(), Replies.Ok(23, "[3, \"9\"]"));
        Run(w => w.getUnlockedProductList(), Replies.Ok(23, "{\"ids\":[1]}"));
        Assert.Equal([3, 9], CGameSystem.Instance.myUnlockItemList!);
        Run(w => w.getUnlockedProductList(), Replies.Ok(23, "[]"));
        Assert.Empty(CGameSystem.Instance.myUnlockItemList!);
    }

    [Fact]
    public async Task Shop_records_are_kept_for_their_readers()
    {
        await using var rig = WebRig.Offline();
        // Four different requests share one batch, so their answers are listed in the same order
        // as the calls.
        Run(w =>
        {
            w.useCoupon("ABC");
            w.getProductForUnlock(12);
            w.getOwnSongList();
            w.setSlotItem(1, 2, 3, 4);
        },
            Replies.Ok(15, """{"is_rewarded":false,"error_Invalid":true,"error_expired":true}"""),
            Replies.Ok(22, """{"product_id":12,"cost_game_cash":300,"item_id":20005}"""),
            Replies.Ok(34, """{"song_ids":[1,5]}"""),
            Replies.Ok(45, """{"slot_item1":11,"slot_item2":12,"slot_item3":13,"slot_item4":14}"""));
        var game = CGameSystem.Instance;
        // The limit flag is not in the reply and reads as false; several error flags can be true
        // at once.
        Assert.Equal((false, true, true, false), (game.useCoupon!.IsRewarded, game.useCoupon.ErrorInvalid, game.useCoupon.ErrorExpired, game.useCoupon.ErrorLimmited));
        Assert.Equal((300, 20005), (game.unlockItem!.CostGameCash, game.unlockItem.ItemId));
        Assert.Equal([1, 5], game.mySongList!);
    }
}
