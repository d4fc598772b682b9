/*
 * Tests the equip item popup on top of a running scene, with the item shop's catalogue as its
 * data. Owning gives the player items through the CGameSystem singleton, Open shows a popup for
 * one kind of item on the current scene's popup track, and the tests then tap its slots and
 * buttons. A rig must be made and started before Open is called, since Open asks for the current
 * scene. The rig comes from ItemShopTests and goes back through its Done; the golden tests borrow
 * Owning and Open.
 */
using System.Text.Json.Nodes;
using Kvw.Data;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.shell;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using static Kvw.Game.Tests.shop.ItemShopFixture;
using OwnItem = Web.OwnItem;

namespace Kvw.Game.Tests.shop;

/// <summary>The equip item popup over a newer scene: the owned items of one kind, equipping through the game server and the way to the shop.</summary>
[Collection(ShellCollection.Name)]
public sealed class EquipItemPopupTests
{
    /// <summary>Owns both partners (the first equipped), the add-on with three uses left and a note skin.</summary>
    internal static MainMenuRig Owning()
    {
        var rig = ItemShopTests.Rig();
        // What is equipped is kept in the asset, apart from the list of owned items set next.
        CGameSystem.Instance.myAsset = new global::Web.GetUserAssetResponse { PartnerId = Partner };
        CGameSystem.Instance.myItemList =
            [new OwnItem { ItemId = Partner }, new OwnItem { ItemId = OtherPartner }, new OwnItem { ItemId = AddOn, RepeatCount = 3 }, new OwnItem { ItemId = HotNote }];
        // Comes after both assignments, so that the collection loads the asset and the items just
        // set.
        rig.My.ItemCollection!.LoadAll();
        return rig;
    }

