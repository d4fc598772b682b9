/*
 * Drives whole purchases through QVR against a test game server and checks what is sent, shown,
 * charged and reported. A test changes the player on the server with rig.Shop.Change and calls
 * rig.Sync so that the client sees it; where Sync is left out, the client works with an old
 * balance on purpose. It then buys through ShopRig and answers the popups one after another.
 * rig.Batches lists the methods of each request, so ClearRequests is called just before the
 * traffic that matters. What the caller hears at the end is in rig.Results.
 */
using System.Text.Json.Nodes;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.web;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using State = Kvw.Shop.QVR.STATE;

namespace Kvw.Game.Tests.shop;

/// <summary>Purchases through the transaction manager against the game server's shop.</summary>
[Collection(WebCollection.Name)]
public sealed class QVRPurchaseTests
{
    /// <summary>
    /// These calls follow the buy in the same batch, so one reply brings both the purchase and the
    /// new balance and lists. The order matters because the batches are compared as sequences.
    /// </summary>
    private static readonly string[] refresh = ["game.getUserAsset", "game.getOwnSongList", "shop.getOwnItemList", "shop.getUnlockedProductList"];

    /// <summary>
    /// The rows also fix the order of the checks. A song owned by a player with 0 Vex leads to the
    /// download question, so ownership is looked at before the balance. An item with counted uses
    /// is the exception to ownership and can be bought again.
    /// </summary>
    [Theory]
    [InlineData("owned partner", ShopRig.Partner, State.Exception_Duplicate, "Already yours")]
    [InlineData("owned status bar", ShopRig.StatusBar, State.Exception_Duplicate, "Already yours")]
    [InlineData("owned use-counted partner", ShopRig.CountedPartner, State.Question, "Buy Tess for 50 Orb?")]
    [InlineData("owned song, no points", ShopRig.VexSong, State.Question, "Download it?")]
    [InlineData("owned pack, no points", ShopRig.MusicPack, State.Question, "Download it?")]
    [InlineData("level locked", ShopRig.Locked, State.NetworkProcess_Unlock, "Opens at level 10")]
    [InlineData("level reached", ShopRig.Locked, State.Question, "Buy Star for 5 Orb?")]
    [InlineData("unlocked", ShopRig.Locked, State.Question, "Buy Star for 5 Orb?")]
    [InlineData("balance equals price", ShopRig.Partner, State.Question, "Buy Mira for 50 Orb?")]
    [InlineData("one Orb short", ShopRig.Partner, State.Exception_Cash, "1 Orb short")]
    [InlineData("one Vex short", ShopRig.NoteSkin, State.Exception_Cash, "1 Vex short")]
    [InlineData("unknown type", ShopRig.OddItem, State.Exception_Unknown, "Unknown")]
    public async Task Checks_before_the_question(string setup, int product, State state, string text)
    {
        await using var rig = ShopRig.Start();
        rig.Shop.Change(ShopRig.Guid, p =>
        {
            // "level locked" and "unknown type" have no case here, because they need the starting
            // player unchanged.
            switch (setup)
            {
                case "owned partner":
                    // The key makes the item owned; a value of 0 does not mean that none is left.
                    p.Items[100] = 0;
                    break;
                case "owned status bar":
                    p.Items[400] = 0;
                    break;
                case "owned use-counted partner":
                    p.Items[101] = 3;
                    break;
                case "owned song, no points":
                    p.Songs.Add(5);
                    p.Vex = 0;
                    break;
                case "owned pack, no points":
                    p.Items[20001] = 0;
                    p.Vex = 0;
                    break;
                case "level reached":
                    p.Level = 10;
                    break;
                case "unlocked":
                    p.Unlocked.Add(ShopRig.Locked);
                    break;
                case "balance equals price":
                    // Exactly the price is enough: 50 Orb buys the 50 Orb partner, and 49 in the
                    // next case is 1 short.
                    p.Orb = 50;
                    break;
                case "one Orb short":
                    p.Orb = 49;
                    break;
                case "one Vex short":
                    p.Vex = 19;
                    break;
            }
        });
        rig.Sync();
        // Cleared after the sync, so that the batches below hold only what the purchase itself
        // sends.
        rig.Peer.ClearRequests();

        rig.Buy(product);

        Assert.Equal(state, QVR.State);
        Assert.Equal(text, rig.Shown);
        Assert.False(rig.Spinner.IsOpen);
        var sent = rig.Batches().SelectMany(b => b).ToArray();
        // Only the level lock needs the server before anything is shown; the other outcomes are
        // decided from data the client already has.
        Assert.Equal(setup == "level locked" ? ["shop.getProductForUnlock"] : [], sent);
        if (setup == "unknown type")
            Assert.True(rig.Downloads.Web.Log.Contains(LogLevel.Error, "Unknown Item Type = None"));
        rig.Press(false);
        // Closing the box reports the state the check ended in, which is how a caller learns why
        // nothing was bought.
        Assert.Equal([state], rig.Results);
    }

