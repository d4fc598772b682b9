/*
 * Starts the local peers in this process and checks what they keep and serve. The account test
 * changes a player through the shop and through server calls, disposes the peers, then starts new
 * ones on the same state file, so the file is the only way the values can pass between them. The
 * other tests follow the slide addresses from the settings to the pictures behind them, and start
 * the peers on state files that cannot be read.
 */
using System.Text.Json.Nodes;
using Kvw.Game.Tests.demo;
using Kvw.Host;
using Kvw.Peers;

namespace Kvw.Game.Tests.host;

/// <summary>The player's account on the local peers, kept in a file between runs of the game.</summary>
public sealed class JourneyPeersStateTests(DemoFolder demo) : IClassFixture<DemoFolder>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder and no
    /// state file is seen by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kvw-peers-state-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Songs => Path.Combine(demo.Root, Kvw.Demo.DemoPackage.SongFolder);

    /// <summary>
    /// The reply is dropped; what the call did is checked afterwards on the file and the restarted
    /// peers.
    /// </summary>
    private static void Call(JourneyPeers peers, string method, params JsonNode?[] args) =>
        peers.Server.Answer([new GameCall(1, method, new JsonArray(args))]);

    /// <summary>
    /// What a call changed is written whole to the file; the next start reads it back: balances, items, songs,
    /// the time pass, the nickname the login then answers with, and the best plays the rankings rank.
    /// </summary>
    [Fact]
    public void The_account_a_call_changed_is_written_whole_and_the_next_start_has_it()
    {
        var file = Path.Combine(dir, "peers.json");
        using (var peers = JourneyPeers.Start(Songs, file))
        {
            // Starting alone writes nothing; the file appears only after a change.
            Assert.False(File.Exists(file));
            peers.Shop.Change(GameAnswers.Guid, p =>
            {
                p.Vex = 123;
                p.Songs.Add(Kvw.Demo.DemoTables.SongId);
                p.Items[40004] = 2;
                p.FreePassSeconds = 90;
            });
            Call(peers, "game.savePlayResult", GameAnswers.Guid, Kvw.Demo.DemoTables.PatternId, new JsonArray(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 20), 20);
            Call(peers, "user.setNickname", GameAnswers.Guid, "Nova");
            Assert.True(File.Exists(file));
            // No .part file may remain beside the state file once the calls have returned.
            Assert.Empty(Directory.GetFiles(dir, "*.part"));
        }
        using (var again = JourneyPeers.Start(Songs, file))
        {
            var p = again.Shop[GameAnswers.Guid];
            Assert.Equal(123, p.Vex);
            Assert.Contains(Kvw.Demo.DemoTables.SongId, p.Songs);
            Assert.Equal(2, p.Items[40004]);
            // The server answers a batch with a JSON array, so the one call's result is in element
            // 0.
            var pass = JsonNode.Parse(again.Server.Answer([new GameCall(1, "game.getUserFreePass", [GameAnswers.Guid])]))!.AsArray()[0]!["result"]!;
            // Both times come from the same answer, so the 90 seconds left do not depend on when
            // the test runs.
            Assert.Equal(90, long.Parse((string)pass["end_time"]!, System.Globalization.CultureInfo.InvariantCulture) - long.Parse((string)pass["server_time"]!, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal("Nova", again.Nickname);
            Assert.Equal(20_000, again.Records.Best(GameAnswers.Guid, Kvw.Demo.DemoTables.PatternId)?.Score);
            var login = JsonNode.Parse(again.Server.Answer([new GameCall(1, "user.loginV2", [])]))!.AsArray()[0]!["result"]!;
            Assert.Equal("Nova", (string?)login["displayName"]);
        }
    }

    /// <summary>The game server's settings name a picture for every how-to-play slide, and the file server holds it.</summary>
    [Fact]
    public async Task Each_how_to_play_slide_has_an_address_in_the_settings_and_a_picture_there()
    {
        using var peers = JourneyPeers.Start(Songs);
        var answer = JsonNode.Parse(peers.Server.Answer([new GameCall(1, "game.getDefaultSetting", [])]))!.AsArray()[0]!["result"]!;
        // ToDictionary throws on a repeated key, so the test also fails if a setting is named
        // twice.
        var settings = answer["defaultKeyValue"]!.AsArray().ToDictionary(e => (string)e!["key"]!, e => (string)e!["value"]!);
        using var client = new HttpClient();
        for (var k = 1; k <= Kvw.Play.TutorialPopupMolds.HowToPlaySlides; k++)
        {
            Assert.True(settings.TryGetValue(Kvw.Play.TutorialPopupMolds.HowToPlayKeyPrefix + k, out var url), "no address for slide " + k);
            var bytes = await client.GetByteArrayAsync(url);
            // Decode gives null for bytes that are no image, which the next check reports with the
            // address.
            using var picture = SkiaSharp.SKBitmap.Decode(bytes);
            Assert.True(picture != null, url + " is not a picture");
            Assert.Equal((Kvw.Demo.Art.HowToPlayArt.Width, Kvw.Demo.Art.HowToPlayArt.Height), (picture.Width, picture.Height));
        }
    }

    /// <summary>
    /// The cases are text that is not JSON, a word where a number belongs, and an array in place of
    /// the object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"shop\": {\"orb\": \"many\"}, \"records\": {}}")]
    [InlineData("[]")]
    public void A_state_file_that_does_not_read_is_named_and_left_as_it_was(string text)
    {
        var file = Path.Combine(dir, "peers.json");
        File.WriteAllText(file, text);
        var e = Assert.Throws<FormatException>(() => JourneyPeers.Start(Songs, file));
        Assert.Contains(file + " does not read", e.Message);
        // A start that replaced the unreadable file with a fresh account would fail here.
        Assert.Equal(text, File.ReadAllText(file));
    }
}
