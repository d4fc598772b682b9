/*
 * Prepares JSON texts once in Setup and times only what is done with them afterwards. The ranking
 * text is parsed into a document, from which ConvertRanking1000 builds a typed record on each
 * call. For the other benchmark, a real network object encodes the fifteen calls into body, and a
 * reply with one entry for each call is written by hand. DispatchAfterLoginReply passes both texts
 * to the same processor every time, so each run works on whatever state the previous one left.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kvw.Web;
using Web;

namespace Kvw.Bench.web;

/// <summary>
/// The reply side: converting a 1,000-entry ranking result into its record (goal: under 10 ms), and
/// dispatching the reply of the after-login batch, fifteen calls whose handlers fill the game state
/// (goal: under 2 ms, the sent body read once per reply).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class WebReplyBench
{
    /// <summary>
    /// The calls of the batch, in the order in which Setup adds them to the request. The reply
    /// lists its entries in the same order, so a protocol added here needs an entry there as well.
    /// </summary>
    private static readonly WebProtocol[] afterLogin =
    [
        WebProtocol.getUsersByPuid, WebProtocol.getUserAsset, WebProtocol.getOwnItemList, WebProtocol.getOwnSongList,
        WebProtocol.getOwnPatternScore, WebProtocol.getOwnAchievementList, WebProtocol.getAchievementCount,
        WebProtocol.getOwnQuestList, WebProtocol.getMemoList, WebProtocol.getAdSongList, WebProtocol.getAdTicketChecked,
        WebProtocol.getUnlockedProductList, WebProtocol.getUserFreePass, WebProtocol.getDefaultSetting, WebProtocol.getPatternUsePointData,
    ];

    private readonly WebResponseProcessor processor = new();
    /// <summary>
    /// Must stay undisposed while the benchmarks run, because its RootElement reads from the
    /// document's own memory.
    /// </summary>
    private JsonDocument ranking = null!;
    private string body = string.Empty;
    private string reply = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var scores = new StringBuilder("{\"scores\":[");
        for (var i = 0; i < 1000; i++)
        {
            // The comma goes before every entry but the first, which keeps the array valid JSON
            // without a trailing comma.
            if (i > 0)
                scores.Append(',');
            // Ranks rise from 1 as scores fall from 999999, so the entries are in ranking order.
            // Entry 61, for example, has rank 62, guid 100061, score 999938 and lev 1.
            scores.Append("{\"rank\":").Append(i + 1).Append(",\"fluctuation\":0,\"guid\":").Append(100000 + i)
                .Append(",\"score\":").Append(999999 - i).Append(",\"slot_item1\":10001,\"slot_item2\":20002,\"display_name\":\"Player ")
                .Append(i).Append("\",\"lev\":").Append(i % 60).Append('}');
        }
        ranking = JsonDocument.Parse(scores.Append("]}").ToString());

        var network = new QL2WebNetwork2();
        foreach (var protocol in afterLogin)
            network.AddRequestData(new WebRequestData2(protocol));
        // Encoding through the network class gives the processor a sent body in the form the
        // client itself produces, rather than a hand-written copy.
        body = network.MakeRequestData();

        // Forty items with ids 10001 to 10040. The numbers are written as quoted strings, so
        // handling this reply includes reading numbers from text. Doubled braces in the
        // interpolated string stand for single ones.
        var items = string.Join(",", Enumerable.Range(0, 40).Select(i => $"{{\"item_id\":\"{10001 + i}\",\"own_count\":\"1\",\"repeat_count\":\"{i}\",\"using_yn\":\"Y\",\"reg_date\":\"20261201093000\",\"end_date\":\"\"}}"));
        // Sixty scores for patterns 500 to 559, again with quoted numbers.
        var patternScores = string.Join(",", Enumerable.Range(0, 60).Select(i => $"{{\"guid\":\"77\",\"pattern_id\":\"{500 + i}\",\"score\":\"{800000 + i}\",\"judgement\":\"97.5\",\"judgement_name\":\"S\",\"allcom_yn\":\"Y\",\"perfect_yn\":\"N\"}}"));
        // Wraps a result as one reply entry under the protocol's numeric id. The result is
        // inserted as it is, so it must already be valid JSON: "[3,9,12]" becomes an array, not a
        // string.
        string Ok(WebProtocol p, string result) => $"{{\"id\":{(int)p},\"result\":{result}}}";
        reply = "[" + string.Join(",",
            Ok(WebProtocol.getUsersByPuid, """[{"display_name":"Mira"}]"""),
            Ok(WebProtocol.getUserAsset, """{"exp":1200,"orbpoint":30,"score":99999,"lev":7,"slot_item1":10001,"slot_item2":20002,"slot_item3":30003,"slot_item4":40004,"in_game_item1":1,"in_game_item2":2,"in_game_item3":3,"amt_total":"450"}"""),
            Ok(WebProtocol.getOwnItemList, "[" + items + "]"),
            Ok(WebProtocol.getOwnSongList, """{"song_ids":[1,2,3,4,5,6,7,8,9,10,11,12]}"""),
            Ok(WebProtocol.getOwnPatternScore, "[" + patternScores + "]"),
            Ok(WebProtocol.getOwnAchievementList, """{"own_achievements":[{"achievement_id":1,"reg_date":"20261201"},{"achievement_id":2,"reg_date":"20261202"}]}"""),
            Ok(WebProtocol.getAchievementCount, """{"total_achievement_count":2,"total_achievement_point_sum":40}"""),
            Ok(WebProtocol.getOwnQuestList, """{"period_quest":{"quest_id":5,"quest_type":"P","start_date":"20261201000000","end_date":"20261231000000","own_quest_missions":[{"quest_mission_id":1,"play_count":1,"condition_count":3}],"quest_rewards":[{"quest_reward_id":1,"reward_type":"IT","reward_value":5}]},"level_quest":{"quest_id":7,"quest_type":"E"}}"""),
            Ok(WebProtocol.getMemoList, """[{"memo_id":9,"sender_guid":1,"sender_display_name":"Ops","memo_type":"G","btn_type":"C","product_id":700,"admin_yn":"Y","reg_date":"20261201","remain_sec":90000}]"""),
            Ok(WebProtocol.getAdSongList, """{"status":200,"info":{"songList":[4,8,15]}}"""),
            Ok(WebProtocol.getAdTicketChecked, """{"status":200,"info":{"ticket":{"guid":77,"song_id":4,"has_ticket":"N"}}}"""),
            Ok(WebProtocol.getUnlockedProductList, "[3,9,12]"),
            Ok(WebProtocol.getUserFreePass, """{"end_time":"100","server_time":"40"}"""),
            Ok(WebProtocol.getDefaultSetting, """{"defaultKeyValue":[{"key":"a","value":"1"},{"key":"b","value":"2"}]}"""),
            Ok(WebProtocol.getPatternUsePointData, """{"getPatternUsePointData":[{"pattern_id":501,"song_id":5,"point_type":1,"point_value":10}]}""")) + "]";
        // One dispatch before measuring gets first-use costs out of the way, and an exception from
        // a handler that escapes the processor would stop the benchmark here.
        DispatchAfterLoginReply();
    }

    [GlobalCleanup]
    public void Cleanup() => ranking.Dispose();

    /// <summary>
    /// Returning the record keeps the conversion from being optimised away as unused work.
    /// </summary>
    [Benchmark]
    public GetLineScoreRangeWithLevelResponse? ConvertRanking1000() => ReplyJsonContext.Convert<GetLineScoreRangeWithLevelResponse>(ranking.RootElement);

    [Benchmark]
    public void DispatchAfterLoginReply() => processor.MainCallback(body, reply, null);
}