    internal static EquipItemPopup Open(MainMenuRig rig, ItemInfo.TYPE kind, Action? onChange = null)
    {
        // The mold has to be registered before CreatePopup can build this kind of popup.
        EquipItemPopup.RegisterMold();
        var popup = Popup.CreatePopup<EquipItemPopup>(null);
        // Kind and callback are set before Show, so the popup already knows what to list when it
        // opens.
        popup.SetItemType(kind);
        popup.SetOnEquipChangeCallback(onChange);
        ((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!.ScenePopupTrack.Show(popup);
        // The slots and buttons are read only after these frames.
        rig.Frames(2);
        return popup;
    }

    /// <summary>
    /// The order is equip, unequip, shop, so [false, true, false] means that only unequip is
    /// offered.
    /// </summary>
    private static bool[] Buttons(EquipItemPopup p) => [p.equipButton!.ActiveSelf, p.unequipButton!.ActiveSelf, p.shopButton!.ActiveSelf];

    [Fact]
    public void The_equipped_partner_opens_selected_and_equipping_another_moves_the_mark_through_the_peer()
    {
        var rig = Owning();
        try
        {
            var peer = rig.StartPeer();
            // The peer answers with the four slot values it was sent, which stand after the first
            // parameter. They are cloned because a JsonNode can have only one parent and still
            // belongs to the request.
            peer.Handle("game.setSlotItem", call => GameReply.Ok(new JsonObject
            {
                ["slot_item1"] = call.Params[1]!.DeepClone(),
                ["slot_item2"] = call.Params[2]!.DeepClone(),
                ["slot_item3"] = call.Params[3]!.DeepClone(),
                ["slot_item4"] = call.Params[4]!.DeepClone(),
            }));
            rig.Start();
            // The busy overlay of the equip request belongs to the older toolkit's screen.
            OlderSceneRig.CreateScreen();
            var changes = 0;
            var popup = Open(rig, ItemInfo.TYPE.Partner, () => changes++);
            Assert.Equal("Partners", popup.popupTitle!.Text);
            // Only the partners of the four owned items are listed, in the order they are owned.
            Assert.Equal([Partner, OtherPartner], popup.slots.Select(s => s.Item!.Id));
            Assert.Equal(["0", "1"], popup.slots.Select(s => s.Owner.Name));
            Assert.Same(popup.slots[0], popup.selectedSlot);
            Assert.Equal([false, true, false], Buttons(popup));
            Assert.Equal([true, false], popup.slots.Select(s => s.equipped!.ActiveSelf));
            // The catalogue's text has a line break mark between the two words; this popup shows a
            // space there.
            Assert.Equal("About 300", popup.selectedItemDescription!.Text);
            Assert.Equal(string.Empty, popup.selectedItemRemainingCount!.Text);
            Assert.False(popup.noItemObj!.ActiveSelf);

            rig.Tap(popup.slots[1]);
            Assert.Same(popup.slots[1], popup.selectedSlot);
            Assert.Equal([false, true], popup.slots.Select(s => s.selected!.ActiveSelf));
            // A tap only moves the selection and offers equip; the equipped mark waits for the
            // server's reply.
            Assert.Equal([true, false, false], Buttons(popup));
            Assert.Equal("Item 301", popup.selectedItemName!.Text);

            rig.Tap(popup.equipButton!.GetComponent<Kvw.Engine.WidgetSprite>()!);
            // The callback runs once the reply has been handled, so the count is what tells the
            // test that it may look.
            rig.Until(() => changes == 1, "the equip reply");
            // Skips the first parameter, leaving the four slots: the partner goes in the first and
            // 0 in those with nothing equipped.
            var sent = peer.Posts.SelectMany(p => p.Calls).Single(c => c.Method == "game.setSlotItem").Params.Skip(1).Select(p => p!.GetValue<int>());
            Assert.Equal([OtherPartner, 0, 0, 0], sent);
            Assert.Equal(OtherPartner, rig.My.ItemCollection!.GetEquipId((int)ItemInfo.TYPE.Partner));
            Assert.Equal([false, true], popup.slots.Select(s => s.equipped!.ActiveSelf));
            Assert.Equal([false, true, false], Buttons(popup));
        }
        finally
        {
            ItemShopTests.Done(rig);
        }
    }

    [Fact]
    public void An_add_on_shows_its_uses_left_and_no_owned_skin_offers_only_the_shop()
    {
        var rig = Owning();
        try
        {
            rig.Start();
            var addOns = Open(rig, ItemInfo.TYPE.AddOn);
            Assert.Same(addOns.slots.Single(), addOns.selectedSlot);
            // This is the 3 of the owned item, not the 5 uses the catalogue sells.
            Assert.Equal("3 left", addOns.selectedItemRemainingCount!.Text);
            Assert.Equal([true, false, false], Buttons(addOns));
            // The first popup is closed before the second is shown on the same track.
            addOns.OnCloseButtonClick();
            rig.Frames(2);

            var skins = Open(rig, ItemInfo.TYPE.StatusBarSkin);
            // The owned note skin is of another kind, so the list of bar skins stays empty.
            Assert.Empty(skins.slots);
            Assert.Null(skins.selectedSlot);
            Assert.True(skins.noItemObj!.ActiveSelf);
            Assert.Equal([false, false, true], Buttons(skins));
            Assert.Equal(string.Empty, skins.selectedItemName!.Text);
            Assert.Equal(string.Empty, skins.selectedItemDescription!.Text);
        }
        finally
        {
            ItemShopTests.Done(rig);
        }
    }

    /// <summary>
    /// Both kinds of skin share one tab, add-ons are sold beside partners, and music ends up on the
    /// Vex tab.
    /// </summary>
    [Theory]
    [InlineData(ItemInfo.TYPE.StatusBarSkin, Shop2SceneConfig.TabType.NoteSkin)]
    [InlineData(ItemInfo.TYPE.NoteSkin, Shop2SceneConfig.TabType.NoteSkin)]
    [InlineData(ItemInfo.TYPE.AddOn, Shop2SceneConfig.TabType.Partner)]
    [InlineData(ItemInfo.TYPE.Partner, Shop2SceneConfig.TabType.Partner)]
    [InlineData(ItemInfo.TYPE.Music, Shop2SceneConfig.TabType.Vex)]
    public void The_shop_button_opens_the_shop_on_the_tab_that_sells_the_kind(ItemInfo.TYPE kind, Shop2SceneConfig.TabType tab) =>
        Assert.Equal(tab, EquipItemPopup.ShopTabOf(kind));

    [Fact]
    public void The_shop_button_opens_the_item_shop_and_inside_it_only_switches_the_tab()
    {
        var rig = ItemShopTests.Rig();
        try
        {
            rig.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new Shop2Scene());
            var closed = 0;
            // This rig owns nothing, so the popup is empty and offers its shop button.
            var popup = Open(rig, ItemInfo.TYPE.StatusBarSkin);
            popup.SetOnCloseCallback(() => closed++);
            rig.Tap(popup.shopButton!.GetComponent<Kvw.Engine.WidgetSprite>()!);
            rig.Settle();
            // The popup closes itself on the way to the shop, and reports it just once.
            Assert.Equal(1, closed);
            Assert.Equal(GameDefine.ENUM_SCENE_SHOP2, rig.CurrentId);
            var shop = (Shop2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;
            Assert.Equal(Shop2SceneConfig.TabType.NoteSkin, shop.tabType);

            var partners = Open(rig, ItemInfo.TYPE.Partner);
            partners.OnShopButtonClick();
            rig.Frames(2);
            Assert.Equal(GameDefine.ENUM_SCENE_SHOP2, rig.CurrentId);
            // The same config object shows that the shop was not opened a second time; only its
            // tab changed.
            Assert.Same(shop, ((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig);
            Assert.Equal(Shop2SceneConfig.TabType.Partner, shop.tabType);
            Assert.Null(shop.ScenePopupTrack.CurrentPopup);
        }
        finally
        {
            ItemShopTests.Done(rig);
        }
    }
}