    /// <summary>
    /// There is no separate state for a cancelled question. Locked products and packages report
    /// their network phase, because the question is asked inside it, after the server has replied.
    /// </summary>
    [Theory]
    [InlineData(ShopRig.Partner, State.Question)]
    [InlineData(ShopRig.Locked, State.NetworkProcess_Unlock)]
    [InlineData(ShopRig.ItemPack, State.NetworkProcess_Package)]
    public async Task Cancelling_a_question_reports_the_phase_it_was_in(int product, State reported)
    {
        await using var rig = ShopRig.Start();
        rig.Buy(product);
        rig.Press(false);
        Assert.Equal([reported], rig.Results);
        Assert.False(QVR.IsOpened);
        Assert.Equal(100, rig.Player.Orb);
    }

    [Fact]
    public async Task A_new_purchase_first_reports_the_open_one_once()
    {
        await using var rig = ShopRig.Start();
        var first = new List<State>();
        // The first purchase gets its own result list, which keeps its report apart from those of
        // the second in rig.Results.
        QVR.Open(rig.Product(ShopRig.Partner), null, first.Add, _ => { }, rig.Popups, rig.Spinner);
        rig.Buy(ShopRig.StatusBar);
        Assert.Equal([State.Question], first);
        Assert.Equal("Buy Bar for 10 Orb?", rig.Shown);

        // The old question, answered late, no longer acts.
        rig.Popups.Popups[0].AnswerWith(new Kvw.CommonUi.CommonPopup.PopupData { ok = true });
        // Lets a purchase wrongly started by the late answer reach the server before the batches
        // are checked.
        rig.Settle();
        Assert.Equal([State.Question], first);
        Assert.DoesNotContain(rig.Batches(), b => b.Contains("shop.buyFreeProduct"));
    }

    [Fact]
    public async Task An_Orb_purchase_sends_one_batch_shows_success_after_the_scene_callback_and_completes()
    {
        await using var rig = ShopRig.Start();
        rig.Peer.ClearRequests();
        rig.Buy(ShopRig.Partner);
        Assert.Equal("Buy Mira for 50 Orb?", rig.Shown);
        Assert.Equal(("Buy", "Cancel"), (rig.Popups.Current!.Ok, rig.Popups.Current.Cancel));
        rig.Press(true);

        // Buy and refresh go out as one request, with the buy first so that the refresh calls read
        // the player after the charge.
        Assert.Equal([["shop.buyFreeProduct", .. refresh]], rig.Batches());
        Assert.Equal(ShopRig.Partner, (int)rig.LastCall("shop.buyFreeProduct").Params[1]!);
        var (reply, during) = Assert.Single(rig.SceneReplies);
        // The scene callback runs while the state is still NetworkProcess; Succeed and its popup
        // come after it, so a callback must not expect the final state.
        Assert.Equal(State.NetworkProcess, during);
        Assert.Contains("\"id\":13", reply);
        Assert.Equal(State.Succeed, QVR.State);
        Assert.Equal(("", "Bought"), (rig.Popups.Current!.Title, rig.Shown));
        Assert.Equal(50, rig.Player.Orb);
        rig.AssertBalancesAgree();
        Assert.NotNull(QVA.My!.ItemCollection!.FindMyItem(100));
        // Orb spending is not attributed, unlike the Vex purchase in the next test.
        Assert.Empty(InstallAttribution.Events);

        rig.Press(true);
        Assert.Equal([State.Complete], rig.Results);
        Assert.False(QVR.IsOpened);
    }

