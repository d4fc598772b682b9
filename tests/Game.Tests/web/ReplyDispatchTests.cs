/*
 * Follows server replies through the client: the dispatcher matches the entries with the calls in
 * the sent body, runs their handlers, applies the error policy and finally calls the caller back.
 * Some tests go through a running peer, queueing calls, sending them and running frames until a
 * reply has arrived. Others use an offline rig and feed hand-written replies to the dispatcher
 * through Replies. The numbers in those replies are WebProtocol values and must fit the queued
 * calls. Results land in shared objects such as CGameSystem and ClientAuthInfo, which is where
 * most assertions look.
 */
using System.Text.Json;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Game.Tests.web;

/// <summary>Reply texts made by tests, and the sent bodies made by the batch client itself.</summary>
internal static class Replies
{
    /// <summary>The body the batch client writes for the calls the builders queue.</summary>
    public static string Body(Action<WebRequest2> queue)
    {
        // Builders add to one shared queue, and making the request data empties it. Calls already
        // waiting would end up in the returned body too.
        queue(new WebRequest2());
        return WebRig.Network.MakeRequestData();
    }

    /// <summary>
    /// The result is inserted as raw JSON, so a text result has to bring its own quotes.
    /// </summary>
    public static string Ok(int id, string result) => "{\"id\":" + id + ",\"result\":" + result + "}";

    /// <summary>
    /// A null code leaves the property out altogether, which is not the same as an empty code.
    /// Nothing is escaped, so quotes in the arguments would break the JSON.
    /// </summary>
    public static string Error(int id, string? code, string message = "failed") =>
        "{\"id\":" + id + ",\"error\":{" + (code == null ? string.Empty : "\"code\":\"" + code + "\",") + "\"message\":\"" + message + "\"}}";

    public static string Of(params string[] entries) => "[" + string.Join(",", entries) + "]";

    /// <summary>Hands the reply to the dispatcher as the transport would; returns what the caller's callback got.</summary>
    public static List<string> Dispatch(string body, string reply)
    {
        // Handlers take their parameters from the sent body, so it must be the one that queued the
        // calls. The list also shows how often the callback ran, not just with what.
        var seen = new List<string>();
        WebRig.Network.ResultReceiver.MainCallback(body, reply, seen.Add);
        return seen;
    }

    /// <summary>
    /// The search includes inactive objects and then drops boxes that are hidden or already queued
    /// for destruction, as a closed box may stay in the scene for a while.
    /// </summary>
    public static List<NewCommonPopup> OpenBoxes(WebRig rig) =>
        [.. rig.Host.World.RootObjects.SelectMany(r => r.GetComponentsInChildren<NewCommonPopup>(true)).Where(b => !b.IsDestroyQueued && b.Owner.ActiveSelf)];
}

[Collection(WebCollection.Name)]
public sealed class ReplyDispatchTests
{
    /// <summary>
    /// The level is a JSON number, and a quoted one fails to convert, whereas amt_total is accepted
    /// as text.
    /// </summary>
    private const string Asset = """{"lev":7,"slot_item1":10001,"amt_total":"450"}""";
    private const string Items = """[{"item_id":"10001","repeat_count":"3","using_yn":"Y"}]""";

