/*
 * Tests the item shop at three levels. Some tests build the sorted lists with
 * ShopItemSlotDataSet.Create alone, some fill a single view put together by hand, and the rest
 * start the whole scene and tap through tabs, purchase and back key. The tables, the player's
 * items and the store prices are static state shared by all of them, so each test makes its rig
 * with Rig and gives it back with Done. Other test classes in this folder use the same pair.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using Vantor.Foundation;
using static Kvw.Game.Tests.shop.ItemShopFixture;
using OwnItem = Web.OwnItem;

namespace Kvw.Game.Tests.shop;

/// <summary>The item shop: its four lists, the item information and cart views, the tabs, the purchase and the back key.</summary>
[Collection(ShellCollection.Name)]
public sealed class ItemShopTests
{
    private static readonly SystemLanguage deviceLanguage = Application.SystemLanguage;

    internal static MainMenuRig Rig()
    {
        var rig = new MainMenuRig(ItemShopFixture.Catalogue);
        // A key with an equals sign gets that text; a bare key is shown as the key itself, which
        // is how the back key test recognises its message.
        MainMenuRig.Strings("SHOP_002_ITEMSTAMINA=Uses {0}", "MUSICSHOP_CART_SONGS=songs", "FREEPASS_003", "COMMON_MB_001_OK",
            "SHOP_POPUP_001_BUYITEM=Buy {0} for {1}?", "SHOP_POPUP_002_PURCHASE", "SHOP_009_PRICE_VEX={0} Vex", "SHOP_004_PURCHASE_BUTTON",
            "COMMON_MB_002_CANCEL", "PRICE_TYPE_002_VEX", "SHOP_POPUP_FAILED_001_POINT={0} short", "COMMON_MB_016_CHARGE",
            "MYPAGE_INVEN_EQUIPPED_003_CHAR=Partners", "MYPAGE_INVEN_EQUIPPED_004_ADVANTAGE=Add-ons", "MYPAGE_INVEN_EQUIPPED_005_NOTE=Notes",
            "MYPAGE_INVEN_EQUIPPED_006_SKIN=Skins", "MYPAGE_INVEN_EQUIPPED_002_ITEMSTAMINA={0} left", "NETWORK_FAILED_001", "SHOP_007_PRICE_ORB={0} Orb", "SHOP_011_PRICE_USD={0}", "SHOP_013_PRICE_KRW={0}");
        return rig;
    }

    /// <summary>
    /// Dispose does not stand alone here: the store prices entered by the catalogue are taken out
    /// as well. Callers put this in a finally block, so a failed assertion does not leave them to
    /// the next test.
    /// </summary>
    internal static void Done(MainMenuRig rig)
    {
        rig.Dispose();
        ItemShopFixture.Forget();
        Application.SystemLanguage = deviceLanguage;
    }

    private static Shop2SceneConfig Shop => (Shop2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    /// <summary>
    /// The ids in slot order on the tab now shown, so one comparison checks both content and
    /// sorting.
    /// </summary>
    private static int[] Shown => Shop.shopItemSlotGrid!.ToArray().Select(s => s.data!.ItemInfo.Id).ToArray();

    /// <summary>
    /// Needs a selected slot; without one the read throws.
    /// </summary>
    private static int Selected => Shop.selectedShopItemSlot!.data!.ItemInfo.Id;

    [Fact]
    public void The_data_set_sorts_each_tab_and_leaves_out_free_hidden_unpriced_and_unsold_items()
    {
        var rig = Rig();
        try
        {
            // Built straight from the tables, with no scene running. The song is in the catalogue
            // as well, but turns up in none of the four lists.
            var set = ShopItemSlotDataSet.Create(QVA.ItemTable, QVA.ItemDescTable, QVA.CategoryProductData, QVA.My);
            int[] Ids(List<ShopItemSlotData> list) => [.. list.Select(d => d.ItemInfo.Id)];
            // Tickets before point packs whatever the ids; a point pack without a store price is still listed.
            Assert.Equal([Ticket, LockedTicket, VexPack, UnpricedVexPack], Ids(set.VexList));
            // The other pack has no cost and is left out as free.
            Assert.Equal([OrbPack], Ids(set.OrbList));
            Assert.Equal([Partner, OtherPartner, AddOn], Ids(set.PartnerList));
            // New, hot, best, the rest; within a rank note skins before bar skins.
            Assert.Equal([NewNote, NewBar, HotNote, PlainNote, PlainBar], Ids(set.NoteSkinList));
            // Index 2 is VexPack, behind the two tickets. Its price is the store's own text, as
            // the product has no cost in game money.
            Assert.Equal("$0.99", set.VexList[2].ProductInfo.Price.ValueConfirm);
            // Without an item table Create still returns a set, with an empty Vex list.
            Assert.Empty(ShopItemSlotDataSet.Create(null, QVA.ItemDescTable, null, null).VexList);
        }
        finally
        {
            Done(rig);
        }
    }

    /// <summary>
    /// The price follows the cost that is set: game point gives "200 Orb", game cash gives "100
    /// Vex", and a store product shows the store's text. The Orb pack is itself paid in Vex. Only
    /// the add-on has a count to show.
    /// </summary>
    [Theory]
    [InlineData(Partner, "Item 300", "", "100 Vex", true)]
    [InlineData(AddOn, "Item 310", "Uses 5", "200 Orb", true)]
    [InlineData(NewBar, "Item 402", "", "20 Vex", true)]
    [InlineData(OrbPack, "Item 500", "", "50 Vex", true)]
    [InlineData(VexPack, "Item 800", "", "$0.99", true)]
    public void The_item_information_shows_counts_by_kind_line_breaks_and_the_price(int itemId, string name, string count, string price, bool buyable)
    {
        var rig = Rig();
        try
        {
            var view = InformationView();
            // The "is var" pattern matches whatever Create returns and only gives the set a name
            // inside the expression, so the null branch is not taken. Single requires the id to be
            // in exactly one of the lists.
            var data = ShopItemSlotDataSet.Create(QVA.ItemTable, QVA.ItemDescTable, QVA.CategoryProductData, QVA.My) is var set
                ? set.VexList.Concat(set.OrbList).Concat(set.PartnerList).Concat(set.NoteSkinList).Single(d => d.ItemInfo.Id == itemId)
                : null;
            view.ApplySelectedShopItemSlotData(data!);
            Assert.Equal(name, view.Name!.Text);
            Assert.Equal(count, view.Count!.Text);
            // The two characters backslash and n from the catalogue have become a real line break.
            Assert.Equal("About\n" + itemId, view.Desc!.Text);
            // The view has two price labels, and both must show the same text.
            Assert.All(view.Price, l => Assert.Equal(price, l.Text));
            Assert.Equal(buyable, view.PurchaseButton!.enabledFlag);
            if (itemId is AddOn or OrbPack or VexPack)
                Assert.Equal(string.Empty, view.Buff!.Text);
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void An_owned_partner_cannot_be_bought_again_but_a_use_counted_add_on_can()
    {
        var rig = Rig();
        try
        {
            // Both items are owned, so the difference checked below comes from their kind and not
            // from ownership.
            CGameSystem.Instance.myItemList = [new OwnItem { ItemId = Partner }, new OwnItem { ItemId = AddOn, RepeatCount = 3 }];
            var set = ShopItemSlotDataSet.Create(QVA.ItemTable, QVA.ItemDescTable, QVA.CategoryProductData, QVA.My);
            var view = InformationView();
            // By the list's order, index 0 is the partner and index 2 the add-on.
            view.ApplySelectedShopItemSlotData(set.PartnerList[0]);
            Assert.False(view.PurchaseButton!.enabledFlag);
            Assert.True(view.PurchaseButton.disabled!.ActiveSelf);
            // The same view is filled again, so the button switched off by the partner has to come
            // back on.
            view.ApplySelectedShopItemSlotData(set.PartnerList[2]);
            Assert.True(view.PurchaseButton.enabledFlag);
        }
        finally
        {
            Done(rig);
        }
    }

    /// <summary>
    /// The number of pairs is rounded down: three songs are one pair, so 60 less 10 is 50, and four
    /// are two pairs, so 100 less 20 is 80. Without a pair the discount reads "0 Vex", with no
    /// minus sign.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "0 songs", "0 Vex", "0 Vex", "0 Vex")]
    [InlineData(new[] { 30 }, "1 songs", "30 Vex", "0 Vex", "30 Vex")]
    [InlineData(new[] { 30, 20 }, "2 songs", "50 Vex", "-10 Vex", "40 Vex")]
    [InlineData(new[] { 30, 20, 10 }, "3 songs", "60 Vex", "-10 Vex", "50 Vex")]
    [InlineData(new[] { 30, 20, 10, 40 }, "4 songs", "100 Vex", "-20 Vex", "80 Vex")]
    public void The_cart_takes_ten_off_for_each_pair(int[] prices, string count, string basePrice, string discount, string total)
    {
        var rig = Rig();
        try
        {
            var info = QVA.ItemDescTable!.GetSimpleProductByItemId(Partner)!.Item;
            // The lines borrow the partner's item because ProductInfo wants one; only the price
            // matters, and it serves as the product id too.
            var cart = prices.Select(p => new ShopSongSlotData { ProductInfo = new ProductInfo(new Product { ProductId = p, ItemId = Partner, CostGameCash = p }, info) }).ToList();
            var view = new SceneObject("Calculator").AddComponent<CalculatorView>();
            view.SongCount = Label();
            view.BasePrice = Label();
            view.DiscountPrice = Label();
            view.Price = Label();
            view.ApplyBucketList(cart);
            Assert.Equal([count, basePrice, discount, total], new[] { view.SongCount.Text, view.BasePrice.Text, view.DiscountPrice.Text, view.Price.Text });
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void Opening_without_a_parameter_shows_the_first_vex_item_and_the_tabs_switch_by_touch()
    {
        var rig = Rig();
        try
        {
            rig.Start(GameDefine.ENUM_SCENE_SHOP2, new Shop2Scene());
            Assert.Equal(Shop2SceneConfig.TabType.Vex, Shop.tabType);
            Assert.Equal([Ticket, LockedTicket, VexPack, UnpricedVexPack], Shown);
            Assert.Equal(Ticket, Selected);
            Assert.True(Shop.selectedShopItemSlot!.view.Select!.ActiveSelf);
            Assert.Equal("Item 700", Shop.view.ItemInfomation!.Name!.Text);
            // Slot 1 is the locked ticket; its level 5 is shown with two digits.
            Assert.Equal("Lv.05", Shop.shopItemSlotGrid!.GetSlotAt(1).view.LockLevel!.Text);
            Assert.False(Shop.view.Term!.ActiveSelf);

            MainMenuRig.Hush();
            rig.Tap(Shop.view.ShopFilter.Partner!);
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Mount));
            Assert.Equal([Partner, OtherPartner, AddOn], Shown);
            Assert.Equal(Partner, Selected);
            rig.Tap(Shop.shopItemSlotGrid!.GetSlotAt(2));
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Effector));
            Assert.Equal(AddOn, Selected);
            Assert.False(Shop.shopItemSlotGrid.GetSlotAt(0).view.Select!.ActiveSelf);

            // The tab already shown: nothing is shown again, the selection stays.
            rig.Tap(Shop.view.ShopFilter.Partner!);
            Assert.Equal(AddOn, Selected);
            // Tapping the tab already shown must not switch its toggle off.
            Assert.True(Shop.view.ShopFilter.Partner!.Value);

            // Charge for an Orb-priced item goes to the Orb tab, for any other to the Vex tab.
            Shop.OnResultCallback(QVR.STATE.GoToCash);
            // The add-on still selected costs 200 Orb, so charging leads to the Orb tab.
            Assert.Equal(Shop2SceneConfig.TabType.Orb, Shop.tabType);
            Assert.True(Shop.view.ShopFilter.Orb!.Value);
            Assert.False(Shop.view.ShopFilter.Partner.Value);
            // The Orb tab has selected its first item, the Orb pack, which costs 50 Vex, so the
            // same call now leads to the Vex tab.
            Shop.OnResultCallback(QVR.STATE.GoToCash);
            Assert.Equal(Shop2SceneConfig.TabType.Vex, Shop.tabType);
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void The_terms_link_shows_only_on_the_vex_tab_with_a_korean_device()
    {
        var rig = Rig();
        try
        {
            // Set before the scene starts, so the Vex tab is already shown with this language.
            Application.SystemLanguage = SystemLanguage.Korean;
            var opened = new List<string>();
            // Kept in a variable so that the inner finally takes off the very handler that was
            // added; the event is static and would go on holding it.
            Action<string> record = opened.Add;
            Application.UrlOpened += record;
            try
            {
                rig.Start(GameDefine.ENUM_SCENE_SHOP2, new Shop2Scene());
                Assert.True(Shop.view.Term!.ActiveSelf);
                rig.Tap(Shop.view.Term.GetComponent<WidgetSprite>()!);
                Assert.Equal([ShopSettings.PortalHost + "/mobile/policies/tos/GMS_K#rule14"], opened);
                // The language stays Korean, so it is the tab alone that hides the link.
                Shop.SetTabType(Shop2SceneConfig.TabType.NoteSkin);
                Assert.False(Shop.view.Term.ActiveSelf);
            }
            finally
            {
                Application.UrlOpened -= record;
            }
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void A_partner_bought_through_the_peer_shows_as_owned_and_cannot_be_bought_again()
    {
        var rig = Rig();
        try
        {
            var peer = rig.StartPeer();
            var shop = new GameShop(peer);
            // Product and item id have to agree with the catalogue, as the purchase is settled on
            // the server's side.
            shop.Sell(new GameShop.ShopProduct(1300, Partner, "C", 0, PartnerPrice));
            // The balance is set on the server here and in the game on the next line; 250 covers
            // the price of 100, so no charge is offered.
            shop.Change(GameAnswers.Guid, p => p.Vex = 250);
            CGameSystem.VexPoint = 250;
            rig.Start(GameDefine.ENUM_SCENE_SHOP2, new Shop2Scene());
            rig.Tap(Shop.view.ShopFilter.Partner!);
            rig.Tap(Shop.view.ItemInfomation!.PurchaseButton!);
            var question = Assert.IsType<NewCommonPopup>(Shop.ScenePopupTrack.CurrentPopup);
            Assert.Equal("Buy Item 300 for 100 Vex?", question.contentLabel!.Text);
            question.OnClickedLeft();
            // Waits for the state and the box together, because the box is needed further down.
            rig.Until(() => QVR.State == QVR.STATE.Succeed && Shop.ScenePopupTrack.CurrentPopup is NewCommonPopup, "the success box");

            // 250 less 100 is 150, on the server and in the game alike.
            Assert.Equal(150, shop[GameAnswers.Guid].Vex);
            Assert.Equal(150, CGameSystem.VexPoint);
            var slot = Shop.shopItemSlotGrid!.GetSlotAt(0);
            Assert.True(slot.view.Purchased!.ActiveSelf);
            Assert.False(Shop.view.ItemInfomation.PurchaseButton!.enabledFlag);
            Assert.NotNull(rig.My.ItemCollection!.FindMyItem(Partner));

            // Owned now: the button does nothing.
            ((NewCommonPopup)Shop.ScenePopupTrack.CurrentPopup!).OnClickedCenter();
            rig.Frames(2);
            // Counted only after the success box is closed and two frames have run, so that what
            // follows is measured alone.
            var posts = peer.Posts.Count;
            // Called directly, past the disabled button, so the handler itself has to refuse the
            // second purchase.
            Shop.OnClickPurchase();
            rig.Frames(2);
            Assert.Null(Shop.ScenePopupTrack.CurrentPopup);
            Assert.Equal(posts, peer.Posts.Count);
        }
        finally
        {
            Done(rig);
        }
    }

    [Fact]
    public void Back_after_the_pass_ran_out_under_a_chosen_pattern_tells_first_then_goes_to_the_main_menu()
    {
        var rig = Rig();
        try
        {
            var pattern = GameStateManager.Instance.GetState<LastSelectedPatternState>()!;
            // The remembered choice says a pass was active, while the test gives the player none,
            // so the back key finds it run out.
            pattern.FreePassActived = true;
            pattern.SelectedMusicId = 7;
            pattern.SelectedLine = 4;
            rig.Start(GameDefine.ENUM_SCENE_SHOP2, new Shop2Scene());
            rig.Back();
            var box = Assert.IsType<NewCommonPopup>(Shop.ScenePopupTrack.CurrentPopup);
            Assert.Equal("FREEPASS_003", box.contentLabel!.Text);
            // The chosen song is already forgotten while the box is still open, before it is
            // confirmed.
            Assert.Equal(0, GameStateManager.Instance.GetState<LastSelectedPatternState>()!.SelectedMusicId);
            box.OnClickedCenter();
            // Only closing the box starts the change of scene. The shop was the first scene here,
            // so the main menu is reached without having been opened before.
            rig.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.CurrentId);
        }
        finally
        {
            Done(rig);
        }
    }

    private static WidgetLabel Label() => new SceneObject("Label").AddComponent<WidgetLabel>();

    /// <summary>
    /// Puts together by hand the parts that ApplySelectedShopItemSlotData writes to, so the view
    /// can be tested without the scene. The button gets both its enabled and its disabled object,
    /// as the tests read which one is active.
    /// </summary>
    private static ItemInfomationView InformationView()
    {
        var view = new SceneObject("Information").AddComponent<ItemInfomationView>();
        view.Name = Label();
        view.Icon = new SceneObject("Icon").AddComponent<WidgetSprite>();
        view.Buff = Label();
        view.Count = Label();
        view.Desc = Label();
        view.Price = [Label(), Label()];
        var button = new SceneObject("Purchase").AddComponent<QL2ButtonDirection>();
        button.enabled = new SceneObject("Enabled");
        button.disabled = new SceneObject("Disabled");
        view.PurchaseButton = button;
        return view;
    }
}