    [Fact]
    public async Task A_Vex_purchase_is_attributed_and_a_caller_closing_in_its_scene_callback_still_sees_the_success_popup()
    {
        await using var rig = ShopRig.Start();
        rig.Peer.ClearRequests();
        // The caller closes QVR from inside its own scene callback, in the middle of handling the
        // reply.
        rig.Buy(ShopRig.NoteSkin, _ => QVR.Close());
        rig.Press(true);

        Assert.Equal([["shop.buyProductByVexPoint", .. refresh]], rig.Batches());
        var buy = rig.LastCall("shop.buyProductByVexPoint");
        // The Vex call sends the product id as text, where the Orb call sends a number, and its
        // third parameter is empty when there is nothing extra to tell.
        Assert.Equal(("3", ""), ((string?)buy.Params[1], (string?)buy.Params[2]));
        // Close reports at once, with the state of that moment, and yet the success popup still
        // follows.
        Assert.Equal([State.NetworkProcess], rig.Results);
        Assert.Equal("Bought", rig.Shown);
        var (name, values) = Assert.Single(InstallAttribution.Events);
        Assert.Equal(("af_spent_credits", "20", "NoteSkin", "3"), (name, values["af_price"], values["af_content_type"], values["af_content_id"]));
        Assert.Equal(80, rig.Player.Vex);
        rig.AssertBalancesAgree();

        rig.Press(true);
        // Answering that popup adds no second report, so the caller hears of each purchase once.
        Assert.Equal([State.NetworkProcess], rig.Results);
        Assert.False(QVR.IsOpened);
    }

    [Fact]
    public async Task A_level_locked_product_is_unlocked_through_the_last_catalogue_row_of_the_unlocking_item()
    {
        await using var rig = ShopRig.Start();
        rig.Peer.ClearRequests();
        rig.Buy(ShopRig.Locked);
        // The unlocking product is looked up before the question, because its price of 15 Vex is
        // part of the button text.
        Assert.Equal(["shop.getProductForUnlock"], Assert.Single(rig.Batches()));
        Assert.Equal(("Open for 15 Vex", "Close"), (rig.Popups.Current!.Ok, rig.Popups.Current.Cancel));
        rig.Press(true);

        Assert.Equal([["shop.buyProductByVexPoint", .. refresh]], rig.Batches());
        var buy = rig.LastCall("shop.buyProductByVexPoint");
        // The product paid for is 14, the unlocking one. The locked product travels only in the
        // JSON of the third parameter, as product_id beside the type UNLOCK.
        Assert.Equal("14", (string?)buy.Params[1]);
        var extra = JsonNode.Parse((string)buy.Params[2]!)!.AsObject();
        Assert.Equal(("UNLOCK", ShopRig.Locked), ((string?)extra["type"], (int)extra["product_id"]!));
        Assert.Equal("Opened", rig.Shown);
        // An unlock does not move to Succeed, but closing its box still reports Complete. It also
        // skips the scene callback and the attribution event that an ordinary Vex purchase has.
        Assert.Equal(State.NetworkProcess, QVR.State);
        Assert.Empty(rig.SceneReplies);
        Assert.Empty(InstallAttribution.Events);
        // The refresh in the same batch includes the unlocked products, so the client knows at
        // once and the next Buy needs no sync.
        Assert.True(rig.Product(ShopRig.Locked).IsUnlock);
        Assert.Equal(85, rig.Player.Vex);
        rig.AssertBalancesAgree();
        rig.Press(true);
        Assert.Equal([State.Complete], rig.Results);

        // Now it is bought like any other product.
        rig.Buy(ShopRig.Locked);
        Assert.Equal("Buy Star for 5 Orb?", rig.Shown);
    }

    [Fact]
    public async Task An_unlock_the_player_cannot_pay_shows_the_shortfall_and_sends_nothing_more()
    {
        await using var rig = ShopRig.Start();
        rig.Shop.Change(ShopRig.Guid, p => p.Vex = 10);
        rig.Sync();
        rig.Buy(ShopRig.Locked);
        // The lookup of the unlocking product was sent by Buy, so clearing here leaves only what
        // the answer causes.
        rig.Peer.ClearRequests();
        rig.Press(true);
        // The balance is checked when the player agrees and not when the offer is shown: 15 Vex
        // are asked, 10 are there, 5 are short.
        Assert.Equal((State.Exception_Cash, "5 Vex short"), (QVR.State, rig.Shown));
        Assert.Equal(("Charge", "Cancel"), (rig.Popups.Current!.Ok, rig.Popups.Current.Cancel));
        // Accepting on a shortfall box sends the caller to the charge screen by reporting
        // GoToCash; no points are bought here.
        rig.Press(true);
        Assert.Equal([State.GoToCash], rig.Results);
        Assert.Empty(rig.Batches());
    }

