/*
 * Runs MyItemCollection's equip and unequip requests against a GameServer started by the test, and
 * compares the ids posted, the change flags given to the callback, and the slots and new marks
 * left afterwards. Open resets the client, opens the catalogue and points the login at the server;
 * only then are the user's assets and items filled in and loaded into a collection. OlderSceneRig
 * supplies the frames in which replies arrive. Login, game system, input lock and mark file are
 * shared by the process, so the tests undo them in a finally block.
 */
using System.Text.Json.Nodes;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.shell;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Web;
using Web;
using static Kvw.Game.Tests.data.OwnedItemCatalogue;
using ItemInfo = Kvw.Data.ItemInfo;

namespace Kvw.Game.Tests.web;

/// <summary>Equip requests against the game server: the slots sent, the spinner, and what the reply changes.</summary>
[Collection(WebCollection.Name)]
public sealed class EquipSlotsTests
{

    private static void ResetWeb()
    {
        WebRequest2.ResetForNewProcess();
        MarlWWWContext.ResetForNewProcess();
        NetworkFailedPopup.ResetForNewProcess();
        ClientAuthInfo.Restart();
        CGameSystem.Instance.Destroy();
        InternalSceneLocker.ClearLockInput();
        WebClientSettings.AllowLoopbackHttp = false;
    }

    // A fresh web client logged in to the server, with the item catalogue open and no saved marks.
    private static void Open(GameServer server)
    {
        // The reset comes first because it forbids loopback HTTP and restarts the login state,
        // both of which are set up again below.
        ResetWeb();
        // Marks are kept in a file, so one left by another run would change the badge count and
        // the list of new items.
        File.Delete(MyInfo.MyItemCollection.STR_NEWITEM_FILE);
        OwnedItemCatalogue.Open();
        WebClientSettings.AllowLoopbackHttp = true;
        var auth = ClientAuthInfo.Instance;
        (auth.URL, auth.Guid, auth.ApiToken, auth.SecretKey) = (server.RpcUrl, 77, server.ApiToken, server.SecretKey);
    }

    // Changed slots as 1, in slot order.
    private static char Flag(bool changed) => changed ? '1' : '0';

    /// <summary>
    /// Partner, add-on, note skin, status bar skin: the same order as slot_item1 to slot_item4 and
    /// as the four change flags.
    /// </summary>
    private static int[] Slots(MyInfo.MyItemCollection items) => [items.EquipPartnerId, items.EquipAddOnId, items.EquipNoteSkinId, items.EquipStatusBarSkinId];

    /// <summary>
    /// Gives five numbers, the user's guid and then the four slots. Single makes the test fail if
    /// the post holds no slot call or more than one.
    /// </summary>
    private static int[] Sent(GameServer server, int post) =>
        [.. server.Posts[post].Calls.Single(c => c.Method == "game.setSlotItem").Params.Select(p => p!.GetValue<int>())];