    [Fact]
    public async Task A_whole_login_round_trip_fills_the_login_state_and_the_next_batch_goes_signed_to_the_named_endpoint()
    {
        await using var rig = WebRig.Start();
        rig.Peer.UseStandardAnswers();
        // The attribution id is static; clearing it ensures that the "77" found later was set by
        // this login.
        InstallAttribution.Reset();
        var replies = new List<string>();
        new WebRequest2().getInfo();
        WebRequest2.LoadingRequest(replies.Add, true);
        rig.Until(() => replies.Count == 1, "the server information");
        var auth = ClientAuthInfo.Instance;
        // The reply to the first call replaces the endpoint, so the first post goes to the RPC
        // path and the two after it to the API path.
        Assert.Equal((rig.Peer.ApiUrl, rig.Peer.BaseUrl + "files/", "12", "global", true), (auth.URL, auth.FTPUrl, auth.FileManageVersion, auth.ServiceType, auth.Coupon));

        new WebRequest2().LoginV2();
        WebRequest2.Request(replies.Add);
        rig.Until(() => replies.Count == 2, "the login");
        Assert.Equal((GameAnswers.Guid, rig.Peer.ApiToken, rig.Peer.SecretKey, "3"), (auth.Guid, auth.ApiToken, auth.SecretKey, auth.SecretVer));
        Assert.Equal("77", InstallAttribution.CustomerUserId);
        // The prefix is read before it is initialised again for the same guid. Equal values mean
        // the login had already set it.
        var prefix = PlayerPrefsWrap.convertedUuidString;
        PlayerPrefsWrap.InitPlayerPrefsWrap(GameAnswers.Guid);
        Assert.Equal(PlayerPrefsWrap.convertedUuidString, prefix);

        var game = CGameSystem.Instance;
        string? seen = null;
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnItemList();
        // The state is read inside the callback, so "|7|3" (level 7, three items) proves that both
        // handlers ran before it.
        WebRequest2.LoadingRequest(reply => seen = reply + "|" + game.myAsset?.Level + "|" + game.myItemList?.Count, true);
        rig.Until(() => seen != null, "the asset batch");
        Assert.EndsWith("|7|3", seen);
        Assert.Equal(450, CGameSystem.VexPoint);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        var posts = rig.Peer.Posts;
        Assert.Equal([GameServer.RpcPath, GameServer.ApiPath, GameServer.ApiPath], posts.Select(p => p.Path));
        Assert.All(posts, p => Assert.Null(p.Problem));
        // The token and the secret key must not appear in any log entry.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains(rig.Peer.ApiToken, StringComparison.Ordinal) || e.Message.Contains(rig.Peer.SecretKey, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_play_start_through_the_server_adjusts_the_equipment_and_items_and_the_pattern_address_and_own_rank_follow()
    {
        await using var rig = WebRig.Start();
        rig.Peer.UseStandardAnswers();
        rig.LogIn(GameAnswers.Guid);
        var game = CGameSystem.Instance;
        var done = 0;
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnItemList();
        WebRequest2.Request(_ => done++);
        rig.Until(() => done == 1, "the asset batch");

        // Held over the whole play start and released in the caller's callback, which runs after
        // the batch's handlers. The finally block covers a reply that never comes, as the flag
        // lives on a shared object.
        game.myAssetEquipLock = true;
        try
        {
            new WebRequest2().getPreviewPlayInfo(false);
            new WebRequest2().getUserAsset();
            WebRequest2.LoadingRequest(_ =>
            {
                game.myAssetEquipLock = false;
                done++;
            }, true);
            rig.Until(() => done == 2, "the play start");
        }
        finally
        {
            game.myAssetEquipLock = false;
        }
        Assert.Equal(("tok-1", 64), (game.previewPlay!.GameToken, game.previewPlay.NoteCount));
        // The same answers leave three items after an asset batch in the login test; after the
        // play start two are left and the add-on slot is 0.
        Assert.Equal((10001, 0, 30003), (game.myAsset!.PartnerId, game.myAsset.EquipAddOnId, game.myAsset.EquipNoteSkinId));
        Assert.Equal([(10001, 2), (20002, 1)], game.myItemList!.Select(i => (i.ItemId, i.RepeatCount)));

        new WebRequest2().getPatternUrl(false);
        new WebRequest2().getLineTopRankWithLevel(0, 1, 50, true);
        WebRequest2.Request(_ => done++);
        rig.Until(() => done == 3, "the pattern address");
        Assert.Equal(rig.Peer.BaseUrl + "patterns/p1.bytes", game.gamePatternUrl);
        Assert.Equal((14, "Mira"), (game.myTotalRankWithLevel!.Rank, game.myTotalRankWithLevel.DisplayName));
        Assert.All(rig.Peer.Posts, p => Assert.Null(p.Problem));
    }

    [Fact]
    public async Task Handlers_run_in_reply_order_with_their_sent_parameters_before_one_callback_with_the_whole_text()
    {
        await using var rig = WebRig.Offline();
        var order = new List<string>();
        var receiver = WebRig.Network.ResultReceiver;
        // Replaces the handlers for two protocol numbers with recorders, so that only order and
        // parameters are tested and no game state is touched.
        receiver.ElementList[(int)WebProtocol.getUserAsset].recvCallback = (p, r) => order.Add("asset " + p.Count + " " + r.ValueKind);
        receiver.ElementList[(int)WebProtocol.getPackageItemList].recvCallback = (p, r) => order.Add("package " + p[0] + " " + p.Count + " " + r.ValueKind);
        var body = Replies.Body(w =>
        {
            w.getPackageItemList(5);
            w.getUserAsset();
        });
        // The reply lists 31 before 21 although the body holds the calls the other way round. The
        // order seen is the reply's, and the 5 shows that parameters are matched by call number
        // and not by position.
        var reply = Replies.Of(Replies.Ok(31, Asset), Replies.Ok(21, "[]"));
        var seen = Replies.Dispatch(body, reply);
        Assert.Equal(["asset 2 Object", "package 5 2 Array"], order);
        Assert.Equal([reply], seen);
    }

    [Fact]
    public async Task A_silent_error_first_still_lets_the_next_handler_and_the_callback_run_but_hides_the_next_result_from_FindResult()
    {
        await using var rig = WebRig.Offline();
        var body = Replies.Body(w =>
        {
            w.buyProductByVexPoint("12", "");
            w.getUserAsset();
        });
        var reply = Replies.Of(Replies.Error(28, "SVC.05001", "not enough points"), Replies.Ok(31, Asset));
        var seen = Replies.Dispatch(body, reply);
        Assert.Equal([reply], seen);
        Assert.Equal(7, CGameSystem.Instance.myAsset!.Level);
        Assert.Empty(NetworkFailedPopup.Waiting);
        Assert.Empty(Replies.OpenBoxes(rig));
        // FindResult stops at the first error entry on its way, so the asset result behind it
        // comes back as null even though its handler did run.
        Assert.Null(WebResponseProcessor.FindResult(WebProtocol.getUserAsset, reply));
        Assert.True(rig.Log.Contains(LogLevel.Error, "code: SVC.05001 msg: not enough points"));
    }

    /// <summary>
    /// A numeric code is turned into its JSON text, and any other kind becomes an empty code. None
    /// of these is on the policy's list, so the call waits in a resend box.
    /// </summary>
    [Theory]
    [InlineData("5001", "5001")]
    [InlineData("5001.5", "5001.5")]
    [InlineData("true", "")]
    public async Task An_error_code_sent_as_a_number_is_logged_as_its_text(string code, string logged)
    {
        await using var rig = WebRig.Offline();
        var body = Replies.Body(w => w.getUserAsset());
        Replies.Dispatch(body, "[{\"id\":31,\"error\":{\"code\":" + code + ",\"message\":\"busy\"}}]");
        Assert.True(rig.Log.Contains(LogLevel.Error, "code: " + logged + " msg: busy"));
        Assert.Single(NetworkFailedPopup.Waiting);
    }

    [Theory]
    [InlineData("SVC.05007")]
    [InlineData(null)]
    public async Task A_call_that_must_go_again_is_resent_alone_after_RETRY_and_the_caller_gets_the_resends_reply(string? code)
    {
        await using var rig = WebRig.Start();
        rig.Peer.UseStandardAnswers();
        rig.LogIn();
        var failOnce = true;
        // The handler reads failOnce at each call, so clearing it below makes the resend succeed.
        rig.Peer.Handle("shop.getOwnItemList", _ => failOnce ? GameReply.Error(code, "busy") : GameReply.Ok(JsonSerializer.SerializeToNode(new[] { new { item_id = "10001", repeat_count = "2" } })));
        var replies = new List<string>();
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnItemList();
        WebRequest2.LoadingRequest(replies.Add, true);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the resend box");
        // While the box is open the caller has heard nothing and the lock is held, yet the asset
        // result from the same reply is already applied.
        Assert.Empty(replies);
        Assert.Equal(7, CGameSystem.Instance.myAsset!.Level);
        Assert.Equal(1, InternalSceneLocker.LockInputCount);

        // Another caller's call, queued while the box is open, is not swept into the resend.
        new WebRequest2().getOwnSongList();
        failOnce = false;
        NetworkFailedPopup.Waiting[0].Box.OnClickedLeft();
        rig.Until(() => replies.Count == 1, "the resend's reply");
        var resent = rig.Peer.Posts[^1];
        Assert.Equal(["shop.getOwnItemList"], resent.Calls.Select(c => c.Method));
        // The caller gets the resend's reply, which holds only entry 19. A callback searching it
        // for the asset result would find nothing.
        using (var reply = JsonDocument.Parse(replies[0]))
            Assert.Equal([19], reply.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetInt32()));
        Assert.Equal(2, Assert.Single(CGameSystem.Instance.myItemList!).RepeatCount);
        // The one call left is the song list queued while the box was open.
        Assert.Equal(1, WebRig.Network.PendingCount);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
    }

