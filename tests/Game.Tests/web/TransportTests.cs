/*
 * Follows a batch from WebRequest2.Request to a local GameServer and back. A builder queues calls,
 * Request posts them under a sequence number, and a later frame hands the reply to that batch's
 * callback. A failed post puts a box into NetworkFailedPopup.Waiting instead: its left button
 * resends the kept send and its right button quits. Faults are set on the peer before the send
 * they are meant for, and Until runs frames until a condition holds. The caller, the boxes, the
 * input lock and WebClientSettings are static state that the tests share.
 */
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Game.Tests.web;

[Collection(WebCollection.Name)]
public sealed class TransportTests
{
    /// <summary>
    /// An upper limit for waits on work that ends outside the frames, long enough for a loaded
    /// machine.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    private static List<string> Replies() => [];

    /// <summary>
    /// Queues and posts in one go, so each call makes a batch of its own. Without a list the
    /// request gets no callback, and its reply is dropped.
    /// </summary>
    private static void Send(Action<WebRequest2> build, List<string>? into)
    {
        build(new WebRequest2());
        WebRequest2.Request(into == null ? null : into.Add);
    }

    /// <summary>
    /// The analytics events are kept in a static list, so they are narrowed to those whose
    /// parameter starts with this server's address.
    /// </summary>
    private static AnalyticsEvent[] EventsFor(GameServer server) =>
        [.. AppAnalytics.Events.Where(e => e.ParameterName.StartsWith(server.RpcUrl, StringComparison.Ordinal))];

    [Fact]
    public async Task Sends_are_numbered_and_a_retry_posts_the_same_send_again_to_its_own_caller()
    {
        await using var rig = WebRig.Start();
        rig.LogIn(5);
        rig.Peer.Fail(new GameFault(GameFaultKind.Status, Status: 500));
        var first = Replies();
        var second = Replies();
        Send(w => w.getUserAsset(), first);
        // The single fault hits whichever post arrives first. Waiting until the peer has seen
        // getUserAsset makes sure that the second send is the one that succeeds.
        rig.Peer.WaitForRequests(1, Generous);
        Send(w => w.getOwnItemList(), second);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1 && second.Count == 1, "the failure box and the second reply");
        Assert.Empty(first);
        var box = NetworkFailedPopup.Waiting[0];
        var shown = box.Box;
        Assert.True(shown.Owner.ActiveInHierarchy);
        Assert.Equal(("", WebRig.FailedText, WebRig.RetryText, WebRig.CloseText), (shown.titleLabel!.Text, shown.contentLabel!.Text, shown.leftButtonText!.Text, shown.rightButtonText!.Text));
        Assert.False(shown.closeButtonObj!.ActiveSelf);
        Assert.Equal(NewCommonPopup.BTN_TYPE.TWO_BTN, shown.openType);

        box.Box.OnClickedLeft();
        rig.Until(() => first.Count == 1, "the resent reply");
        // Posts are in order of arrival: 0 is the failed getUserAsset, 1 is getOwnItemList and 2
        // the resend of 0. The resend repeats the body and both headers unchanged, while a new
        // send gets a new Nce.
        var posts = rig.Peer.Posts;
        Assert.Equal(3, posts.Count);
        Assert.All(posts, p => Assert.Null(p.Problem));
        Assert.Equal(posts[0].Body, posts[2].Body);
        Assert.Equal(posts[0].Headers["Nce"], posts[2].Headers["Nce"]);
        Assert.Equal(posts[0].Headers["Fp"], posts[2].Headers["Fp"]);
        Assert.NotEqual(posts[0].Headers["Nce"], posts[1].Headers["Nce"]);
        // Each caller gets the reply to its own batch, however the sends interleave.
        Assert.Equal(31, JsonNode.Parse(first[0])![0]!["id"]!.GetValue<int>());
        Assert.Equal(19, JsonNode.Parse(second[0])![0]!["id"]!.GetValue<int>());
        Assert.Empty(NetworkFailedPopup.Waiting);

