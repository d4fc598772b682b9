/*
 * Pins down the exact JSON text the client posts for its calls. Each test opens a WebRig, queues
 * calls through a WebRequest2 builder or hands a probe record to AddRequestData, and has
 * MakeRequestData turn the pending list into one string and empty it. The network,
 * ClientAuthInfo.Instance and CGameSystem.Instance are static state shared between tests, so the
 * rig is opened first, the state set next and the body built last.
 */
using System.Text;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Web;
using Web;
using Web.Protocol;

namespace Kvw.Game.Tests.web;

/// <summary>A record of every kind of value, to write the body's values without a builder.</summary>
public sealed class ValueProbe : Request
{
    /// <summary>
    /// Declared first but sorted last: params hold Number, Numbers, Text, so a writer that followed
    /// the declaration order would fail the tests.
    /// </summary>
    [SortOrder(2)]
    public string? Text { get; set; }

    [SortOrder(0)]
    public int Number { get; set; }

    [SortOrder(1)]
    public List<int>? Numbers { get; set; }

    /// <summary>
    /// Carries no SortOrder and so stays out of params: the probe with NotSent = 5 is still written
    /// as [-1,[],null].
    /// </summary>
    public int NotSent { get; set; }
}

/// <summary>
/// Puts a flattened record between two plain values. Inner's three values are written at the same
/// level, in their own sort order, rather than as a nested array, so Before, Inner and After give
/// five params.
/// </summary>
public sealed class CompoundProbe : Request
{
    [SortOrder(0)]
    public int Before { get; set; }

    [SortOrder(1)]
    [FlattenCompound]
    public ValueProbe? Inner { get; set; }

    [SortOrder(2)]
    public string? After { get; set; }
}

[Collection(WebCollection.Name)]
public sealed class RequestBodyTests
{
    /// <summary>
    /// The builder adds to the pending list of the shared network, not to the WebRequest2 it is
    /// handed, so the result holds whatever was queued since the list was last emptied.
    /// </summary>
    private static string Body(Action<WebRequest2> build)
    {
        build(new WebRequest2());
        return WebRig.Network.MakeRequestData();
    }

    /// <summary>
    /// Goes around the builders, so params come from the record alone; the protocol supplies just
    /// the id and the method name.
    /// </summary>
    private static string Body(Request record, WebProtocol protocol = WebProtocol.getUserAsset)
    {
        WebRig.Network.AddRequestData(new WebRequestData2(protocol) { Params = record });
        return WebRig.Network.MakeRequestData();
    }

    [Fact]
    public async Task One_call_is_written_byte_for_byte_and_the_pending_list_is_emptied()
    {
        await using var rig = WebRig.Offline();
        ClientAuthInfo.Instance.Guid = 1234;
        Assert.Equal("[{\"id\":31,\"method\":\"game.getUserAsset\",\"params\":[1234]}]", Body(w => w.getUserAsset()));
        Assert.Equal(0, WebRig.Network.PendingCount);
        // With nothing pending the result is an empty string, not an empty JSON array.
        Assert.Equal(string.Empty, WebRig.Network.MakeRequestData());

        var two = Body(w =>
        {
            w.getOwnItemList();
            // A call from another WebRequest2 object still lands in the same batch, after the one
            // queued before it.
            new WebRequest2().getDefaultSetting();
        });
        Assert.Equal("[{\"id\":19,\"method\":\"shop.getOwnItemList\",\"params\":[1234]},{\"id\":75,\"method\":\"game.getDefaultSetting\",\"params\":[]}]", two);
    }

