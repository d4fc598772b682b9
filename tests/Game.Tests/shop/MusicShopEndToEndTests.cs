/*
 * Runs purchases through the whole chain, from taps in the client to a game server peer and back
 * into the client's balance, cart and scenes. World builds the shared start: a renamed catalogue
 * in the static QVA tables, a GameShop selling songs 1 to 12, and one finished sync so that client
 * and server agree. Each test then ticks songs, presses buy, answers the box and waits with Until
 * for the box that ends the purchase. Afterwards it compares the server's player with QVA.My and
 * the cart. The catalogue and the slot, cart and box helpers come from MusicShopTests, and each
 * test disposes its rig in a finally block.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.menus.song_select;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using static Kvw.Game.Tests.shop.MusicShopTests;

namespace Kvw.Game.Tests.shop;

/// <summary>
/// The song page's music button opens the shop; two songs are ticked, bought by touch against the game server's
/// shop, and the success box leads back to the song page on the smaller id's page.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class MusicShopEndToEndTests
{
    /// <summary>
    /// The server's price per song. It has to equal the 30 Vex the client shows for one song, or
    /// the balances worked out below no longer hold.
    /// </summary>
    private const int Price = 30;

    /// <summary>The catalogue of <see cref="MusicShopTests.Rig"/>, song 12 first by name and song 7 last, sold by the server too.</summary>
    private static (SongPageRig Rig, GameShop Shop) World(int balance)
    {
        // The rig comes first, because the rows below are copied from its song table and disc
        // names before that table is replaced.
        var rig = Rig();
        // Song ids and name order are pulled apart on purpose: 12 sorts first and 7 last, so a
        // test can tell "smaller id" from "first by name" and from "first ticked".
        var rename = new Dictionary<int, string> { [12] = "Song 00 a", [7] = "Song 99" };
        var songs = QVA.SongTable!.GetSongIdList().Select(id => new Song
        {
            SongId = id, ItemId = id, Name = rig.Disc(id).Name, FullName = rename.GetValueOrDefault(id, rig.Disc(id).FullName), Free = id == Free,
        }).ToList();
        QVA.SongTable = Kvw.Game.Tests.data.TableRows.Of<SongTable, Song>(songs);
        var descs = Kvw.Game.Tests.data.TableRows.Of<SongDescTable, SongDesc>([.. songs.Select(s => new SongDesc { Id = s.SongId, FullName = s.FullName, MusicArtist = "by " + s.FullName })]);
        // The descriptions are joined with the song table just installed, so both carry the new
        // names.
        descs.BuildDiscInfo(QVA.SongTable);
        QVA.SongDescTable = descs;
        PriceInMoney(MoneyPriced);

        var peer = rig.Main.StartPeer();
        var shop = new GameShop(peer);
        // Product ids are 50,000 plus the song id, so song 12 is product 50012. The owned, free,
        // unsold and money-priced songs get no product here.
        foreach (var id in Enumerable.Range(1, 12))
            shop.Sell(new GameShop.ShopProduct(50_000 + id, id, "S", 0, Price));
        // The server's player gets the balance and the song the rig already counts as owned;
        // otherwise the owned-song reply would contradict the client.
        shop.Change(GameAnswers.Guid, p =>
        {
            p.Vex = balance;
            p.Songs.Add(Owned);
        });
        // These two calls and the loading request leave as one post, which is why the purchase
        // test skips exactly one post before it looks for the batch.
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnSongList();
        var synced = false;
        WebRequest2.LoadingRequest(_ => synced = true, true);
        rig.Main.Until(() => synced, "the player's balance and songs");
        return (rig, shop);
    }

    /// <summary>
    /// Taps the screen point where the target stands instead of naming the target, so the touch has
    /// to reach it as a player's would. The 30 frames let the reaction play out.
    /// </summary>
    private static void Touch(SongPageRig rig, SceneObject target)
    {
        rig.Main.Tap(target.Transform.Position.X, target.Transform.Position.Y);
        rig.Main.Frames(30);
    }

    /// <summary>
    /// Looks through inactive children too, but accepts only an object active in the hierarchy.
    /// First throws if there is none, so a hidden button fails the test here.
    /// </summary>
    private static SceneObject Find(SceneObject root, string name) =>
        root.GetComponentsInChildren<Transform>(true).Select(t => t.Owner).First(o => o.Name == name && o.ActiveInHierarchy);

    [Fact]
    public void Two_songs_are_bought_by_touch_the_balances_agree_and_ok_opens_the_song_page_on_the_smaller_id()
    {
        var (rig, shop) = World(balance: 100);
        var tracked = new List<(string, IReadOnlyDictionary<string, string>)>();
        Action<string, IReadOnlyDictionary<string, string>> track = (n, v) => tracked.Add((n, v));
        InstallAttribution.Tracked += track;
        try
        {
            rig.Main.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new MusicShop2Scene());
            Touch(rig, Find(rig.Page.Owner, "MusicShopButton"));
            rig.Main.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_MUSIC_SHOP2, rig.Main.CurrentId);
            Assert.Equal(100, QVA.My!.Cash);
            // Nine songs fill the first page by name: 12 leads as "Song 00 a", 7 is missing from
            // its numeric place and closes the second page as "Song 99".
            Assert.Equal([12, 1, 2, 3, 4, 5, 6, 8, 9], PageIds[0]);
            Assert.Equal([10, 11, 7], PageIds[1]);

            rig.Main.Tap(Slot(12));
            TapNext(rig);
            rig.Main.Tap(Slot(7));
            // The cart keeps the order of ticking, and the product ids and tracked prices below
            // follow it.
            Assert.Equal([12, 7], Cart);
            TapBuy(rig);
            var question = Box(rig);
            Assert.Equal("Buy the cart?", question.contentLabel!.Text);
            Touch(rig, question.leftButton!.Owner);
            rig.Main.Until(() => rig.Main.Shown is NewCommonPopup { contentLabel.Text: "Bought" }, "the success box");

            // The first post was the rig's own look at the balance.
            var batch = Assert.Single(rig.Main.Peer!.Posts.Skip(1));
            // The purchase travels in one batch with the balance and song list calls, placed
            // before them so that their answers already include it.
            Assert.Equal(["shop.buyMultiProductByVexPoint", "game.getUserAsset", "game.getOwnSongList"], batch.Calls.Select(c => c.Method));
            // The second parameter is itself a JSON text, so it is parsed before its product_id
            // array can be read.
            Assert.Equal([50_012, 50_007], ((JsonObject)JsonNode.Parse((string)batch.Calls[0].Params[1]!)!)["product_id"]!.AsArray().Select(n => (int)n!));
            var player = shop[GameAnswers.Guid];
            // Two songs cost 60, less 10 for the pair, so 50 of the 100 Vex remain.
            Assert.Equal(100 - (2 * Price) + 10, player.Vex);
            Assert.Equal(player.Vex, QVA.My.Cash);
            // The pair's discount is taken from the second song: 30 and 20 add up to the 50 Vex
            // charged.
            Assert.Equal(["30 50012", "20 50007"], tracked.Where(t => t.Item1 == "af_spent_credits").Select(t => t.Item2["af_price"] + " " + t.Item2["af_content_id"]));
            Assert.All(tracked.Where(t => t.Item1 == "af_spent_credits"), t => Assert.Equal("Music", t.Item2["af_content_type"]));
            // The bought songs are the player's now and leave the list; the cart is empty.
            Assert.DoesNotContain(PageIds.SelectMany(p => p), id => id is 12 or 7);
            Assert.Empty(MusicShopTests.Shop.bucketList);

            Touch(rig, Box(rig).centerButton!.Owner);
            rig.Main.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.Main.CurrentId);
            // Song 7 is last by name, on the song page's second page; song 12 is first.
            Assert.Equal(1, rig.Model(7).PageIndex);
            Assert.Equal(0, rig.Model(12).PageIndex);
            // Page 1 holds song 7. Going by the first ticked song, 12, would have opened page 0.
            Assert.Equal(1, rig.Page.currentPage);
        }
        finally
        {
            // Tracked is a static event, so a handler left on it would go on collecting during
            // later tests.
            InstallAttribution.Tracked -= track;
            rig.Dispose();
        }
    }

    [Fact]
    public void A_cart_bought_beside_a_balance_call_that_is_resent_ends_in_the_success_box()
    {
        var (rig, shop) = World(balance: 100);
        try
        {
            var peer = rig.Main.Peer!;
            var asset = peer.HandlerOf("game.getUserAsset")!;
            var busy = 1;
            // Installed after World, so the first sync is answered normally. The exchange turns
            // busy from 1 to 0 once: a single balance call gets the error and later ones reach the
            // real handler.
            peer.Handle("game.getUserAsset", call => Interlocked.Exchange(ref busy, 0) == 1 ? GameReply.Error("SVC.09999", "busy") : asset(call));
            rig.Main.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new MusicShop2Scene());
            ((SceneMarl)SceneManager.GetCurrentScene()!).OpenScene(GameDefine.ENUM_SCENE_MUSIC_SHOP2, []);
            rig.Main.Settle();
            rig.Main.Tap(Slot(1));
            TapBuy(rig);
            Box(rig).OnClickedLeft();
            rig.Main.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box of the balance call");
            // The left button sends the failed balance call again, and this time it is answered.
            NetworkFailedPopup.Waiting[0].Box.OnClickedLeft();
            // Waiting for either text ends the wait on a wrong outcome too, and the next assertion
            // then names the box that came.
            rig.Main.Until(() => rig.Main.Shown is NewCommonPopup { contentLabel.Text: "Bought" or "Network failed" }, "the purchase's box");

            Assert.Equal("Bought", ((NewCommonPopup)rig.Main.Shown!).contentLabel!.Text);
            // One charge of 30 leaves 70; had the resend repeated the purchase, the server would
            // hold less.
            Assert.Equal(100 - Price, shop[GameAnswers.Guid].Vex);
            Assert.Equal(100 - Price, QVA.My!.Cash);
            Assert.Empty(Cart);
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Fact]
    public void A_cart_the_server_refuses_keeps_its_songs_and_says_the_network_failed_without_a_success()
    {
        var (rig, shop) = World(balance: 100);
        var tracked = new List<string>();
        Action<string, IReadOnlyDictionary<string, string>> track = (n, _) => tracked.Add(n);
        InstallAttribution.Tracked += track;
        try
        {
            rig.Main.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new MusicShop2Scene());
            ((SceneMarl)SceneManager.GetCurrentScene()!).OpenScene(GameDefine.ENUM_SCENE_MUSIC_SHOP2, []);
            rig.Main.Settle();
            rig.Main.Tap(Slot(1));
            rig.Main.Tap(Slot(2));
            // The server's balance fell behind the client's: it refuses the cart.
            shop.Change(GameAnswers.Guid, p => p.Vex = 49);
            // The client still believes in 100 Vex against a total of 50, so its own check passes
            // and the question appears. The server, holding 49, is one short.
            TapBuy(rig);
            Box(rig).OnClickedLeft();
            rig.Main.Until(() => rig.Main.Shown is NewCommonPopup { contentLabel.Text: "Network failed" }, "the failure box");

            Assert.Equal(49, shop[GameAnswers.Guid].Vex);
            // The refused batch still brings the balance up to date: the client drops from 100 to
            // the server's 49.
            Assert.Equal(49, QVA.My!.Cash);
            Assert.DoesNotContain("af_spent_credits", tracked);
            // The cart and the list stay as they were, so the player can try again without ticking
            // anew.
            Assert.Equal([1, 2], Cart);
            Assert.Contains(1, PageIds[0]);
            Assert.Contains(rig.Main.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no result", StringComparison.Ordinal));
        }
        finally
        {
            InstallAttribution.Tracked -= track;
            rig.Dispose();
        }
    }
}