    [Fact]
    public async Task A_package_with_a_points_price_asks_for_its_items_first_and_warns_of_owned_songs()
    {
        await using var rig = ShopRig.Start();
        // Song 5 is part of the package, which is what brings up the warning before the purchase.
        rig.Shop.Change(ShopRig.Guid, p => p.Songs.Add(5));
        rig.Sync();
        rig.Peer.ClearRequests();
        rig.Buy(ShopRig.MusicPack);
        Assert.Equal(["shop.getPackageItemList"], Assert.Single(rig.Batches()));
        Assert.Equal((State.NetworkProcess_Package, "Buy Pack AB for 60 Vex?"), (QVR.State, rig.Shown));
        rig.Press(true);
        Assert.Equal("Some songs are yours already", rig.Shown);
        // The first yes leads only to the warning. The purchase goes out after the second, so a
        // player can still step back without being charged.
        Assert.Empty(rig.Batches());
        rig.Press(true);
        Assert.Equal([["shop.buyProductByVexPoint", .. refresh]], rig.Batches());
        Assert.Equal((State.NetworkProcess, "Bought; download now?"), (QVR.State, rig.Shown));
        Assert.Contains(6, CGameSystem.Instance.mySongList!);
        rig.AssertBalancesAgree();
    }

    [Fact]
    public async Task A_buy_the_server_refuses_with_a_passed_error_shows_the_network_failure_and_nothing_of_a_success()
    {
        await using var rig = ShopRig.Start();
        rig.Buy(ShopRig.NoteSkin);
        // The balance drops behind the client's back.
        rig.Shop.Change(ShopRig.Guid, p => p.Vex = 5);
        rig.Press(true);

        Assert.Equal(("Network failed", "OK"), (rig.Shown, rig.Popups.Current!.Ok));
        Assert.Equal("one plain", rig.Popups.Current.Form);
        // A refused buy must leave no trace of success: no scene callback, no attribution event
        // and no item in the collection.
        Assert.Empty(rig.SceneReplies);
        Assert.Empty(InstallAttribution.Events);
        Assert.Null(QVA.My!.ItemCollection!.FindMyItem(300));
        rig.AssertBalancesAgree();
        rig.Press(true);
        // The report is the phase in which the refusal came, not Complete and not an exception
        // state.
        Assert.Equal([State.NetworkProcess], rig.Results);
    }

    [Fact]
    public async Task A_buy_whose_reply_is_cut_after_the_charge_is_charged_once_on_retry_and_shows_the_success()
    {
        await using var rig = ShopRig.Start();
        rig.Buy(ShopRig.CountedPartner);
        rig.Peer.ClearRequests();
        // The server carries out the buy and then cuts its reply, so the player is charged while
        // the client sees a failure.
        rig.Peer.Fail(new GameFault(GameFaultKind.CutShort, Method: "shop.buyFreeProduct"));
        rig.Popups.Press(true);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");
        // Already charged once, from 100 to 50 Orb, before the retry is sent.
        Assert.Equal(50, rig.Player.Orb);
        Assert.Empty(rig.SceneReplies);

        // The left button of the failure box sends the request again.
        NetworkFailedPopup.Waiting[0].Box.OnClickedLeft();
        rig.Until(() => rig.SceneReplies.Count == 1, "the resent reply");
        rig.Settle();
        Assert.Equal((50, 3), (rig.Player.Orb, rig.Player.Items[101]));
        var posts = rig.Peer.Posts;
        Assert.Equal(2, posts.Count);
        // The resent request carries the same header value, by which the server recognises the
        // repeat and answers without charging again. A second charge would leave 0 Orb in place of
        // 50.
        Assert.Equal(posts[0].Headers["Nce"], posts[1].Headers["Nce"]);
        Assert.Equal(1, rig.Peer.Repeats);
        rig.AssertBalancesAgree();
        Assert.Equal((State.Succeed, "Bought"), (QVR.State, rig.Shown));
    }