        Send(w => w.getUserAsset(), null);
        // Four posts have been made but just three sends: the retry kept number 1 and drew no new
        // one, so the next number is 4.
        Assert.Equal(4, WebRig.Network.Caller.NextSequenceNumber);
        Assert.Equal([1L, 2L, 3L], WebRig.Network.Caller.KeptContexts.Select(c => c.SequenceNumber));
    }

    /// <summary>
    /// With 101 sends, number 1 falls out and 2 to 101 stay. A retry of 1 starts nothing, a retry
    /// of 2 is active at once, and the next number remains 102 because a resend doesn't count.
    /// </summary>
    [Fact]
    public async Task Only_the_last_hundred_sends_are_kept_for_a_resend()
    {
        await using var rig = WebRig.Start();
        for (var i = 0; i < 101; i++)
            Send(w => w.getInfo(), null);
        Assert.True(rig.Peer.WaitForRequests(101, Generous));
        // The earlier posts must be finished first, or IsActive would be true whatever
        // RetryRequest(1) did.
        rig.Settle();
        var caller = WebRig.Network.Caller;
        Assert.Equal(Enumerable.Range(2, 100).Select(n => (long)n), caller.KeptContexts.Select(c => c.SequenceNumber));
        caller.RetryRequest(1);
        Assert.False(MarlWWWContext.IsActive);
        caller.RetryRequest(2);
        Assert.True(MarlWWWContext.IsActive);
        Assert.True(rig.Peer.WaitForRequests(102, Generous));
        Assert.Equal(102, WebRig.Network.Caller.NextSequenceNumber);
    }

    /// <summary>
    /// Columns are the fault, the expected error text, the event name and the status, where -1
    /// means that the status is not checked. A 201 is a failure like a 404. The data errors arrive
    /// with status 200 but don't open like JSON: a leading blank is enough, even when a proper
    /// reply follows it.
    /// </summary>
    public static TheoryData<GameFault, string, string, long> TransportFailures => new()
    {
        { new GameFault(GameFaultKind.Status, Status: 201), "201 Created", "API Error", 201 },
        { new GameFault(GameFaultKind.Status, Status: 404), "404 NotFound", "API Error", 404 },
        { new GameFault(GameFaultKind.Status, Status: 500), "500 InternalServerError", "API Error", 500 },
        { new GameFault(GameFaultKind.LeadingBlank), "Invalid Data", "API Data Error", 200 },
        { new GameFault(GameFaultKind.EmptyBody), "Invalid Data", "API Data Error", 200 },
        { new GameFault(GameFaultKind.Body, Body: "<html>"), "Invalid Data", "API Data Error", 200 },
        // Whether the status line arrives before the connection drops is a race: any status will do.
        { new GameFault(GameFaultKind.CutShort), "", "API Error", -1 },
    };

    /// <summary>
    /// The box is left unanswered, so the callback must still be waiting after everything has
    /// settled. One failure gives exactly one event and one warning, both built from the same text.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportFailures))]
    public async Task A_failed_post_is_reported_logged_and_asked_about_and_its_caller_waits(GameFault fault, string error, string eventName, long status)
    {
        await using var rig = WebRig.Start();
        rig.Peer.Fail(fault);
        var replies = Replies();
        Send(w => w.getInfo(), replies);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");
        rig.Settle();
        Assert.Empty(replies);
        var reported = Assert.Single(EventsFor(rig.Peer));
        Assert.Equal(eventName, reported.Name);
        if (status >= 0)
            Assert.Equal(status, (long)reported.Value);
        var warning = Assert.Single(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Web ", StringComparison.Ordinal));
        if (eventName == "API Error")
        {
            Assert.StartsWith("Web Err: " + error, warning.Message);
            Assert.StartsWith(rig.Peer.RpcUrl + " " + error, reported.ParameterName);
        }
        else
        {
            // Rebuilds what the peer sent. For the leading blank that is a space and the peer's
            // usual answer to the calls it received, so Answer must give the same text again for
            // the same calls.
            var reply = fault.Kind switch
            {
                GameFaultKind.EmptyBody => "",
                GameFaultKind.Body => fault.Body,
                _ => " " + rig.Peer.Answer(rig.Peer.Posts[0].Calls),
            };
            Assert.Equal("Web Recv - Invalid Data: " + reply, warning.Message);
            Assert.Equal(rig.Peer.RpcUrl + " " + reply, reported.ParameterName);
        }
    }

    /// <summary>
    /// WaitForWork lets the post end without running a frame, so the list is still empty; a single
    /// RunFrame then delivers the reply. Callers can rely on their callback not running inside
    /// Request.
    /// </summary>
    [Fact]
    public async Task A_reply_that_has_arrived_goes_to_its_caller_in_a_frame_never_inside_the_send()
    {
        await using var rig = WebRig.Start();
        var replies = Replies();
        Send(w => w.getInfo(), replies);
        // The post has ended on its worker before any frame looks at it, as on a busy machine.
        Assert.True(rig.Host.WaitForWork(Generous));
        Assert.Empty(replies);
        rig.Host.RunFrame();
        Assert.Single(replies);
    }

    /// <summary>
    /// The transport looks at how the text opens and doesn't parse it, so broken JSON, an empty
    /// array or an unexpected object is left for the callback to deal with, without a box or an
    /// event.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("[not json")]
    [InlineData("{\"a\":1}")]
    public async Task A_reply_that_opens_like_json_goes_on_to_the_caller(string reply)
    {
        await using var rig = WebRig.Start();
        rig.Peer.Fail(new GameFault(GameFaultKind.Body, Body: reply));
        var replies = Replies();
        Send(w => w.getInfo(), replies);
        rig.Until(() => replies.Count == 1, "the reply");
        Assert.Equal(reply, replies[0]);
        Assert.Empty(NetworkFailedPopup.Waiting);
        Assert.Empty(EventsFor(rig.Peer));
    }

    [Fact]
    public async Task A_long_invalid_reply_is_reported_by_its_first_256_characters_with_credentials_masked()
    {
        await using var rig = WebRig.Start();
        var reply = "x{\"API_TOKEN\":\"tok-123\",\"SECRET_KEY\":\"key-456\",\"SECRET_VER\":\"9\",\"access_token\":\"acc\",\"guid\":\"5\"}" + new string('z', 900);
        rig.Peer.Fail(new GameFault(GameFaultKind.Body, Body: reply));
        Send(w => w.getInfo(), null);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");
        var masked = "x{\"API_TOKEN\":***,\"SECRET_KEY\":***,\"SECRET_VER\":***,\"access_token\":***,\"guid\":\"5\"}" + new string('z', 900);
        // Masking comes before the cut. The masked head is 82 characters long, so 174 of the z's
        // fit into the 256; cutting the raw text first would leave fewer. The log line is not held
        // to 256 and has the whole masked reply.
        Assert.Equal(rig.Peer.RpcUrl + " " + masked[..256], Assert.Single(EventsFor(rig.Peer)).ParameterName);
        Assert.Contains(rig.Log.Entries, e => e.Message == "Web Recv - Invalid Data: " + masked);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("tok-123") || e.Message.Contains("key-456"));

        // A reply cut inside a credential still hides what there is of it; keys match in any case.
        Assert.Equal("{\"SECRET_KEY\": ***", MarlWWWContext.MaskCredentials("{\"SECRET_KEY\": \"abc"));
        // A number is replaced just like a quoted string, and the closing brace after it survives.
        Assert.Equal("{\"API_TOKEN\":***}", MarlWWWContext.MaskCredentials("{\"API_TOKEN\":12345}"));
        Assert.Equal("{\"api_token\":***,\"Secret_Key\":***,\"ACCESS_TOKEN\":***}", MarlWWWContext.MaskCredentials("{\"api_token\":\"a\",\"Secret_Key\":\"b\",\"ACCESS_TOKEN\":\"c\"}"));
        // Names are read as the reader decodes them, and a credential that is an object is hidden whole.
        Assert.Equal(" [{\"API\\u005FTOKEN\":***,\"secret_key\":***}]", MarlWWWContext.MaskCredentials(" [{\"API\\u005FTOKEN\":\"tok-1\",\"secret_key\":{\"k\":\"key-1\"}}]"));
    }

    /// <summary>
    /// The two halves differ in kind: the first reply arrives and is rejected for its content, the
    /// second is given up as a transport error because it passes MaxReplyBytes.
    /// </summary>
    [Fact]
    public async Task A_huge_invalid_reply_is_logged_cut_and_a_reply_past_the_limit_is_a_transport_failure()
    {
        await using var rig = WebRig.Start();
        var reply = "x" + new string('z', 3 * MarlWWWContext.LoggedReplyLength);
        rig.Peer.Fail(new GameFault(GameFaultKind.Body, Times: 1, Body: reply));
        Send(w => w.getInfo(), null);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");
        Assert.Contains(rig.Log.Entries, e => e.Message == "Web Recv - Invalid Data: " + reply[..MarlWWWContext.LoggedReplyLength] + "…");

        // The limit is static, so it is saved and put back in finally; a leftover limit of 10
        // bytes would fail later tests.
        var saved = WebClientSettings.MaxReplyBytes;
        try
        {
            WebClientSettings.MaxReplyBytes = 10;
            var replies = Replies();
            Send(w => w.getInfo(), replies);
            // The first box was never answered and still counts, hence 2.
            rig.Until(() => NetworkFailedPopup.Waiting.Count == 2, "the second failure box");
            Assert.Empty(replies);
            Assert.True(rig.Log.Contains(LogLevel.Warning, "Web Err: The response is larger than 10 bytes"));
        }
        finally
        {
            WebClientSettings.MaxReplyBytes = saved;
        }
    }

    /// <summary>
    /// The lock taken by LoadingRequest stays held while the box waits for an answer. If the send
    /// can no longer be repeated, the call has to end anyway, with an empty string as its reply, or
    /// input would stay locked for good.
    /// </summary>
    [Fact]
    public async Task A_retry_of_a_send_no_longer_kept_fails_the_call_and_gives_its_lock_back()
    {
        await using var rig = WebRig.Start();
        rig.LogIn();
        rig.Peer.Fail(new GameFault(GameFaultKind.Status, Times: 1, Status: 500));
        var replies = Replies();
        new WebRequest2().getUserAsset();
        WebRequest2.LoadingRequest(replies.Add, true);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");
        Assert.Equal(1, InternalSceneLocker.LockInputCount);
        // The fault was limited to one post, so these sends succeed and open no boxes; together
        // they push send 1 out of the kept ones.
        for (var i = 0; i < WebCaller.KeptSends; i++)
            Send(w => w.getInfo(), null);
        Assert.True(rig.Peer.WaitForRequests(WebCaller.KeptSends + 1, Generous));
        rig.Settle();

        NetworkFailedPopup.Waiting[0].Box.OnClickedLeft();
        // Checked straight after the click, with no frame between: the callback and the release of
        // the lock happen inside the button handler.
        Assert.Equal([string.Empty], replies);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.True(rig.Log.Contains(LogLevel.Error, "send 1 is no longer kept for a resend"));
        Assert.False(MarlWWWContext.IsActive);
    }

    /// <summary>
    /// Here send 1 leaves the kept ones while its post is still open, not after its failure. The
    /// failure must still find its caller and its lock, which therefore can't depend on
    /// KeptContexts alone.
    /// </summary>
    [Fact]
    public async Task A_send_that_leaves_the_kept_ones_before_its_failure_arrives_still_gives_its_lock_back()
    {
        await using var rig = WebRig.Start();
        rig.LogIn();
        WebClientSettings.TimeoutSeconds = 1;
        // Tied to one method, so the getInfo posts that follow are answered normally.
        rig.Peer.Fail(new GameFault(GameFaultKind.Stall, Method: "game.getUserAsset"));
        var replies = Replies();
        new WebRequest2().getUserAsset();
        WebRequest2.LoadingRequest(replies.Add, true);
        // Only the stalled post gives up soon; the others may take their time on a loaded machine.
        WebClientSettings.TimeoutSeconds = 30;
        for (var i = 0; i < WebCaller.KeptSends; i++)
            Send(w => w.getInfo(), null);
        // Confirms the starting point: send 1 has been pushed out although its failure has not
        // arrived yet.
        Assert.DoesNotContain(WebRig.Network.Caller.KeptContexts, c => c.SequenceNumber == 1);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");
        rig.Settle();
        Assert.Equal(1, InternalSceneLocker.LockInputCount);

        NetworkFailedPopup.Waiting[0].Box.OnClickedLeft();
        Assert.Equal([string.Empty], replies);
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
        Assert.True(rig.Log.Contains(LogLevel.Error, "send 1 is no longer kept for a resend"));
    }

    [Fact]
    public async Task Two_failed_posts_ask_twice_and_each_answer_resends_its_own_send()
    {
        await using var rig = WebRig.Start();
        rig.Peer.Fail(new GameFault(GameFaultKind.Status, Times: 2, Status: 500));
        var first = Replies();
        var second = Replies();
        Send(w => w.getInfo(), first);
        // Waiting for the first box before sending again fixes the order, so boxes[0] belongs to
        // getInfo and boxes[1] to LoginV2.
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the first failure box");
        Send(w => w.LoginV2(), second);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 2, "the second failure box");
        var boxes = NetworkFailedPopup.Waiting.ToArray();
        Assert.NotSame(boxes[0].Box, boxes[1].Box);
        Assert.All(boxes, b => Assert.True(b.Box.Owner.ActiveInHierarchy));
        var sent = rig.Peer.Posts.Select(p => p.Body).ToArray();

        // Answered in reverse order, so a box that resent the oldest or the latest failure instead
        // of its own would post the wrong body.
        boxes[1].Box.OnClickedLeft();
        rig.Until(() => second.Count == 1, "the second reply");
        Assert.Equal(sent[1], rig.Peer.Posts[2].Body);
        Assert.Empty(first);

        boxes[0].Box.OnClickedLeft();
        rig.Until(() => first.Count == 1, "the first reply");
        Assert.Equal(sent[0], rig.Peer.Posts[3].Body);
        Assert.Contains("service.getInfo", first[0] + sent[0]);
    }

    /// <summary>
    /// The first answer counts. Right asks the host to quit, and the left click after it must not
    /// resend, so the peer still has one post and the callback never runs.
    /// </summary>
    [Fact]
    public async Task Close_quits_without_calling_back_and_a_second_answer_changes_nothing()
    {
        await using var rig = WebRig.Start();
        rig.Peer.Fail(new GameFault(GameFaultKind.Status, Status: 404));
        var replies = Replies();
        Send(w => w.getInfo(), replies);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");
        var box = NetworkFailedPopup.Waiting[0];
        box.Box.OnClickedRight();
        box.Box.OnClickedLeft();
        Assert.True(rig.Host.World.IsQuitRequested);
        Assert.True(box.Box.IsDestroyQueued || !box.Box.Owner.ActiveSelf);
        rig.Settle();
        Assert.Single(rig.Peer.Posts);
        Assert.Empty(replies);
        Assert.True(box.IsAnswered);
    }

    [Fact]
    public async Task A_silent_server_ends_as_a_failure_after_the_time_out()
    {
        await using var rig = WebRig.Start();
        WebClientSettings.TimeoutSeconds = 1;
        rig.Peer.Fail(new GameFault(GameFaultKind.Stall));
        var replies = Replies();
        // Nothing is queued yet, so this request takes no lock and calls nobody. That is why the
        // count is 1 after the next LoadingRequest and why a single reply arrives at the end.
        WebRequest2.LoadingRequest(replies.Add, true);
        new WebRequest2().getInfo();
        WebRequest2.LoadingRequest(replies.Add, true);
        Assert.Equal(1, InternalSceneLocker.LockInputCount);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Web Err: ", StringComparison.Ordinal));
        // The timeout alone doesn't release the lock; it is held until the resend has been
        // answered.
        Assert.Equal(1, InternalSceneLocker.LockInputCount);

        // The resend may take its time on a loaded machine.
        WebClientSettings.TimeoutSeconds = 30;
        NetworkFailedPopup.Waiting[0].Box.OnClickedLeft();
        rig.Until(() => replies.Count == 1, "the resent reply");
        Assert.Equal(0, InternalSceneLocker.LockInputCount);
    }

    /// <summary>
    /// The stalled post is still open when the object that runs its coroutine is destroyed. The
    /// call then ends silently, with no reply and no box, so a caller must not count on its
    /// callback once the host is gone.
    /// </summary>
    [Fact]
    public async Task A_post_whose_task_host_is_destroyed_ends_with_it_and_calls_nobody()
    {
        await using var rig = WebRig.Start();
        rig.Peer.Fail(new GameFault(GameFaultKind.Stall));
        var replies = Replies();
        Send(w => w.getInfo(), replies);
        Assert.True(WebRig.Network.IsActive);
        Kvw.Engine.EngineObject.Destroy(WebTaskManager.singleton.Owner);
        rig.Host.RunFrames(2);
        Assert.False(WebRig.Network.IsActive);
        Assert.Empty(replies);
        Assert.Empty(NetworkFailedPopup.Waiting);
    }

    /// <summary>
    /// The peer's real port is put in for {0}, so a post that slipped through to it would show up
    /// in its requests. The host name localhost is refused as well as the ftp scheme.
    /// </summary>
    [Theory]
    [InlineData("http://localhost:{0}/KVW/rpc")]
    [InlineData("ftp://127.0.0.1:{0}/KVW/rpc")]
    public async Task An_address_that_is_not_allowed_is_never_posted_to(string address)
    {
        await using var rig = WebRig.Start();
        ClientAuthInfo.Instance.URL = string.Format(address, new Uri(rig.Peer.BaseUrl).Port);
        Send(w => w.getInfo(), null);
        // The refusal happens within the send itself, so the box is there before any frame has
        // run.
        Assert.Single(NetworkFailedPopup.Waiting);
        Assert.Contains(rig.Log.Entries, e => e.Message.StartsWith("Web Err: ", StringComparison.Ordinal));
        rig.Settle();
        Assert.Empty(rig.Peer.Requests);
    }

    [Fact]
    public async Task The_server_named_endpoint_takes_the_posts_and_nothing_secret_is_logged()
    {
        await using var rig = WebRig.Start();
        var auth = ClientAuthInfo.Instance;
        auth.AccessToken = "platform-access-secret";
        // The reply carries the credentials on purpose: the callback must get them unmasked, while
        // the log must not contain them.
        rig.Peer.Handle("user.loginV2", _ => GameReply.Ok(new JsonObject
        {
            ["guid"] = "5",
            ["API_TOKEN"] = rig.Peer.ApiToken,
            ["SECRET_KEY"] = rig.Peer.SecretKey,
        }));
        var replies = Replies();
        Send(w => w.LoginV2(), replies);
        rig.Until(() => replies.Count == 1, "the login reply");
        Assert.Contains(rig.Peer.SecretKey, replies[0]);

        // The address is read for each send, so the next post goes to ApiPath while the first one
        // went to RpcPath.
        auth.URL = rig.Peer.ApiUrl;
        rig.LogIn(5);
        Send(w => w.getUserAsset(), replies);
        rig.Until(() => replies.Count == 2, "the asset reply");
        var posts = rig.Peer.Posts;
        Assert.Equal([GameServer.RpcPath, GameServer.ApiPath], posts.Select(p => p.Path));
        Assert.All(posts, p => Assert.Null(p.Problem));
        Assert.Contains(rig.Log.Entries, e => e.Message == "Web Send (url)" + rig.Peer.ApiUrl);
        // Besides the secrets this rules out the method name, so the body of a post must not reach
        // the log either.
        Assert.DoesNotContain(rig.Log.Entries, e =>
            e.Message.Contains("platform-access-secret") || e.Message.Contains(rig.Peer.ApiToken) || e.Message.Contains(rig.Peer.SecretKey) || e.Message.Contains("getUserAsset"));
    }

    /// <summary>
    /// Problem holds the peer's reason for refusing a post; on the client either refusal is just
    /// another failed post with a box.
    /// </summary>
    [Fact]
    public async Task The_server_refuses_calls_before_login_and_a_wrong_signature()
    {
        await using var rig = WebRig.Start();
        Send(w => w.getUserAsset(), null);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the refusal");
        Assert.Equal("game.getUserAsset before login", rig.Peer.Posts[0].Problem);

        rig.LogIn();
        // Set after LogIn, which provides valid credentials first, so that the wrong key is the
        // only thing the peer can object to.
        ClientAuthInfo.Instance.SecretKey = "not-the-key";
        Send(w => w.getUserAsset(), null);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 2, "the second refusal");
        Assert.Equal("credentials are not the issued ones", rig.Peer.Posts[1].Problem);
    }
}
