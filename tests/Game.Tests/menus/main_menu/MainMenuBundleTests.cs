/*
 * Drives the main menu's package offer through its boxes, from a balance that is too low to a
 * completed purchase. BundleShop plays the server and holds its own balance, while the client
 * decides by CGameSystem.VexPoint, so a test can make the two disagree. Choose opens the offer and
 * presses purchase, which leaves the next box on the rig; its left button then sends the batch or
 * opens the shop. The starting balance, owned lists and price are set before the rig starts.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using OwnItem = Web.OwnItem;

namespace Kvw.Game.Tests.menus;

/// <summary>The game server's side of the bundle: a Vex balance, the owned songs and items, and the purchase that spends it.</summary>
internal sealed class BundleShop
{
    /// <summary>
    /// The server's own balance, separate from the client's CGameSystem.VexPoint, which changes
    /// only when a game.getUserAsset answer arrives.
    /// </summary>
    public int Balance;
    public readonly List<int> Songs = [];
    public readonly List<int> Items = [];

    /// <summary>
    /// Registers handlers for the five calls of a purchase batch. They share the balance and lists
    /// under one lock, so a reader never sees points taken without the goods being added.
    /// </summary>
    public BundleShop(GameServer server, int balance)
    {
        Balance = balance;
        server.Handle("shop.buyProductByVexPoint", call =>
        {
            lock (this)
            {
                // The second parameter is the product id. An unknown product is refused before the
                // balance is looked at, and either refusal leaves balance and lists unchanged.
                if ((string?)call.Params[1] != MainMenuRig.PackProduct.ToString(CultureInfo.InvariantCulture))
                    return GameReply.Error("SVC.05002", "no such product");
                // A balance equal to the price is enough: 150 buys the pack and leaves 0.
                if (Balance < MainMenuRig.PackPrice)
                    return GameReply.Error("SVC.05001", "not enough points");
                Balance -= MainMenuRig.PackPrice;
                Songs.AddRange([1007, 1008]);
                Items.AddRange([400, 401]);
                return GameReply.Ok(new JsonObject());
            }
        });
        // The client takes its new balance from this answer. With 400 at the start and a purchase
        // at 150, it carries "250".
        server.Handle("game.getUserAsset", _ =>
        {
            lock (this)
                return GameReply.Ok(GameAnswers.Asset(partner: 300, addOn: 0, noteSkin: 0, totalCash: Balance.ToString(CultureInfo.InvariantCulture)));
        });
        server.Handle("game.getOwnSongList", _ =>
        {
            lock (this)
                return GameReply.Ok(new JsonObject { ["song_ids"] = new JsonArray([.. Songs.Select(s => (JsonNode)s)]) });
        });
        server.Handle("shop.getOwnItemList", _ =>
        {
            lock (this)
                return GameReply.Ok(new JsonArray([.. Items.Select(i => (JsonNode)GameAnswers.OwnItem(i, 0))]));
        });
        server.Handle("shop.getUnlockedProductList", _ => GameReply.Ok(new JsonArray()));
    }
}

[Collection(ShellCollection.Name)]
public sealed class MainMenuBundleTests
{
    private static NewCommonPopup Box(MainMenuRig rig) => Assert.IsType<NewCommonPopup>(rig.Shown);

    /// <summary>
    /// The two frames let the menu replace the offer with the box that follows, which the caller
    /// reads through Box.
    /// </summary>
    private static void Choose(MainMenuRig rig)
    {
        rig.Menu.OpenPackagePopup();
        var popup = Assert.IsType<PackagePopup>(rig.Shown);
        popup.OnClickPurchase();
        rig.Frames(2);
    }

    /// <summary>
    /// The box names the missing amount, not the price: 150 - 149 gives 1, and 150 - 0 gives 150.
    /// </summary>
    [Theory]
    [InlineData(149, "1 PRICE_TYPE_002_VEX short")]
    [InlineData(0, "150 PRICE_TYPE_002_VEX short")]
    public void A_balance_below_the_price_offers_the_item_shop_and_sends_nothing(int balance, string text)
    {
        using var rig = new MainMenuRig();
        var peer = rig.StartPeer();
        CGameSystem.VexPoint = balance;
        rig.Start();
        Choose(rig);

        var box = Box(rig);
        Assert.Equal(text, box.contentLabel!.Text);
        Assert.Equal(("COMMON_MB_016_CHARGE", "COMMON_MB_002_CANCEL"), (box.leftButtonText!.Text, box.rightButtonText!.Text));
        Assert.Contains(AppAnalytics.Screens, s => s.ScreenName == "PackagePopup open");
        // In this box the left button charges points, so it leads to the shop scene and no
        // purchase is posted.
        box.OnClickedLeft();
        rig.Settle();
        Assert.Equal(GameDefine.ENUM_SCENE_SHOP2, rig.CurrentId);
        Assert.Empty(peer.Posts);
    }

    /// <summary>
    /// Owning the whole pack, both songs and both items, leaves a notice without the left button.
    /// Owning one song only changes the text and still lets the player buy, and owning nothing
    /// gives the plain question.
    /// </summary>
    [Theory]
    [InlineData(true, true, "SHOP_POPUP_FAILED_002_DUPLICATE", false)]
    [InlineData(true, false, "SHOP_POPUP_019_BUYITEM_DUPLICATE", true)]
    [InlineData(false, false, "Buy Starter pack for 150 Vex?", true)]
    public void An_equal_balance_is_enough_and_the_status_picks_the_box(bool someOwned, bool allOwned, string text, bool twoButtons)
    {
        using var rig = new MainMenuRig();
        rig.StartPeer();
        // Exactly the price, so the boxes below can't come from a shortfall.
        CGameSystem.VexPoint = MainMenuRig.PackPrice;
        if (someOwned)
            CGameSystem.Instance.mySongList = allOwned ? [1007, 1008] : [1007];
        if (allOwned)
            CGameSystem.Instance.myItemList = [new OwnItem { ItemId = 400 }, new OwnItem { ItemId = 401 }];
        rig.Start();
        Choose(rig);

        var box = Box(rig);
        Assert.Equal(text, box.contentLabel!.Text);
        Assert.Equal(twoButtons, box.leftButton!.Owner.ActiveSelf);
        if (twoButtons)
        {
            // Only the left button buys.
            box.OnClickedRight();
            // Gives a request that was wrongly queued the time to be posted before the check.
            rig.Frames(3);
            Assert.Empty(rig.Peer!.Posts);
        }
    }

    [Fact]
    public void Buying_sends_one_batch_and_its_reply_reports_the_spend_tells_the_player_and_reloads_the_lists()
    {
        using var rig = new MainMenuRig();
        var shop = new BundleShop(rig.StartPeer(), 400);
        CGameSystem.VexPoint = 400;
        var tracked = new List<(string, IReadOnlyDictionary<string, string>)>();
        Action<string, IReadOnlyDictionary<string, string>> track = (n, v) => tracked.Add((n, v));
        // Tracked is static, so the handler must be removed in the finally block or it would go on
        // collecting in later tests.
        InstallAttribution.Tracked += track;
        try
        {
            rig.Start();
            Choose(rig);
            Box(rig).OnClickedLeft();
            // Input is locked as soon as the purchase is confirmed and must be free again once the
            // success box shows, which is checked further down.
            Assert.True(InternalSceneLocker.LockInputState);
            rig.Until(() => rig.Shown is NewCommonPopup { contentLabel.Text: "SHOP_POPUP_002_PURCHASE" }, "success box");

            // One batch holds the purchase and the reloads. The purchase comes first, so the
            // balance and lists that follow already include it.
            Assert.Equal(
                [["shop.buyProductByVexPoint", "game.getUserAsset", "game.getOwnSongList", "shop.getOwnItemList", "shop.getUnlockedProductList"]],
                rig.Batches);
            var buy = rig.Peer!.Posts[0].Calls[0];
            Assert.Equal(["77", "9001", ""], buy.Params.Select(p => p!.ToString()));
            var spent = Assert.Single(tracked, t => t.Item1 == "af_spent_credits");
            Assert.Equal(("150", "ItemPack", "9001"), (spent.Item2["af_price"], spent.Item2["af_content_type"], spent.Item2["af_content_id"]));
            Assert.Equal(250, CGameSystem.VexPoint);
            Assert.Equal([1007, 1008], CGameSystem.Instance.mySongList!);
            Assert.False(InternalSceneLocker.LockInputState);
            Assert.Equal(250, shop.Balance);
        }
        finally
        {
            InstallAttribution.Tracked -= track;
        }
    }

    [Fact]
    public void A_purchase_the_server_refuses_quietly_sends_no_attribution_says_the_network_failed_and_still_reloads_the_lists()
    {
        using var rig = new MainMenuRig();
        var shop = new BundleShop(rig.StartPeer(), 400);
        CGameSystem.VexPoint = 400;
        var tracked = 0;
        Action<string, IReadOnlyDictionary<string, string>> track = (_, _) => tracked++;
        InstallAttribution.Tracked += track;
        try
        {
            rig.Start();
            Choose(rig);
            // Spent elsewhere: the client still believes it has enough.
            shop.Balance = 10;
            // The client's check passed on 400 points, so the purchase goes out and the server
            // refuses it with 10 left.
            Box(rig).OnClickedLeft();
            rig.Until(() => rig.Shown is NewCommonPopup { contentLabel.Text: "NETWORK_FAILED_001" }, "failure box");

            Assert.Equal(0, tracked);
            // The other calls of the same batch are still answered and applied: the balance falls
            // from 400 to the server's 10, and the song list arrives empty.
            Assert.Equal(10, CGameSystem.VexPoint);
            Assert.Empty(CGameSystem.Instance.mySongList!);
            Assert.Single(rig.Batches);
        }
        finally
        {
            InstallAttribution.Tracked -= track;
        }
    }

    [Fact]
    public void A_purchase_answered_beside_a_balance_call_that_is_resent_ends_in_the_success_box()
    {
        using var rig = new MainMenuRig();
        var server = rig.StartPeer();
        var shop = new BundleShop(server, 400);
        // Must be read after BundleShop has registered its handler and before the next line
        // replaces it, since the replacement passes later calls on to it.
        var asset = server.HandlerOf("game.getUserAsset")!;
        var busy = 1;
        // Exchange returns 1 only for the first call, which gets the error; each later call reads
        // 0 and receives the real balance.
        server.Handle("game.getUserAsset", call => Interlocked.Exchange(ref busy, 0) == 1 ? GameReply.Error("SVC.09999", "busy") : asset(call));
        CGameSystem.VexPoint = 400;
        rig.Start();
        Choose(rig);
        Box(rig).OnClickedLeft();
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box of the balance call");
        // Pressing the left button sends the failed balance call again, which now succeeds.
        NetworkFailedPopup.Waiting[0].Box.OnClickedLeft();
        // Waits for either box, so a wrong outcome fails on the text below instead of running into
        // a timeout.
        rig.Until(() => rig.Shown is NewCommonPopup { contentLabel.Text: "SHOP_POPUP_002_PURCHASE" or "NETWORK_FAILED_001" }, "the purchase's box");

        Assert.Equal("SHOP_POPUP_002_PURCHASE", Box(rig).contentLabel!.Text);
        // 400 - 150 = 250 shows that the resend didn't charge the purchase a second time.
        Assert.Equal(250, shop.Balance);
        Assert.Equal(250, CGameSystem.VexPoint);
        Assert.Equal([1007, 1008], CGameSystem.Instance.mySongList!);
    }

    [Fact]
    public void A_price_that_is_no_whole_number_sends_nothing_and_shows_the_debug_failure()
    {
        using var rig = new MainMenuRig();
        var peer = rig.StartPeer();
        // More than enough points, so the failure can only come from the price text and not from a
        // shortfall.
        CGameSystem.VexPoint = 1000;
        // Priced in money by the store: no Vex value to charge.
        Kvw.Account.VPDelegate.m_DicInapp[MainMenuRig.PackStoreId] = "$1.99";
        rig.Start();
        Choose(rig);

        Assert.Equal("NETWORK_FAILED_004_DEBUG", Box(rig).contentLabel!.Text);
        Assert.Empty(peer.Posts);
    }
}