    [Theory]
    [InlineData(ShopRig.Partner, "Bought")]
    [InlineData(ShopRig.VexSong, "Bought; download now?")]
    public async Task A_buy_answered_beside_a_refresh_call_that_is_resent_still_succeeds(int product, string success)
    {
        await using var rig = ShopRig.Start();
        // The regular handler is kept, so that the replacement can pass later calls on to it.
        var asset = rig.Peer.HandlerOf("game.getUserAsset")!;
        var busy = 1;
        // Exchange returns the old value and stores 0 in one step, so the first call gets the
        // error and later ones the real answer, even when calls overlap.
        rig.Peer.Handle("game.getUserAsset", call => Interlocked.Exchange(ref busy, 0) == 1 ? GameReply.Error("SVC.09999", "busy") : asset(call));
        rig.Buy(product);
        rig.Peer.ClearRequests();
        rig.Popups.Press(true);
        rig.Until(() => NetworkFailedPopup.Waiting.Count == 1, "the failure box");

        // Only the failed call goes again: the reply the purchase then gets holds no entry of its buy call.
        NetworkFailedPopup.Waiting[0].Box.OnClickedLeft();
        rig.Until(() => rig.SceneReplies.Count == 1, "the resent reply");
        rig.Settle();
        // Skips the first full batch, which held the buy. After it only the failed call may go
        // out, since sending the buy again could charge twice.
        Assert.Equal([["game.getUserAsset"]], rig.Batches().Skip(1));
        // Success is shown although the final reply has no entry for the buy, so the purchase must
        // not depend on finding one there.
        Assert.Equal(success, rig.Shown);
        rig.AssertBalancesAgree();
    }

    [Fact]
    public async Task A_song_choice_is_not_sent_with_an_Orb_purchase_whose_call_cannot_carry_it()
    {
        await using var rig = ShopRig.Start();
        // The bundle is sold for Orb, and that buy call has no place for a list of songs.
        QVR.Open(rig.Product(ShopRig.ItemPack), new List<int> { 1023 }, rig.Results.Add, _ => { }, rig.Popups, rig.Spinner);
        rig.Settle();
        Assert.Equal("Buy Bundle for 70 Orb?", rig.Shown);
        rig.Peer.ClearRequests();
        rig.Press(true);
        // The purchase stops after the player agrees, with nothing sent or charged, so the choice
        // is not silently dropped.
        Assert.Equal((State.Exception_Unknown, "Unknown"), (QVR.State, rig.Shown));
        Assert.Empty(rig.Batches());
        Assert.Equal(100, rig.Player.Orb);
    }

    [Fact]
    public async Task A_money_price_is_not_sold_for_points()
    {
        await using var rig = ShopRig.Start();
        rig.Peer.ClearRequests();
        rig.Buy(ShopRig.MoneyPack);
        // The question is asked for a money price as well; the refusal comes only with the answer,
        // when the way to pay is picked.
        Assert.Equal("Buy Vex pack for $0.99?", rig.Shown);
        rig.Press(true);
        Assert.Equal((State.Exception_Unknown, "Unknown"), (QVR.State, rig.Shown));
        Assert.True(rig.Downloads.Web.Log.Contains(LogLevel.Error, "Unsupported price type = RealMoney"));
        // The spinner must be closed on this path too, or it would stay over the error box.
        Assert.False(rig.Spinner.IsOpen);
        Assert.Empty(rig.Batches());
        rig.Press(true);
        Assert.Equal([State.Exception_Unknown], rig.Results);
    }

    [Fact]
    public async Task A_purchase_needs_a_product_and_a_scene_callback_and_the_texts_are_read_once()
    {
        await using var rig = ShopRig.Start();
        // Both arguments are checked before anything opens, so a failed call leaves QVR closed and
        // ready for the next purchase.
        Assert.Throws<ArgumentNullException>(() => QVR.Open(null!, null, null, _ => { }, rig.Popups, rig.Spinner));
        Assert.Throws<ArgumentNullException>(() => QVR.Open(rig.Product(ShopRig.Partner), null, null, null!, rig.Popups, rig.Spinner));
        Assert.False(QVR.IsOpened);

        rig.Buy(ShopRig.Partner);
        // The new table turns the question text into "x", yet the second purchase still shows the
        // old wording, because QVR keeps its texts after the first read. The Orb price row has to
        // stay in the new table, since a price looks up its format each time it is shown.
        QVA.StringTable.Open(System.Text.Encoding.UTF8.GetBytes("id,text_KR,text_US,text_JP,text_CN,text_TW\nSHOP_POPUP_001_BUYITEM,x,x,x,x,x\nSHOP_007_PRICE_ORB,{0} Orb,{0} Orb,{0} Orb,{0} Orb,{0} Orb\n"));
        rig.Buy(ShopRig.StatusBar);
        Assert.Equal("Buy Bar for 10 Orb?", rig.Shown);
    }
}