    [Theory]
    [InlineData("a<b", "a\\u003Cb")]
    [InlineData("caf\u00E9", "caf\\u00E9")]
    [InlineData("v\u000Bt", "v\\u000Bt")]
    [InlineData("d\u007F", "d\\u007F")]
    [InlineData("\t", "\\t")]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("\U0001F600", "\\uD83D\\uDE00")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("\b\n\f\r\u0000\u001F", "\\b\\n\\f\\r\\u0000\\u001F")]
    [InlineData("> & ' ~ /", "> & ' ~ /")]
    [InlineData("\u4E2D\uFFFF", "\\u4E2D\\uFFFF")]
    public async Task Strings_are_escaped_to_pure_ascii(string text, string written)
    {
        await using var rig = WebRig.Offline();
        var body = Body(new CheckConnectUuidRequest { Uuid = text }, WebProtocol.checkConnectUuid);
        Assert.Equal("[{\"id\":11,\"method\":\"user.checkConnectUuid\",\"params\":[\"" + written + "\"]}]", body);
        Assert.All(body, c => Assert.InRange(c, ' ', '~'));
    }

    [Fact]
    public async Task Values_are_written_in_sort_order_with_null_negative_and_empty_lists()
    {
        await using var rig = WebRig.Offline();
        Assert.Equal("[{\"id\":31,\"method\":\"game.getUserAsset\",\"params\":[-1,[],null]}]", Body(new ValueProbe { Number = -1, Numbers = [], Text = null, NotSent = 5 }));
        // Number is left unset and gives 0, and the unset list gives null, which the line before
        // keeps apart from an empty list, [].
        Assert.Equal("[{\"id\":31,\"method\":\"game.getUserAsset\",\"params\":[0,null,\"x\"]}]", Body(new ValueProbe { Text = "x" }));
        Assert.Equal(
            "[{\"id\":31,\"method\":\"game.getUserAsset\",\"params\":[1,-2147483648,[2147483647,0],\"in\",\"out\"]}]",
            Body(new CompoundProbe { Before = 1, Inner = new ValueProbe { Number = int.MinValue, Numbers = [int.MaxValue, 0], Text = "in" }, After = "out" }));
    }

    /// <summary>
    /// The flattening happens while the call is being added, so the exception comes out of
    /// AddRequestData and no half-written call is left for the next batch.
    /// </summary>
    [Fact]
    public async Task A_null_flattened_member_fails_in_the_builder_and_queues_nothing()
    {
        await using var rig = WebRig.Offline();
        Assert.Throws<ArgumentNullException>(() => WebRig.Network.AddRequestData(new WebRequestData2(WebProtocol.getUserAsset) { Params = new CompoundProbe() }));
        Assert.Equal(0, WebRig.Network.PendingCount);
    }

    /// <summary>
    /// Formatting -15 with the current culture would put U+2212 before the digits, which is not a
    /// JSON number. The old culture is put back in finally, even when the assertion fails.
    /// </summary>
    [Fact]
    public async Task Integers_ignore_the_culture()
    {
        await using var rig = WebRig.Offline();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture whose minus sign is not the ASCII hyphen.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE") { NumberFormat = { NegativeSign = "\u2212" } };
            Assert.Equal("[{\"id\":31,\"method\":\"game.getUserAsset\",\"params\":[-15,null,null]}]", Body(new ValueProbe { Number = -15 }));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Each row is a name for the failure message, a builder, and the expected text from the id up
    /// to the end of params. In it 5 is the Guid, 12 the gamePatternId and "t" the GameToken that
    /// the test sets. Upgrades send the current level plus one, so FeverPlusLevel 2 gives 3, and an
    /// unknown index gives "" and 0. Ranges send last - first + 1: 1 to 5 gives 5, and 5 to 2 gives
    /// -2. The play result passes 0 to 20 so that each number shows where its argument went.
    /// </summary>
    public static TheoryData<string, Action<WebRequest2>, string> Builders => new()
    {
        { "fail log", w => w.savePlayResultFailLog(), "47,\"method\":\"game.savePlayResultFailLog\",\"params\":[5,12,\"t\",\"GO\"]" },
        { "multi buy", w => w.buyMultiProductByVexPoint([3, 7]), "29,\"method\":\"shop.buyMultiProductByVexPoint\",\"params\":[5,\"{\\\"product_id\\\":[3,7]}\"]" },
        { "fever plus", w => w.upgradeInGameItem(0), "14,\"method\":\"shop.upgradeInGameItem\",\"params\":[5,\"FP\",3]" },
        { "gauge refill", w => w.upgradeInGameItem(1), "14,\"method\":\"shop.upgradeInGameItem\",\"params\":[5,\"GR\",5]" },
        { "break shield", w => w.upgradeInGameItem(2), "14,\"method\":\"shop.upgradeInGameItem\",\"params\":[5,\"AB\",1]" },
        { "unknown item", w => w.upgradeInGameItem(3), "14,\"method\":\"shop.upgradeInGameItem\",\"params\":[5,\"\",0]" },
        { "song range", w => w.getLineScoreRangeWithLevel(900, 4, 1, 5), "51,\"method\":\"game.getLineScoreRangeWithLevel\",\"params\":[900,4,1,5]" },
        { "reversed range", w => w.getLineScoreRangeWithLevel(900, 4, 5, 2), "51,\"method\":\"game.getLineScoreRangeWithLevel\",\"params\":[900,4,5,-2]" },
        { "top rank, not mine", w => w.getLineTopRankWithLevel(0, 1, 10, false), "50,\"method\":\"game.getLineTopRankWithLevel\",\"params\":[0,1,10,[]]" },
        { "top rank, mine", w => w.getLineTopRankWithLevel(0, 1, 1, true), "50,\"method\":\"game.getLineTopRankWithLevel\",\"params\":[0,1,1,[5]]" },
        { "feed off", w => w.setFeedYn(false), "5,\"method\":\"user.setFeedYn\",\"params\":[5,\"N\"]" },
        { "pattern url, speaker", w => w.getPatternUrl(false), "44,\"method\":\"game.getPatternUrl\",\"params\":[5,12,\"\",\"P\"]" },
        { "pattern url, earphone", w => w.getPatternUrl(true), "44,\"method\":\"game.getPatternUrl\",\"params\":[5,12,\"e\",\"P\"]" },
        { "server info", w => w.getInfo(), "0,\"method\":\"service.getInfo\",\"params\":[\"1.3.5\",\"ANDROID\"]" },
        { "login", w => w.LoginV2(), "3,\"method\":\"user.loginV2\",\"params\":[\"tok\",\" \",\"\",\"1.3.5\",\"Android\",\"KR\"]" },
        { "names by puid", w => w.getUsersByPuid(["m1"]), "7,\"method\":\"user.getUsersByPuid\",\"params\":[[\"m1\"],[\"display_name\"]]" },
        { "migration", w => w.updateConflict2Global(), "61,\"method\":\"game.updateConflict2Global\",\"params\":[5,\"\",\"\",\"N\"]" },
        {
            "play result",
            w => w.savePlayResult(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20),
            "35,\"method\":\"game.savePlayResult\",\"params\":[5,12,[0,1,2,3,4,5,6,7,8,9,10,11,12],17,13,[14,15,16],[18,19,20],\"t\"]"
        },
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public async Task Builders_fill_their_calls_from_arguments_login_and_game_state(string name, Action<WebRequest2> build, string call)
    {
        await using var rig = WebRig.Offline();
        // This state has to be in place before the builder runs, because the builder copies the
        // values into the call.
        ClientAuthInfo.Instance.Guid = 5;
        ClientAuthInfo.Instance.AccessToken = "tok";
        var game = CGameSystem.Instance;
        game.gamePatternId = 12;
        game.previewPlay = new GetPreviewPlayInfoResponse { GameToken = "t" };
        game.myAsset = new GetUserAssetResponse { FeverPlusLevel = 2, GaugeRefillLevel = 4, BreakShieldLevel = 0 };
        Assert.True(Body(build) == "[{\"id\":" + call + "}]", name + ": " + WebRig.Network.MakeRequestData());
    }

    /// <summary>
    /// The same builder object gives 0 before the login and 9 after it, although both calls leave
    /// in one body: the Guid is fixed when the call is queued, not when it is written.
    /// </summary>
    [Fact]
    public async Task Values_are_read_when_the_builder_runs_and_empty_builders_send_nothing()
    {
        await using var rig = WebRig.Start();
        var w = new WebRequest2();
        w.getOwnSongList();
        rig.LogIn(9);
        w.getOwnSongList();
        Assert.Equal("[{\"id\":34,\"method\":\"game.getOwnSongList\",\"params\":[0]},{\"id\":34,\"method\":\"game.getOwnSongList\",\"params\":[9]}]", WebRig.Network.MakeRequestData());

        // These two builders queue nothing, so Request has nothing to post and its callback is not
        // run either.
        w.getSongInfo();
        w.getItemEffectList();
        var called = false;
        WebRequest2.Request(_ => called = true);
        rig.Host.RunFrames(3);
        Assert.Empty(rig.Peer.Requests);
        Assert.False(called);
    }

    [Fact]
    public async Task Every_named_call_has_its_method_and_the_unnamed_numbers_are_reported()
    {
        await using var rig = WebRig.Offline();
        var table = WebRig.Network.ResultReceiver;
        // Numbers in the protocol range without a call. Their method is an empty string, and
        // CheckMethodAndRecvCallback logs one error for each.
        var reserved = new[] { 24, 25, 26, 27, 71, 78 };
        for (var n = 0; n < 79; n++)
        {
            var method = table.GetMethod((WebProtocol)n)!;
            if (reserved.Contains(n))
            {
                Assert.Equal(string.Empty, method);
                continue;
            }
            var name = ((WebProtocol)n).ToString();
            // 65 and 72 lie among the game numbers but belong to user and shop, so the prefix
            // can't be told from the ranges alone.
            var space = n switch
            {
                0 => "service",
                1 => "client",
                2 => "memo",
                >= 3 and <= 11 or 65 => "user",
                >= 12 and <= 23 or 28 or 29 or 72 => "shop",
                _ => "game",
            };
            Assert.Equal(space + "." + name, method);
        }
        WebRig.Network.CheckMethodAndRecvCallback();
        // Compares the whole list of errors, so an extra one, a missing one or a different order
        // fails too.
        Assert.Equal(
            reserved.Select(n => "not found method (" + n + ")"),
            rig.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
