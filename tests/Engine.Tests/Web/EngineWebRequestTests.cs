/*
 * Checks EngineWebRequest against a PatchServer that runs for the length of one test. A test puts
 * a body at a path, may attach a PatchFault to that path with Fail, then sends a request and
 * blocks in Wait until it ends. Only then are result, error, bytes and files read, together with
 * what the server recorded in Requests. Two tests also run a HeadlessHost, because a request
 * belongs to a world and its end shows by frame. The second class measures allocation and sits in
 * its own xUnit collection.
 */
using System.Text;
using Kvw.Peers;

namespace Kvw.Engine.Tests.Web;

public class EngineWebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and awaits InitializeAsync before
    /// it, so a test has its own server. Paths such as "slow" or "here" can therefore recur between
    /// tests without sharing bodies, faults or recorded requests.
    /// </summary>
    private PatchServer server = null!;

    public async Task InitializeAsync() => server = await PatchServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Blocks the test thread until the request has ended, whether well or badly, and hands the
    /// same request back so that the call can be chained. The two minutes only bound a hang: a
    /// request that never ends fails here, with its own message, instead of stopping the run.
    /// </summary>
    private static EngineWebRequest Wait(EngineWebRequest request)
    {
        Assert.True(request.WaitDone(TimeSpan.FromMinutes(2)), "request never finished");
        return request;
    }

    [Fact]
    public void Get_reads_the_body_with_status_and_progress()
    {
        var body = new byte[300000];
        // The fixed seed gives the same bytes on each run, and random content would show a chunk
        // that was lost, repeated or swapped, which a body of zeros would not.
        new Random(1).NextBytes(body);
        server.Put("a/b.bin", body);
        using var request = EngineWebRequest.Get(server.BaseUrl + "a/b.bin");
        request.SetRequestHeader("X-Test", "yes");
        // A request may still be running here or may have ended already, so neither state is
        // asserted alone. What must not occur is the mix: done, yet with a result of InProgress.
        // IsDone is read first, so an end that falls between the two reads cannot fail the test.
        Assert.False(request.Send().IsDone && request.Result == WebRequestResult.InProgress);
        Wait(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal("300000", request.GetResponseHeader("Content-Length"));
        // Single also proves that the body was fetched with one request to this path.
        Assert.Equal("yes", server.Requests.Single(r => r.Path == "a/b.bin").Headers["X-Test"]);
    }

    [Fact]
    public void Post_sends_its_body_type_and_headers()
    {
        server.Put("api", Encoding.UTF8.GetBytes("ok"));
        using var request = EngineWebRequest.Post(server.BaseUrl + "api", [1, 2, 3], "application/json");
        request.SetRequestHeader("Authorization", "Bearer x");
        Wait(request.Send());
        Assert.Equal("ok", request.Text);
        // The type comes from the argument of Post, the length from the three body bytes, and
        // Authorization from SetRequestHeader, so the three sources are checked side by side.
        var seen = server.Requests.Single(r => r.Path == "api").Headers;
        Assert.Equal("application/json", seen["Content-Type"]);
        Assert.Equal("3", seen["Content-Length"]);
        Assert.Equal("Bearer x", seen["Authorization"]);
    }

    [Fact]
    public void Not_found_is_a_protocol_error_with_the_status()
    {
        using var request = Wait(EngineWebRequest.Get(server.BaseUrl + "missing").Send());
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        // For an HTTP failure the error text is the status line itself, while ResponseCode still
        // carries the number. Callers can tell this from a ConnectionError by the result.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
    }

    [Fact]
    public void A_stall_past_the_time_out_ends_with_an_error()
    {
        server.Put("slow", [1]);
        // The path has a body, but the fault holds the answer back, so the time-out set below is
        // what has to end the request.
        server.Fail("slow", new PatchFault(PatchFaultKind.Stall));
        using var request = EngineWebRequest.Get(server.BaseUrl + "slow");
        request.Timeout = 1;
        Wait(request.Send());
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_body_cut_short_is_an_error_and_leaves_no_file()
    {
        using var dir = new TempDir();
        server.Put("cut", new byte[100000]);
        // The server stops after 5000 of 100000 bytes. A body shorter than its announced length
        // has to count as a failed connection, not as a short success.
        server.Fail("cut", new PatchFault(PatchFaultKind.CutShort, CutAfter: 5000));
        var target = Path.Combine(dir.Path, "cut.bin");
        using var request = EngineWebRequest.Get(server.BaseUrl + "cut");
        request.DownloadPath = target;
        Wait(request.Send());
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.False(File.Exists(target));
        // The whole folder is checked, not just the target, so a partial file left under another
        // name would fail the test too.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void Download_to_a_file_moves_it_into_place()
    {
        using var dir = new TempDir();
        var target = Path.Combine(dir.Path, "file.bin");
        // An older file already sits at the target. The download has to replace it, so a move that
        // refuses an existing file would fail here.
        File.WriteAllBytes(target, [9]);
        server.Put("f", [1, 2, 3, 4]);
        using var request = EngineWebRequest.Get(server.BaseUrl + "f");
        request.DownloadPath = target;
        Wait(request.Send());
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(target));
        // With DownloadPath set the body goes to the file alone, and Bytes stays null even on
        // success.
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void Abort_ends_a_stalled_request()
    {
        server.Put("hang", [1]);
        server.Fail("hang", new PatchFault(PatchFaultKind.Stall));
        // There is no using here because Dispose is the act under test: on a running request it
        // aborts. The object must still answer WaitDone and Error afterwards.
        var request = EngineWebRequest.Get(server.BaseUrl + "hang").Send();
        request.Dispose();
        Wait(request);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void File_and_packaged_asset_urls_read_from_disk()
    {
        // The streaming assets folder is shared by whatever runs in this process, so a fresh Guid
        // keeps the name from meeting another file. The finally block removes the file but leaves
        // the "sub" folder.
        var name = "web-" + Guid.NewGuid().ToString("N") + ".txt";
        var full = Path.Combine(Application.StreamingAssetsPath, "sub", name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "hello");
        try
        {
            var file = Wait(EngineWebRequest.Get(new Uri(full).AbsoluteUri).Send());
            // A file has no HTTP status, yet a successful read reports 200, so callers can test
            // ResponseCode alike for both kinds of address.
            Assert.Equal((WebRequestResult.Success, 200L, "hello"), (file.Result, file.ResponseCode, file.Text));
            // The part after "!/assets/" is looked up under StreamingAssetsPath. The package named
            // before it need not exist: the file written above is found as "sub/" plus its name.
            var jar = Wait(EngineWebRequest.Get("jar:file:///data/app/game.apk!/assets/sub/" + name).Send());
            Assert.Equal("hello", jar.Text);
            var missing = Wait(EngineWebRequest.Get("jar:file:///data/app/game.apk!/assets/sub/none.txt").Send());
            Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
            Assert.StartsWith("Cannot open file: ", missing.Error);
            // The ".." steps lead out of the asset folder. The request has to end as a
            // ConnectionError; the wording of its error is left open here.
            var escape = Wait(EngineWebRequest.Get("jar:file:///x.apk!/assets/../../etc/passwd").Send());
            Assert.Equal(WebRequestResult.ConnectionError, escape.Result);
        }
        finally
        {
            File.Delete(full);
        }
    }

    /// <summary>
    /// The four cases cross two choices. An announced length of 200000 can be compared with the
    /// limit before the body is read, while an unannounced one shows only as bytes are counted.
    /// Memory and file are separate targets, and both must end with the same error and keep
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_body_past_its_limit_fails_announced_or_not_and_leaves_no_file(bool announced, bool toFile)
    {
        using var dir = new TempDir();
        server.Put("big", new byte[200000]);
        if (!announced)
            server.Fail("big", new PatchFault(PatchFaultKind.Unannounced));
        var target = Path.Combine(dir.Path, "big.bin");
        using var request = EngineWebRequest.Get(server.BaseUrl + "big");
        request.MaxBodyBytes = 100000;
        if (toFile)
            request.DownloadPath = target;
        Wait(request.Send());
        Assert.Equal((WebRequestResult.DataProcessingError, "The response is larger than 100000 bytes"), (request.Result, request.Error));
        Assert.Null(request.Bytes);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_body_without_its_length_is_read_whole()
    {
        // Without a Content-Length there is no size to allocate up front, so the reader has to
        // collect bytes until the stream ends.
        var body = new byte[300001];
        new Random(3).NextBytes(body);
        server.Put("open", body);
        server.Fail("open", new PatchFault(PatchFaultKind.Unannounced));
        using var request = Wait(EngineWebRequest.Get(server.BaseUrl + "open").Send());
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, request.Bytes);
    }

    [Fact]
    public async Task A_get_follows_redirects_and_keeps_its_headers_to_its_own_origin_only()
    {
        server.Put("here", [1, 2]);
        // The path "moved" has a fault but no body, as the redirect is the whole answer. Its
        // location is relative and has to be resolved against the address that was asked.
        server.Fail("moved", new PatchFault(PatchFaultKind.Redirect, Location: "/here"));
        using var near = EngineWebRequest.Get(server.BaseUrl + "moved");
        near.SetRequestHeader("Api-Token", "secret");
        Wait(near.Send());
        Assert.Equal(WebRequestResult.Success, near.Result);
        Assert.Equal([1, 2], near.Bytes);
        Assert.Equal("secret", server.Requests.Single(r => r.Path == "here").Headers["Api-Token"]);

        // A second server has a base address of its own and so is another origin. The redirect is
        // still followed, but the header set by the caller must not travel with it.
        await using var other = await PatchServer.StartAsync();
        {
            other.Put("there", [3]);
            server.Fail("away", new PatchFault(PatchFaultKind.Redirect, Location: other.BaseUrl + "there"));
            using var far = EngineWebRequest.Get(server.BaseUrl + "away");
            far.SetRequestHeader("Api-Token", "secret");
            Wait(far.Send());
            Assert.Equal(WebRequestResult.Success, far.Result);
            Assert.Equal([3], far.Bytes);
            Assert.False(other.Requests.Single().Headers.ContainsKey("Api-Token"));
        }
    }

    /// <summary>
    /// The first two targets are turned down by their scheme, and the error names the refused
    /// address. The third points back at its own path, so each answer is another redirect until the
    /// request gives up counting.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/x", "Redirect refused: http://example.invalid/x")]
    [InlineData("file:///etc/passwd", "Redirect refused: file:///etc/passwd")]
    [InlineData("/loop", "Too many redirects")]
    public void A_get_refuses_redirects_off_https_or_without_end(string location, string error)
    {
        server.Fail("loop", new PatchFault(PatchFaultKind.Redirect, Location: location));
        using var request = Wait(EngineWebRequest.Get(server.BaseUrl + "loop").Send());
        Assert.Equal((WebRequestResult.ConnectionError, error), (request.Result, request.Error));
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_frame_waits_for_the_requests_its_world_began_and_for_no_other_world_s()
    {
        server.Put("slow", new byte[2000]);
        // The 2000 bytes come in four pieces of 500 with 20 ms delays, so the request is very
        // likely still running when the frame would otherwise go on.
        server.Fail("slow", new PatchFault(PatchFaultKind.Trickle, TrickleDelayMs: 20, TrickleBytes: 500));
        using var host = new HeadlessHost();
        host.RunFrame();
        // Send ties the request to the world that is current, here the one of the host just made.
        // That is why its in-flight count rises to 1.
        using var slow = EngineWebRequest.Get(server.BaseUrl + "slow").Send();
        Assert.Equal(1, host.World.WebRequestsInFlight);
        // However slowly the peer answers, the next frame sees the answer.
        Assert.True(host.RunUntilSettled(() => slow.IsDone, TimeSpan.FromMinutes(2), maxFrames: 1));
        // One frame ran before the request and one after it, hence a count of 2. The wait for the
        // peer happened inside that second frame and not by spinning through more of them.
        Assert.Equal((2, WebRequestResult.Success, 0), (host.Clock.FrameCount, slow.Result, host.World.WebRequestsInFlight));

        server.Put("held", [1]);
        server.Fail("held", new PatchFault(PatchFaultKind.Stall));
        using var other = new HeadlessHost();
        // The newest host's world is now current, so this request belongs to "other". With a zero
        // wait "other" reports work outstanding, while "host" is free to go on. Disposing the
        // request ends it, which releases "other" as well.
        var held = EngineWebRequest.Get(server.BaseUrl + "held").Send();
        Assert.False(other.WaitForWork(TimeSpan.Zero));
        Assert.True(host.WaitForWork(TimeSpan.Zero));
        held.Dispose();
        Assert.True(other.WaitForWork(TimeSpan.FromMinutes(2)));
    }

    [Fact]
    public void A_request_sent_in_a_frame_shows_its_end_from_the_next_frame_however_fast_it_ended()
    {
        server.Put("quick", new byte[5000]);
        var file = Path.Combine(Path.GetTempPath(), "kvw-request-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(file, [1, 2, 3]);
        try
        {
            using var host = new HeadlessHost();
            EngineWebRequest? web = null, local = null;
            var seen = new List<(bool, float, long)>();
            // A posted action runs inside RunFrame, so both requests are sent and looked at within
            // one frame.
            host.World.Post(() =>
            {
                web = EngineWebRequest.Get(server.BaseUrl + "quick").Send();
                local = EngineWebRequest.Get(new Uri(file).AbsoluteUri).Send();
                // Both have ended before the frame polls them: a fast worker must not make that this frame.
                Wait(web);
                // WaitDone follows the real end of the work, while IsDone, DownloadProgress and
                // DownloadedBytes show what the frame may see. Both waits therefore return, and
                // the three values recorded next must still be those of a request that has just
                // begun.
                Wait(local);
                foreach (var r in new[] { web, local })
                    seen.Add((r.IsDone, r.DownloadProgress, r.DownloadedBytes));
            });
            host.RunFrame();
            Assert.Equal([(false, 0f, 0L), (false, 0f, 0L)], seen);
            // Between frames the end shows, as it does in the next frame.
            Assert.True(web!.IsDone && local!.IsDone);
            host.World.Post(() => seen.Add((web.IsDone && local!.IsDone, web.DownloadProgress, web.DownloadedBytes)));
            host.RunFrame();
            // The last entry was recorded inside the second frame: done, full progress, and the
            // 5000 bytes of "quick".
            Assert.Equal((true, 1f, 5000L), seen[^1]);
            Assert.Equal(WebRequestResult.Success, local!.Result);
            Assert.Equal([1, 2, 3], local.Bytes);

            // Sent between frames, a request shows its end as soon as it has one.
            using var between = Wait(EngineWebRequest.Get(server.BaseUrl + "quick").Send());
            Assert.True(between.IsDone);
            web.Dispose();
            local.Dispose();
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_post_follows_no_redirect()
    {
        server.Put("here", [1]);
        server.Fail("api", new PatchFault(PatchFaultKind.Redirect, Location: "/here"));
        using var request = EngineWebRequest.Post(server.BaseUrl + "api", [1, 2, 3], "application/json");
        request.SetRequestHeader("Secret-Key", "k");
        Wait(request.Send());
        // The redirect is handed to the caller as a plain protocol error with status 307. The last
        // check shows that the target was never asked, so neither the body nor the Secret-Key
        // header was sent on.
        Assert.Equal((WebRequestResult.ProtocolError, 307L), (request.Result, request.ResponseCode));
        Assert.DoesNotContain(server.Requests, r => r.Path == "here");
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so another class in this collection
/// cannot allocate while this one is being measured.
/// </summary>
[Collection(MemoryCollection.Name)]
public class EngineWebRequestMemoryTests : IAsyncLifetime
{
    private PatchServer server = null!;

    public async Task InitializeAsync() => server = await PatchServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_length_claimed_but_not_sent_reserves_nothing_for_it()
    {
        server.Put("liar", [1, 2, 3]);
        // The server claims 268000000 bytes and sends three. A buffer sized from the claimed
        // length would show at once in the measurement, so memory has to grow with the bytes that
        // arrive.
        server.Fail("liar", new PatchFault(PatchFaultKind.Overstated, Announced: 268_000_000));
        using var request = EngineWebRequest.Get(server.BaseUrl + "liar");
        // Sending and waiting both lie inside the measured action, as the reading takes place
        // between them. The short body then ends the request as a ConnectionError.
        MemoryCollection.AssertAllocatesLittle(() => Assert.True(request.Send().WaitDone(TimeSpan.FromMinutes(2)), "request never finished"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }
}
