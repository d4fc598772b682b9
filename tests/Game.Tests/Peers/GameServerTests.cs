/*
 * Checks that the game-server peer answers a repeated post from its kept reply. One test sends
 * four posts in turn through a helper that builds the headers, and a counter in the handler shows
 * which of them were worked. Each post is awaited before the next, so the first reply exists when
 * its repeat arrives.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kvw.Peers;

namespace Kvw.Game.Tests.Peers;

/// <summary>The game-server peer works each post once, as the server does, by the post's "Nce".</summary>
public sealed class GameServerTests
{
    private static async Task<(int Status, string Text)> Post(HttpClient http, GameServer server, string body, string nce)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.RpcUrl) { Content = new StringContent(body, Encoding.ASCII, "application/json") };
        // StringContent adds a charset to the type; this replaces it with plain application/json.
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.Add("Secret-Ver", "1");
        request.Headers.Add("Nce", nce);
        // Taken over the same ASCII bytes the content sends, so it must be computed anew for each
        // body.
        request.Headers.Add("Fp", Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(body))));
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_repeat_of_a_posts_Nce_gets_the_kept_reply_without_the_work_and_another_body_under_it_is_refused()
    {
        await using var server = await GameServer.StartAsync();
        using var http = new HttpClient();
        var worked = 0;
        // The result is the running count, so a reply's number tells which run of the handler made
        // it.
        server.Handle("service.getInfo", _ => GameReply.Ok(JsonValue.Create(Interlocked.Increment(ref worked))));
        const string body = """[{"id":0,"method":"service.getInfo","params":["1.0","ANDROID"]}]""";
        var nce = new string('a', 32);

        var first = await Post(http, server, body, nce);
        var repeat = await Post(http, server, body, nce);
        var fresh = await Post(http, server, body, new string('b', 32));
        // Fp matches the changed body here; only the reused nce is at odds with it.
        var other = await Post(http, server, body.Replace("1.0", "2.0", StringComparison.Ordinal), nce);

        Assert.Equal((200, """[{"id":0,"result":1}]"""), first);
        Assert.Equal(first, repeat);
        Assert.Equal((200, """[{"id":0,"result":2}]"""), fresh);
        Assert.Equal(400, other.Status);
        Assert.Contains("was used for another body", other.Text, StringComparison.Ordinal);
        // Of four posts two were worked and one was a repeat; the refused one counts as neither.
        Assert.Equal((2, 1), (worked, server.Repeats));
    }
}