    [Fact]
    public async Task The_update_notice_opens_the_store_and_quits_and_both_notices_let_the_rest_of_the_reply_run()
    {
        await using var rig = WebRig.Offline();
        var opened = new List<string>();
        void OnUrl(string url) => opened.Add(url);
        // The event is static, so the handler is removed again in the finally block.
        Application.UrlOpened += OnUrl;
        try
        {
            var body = Replies.Body(w =>
            {
                w.getInfo();
                w.getDefaultSetting();
                w.getUserAsset();
            });
            var reply = Replies.Of(Replies.Error(0, "SVC.001"), Replies.Error(75, "SVC.04002"), Replies.Ok(31, Asset));
            var seen = Replies.Dispatch(body, reply);
            Assert.Equal([reply], seen);
            Assert.Equal(7, CGameSystem.Instance.myAsset!.Level);
            Assert.Empty(NetworkFailedPopup.Waiting);
            var boxes = Replies.OpenBoxes(rig);
            // The texts are sorted because the order of the boxes in the scene does not matter;
            // the expected pair has to be in sorted order too.
            Assert.Equal([WebRig.UpdateText, WebRig.RestartText], boxes.Select(b => b.contentLabel!.Text).Order());
            Assert.All(boxes, b => Assert.Equal((string.Empty, WebRig.OkText), (b.titleLabel!.Text, b.centerButtonText!.Text)));

            boxes.Single(b => b.contentLabel!.Text == WebRig.UpdateText).OnClickedCenter();
            Assert.Equal(["market://details?id=" + Application.Identifier], opened);
            Assert.True(rig.Host.World.IsQuitRequested);
        }
        finally
        {
            Application.UrlOpened -= OnUrl;
        }
    }

