/*
 * Walks one player's path by touch: tap a song, see the line's ranks, move to the effector half,
 * buy a fever upgrade, and start the game. The server shop and the client tables are set up
 * separately and must agree on price and Orb balance, because the test checks both sides after the
 * purchase. Each stage sends one batch, so the batch index follows the stage: ranks 0, upgrade 1,
 * start 2. The finally block clears the shared state even when an assertion fails.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.menus.song_select;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using ItemInfo = Kvw.Data.ItemInfo;
using ProductInfo = Kvw.Shop.ProductInfo;

namespace Kvw.Game.Tests.menus;

/// <summary>From the song list to scene 31 by touch: the line's ranks, an item upgraded on the game server, the game started.</summary>
[Collection(ShellCollection.Name)]
public sealed class SelectPatternEndToEndTests
{
    private const int Song = 3;
    /// <summary>
    /// Links the level 1 row of the item table to its entry in the product map.
    /// </summary>
    private const int FeverProduct = 8001;

    [Fact]
    public void A_song_tapped_its_ranks_an_item_upgraded_through_the_peer_and_the_game_started()
    {
        using var rig = new SongPageRig(new SongSpec(Song, "Installed") { Owned = true, Installed = true, Patterns = [(3, 0, 2), (3, 1, 4), (3, 2, 7)] });
        var main = rig.Main;
        // An entry with an equals sign supplies a text; a bare key is shown as itself, which is
        // why the completion box is recognised by its key.
        MainMenuRig.Strings("COMMON_MB_001_OK", "COMMON_MB_002_CANCEL", "PRICE_TYPE_001_ORB=Orb", "SHOP_POPUP_011_UPGRADE_ITEM=Upgrade {0} for {1}?",
            "SHOP_POPUP_012_UPGRADE_COMPLETE", "ITEM_BUFF_UPGRADE_POINT={0} Orb", "SHOP_POPUP_FAILED_001_POINT={0} short");
        var peer = main.StartPeer();
        var shop = new GameShop(peer);
        // The server's balance and the client's copy further down both start at 120, so after a
        // price of 50 both must read 70.
        shop.Change(GameAnswers.Guid, p => p.Orb = 120);
        shop.SellUpgrade("FP", 1, 50);
        // Only level 1 is listed, so once it is bought there is nothing further to sell and the
        // upgrade button has to disappear.
        QVA.IngameItemTable = TableRows.Of<IngameItemTable, InGameItem>([new InGameItem { ItemType = "FP", ItemLevel = 1, ProductId = FeverProduct }]);
        var item = new ItemInfo(new Item { ItemId = 9101, ItemType = "I" }) { Name = "Fever plus" };
        QVA.ItemDescTable!.ProductMap[FeverProduct] = new ProductInfo(new Product { ProductId = FeverProduct, ItemId = 9101, CostGamePoint = 50 }, item);
        CGameSystem.Instance.myAsset = new global::Web.GetUserAssetResponse { OrbPoint = 120 };
        main.My.PlaySongHistory = MyInfo.MyPlaySongIdHistory.Load();
        try
        {
            rig.Start();
            main.Frames(30);
            var tap = new Tapper(main);
            tap.On(rig.Slot(Song).Owner.Transform);
            // The ranks must be the very first request; an extra post before them would shift the
            // batch numbers used below.
            main.Until(() => peer.Posts.Count == 1 && !LoadingIndicator2.IsOpen, "the line's ranks");

            var page = main.Menu.selectPatternPage!;
            Assert.True(page.IsShow());
            Assert.Equal(14, GameStateManager.Instance.GetState<PlayResultProcessor.MyRankState>()!.Rank);
            Assert.Equal("Top", page.rankSlotList[0].view.Nickname!.Text);

            // The chosen difficulty again: the effector half.
            tap.On(page.view.SelectPatternView.EasyGrade[0].Background!.Transform);
            // Gives the slide time to finish, so the effector half's widgets are in place for the
            // next touch.
            main.Frames(30);
            Assert.Equal(SelectPatternPage.Phase.SelectEffector, page.phase);

            var items = page.view.SelectIngameItemView;
            tap.On(items.UpgradeButtonRoot!.Transform.Find("UpgradeButton")!);
            var ask = Assert.IsType<NewCommonPopup>(main.Shown);
            // Two templates are nested: 50 becomes "50 Orb", which then fills the second slot of
            // the question after the item's name.
            Assert.Equal("Upgrade Fever plus for 50 Orb?", ask.contentLabel!.Text);
            // The left button accepts; the completion box has a single button in the centre.
            tap.On(ask.leftButton!.Transform);
            main.Until(() => main.Shown is NewCommonPopup { contentLabel.Text: "SHOP_POPUP_012_UPGRADE_COMPLETE" }, "the completion box");
            Assert.Equal(["shop.upgradeInGameItem", "game.getUserAsset", "game.getOwnSongList", "shop.getOwnItemList", "game.getOwnQuestList", "shop.getUnlockedProductList"],
                main.Batches[1]);
            // The request names the item type and the level being bought, 1, not the level held
            // before.
            Assert.Equal(("FP", 1), ((string)peer.Posts[1].Calls[0].Params[1]!, (int)peer.Posts[1].Calls[0].Params[2]!));
            tap.On(((NewCommonPopup)main.Shown!).centerButton!.Transform);
            main.Frames(3);
            // The first pair is the server's account and the one below it the client's; equal
            // values prove that the refresh in the same batch reached the client.
            Assert.Equal((70, 1), (shop[GameAnswers.Guid].Orb, shop[GameAnswers.Guid].InGameItemLevels[0]));
            Assert.Equal((70, 1), (main.My.Point, main.My.FeverPlusLevel));
            Assert.Equal("Lv.01", items.FeverSlot.Level!.Text);
            Assert.False(items.UpgradeButtonRoot.ActiveSelf);
            Assert.Equal(0, main.Menu.freePassMenualFallbackCount);

            tap.On(page.view.StartGameButtonView[0].Icon!.Transform);
            main.Until(() => main.CurrentId == GameDefine.ENUM_SCENE_INGAME2, "scene 31");
            main.Settle();
            Assert.Equal(["game.getPreviewPlayInfo", "game.getUserAsset"], main.Batches[2]);
            // The arguments handed to the next scene are read back with that scene's own parser,
            // so a change in their order or types fails here with the parser's error.
            var read = IngameScene.ReadParams(main.Target.Param, out var error);
            Assert.True(read != null, error);
            // No item was switched off, so the three flags are true even though only fever was
            // upgraded.
            Assert.Equal((rig.Disc(Song).Name, true, true, true), (read!.DiscName, read.UseIngameItem1, read.UseIngameItem2, read.UseIngameItem3));
            Assert.True(LoadingEyecatchHolder.IsOpen);
            // The song just started goes to the front of the history.
            Assert.Equal(Song, main.My.PlaySongHistory.List[0]);
        }
        finally
        {
            // These are global and outlive the rig, which is disposed only after this block.
            LoadingEyecatchHolder.Close();
            CGameSystem.Instance.myAsset = null;
            Preferences.DeleteKey(MyInfo.MyPlaySongIdHistory.Key);
            GameStateManager.Instance.ClearState<PlayResultProcessor.MyRankState>();
            GameStateManager.Instance.ClearState<LastSelectedPatternUsePointState>();
            InternalSceneLocker.ClearLockInput();
        }
    }

    /// <summary>Touches on the middle of widgets, through the event camera.</summary>
    private sealed class Tapper(MainMenuRig rig)
    {
        public void On(Transform target)
        {
            var p = target.Position;
            TouchScreen.Current.Press(0, p.X + 640, p.Y + 360);
            rig.Frames();
            TouchScreen.Current.Release(0);
            rig.Frames();
        }
    }
}
