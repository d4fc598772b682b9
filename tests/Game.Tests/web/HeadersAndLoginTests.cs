/*
 * Covers what surrounds a post: the headers QL2WebNetwork2 makes from the body and the login
 * state, the address ClientAuthInfo hands out, the rule for permitted endpoints, and the digest
 * behind the signature. Nothing is sent; the tests call these parts directly, with an offline
 * WebRig where client state is needed. That state is shared by the process, so the class sits in
 * the common web collection, whose tests xUnit does not run in parallel.
 */
using System.Text;
using Kvw.PlatformSdk;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Game.Tests.web;

[Collection(WebCollection.Name)]
public sealed class HeadersAndLoginTests
{
    /// <summary>
    /// Uses the platform's MD5, so the expected signature does not come from the client's own
    /// digest code.
    /// </summary>
    private static string Md5Hex(string text) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public async Task Headers_come_in_order_and_sign_the_body_with_the_current_key()
    {
        await using var rig = WebRig.Offline();
        const string body = "[{\"id\":0,\"method\":\"service.getInfo\",\"params\":[]}]";
        var before = QL2WebNetwork2.MakeHeader(body);
        Assert.Equal(["Content-Type", "Api-Token", "Secret-Key", "Secret-Ver", "Fp", "Nce"], before.Keys);
        Assert.Equal(("application/json", "", "", "1"), (before["Content-Type"], before["Api-Token"], before["Secret-Key"], before["Secret-Ver"]));
        // With an empty key the signature is the digest of the body alone; later the key is put in
        // front of the body. A header must therefore be made from the exact text that is posted.
        Assert.Equal(Md5Hex(body), before["Fp"]);

        var auth = ClientAuthInfo.Instance;
        auth.ApiToken = "api";
        auth.SecretKey = "secret";
        auth.SecretVer = "7";
        var after = QL2WebNetwork2.MakeHeader(body);
        // The Secret-Ver header stays "1" although the login state now holds "7".
        Assert.Equal(("api", "secret", "1"), (after["Api-Token"], after["Secret-Key"], after["Secret-Ver"]));
        Assert.Equal(Md5Hex("secret" + body), after["Fp"]);

        var nonces = Enumerable.Range(0, 20).Select(_ => QL2WebNetwork2.MakeHeader(body)["Nce"]).ToList();
        Assert.All(nonces, n => Assert.Matches("^[0-9a-f]{32}$", n));
        Assert.Equal(nonces.Count, nonces.Distinct().Count());
    }

    [Fact]
    public async Task The_endpoint_is_the_default_until_one_is_stored_and_again_once_it_is_cleared()
    {
        await using var rig = WebRig.Offline();
        var auth = ClientAuthInfo.Instance;
        var target = KVWSettings.TargetServer;
        try
        {
            foreach (var server in Enum.GetValues<Constants.TargetServer>())
            {
                KVWSettings.TargetServer = server;
                var uri = new Uri(auth.URL);
                Assert.Equal(("https", "/KVW/rpc"), (uri.Scheme, uri.AbsolutePath));
            }
            // The loop leaves the last enum value selected, so this is that server's default.
            // Storing an empty text or null brings it back.
            var fallback = auth.URL;
            auth.URL = "https://api.example.org/KVW/rpc";
            Assert.Equal("https://api.example.org/KVW/rpc", auth.URL);
            auth.URL = "";
            Assert.Equal(fallback, auth.URL);
            auth.URL = null!;
            Assert.Equal(fallback, auth.URL);
        }
        finally
        {
            // The target server is a static setting and would otherwise leak into other tests.
            KVWSettings.TargetServer = target;
        }
        Assert.Null(auth.EventUrl);
        Assert.Equal((0, "", "", "", false), (auth.Guid, auth.AccessToken, auth.ApiToken, auth.SecretKey, auth.Coupon));
    }

    [Theory]
    [InlineData("https://api.example.org/KVW/rpc", false, true)]
    [InlineData("https://127.0.0.1:5/KVW/rpc", false, true)]
    [InlineData("http://127.0.0.1:5/KVW/rpc", false, false)]
    [InlineData("http://127.0.0.1:5/KVW/rpc", true, true)]
    [InlineData("http://localhost:5/KVW/rpc", true, false)]
    [InlineData("http://api.example.org/KVW/rpc", true, false)]
    [InlineData("ftp://127.0.0.1/KVW/rpc", true, false)]
    [InlineData("not an address", true, false)]
    [InlineData("", true, false)]
    public async Task Posts_go_to_https_only_and_to_plain_http_only_on_the_loopback_when_allowed(string url, bool loopback, bool allowed)
    {
        await using var rig = WebRig.Offline();
        WebClientSettings.AllowLoopbackHttp = loopback;
        Assert.Equal(allowed, WebClientSettings.IsAllowedEndpoint(url));
    }

    [Fact]
    public void Digests_are_lower_case_hex_of_the_ascii_bytes()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Kvw.Web.MD5.ToHexString(Kvw.Web.MD5.GenHash("abc")));
        // The text overload must agree with the bytes 0x61 0x62 0x63, the ASCII codes of "abc".
        Assert.Equal(Kvw.Web.MD5.GenHash(new byte[] { 0x61, 0x62, 0x63 }), Kvw.Web.MD5.GenHash("abc"));
    }
}
