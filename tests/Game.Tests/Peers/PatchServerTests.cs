/*
 * Checks the patch-server peer over real HTTP on the loopback address. One test sends a request
 * before the server opens; the other puts a file, reads it back and then sets one fault after
 * another on the same path. Those steps depend on their order: a fault with Times 1 is used up by
 * the next request, which leaves the path clean for the following fault.
 */
using Kvw.Peers;

namespace Kvw.Game.Tests.Peers;

public class PatchServerTests
{
    /// <summary>A reserved server's address is known before it opens; a request sent meanwhile waits and gets what was put before the opening.</summary>
    [Fact]
    public async Task A_request_to_a_reserved_server_waits_for_its_opening_and_gets_what_was_put_before()
    {
        await using var server = PatchServer.Reserve();
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // Not awaited yet: the reply can come only after OpenAsync below, so awaiting here would
        // hold up the test.
        var sent = client.GetByteArrayAsync("early.bin");
        server.Put("early.bin", [7, 8, 9]);
        await server.OpenAsync();
        Assert.Equal(new byte[] { 7, 8, 9 }, await sent);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task Serves_files_records_requests_and_fails_on_demand()
    {
        await using var server = await PatchServer.StartAsync();
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        server.Put("a/b.bin", [1, 2, 3, 4]);
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using (var request = new HttpRequestMessage(HttpMethod.Get, "a/b.bin"))
        {
            request.Headers.Add("Pragma", "no-cache");
            using var response = await client.SendAsync(request);
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, await response.Content.ReadAsByteArrayAsync());
        }
        // Single holds only while one request has been made, so this comes before the 404 check.
        Assert.Equal("no-cache", server.Requests.Single().Headers["Pragma"]);
        Assert.Equal(404, (int)(await client.GetAsync("missing")).StatusCode);

        server.Fail("a/b.bin", new PatchFault(PatchFaultKind.ServerError, Times: 1));
        // GetAsync returns an error status without throwing, unlike GetByteArrayAsync, so the code
        // can be compared.
        Assert.Equal(500, (int)(await client.GetAsync("a/b.bin")).StatusCode);
        Assert.Equal(200, (int)(await client.GetAsync("a/b.bin")).StatusCode);

        server.Fail("a/b.bin", new PatchFault(PatchFaultKind.WrongBytes, Times: 1));
        var wrong = await client.GetByteArrayAsync("a/b.bin");
        // The length stays right and only the content differs, so a size check alone would not
        // notice this fault.
        Assert.Equal(4, wrong.Length);
        Assert.NotEqual(new byte[] { 1, 2, 3, 4 }, wrong);

        server.Fail("a/b.bin", new PatchFault(PatchFaultKind.CutShort, Times: 1, CutAfter: 2));
        // The body ends after 2 of its 4 bytes, which the client reports as an exception instead
        // of a short array.
        await Assert.ThrowsAnyAsync<Exception>(() => client.GetByteArrayAsync("a/b.bin"));

        server.Fail("a/b.bin", new PatchFault(PatchFaultKind.Trickle, Times: 1, TrickleDelayMs: 1, TrickleBytes: 1));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, await client.GetByteArrayAsync("a/b.bin"));

        server.Fail("a/b.bin", new PatchFault(PatchFaultKind.Stall));
        // Ends the stalled request after 200 ms; HttpClient's own default timeout is 100 seconds.
        using var impatient = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetByteArrayAsync("a/b.bin", impatient.Token));
    }
}