    [Fact]
    public async Task Equip_requests_send_the_four_slots_and_the_reply_clears_the_marks_of_newly_equipped_items()
    {
        await using var server = await GameServer.StartAsync();
        using var rig = new OlderSceneRig();
        Open(server);
        try
        {
            // Confirms exactly what was asked. Parameter 0 is the guid, so the slots start at 1,
            // and the nodes are cloned because a JsonNode can have only one parent.
            server.Handle("game.setSlotItem", call => GameReply.Ok(new JsonObject
            {
                ["slot_item1"] = call.Params[1]!.DeepClone(),
                ["slot_item2"] = call.Params[2]!.DeepClone(),
                ["slot_item3"] = call.Params[3]!.DeepClone(),
                ["slot_item4"] = call.Params[4]!.DeepClone(),
            }));
            // These must be in place before LoadAll, which takes the current slots and the owned
            // items from the game system. The status bar slot is left unset and so starts as 0.
            CGameSystem.Instance.myAsset = new GetUserAssetResponse { PartnerId = Partner, EquipAddOnId = AddOn, EquipNoteSkinId = NoteSkin };
            CGameSystem.Instance.myItemList = [.. new[] { Partner, OtherPartner, AddOn, NoteSkin, LaterNoteSkin, StatusBarSkin }.Select(id => new OwnItem { ItemId = id, RepeatCount = 1 })];
            var items = new MyInfo.MyItemCollection();
            items.LoadAll();
            foreach (var id in new[] { OtherPartner, LaterNoteSkin, StatusBarSkin })
                items.SetNewMark(id);
            var calls = new List<(int Which, string Changed)>();
            // The number tells which request's callback ran, which matters once two requests
            // overlap.
            MyInfo.OnResetSlotItemsCallback Record(int which) => (p, a, n, s) => calls.Add((which, string.Concat(Flag(p), Flag(a), Flag(n), Flag(s))));

            // Two note skins: the later one wins; an unowned id and an item of no slot change nothing.
            items.EquipItems([NoteSkin, LaterNoteSkin, 9999, Music, StatusBarSkin, Partner], Record(1));
            // Checked before any frame runs: the spinner and its click lock are up as soon as the
            // call returns.
            Assert.True(LoadingIndicator.IsOpen);
            Assert.True(LoadingIndicator.Inst!.Blind!.ActiveSelf && LoadingIndicator.Inst.ClickLock!.ActiveSelf);
            rig.Until(() => calls.Count == 1, "the equip reply");
            Assert.Equal([77, Partner, AddOn, LaterNoteSkin, StatusBarSkin], Sent(server, 0));
            // The partner was requested but is the one already equipped, so its flag stays 0; only
            // the note skin and the status bar skin differ from before.
            Assert.Equal((1, "0011"), calls[0]);
            Assert.False(LoadingIndicator.IsOpen);
            Assert.Equal([Partner, AddOn, LaterNoteSkin, StatusBarSkin], Slots(items));
            // The newly equipped items lose their marks and the saved file says so.
            Assert.Equal([OtherPartner], Enumerable.Range(0, items.FindMyItemCount()).Where(i => items[i].IsNew).Select(i => items[i].Id));
            // A second collection reads the marks back from the file, so the count of 1, for the
            // other partner, proves the save and not just the state in memory.
            var reread = new MyInfo.MyItemCollection();
            reread.LoadAll();
            Assert.Equal(1u, reread.BadgeCount);

            // Emptying a filled slot is a change and marks nothing; an unknown kind changes nothing.
            items.UnequipSlots([ItemInfo.TYPE.StatusBarSkin, ItemInfo.TYPE.Music], Record(2));
            rig.Until(() => calls.Count == 2, "the unequip reply");
            Assert.Equal([77, Partner, AddOn, LaterNoteSkin, 0], Sent(server, 1));
            Assert.Equal((2, "0001"), calls[1]);
            Assert.Equal(0, items.EquipStatusBarSkinId);

            // Only ids not owned: the request still goes out with the slots unchanged.
            items.EquipItems([9999], Record(3));
            rig.Until(() => calls.Count == 3, "the unchanged reply");
            Assert.Equal([77, Partner, AddOn, LaterNoteSkin, 0], Sent(server, 2));
            Assert.Equal((3, "0000"), calls[2]);

            // A second request before the reply replaces the pending one: its callback is the one called, once.
            items.EquipItems([OtherPartner], Record(4));
            items.EquipItems([NoteSkin], Record(5));
            // Waits on the posts, three earlier and two new, rather than on the callbacks, since
            // the replaced callback never comes. The extra frame gives a stray one the chance to
            // show up.
            rig.Until(() => server.Posts.Count == 5 && !MarlWWWContext.IsActive, "both replies");
            rig.Frame();
            // The later note skin was equipped, so going back to the first is a change. The
            // partner flag is 0 and the partner slot stays as it was, so the replaced request
            // leaves no trace.
            Assert.Equal([(5, "0010")], calls.Skip(3));
            Assert.Equal([Partner, AddOn, NoteSkin, 0], Slots(items));
            Assert.Equal(0, InternalSceneLocker.LockInputCount);
        }
        finally
        {
            OwnedItemCatalogue.Close();
            File.Delete(MyInfo.MyItemCollection.STR_NEWITEM_FILE);
            ResetWeb();
        }
    }

    /// <summary>
    /// The rows are no array, an error, a result that is no object, a slot that is no number, and a
    /// confirmation of other ids. The error row uses a code the error policy deals with silently,
    /// so no resend box holds the callback back.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""[{"id":45,"error":{"code":"SVC.05001","message":"no"}}]""")]
    [InlineData("""[{"id":45,"result":"many"}]""")]
    [InlineData("""[{"id":45,"result":{"slot_item1":"x"}}]""")]
    // Another partner than the one asked for.
    [InlineData("""[{"id":45,"result":{"slot_item1":100,"slot_item2":200,"slot_item3":300,"slot_item4":0}}]""")]
    public async Task An_equip_reply_that_confirms_nothing_applies_no_slot_and_clears_no_mark(string reply)
    {
        await using var server = await GameServer.StartAsync();
        using var rig = new OlderSceneRig();
        Open(server);
        try
        {
            server.Fail(new GameFault(GameFaultKind.Body, Body: reply));
            CGameSystem.Instance.myAsset = new GetUserAssetResponse { PartnerId = Partner, EquipAddOnId = AddOn, EquipNoteSkinId = NoteSkin };
            CGameSystem.Instance.myItemList = [.. new[] { Partner, OtherPartner, AddOn, NoteSkin }.Select(id => new OwnItem { ItemId = id, RepeatCount = 1 })];
            var items = new MyInfo.MyItemCollection();
            items.LoadAll();
            items.SetNewMark(OtherPartner);
            var calls = new List<string>();

            // The callback still runs once, with no flag set, so a caller waiting on it is not
            // left hanging.
            items.EquipItems([OtherPartner], (p, a, n, s) => calls.Add(string.Concat(Flag(p), Flag(a), Flag(n), Flag(s))));
            rig.Until(() => calls.Count == 1, "the equip reply");

            Assert.Equal(["0000"], calls);
            Assert.Equal([Partner, AddOn, NoteSkin, 0], Slots(items));
            // The mark is cleared by a confirmed equip and not by the request, so the item is
            // still new here.
            Assert.True(items.FindMyItem(OtherPartner)!.IsNew);
            Assert.False(LoadingIndicator.IsOpen);
            Assert.Equal(0, InternalSceneLocker.LockInputCount);
        }
        finally
        {
            OwnedItemCatalogue.Close();
            File.Delete(MyInfo.MyItemCollection.STR_NEWITEM_FILE);
            ResetWeb();
        }
    }
}
