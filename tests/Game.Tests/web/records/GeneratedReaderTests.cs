/*
 * Checks how server replies become typed records through ReplyJsonContext, and how
 * WebResponseProcessor turns raw product and effect values into game data. The record tests pass
 * literal JSON through Read, which parses it and converts the root element, then compare members
 * or expect a JsonException. Conversion is strict about the kind of a value, while ToProductInfo
 * takes numbers written as text. The theories at the end pin the letter and price rules row by
 * row, so a changed mapping shows up as one failing row.
 */
using System.Text.Json;
using Kvw.Web;
using Web;

namespace Kvw.Game.Tests.web.records;

/// <summary>The reply records as the client's own generated reader converts them.</summary>
public class GeneratedReaderTests
{
    private static T Read<T>(string json)
        where T : class
    {
        // The document is disposed on return, so a record that keeps raw JSON elements must not
        // depend on it.
        using var document = JsonDocument.Parse(json);
        return ReplyJsonContext.Convert<T>(document.RootElement)!;
    }

    [Fact]
    public void A_play_result_holds_a_total_beyond_32_bits_skips_unknown_and_case_differing_keys_and_keeps_its_nesting()
    {
        var r = Read<SavePlayResultResponse>("""
            {"total_orbpoint":5000000000,"orbpoint":12,"Score":5,"score":7,"judgement_name":"A","unknown":{"x":[1,2]},
             "new_achievements":[{"achievement_id":8,"complete_yn":"Y","reg_date":"20261218"}],
             "own_quests":{"complete":{"level_quest":{"quest_id":3,"own_quest_missions":[{"quest_mission_id":1}],"quest_rewards":[{"reward_type":"EX"}]}}}}
            """);
        // 5000000000 is above the 32-bit limit of 2147483647, so this total needs a long, whereas
        // orbpoint stays an int and the same number there must throw, as checked last.
        Assert.Equal((5000000000L, 12, 7, "A"), (r.TotalOrbPoint, r.OrbPoint, r.Score, r.JudgementName));
        Assert.True(Assert.Single(r.NewAchievement!).Complete);
        var quest = r.OwnQuests!.Complete!.LevelQuest!;
        Assert.Equal((3, 1, "EX"), (quest.QuestId, quest.OwnQuestMissions![0].QuestMissionId, quest.QuestRewards![0].RewardType));
        // A key that is absent leaves its nested record null, so callers have to test for it.
        Assert.Null(r.OwnQuests.Going);
        Assert.Throws<JsonException>(() => Read<SavePlayResultResponse>("""{"orbpoint":5000000000}"""));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, and the texts 1 and -1 count as yes. The null row
    /// stands for a missing key, which leaves the member at false.
    /// </summary>
    [Theory]
    [InlineData("\"y\"", true)]
    [InlineData("\" Yes \"", true)]
    [InlineData("\"1\"", true)]
    [InlineData("\"-1\"", true)]
    [InlineData("\"N\"", false)]
    [InlineData("\"0\"", false)]
    [InlineData("\"\"", false)]
    [InlineData(null, false)]
    public void A_yes_no_member_reads_a_text_by_the_table_rule(string? value, bool expected)
    {
        var json = value == null ? "{}" : "{\"allcom_yn\":" + value + "}";
        Assert.Equal(expected, (bool)Read<SavePlayResultResponse>(json).AllCombo);
    }

    /// <summary>
    /// Nothing is coerced: the number 1 fails where the text "1" would be accepted, and a quoted 7
    /// is no integer. One bad member throws, so no partly filled record comes back.
    /// </summary>
    [Theory]
    [InlineData("""{"allcom_yn":true}""")]
    [InlineData("""{"allcom_yn":1}""")]
    [InlineData("""{"score":"7"}""")]
    [InlineData("""{"is_new_record":"Y"}""")]
    [InlineData("""{"judgement_name":{"a":1}}""")]
    public void A_value_of_the_wrong_kind_fails_the_whole_record(string json) =>
        Assert.Throws<JsonException>(() => Read<SavePlayResultResponse>(json));

    [Fact]
    public void Login_and_account_records_take_their_keys_as_written()
    {
        var login = Read<LoginV2Response>("""{"API_TOKEN":"a","SECRET_KEY":"b","SECRET_VER":"1","guid":"77","displayName":"Mira","recom_code":"R"}""");
        // Key styles are mixed within one reply, and guid stays a text here although other records
        // hold it as a number.
        Assert.Equal(("a", "b", "1", "77", "Mira", "R"), (login.ApiToken, login.SecretKey, login.SecretVer, login.Guid, login.Nickname, login.RecomCode));
        var info = Read<GetInfoResponse>("""{"api_url":"https://x","coupon_yn":"Y","terms_yn":"N","inspection_notice_yn":"Y","inspection_notice":{"description":"soon"}}""");
        Assert.Equal(("https://x", true, false, true, "soon"), (info.ApiUrl, (bool)info.Coupon, (bool)info.Terms, (bool)info.InspectionNoticeYN, info.InspectionNotice!.Description));
        var mig = Read<GetGameAssetForMigByTokenResponse>("""{"status":"ok","existedAssetInfo":{"lev":2,"amt_total":40,"song_count":3,"migrated_yn":"N"}}""");
        // amt_total is a number in this record, while GetUserAssetResponse reads the same key as a
        // text.
        Assert.Equal((2, 40, 3), (mig.ExistedAssetInfo!.Level, mig.ExistedAssetInfo.VexPoint, mig.ExistedAssetInfo.SongCount));
        Assert.Null(mig.MyAssetInfo);
        var setting = Read<GetGameSettingInfo>("""{"code":200}""");
        Assert.Null(setting.Infomation);
    }

    /// <summary>
    /// The same key has two types depending on the reply, so the two records cannot share one
    /// member type: "Y" is valid in the ticket and throws in the receive answer.
    /// </summary>
    [Fact]
    public void The_has_ticket_key_is_a_text_in_a_ticket_and_a_boolean_in_the_receive_answer()
    {
        Assert.True((bool)Read<AdResponse<GetAdTicketChecked>>("""{"status":200,"info":{"ticket":{"has_ticket":"Y"}}}""").Info!.Ticket!.HasTicket);
        Assert.True(Read<AdResponse<GetAdTicketReceive>>("""{"status":200,"info":{"has_ticket":true,"state":"Y"}}""").Info!.HasTicket);
        Assert.Throws<JsonException>(() => Read<AdResponse<GetAdTicketReceive>>("""{"info":{"has_ticket":"Y"}}"""));
    }

    [Fact]
    public void Packages_and_the_more_games_list_convert_with_their_lists_absent_or_present()
    {
        var offer = Read<GetPackageInfoByGuid>("""{"packageInfo":[{"product_id":5,"song_count":2,"select_song_yn":"Y","period_yn":"N","start_date":"20260101000000"}],"packageItemList":[{"product_id":5,"item_id":9,"item_type":"S"}]}""");
        var package = Assert.Single(offer.PackageInfo!);
        Assert.Equal((5, 2, true, false), (package.ProductId, package.SongCount, (bool)package.SelectSong_yn, (bool)package.Period_yn));
        Assert.Equal("S", offer.PackageItem![0].ItemType);
        Assert.Null(offer.PurchasedPackageInfo);
        // A batch answer is an array whose entries carry either a result or an error. The result
        // stays raw JSON, to be read once the id tells which call it belongs to.
        var entries = ReplyJsonContext.Parse<JsonResponse[]>("""[{"id":31,"result":{"lev":3}},{"id":19,"error":{"code":"SVC.05001","message":"m"}}]""")!;
        Assert.Equal((31, 3, "SVC.05001"), (entries[0].Id, entries[0].Result!.Value.GetProperty("lev").GetInt32(), entries[1].Error!.Code));
        Assert.Null(entries[1].Result);
        var more = Read<JsonResponseMoreGames>("""{"result":"ok","content_list":[{"app_id":3,"icon_url":""}]}""");
        // List entries stay raw and are converted one by one, here after Read has disposed its
        // document. The -1 makes a null conversion fail the comparison.
        Assert.Equal(3, ReplyJsonContext.Convert<MoreGamesContentList>(more.ContentList![0]) is { } c ? c.AppId : -1);
    }

    /// <summary>
    /// A non-zero point cost gives type 0 even when a cash cost is present; a zero point cost with
    /// a non-zero cash cost gives 1; both zero or absent gives 2. Sale needs both dates, with the
    /// start not after the end: equal days count, and a date of 8 digits can be paired with one of
    /// 14.
    /// </summary>
    [Theory]
    [InlineData("""{"cost_game_point":"5","cost_game_cash":"9"}""", 0, false)]
    [InlineData("""{"cost_game_point":"0","cost_game_cash":"9"}""", 1, false)]
    [InlineData("""{"cost_game_point":"0","cost_game_cash":"0","sale_start_date":"20261201","sale_end_date":"20261231000000"}""", 2, true)]
    [InlineData("""{"sale_start_date":"20261201","sale_end_date":"20261201"}""", 2, true)]
    [InlineData("""{"sale_start_date":"20261202","sale_end_date":"20261201"}""", 2, false)]
    [InlineData("""{"sale_start_date":"","sale_end_date":"20261201"}""", 2, false)]
    [InlineData("""{"sale_end_date":"20261201"}""", 2, false)]
    public void A_product_gets_its_price_type_and_sale_flag_from_its_raw_values(string json, int priceType, bool sale)
    {
        using var document = JsonDocument.Parse(json);
        var product = WebResponseProcessor.ToProductInfo(document.RootElement);
        Assert.Equal((priceType, sale), (product.PriceType, product.Sale));
    }

    /// <summary>
    /// Letters are case-sensitive: "s" matches nothing and falls to 0, the kind "C" also gives. "P"
    /// is split by item id, with 20000 still giving 6 and 20001 giving 5.
    /// </summary>
    [Theory]
    [InlineData("S", 1, 4)]
    [InlineData("N", 1, 2)]
    [InlineData("K", 1, 3)]
    [InlineData("C", 1, 0)]
    [InlineData("F", 1, 1)]
    [InlineData("Orb", 1, 7)]
    [InlineData("Vex", 1, 8)]
    [InlineData("P", 20000, 6)]
    [InlineData("P", 20001, 5)]
    [InlineData("s", 1, 0)]
    public void A_product_item_letter_gives_the_item_kind(string letter, int itemId, int kind)
    {
        // The id and order are sent as quoted texts, yet must come out as an int and a bool.
        using var document = JsonDocument.Parse("{\"item_type\":\"" + letter + "\",\"item_id\":\"" + itemId + "\",\"display_order\":\"1\"}");
        var product = WebResponseProcessor.ToProductInfo(document.RootElement);
        Assert.Equal((kind, itemId, true), (product.ItemType, product.ItemId, product.Order));
    }

    /// <summary>
    /// An unknown letter and a null both fall back to 0, the same type as "E", so the result alone
    /// does not tell them apart.
    /// </summary>
    [Theory]
    [InlineData("E", 0)]
    [InlineData("P", 1)]
    [InlineData("R", 2)]
    [InlineData("H", 3)]
    [InlineData("F", 5)]
    [InlineData("G", 6)]
    [InlineData("A", 7)]
    [InlineData("O", 8)]
    [InlineData("C", 9)]
    [InlineData("Z", 0)]
    [InlineData(null, 0)]
    public void An_item_effect_letter_gives_its_effect_type(string? letter, int type)
    {
        var effect = WebResponseProcessor.ToItemEffect(new ItemEffects { ItemId = 4, EffectType = letter, EffectPoint = 5, EffectCount = 6 });
        Assert.Equal((4, type, 5, 6), (effect.ItemId, effect.EffectType, effect.EffectPoint, effect.EffectCount));
    }
}