    /// <summary>
    /// The code must match exactly: other letter case or a trailing blank is not recognised. False
    /// means that the policy leaves the failure to its caller, which in the resend test leads to
    /// the resend box.
    /// </summary>
    [Theory]
    [InlineData("SVC.00005", true)]
    [InlineData("SVC.01004", true)]
    [InlineData("SVC.05001", true)]
    [InlineData("SVC.05006", true)]
    [InlineData("SVC.05008", true)]
    [InlineData("SVC.05007", false)]
    [InlineData("svc.05001", false)]
    [InlineData("SVC.05001 ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public async Task The_error_policy_deals_with_the_listed_codes_exactly_and_logs_every_failure(string? code, bool dealtWith)
    {
        await using var rig = WebRig.Offline();
        Assert.Equal(dealtWith, WebResponseProcessor.ProcessError(code, "why"));
        // A null code adds nothing to the text, so it is logged just like an empty one.
        Assert.True(rig.Log.Contains(LogLevel.Error, "code: " + code + " msg: why"));
        Assert.Empty(Replies.OpenBoxes(rig));
    }

    /// <summary>
    /// An entry that cannot be understood ends the handling of the reply there, but what came
    /// before it stays applied. Four rows start with a good asset entry; the first row is no array,
    /// so nothing in it is applied.
    /// </summary>
    [Theory]
    [InlineData("""{"id":31,"result":{}}""", "not an array")]
    [InlineData("""[{"id":31,"result":{"lev":7}},null,{"id":19,"result":[]}]""", "not an object")]
    [InlineData("""[{"id":31,"result":{"lev":7}},{"id":79,"result":{}}]""", "no call number")]
    [InlineData("""[{"id":31,"result":{"lev":7}},{"id":-1,"result":{}}]""", "no call number")]
    [InlineData("""[{"id":31,"result":{"lev":7}},{"id":19}]""", "neither a result nor an error")]
    public async Task An_abandoned_reply_is_logged_handed_raw_to_the_caller_and_gives_the_lock_back(string reply, string reason)
    {
        await using var rig = WebRig.Start();
        rig.LogIn();
        rig.Peer.Fail(new GameFault(GameFaultKind.Body, Body: reply));
        var replies = new List<string>();
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnItemList();
        WebRequest2.LoadingRequest(replies.Add, true);
        rig.Until(() => replies.Count == 1, "the caller's callback");
        // The raw text reaches the caller even when it is malformed, so callbacks cannot assume a
        // well-formed batch.
        Assert.Equal([reply], replies);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.True(rig.Log.Contains(LogLevel.Error, reason));
        // In the row with the null entry a valid item list follows, and it is not applied either.
        Assert.Null(CGameSystem.Instance.myItemList);
        Assert.Equal(reply.StartsWith('[') ? 7 : null, CGameSystem.Instance.myAsset?.Level);
        Assert.Empty(NetworkFailedPopup.Waiting);
    }

    [Fact]
    public async Task An_abandoned_reply_keeps_the_calls_its_earlier_entries_failed_for_the_next_batch()
    {
        await using var rig = WebRig.Offline();
        ClientAuthInfo.Instance.Guid = 77;
        var body = Replies.Body(w =>
        {
            w.getUserAsset();
            w.getOwnItemList();
        });
        // The asset call fails with a code outside the policy's list and so has to go again; the
        // null entry then abandons the reply before a resend box is opened.
        var seen = Replies.Dispatch(body, Replies.Of(Replies.Error(31, "SVC.09999"), "null"));
        Assert.Single(seen);
        Assert.Empty(NetworkFailedPopup.Waiting);
        // Taken before Body is called below, which would otherwise add its call to the waiting
        // one. Only the failed asset call is kept; the item list call, which got no entry, is not.
        var pending = WebRig.Network.MakeRequestData();
        Assert.Equal(Replies.Body(w => w.getUserAsset()), pending);
    }

    [Fact]
    public async Task Two_calls_of_one_number_are_each_matched_with_their_own_parameters()
    {
        await using var rig = WebRig.Offline();
        ClientAuthInfo.Instance.Guid = 77;
        var body = Replies.Body(w =>
        {
            w.getLineTopRankWithLevel(3, 1, 10, true);
            w.getLineTopRankWithLevel(0, 1, 10, true);
        });
        var reply = Replies.Of(
            Replies.Ok(50, """{"ranks":[{"rank":4,"guid":77,"score":300}]}"""),
            Replies.Ok(50, """{"ranks":[{"rank":9,"guid":77,"score":100}]}"""));
        Replies.Dispatch(body, reply);
        // The second entry belongs to the call whose first argument is 0, and its rank 9 is what
        // remains. FindResult sees only the number 50 and returns the first entry, rank 4.
        Assert.Equal(9, CGameSystem.Instance.myTotalRankWithLevel!.Rank);
        Assert.Equal(4, ReplyJsonContext.Convert<global::Web.GetLineTopRankWithLevelResponse>(WebResponseProcessor.FindResult(WebProtocol.getLineTopRankWithLevel, reply))!.Scores![0].Rank);
    }

    [Fact]
    public async Task A_result_that_does_not_convert_is_logged_by_its_call_and_the_rest_of_the_reply_runs()
    {
        await using var rig = WebRig.Offline();
        // Starts from null so that a half-converted asset would be noticed.
        CGameSystem.Instance.myAsset = null;
        var body = Replies.Body(w =>
        {
            w.getUserAsset();
            w.getOwnItemList();
        });
        // The quoted level fails to convert. Only that entry is lost: it is logged under its
        // method name, and the item list behind it is still applied.
        var reply = Replies.Of(Replies.Ok(31, """{"lev":"7"}"""), Replies.Ok(19, Items));
        var seen = Replies.Dispatch(body, reply);
        Assert.Equal([reply], seen);
        Assert.Null(CGameSystem.Instance.myAsset);
        Assert.Single(CGameSystem.Instance.myItemList!);
        Assert.True(rig.Log.Contains(LogLevel.Error, "game.getUserAsset"));
    }

    [Fact]
    public async Task Text_results_reach_their_handler_as_text_also_beside_object_results()
    {
        await using var rig = WebRig.Offline();
        var body = Replies.Body(w =>
        {
            w.getPatternUrl(false);
            w.getUserAsset();
        });
        // The result is a bare JSON string, quotes included, and arrives at the handler without
        // them.
        var reply = Replies.Of(Replies.Ok(44, "\"https://files.example/p1.bytes\""), Replies.Ok(31, Asset));
        Replies.Dispatch(body, reply);
        Assert.Equal("https://files.example/p1.bytes", CGameSystem.Instance.gamePatternUrl);
        Assert.Equal(7, CGameSystem.Instance.myAsset!.Level);
        Assert.Equal("https://files.example/p1.bytes", WebResponseProcessor.FindResult(WebProtocol.getPatternUrl, reply)!.Value.GetString());
        Assert.True(rig.Log.Contains(LogLevel.Info, "result type: String"));
    }

    [Fact]
    public async Task FindResult_and_FindReqData_search_the_raw_texts()
    {
        await using var rig = WebRig.Offline();
        var reply = Replies.Of(Replies.Ok(31, Asset), Replies.Ok(31, """{"lev":9}"""), Replies.Error(19, "SVC.05007"), Replies.Ok(2, "[]"));
        // An unknown call number is answered with null before the text is parsed, so the invalid
        // JSON does no harm.
        Assert.Null(WebResponseProcessor.FindResult((WebProtocol)79, "not even json"));
        Assert.Null(WebResponseProcessor.FindResult(WebProtocol.getUserAsset, "{\"id\":31}"));
        // Two entries carry the number 31 and the first one wins, giving 7 and not 9.
        Assert.Equal(7, WebResponseProcessor.FindResult(WebProtocol.getUserAsset, reply)!.Value.GetProperty("lev").GetInt32());
        // The memo list is in the reply, but the error entry before it ends the search; the null
        // entry in the next check does the same.
        Assert.Null(WebResponseProcessor.FindResult(WebProtocol.getMemoList, reply));
        Assert.Null(WebResponseProcessor.FindResult(WebProtocol.getMemoList, "[null," + Replies.Ok(2, "[]") + "]"));
        // A call number sent as text is accepted as well.
        Assert.Equal(JsonValueKind.Array, WebResponseProcessor.FindResult(WebProtocol.getMemoList, "[{\"id\":\"2\",\"result\":[]}]")!.Value.ValueKind);

        var body = Replies.Body(w =>
        {
            w.getUserAsset();
            w.setNickname("Mira \u00e9");
        });
        var call = WebRig.Network.ResultReceiver.FindReqData((int)WebProtocol.setNickname, body)!;
        // The accented letter must survive being written into the body and read back.
        Assert.Equal(("user.setNickname", "Mira \u00e9"), (call.Method, call.Params[1]));
        // Whole numbers come back as int rather than as JSON elements, so handlers can use the
        // parameters directly.
        Assert.IsType<int>(call.Params[0]);
        Assert.Null(WebRig.Network.ResultReceiver.FindReqData((int)WebProtocol.getMemoList, body));
    }
}
