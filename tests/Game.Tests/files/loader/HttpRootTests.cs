/*
 * Runs the file loader with its packaged-assets root on a test HTTP server, to check success,
 * error status, time-out and a cut body. InitializeAsync stores the server's address in
 * HttpRootLoader.BaseUrl, and only then may a LoaderFixture open the loader, because OnMount reads
 * the address once. Loader tests put a file or a fault on the server, start loads and pump frames
 * until the results are done. The remaining tests drive EngineWebRequest directly or check the
 * status names, with no loader open.
 */
using Kvw.Engine;
using Kvw.Files;
using Kvw.Peers;
using static Kvw.Files.NFLU;

namespace Kvw.Game.Tests.files.loader;

/// <summary>A loader whose packaged-assets root is served over HTTP.</summary>
public sealed class HttpRootLoader : NFLU
{
    /// <summary>
    /// Static because the loader is opened by its type, which leaves no place to pass an argument.
    /// </summary>
    public static string BaseUrl = string.Empty;

    protected override void OnMount()
    {
        base.OnMount();
        // Set after the base call, so nothing done there can replace this root. The path half
        // leads nowhere useful, so a load can succeed only through the URL.
        SetRootPath((int)PATH_T.StreamingAssets, "/nowhere/", BaseUrl);
    }
}

/// <summary>
/// The address, the time-out and the open loader are static state, so these tests must not run
/// beside others that use the loader.
/// </summary>
[Collection(nameof(LoaderCollection))]
public class HttpRootTests : IAsyncLifetime
{
    private PatchServer server = null!;

    /// <summary>
    /// xUnit creates a new instance for each test and awaits this first, so every test starts with
    /// its own server and no leftover files or faults.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await PatchServer.StartAsync();
        HttpRootLoader.BaseUrl = server.BaseUrl;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void Served_file_loads_and_not_found_fails_with_the_status_text()
    {
        using var capture = new LogCapture();
        using var f = new LoaderFixture(typeof(HttpRootLoader));
        server.Put("t/a.bin", [1, 2, 3]);
        var ok = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, "t/a.bin", null);
        var missing = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, "t/none.bin", null);
        Assert.True(f.Pump(() => ok.IsDone && missing.IsDone));
        Assert.Equal([1, 2, 3], ok[0].Bytes);
        Assert.Null(missing[0].Raw);
        Assert.True(capture.Contains(LogLevel.Warning, "HTTP/1.1 404 Not Found"));
        Assert.True(capture.Contains(LogLevel.Warning, "err url = " + server.BaseUrl + "t/none.bin"));
    }

    [Fact]
    public void A_stall_past_the_time_out_frees_the_slot_for_the_next_load()
    {
        // The time-out is static. Without the restore in the finally block, the short value would
        // stay in force for later tests.
        var saved = WebRequestTimeout;
        WebRequestTimeout = 1;
        try
        {
            using var capture = new LogCapture();
            using var f = new LoaderFixture(typeof(HttpRootLoader));
            server.Put("stall.bin", [1]);
            server.Fail("stall.bin", new PatchFault(PatchFaultKind.Stall));
            server.Put("after.bin", [2]);
            var stalled = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, "stall.bin", null);
            // This load waits behind the stalled one, since web loads run one at a time. It can
            // finish only if the timed-out request gives its slot back.
            var after = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Bytes, "after.bin", null);
            Assert.True(f.Pump(() => stalled.IsDone && after.IsDone));
            Assert.Null(stalled[0].Raw);
            Assert.Equal([2], after[0].Bytes);
            Assert.True(capture.Contains(LogLevel.Warning, "Request timeout"));
        }
        finally
        {
            WebRequestTimeout = saved;
        }
    }

    [Fact]
    public void A_body_cut_short_is_a_failed_load()
    {
        using var capture = new LogCapture();
        using var f = new LoaderFixture(typeof(HttpRootLoader));
        server.Put("cut.png", new byte[50000]);
        // Only 1000 of the 50000 bytes arrive. The part that came must not be handed on as a
        // result.
        server.Fail("cut.png", new PatchFault(PatchFaultKind.CutShort, CutAfter: 1000));
        var r = NFL.Load((int)PATH_T.StreamingAssets, (int)RES_T.Texture, "cut.png", null);
        Assert.True(f.Pump(() => r.IsDone));
        Assert.Null(r[0].Raw);
        Assert.True(capture.Contains(LogLevel.Warning, "err url = " + server.BaseUrl + "cut.png"));
    }

    [Fact]
    public void Error_texts_of_finished_requests()
    {
        server.Put("fine", [1]);
        server.Put("hang", [1]);
        server.Fail("hang", new PatchFault(PatchFaultKind.Stall));
        var fine = EngineWebRequest.Get(server.BaseUrl + "fine").Send();
        var missing = EngineWebRequest.Get(server.BaseUrl + "missing").Send();
        var hang = EngineWebRequest.Get(server.BaseUrl + "hang");
        // This limit belongs to the one request; the loader's WebRequestTimeout is not involved.
        hang.Timeout = 1;
        hang.Send();
        var limit = TimeSpan.FromMinutes(2);
        Assert.True(fine.WaitDone(limit) && missing.WaitDone(limit) && hang.WaitDone(limit));
        Assert.Equal("NO ERROR", fine.GetExtErrorString());
        Assert.False(fine.IsExtError());
        // The request's own text has the status name without a space, unlike the status line "404
        // Not Found" that the loader logs.
        Assert.Equal("404 NotFound", missing.GetExtErrorString());
        Assert.True(missing.IsHttpError());
        Assert.Equal("Request timeout", hang.GetExtErrorString());
        Assert.True(hang.IsExtError());
    }

    /// <summary>
    /// Only spaces are dropped, so the hyphen in the 203 name stays. Codes without a name, inside
    /// the usual range (299, 306) or outside it (99, 700), come back as their digits.
    /// </summary>
    [Theory]
    [InlineData(404, "NotFound")]
    [InlineData(500, "InternalServerError")]
    [InlineData(203, "Non-AuthoritativeInformation")]
    [InlineData(300, "MultipleChoices")]
    [InlineData(301, "MovedPermanently")]
    [InlineData(302, "Found")]
    [InlineData(303, "SeeOther")]
    [InlineData(307, "TemporaryRedirect")]
    [InlineData(413, "ContentTooLarge")]
    [InlineData(414, "URITooLong")]
    [InlineData(425, "TooEarly")]
    [InlineData(505, "HTTPVersionNotSupported")]
    [InlineData(299, "299")]
    [InlineData(306, "306")]
    [InlineData(99, "99")]
    [InlineData(700, "700")]
    public void Status_names_are_the_reason_phrases_without_spaces(long code, string expected) =>
        Assert.Equal(expected, MarlWebRequestExtension.MakeHttpStatusCodeString(code));

    [Fact]
    public void Request_headers_are_set_from_a_dictionary()
    {
        server.Put("h", [1]);
        var request = EngineWebRequest.Get(server.BaseUrl + "h");
        request.SetRequestHeaders(new Dictionary<string, string> { ["Cache-Control"] = "no-cache", ["X-Id"] = "7" });
        request.Send();
        Assert.True(request.WaitDone(TimeSpan.FromMinutes(2)));
        // The headers are checked as the server received them. Single also fails if the request
        // arrived twice or not at all.
        var seen = server.Requests.Single(r => r.Path == "h").Headers;
        Assert.Equal("no-cache", seen["Cache-Control"]);
        Assert.Equal("7", seen["X-Id"]);
    }
}
