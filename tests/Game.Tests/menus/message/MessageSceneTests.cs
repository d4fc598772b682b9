/*
 * Tests the message scene at three depths: the time text by itself, the row text built from a memo
 * and the product tables, and the running scene against a peer whose memos come from GameMemos.
 * The string table is global and must be filled before a text is read. In the scene tests replies
 * arrive over later frames, so they wait with Until on the batch count, the rows and the popup
 * together before asserting. Config and Rows look up the current scene at each use and so follow a
 * reloaded list.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;
using Web;

namespace Kvw.Game.Tests.menus;

/// <summary>The gift box: its rows' texts and times left, and gifts received from the game server by touch.</summary>
[Collection(ShellCollection.Name)]
public sealed class MessageSceneTests
{
    /// <summary>
    /// Entries are KEY=text, and the expected texts below are these formats filled in. In the
    /// player's gift {0} is the sender and {1} the item: "Kai sent you Night bar".
    /// </summary>
    private static readonly string[] strings =
    [
        "COMMON_LEFT_DAY={0} d", "COMMON_LEFT_HOUR={0} h", "COMMON_LEFT_MINUTE={0} min", "COMMON_LEFT_SECOND={0} s",
        "REFFERENCE_MESSAGE_004_ADMIN_GIFT=A gift: {0}", "REFFERENCE_MESSAGE_001_GIFT={0} sent you {1}", "ATTAIN_ITEM_001=Received",
        "COMMON_MB_001_OK=OK", "NETWORK_FAILED_001=Network failed",
    ];

    /// <summary>
    /// The cases sit on both sides of each unit's edge, and the remainder is dropped, not rounded:
    /// 86399 s is 23 h 59 min 59 s and reads "23 h", while one second more reads "1 d".
    /// </summary>
    [Theory]
    [InlineData(90000, "1 d")]
    [InlineData(86400, "1 d")]
    [InlineData(86399, "23 h")]
    [InlineData(3600, "1 h")]
    [InlineData(3599, "59 min")]
    [InlineData(60, "1 min")]
    [InlineData(59, "59 s")]
    [InlineData(0, "0 s")]
    public void The_time_left_is_told_in_its_largest_whole_unit(int seconds, string text)
    {
        MainMenuRig.Strings(strings);
        try
        {
            Assert.Equal(text, MessageSlotView.RemainText(seconds));
        }
        finally
        {
            // No rig is built here, so the test closes the global table itself, even when the
            // assertion fails.
            QVA.StringTable.Close();
        }
    }

    [Fact]
    public void An_operator_s_gift_names_its_item_a_player_s_its_sender_too_and_an_unknown_product_an_empty_item()
    {
        using var rig = new MainMenuRig();
        MainMenuRig.Strings(strings);
        // The sender is "Kai" in each row, so only the admin flag decides whether the name appears
        // in the text.
        MessageSlotData Row(int product, bool admin) => new()
        {
            Memo = new Memo { ProductId = product, Admin = admin, SenderDisplayName = "Kai" },
            ProductData = QVA.ProductTable,
            ItemDescTable = QVA.ItemDescTable,
        };
        Assert.Equal("A gift: Aria", Row(1, true).Message);
        Assert.Equal("Kai sent you Night bar", Row(2, false).Message);
        Assert.Equal("Kai sent you ", Row(777, false).Message);
        Assert.Equal("A gift: ", Row(4, true).Message);
    }

    private static Message2SceneConfig Config => (Message2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    /// <summary>
    /// The grid's list can hold inactive cells and need not be in display order, so rows are
    /// filtered by ActiveSelf and sorted by Index; Rows[0] is then the first memo.
    /// </summary>
    private static MessageSlot[] Rows => Config.view!.MemoGrid!.CellViewList.OfType<MessageSlot>().Where(s => s.Owner.ActiveSelf).OrderBy(s => s.Index).ToArray();

    [Fact]
    public void A_tap_receives_the_gift_confirms_it_and_the_reloaded_list_no_longer_holds_it()
    {
        using var rig = new MainMenuRig();
        MainMenuRig.Strings(strings);
        var peer = rig.StartPeer();
        // The arguments are memo id, product id, admin flag, sender and seconds left: 90000 gives
        // "1 d" and 3599 "59 min" below.
        var memos = new GameMemos(peer).Add(9, 1, true, "Ops", 90000).Add(12, 2, false, "Kai", 3599);
        rig.Start(GameDefine.ENUM_SCENE_MESSAGE2, new Message2Scene());
        rig.Until(() => Config.messageSlotDataList.Count == 2 && Rows.Length == 2, "the memo list");
        Assert.Equal(["game.getUserAsset", "shop.getOwnItemList", "memo.getMemoList"], rig.Batches[^1]);
        Assert.Equal(["A gift: Aria", "Kai sent you Night bar"], Rows.Select(r => r.view.Message!.Text));
        Assert.Equal(["1 d", "59 min"], Rows.Select(r => r.view.RemainDuration!.Text));
        var root = ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;
        GoldenImage.AssertMatches("menus_message_two_memos", rig.Capture());

        // Counted before the tap, so that Batches[batches] is the receipt and the one after it the
        // reload of the list.
        var batches = rig.Batches.Length;
        // The first row lies just below the list's top edge.
        rig.Tap(0f, 250f - 60f);
        rig.Until(() => rig.Shown is NewCommonPopup && rig.Batches.Length == batches + 2 && Rows.Length == 1, "the receipt and the new list");
        Assert.Equal(["shop.receiveItem", "game.getUserAsset"], rig.Batches[batches]);
        Assert.Equal("Received", ((NewCommonPopup)rig.Shown!).contentLabel!.Text);
        Assert.Equal([1], memos.Received);
        Assert.Equal("Kai sent you Night bar", Rows[0].view.Message!.Text);
        // Memo 9 was the tapped one, so 12 moves up to the first place.
        Assert.Equal(12, Config.messageSlotDataList[0].Memo.MemoId);
    }

    [Fact]
    public void A_refused_receipt_says_so_instead_of_confirming_and_an_empty_list_still_refreshes_the_top_bar()
    {
        using var rig = new MainMenuRig();
        MainMenuRig.Strings(strings);
        var peer = rig.StartPeer();
        new GameMemos(peer).Add(9, 1, true, "Ops", 100);
        rig.Start(GameDefine.ENUM_SCENE_MESSAGE2, new Message2Scene());
        rig.Until(() => Rows.Length == 1, "the memo list");

        // The memo expires on the server before the tap reaches it.
        peer.Handle("memo.getMemoList", _ => GameReply.Ok(new System.Text.Json.Nodes.JsonArray()));
        // The handlers are replaced only after the first list has loaded, otherwise there would be
        // no row to click.
        peer.Handle("shop.receiveItem", _ => GameReply.Error(GameMemos.RefusedCode, "expired"));
        // With no memo left to show, the changed name is what makes the top bar's refresh visible.
        CGameSystem.nicknameOnGameServer = "Renamed";
        var batches = rig.Batches.Length;
        Config.OnClickMessageSlot(Rows[0], Rows[0].data);
        // Two more batches come here as well: a refused receipt is still followed by a reload.
        rig.Until(() => rig.Batches.Length == batches + 2 && Rows.Length == 0 && rig.Shown is NewCommonPopup, "the refusal and the empty list");
        Assert.Equal("Network failed", ((NewCommonPopup)rig.Shown!).contentLabel!.Text);
        Assert.Empty(Config.messageSlotDataList);
        Assert.Equal("Renamed", Config.topFrame!.view.Nickname!.Text);
    }
}
