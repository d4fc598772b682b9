/*
 * Drives the music shop scene in a headless rig and checks what a player would see, hear and be
 * asked. A test builds a catalogue with Rig or its own SongPageRig, enters the shop through Open,
 * then taps slots and buttons and reads the result from the scene's config and views. The helpers
 * look up the current scene on each call, so they work only while the shop is open. Balance,
 * culture, tables and music are static state, so tests put back the balance or culture they change
 * and dispose the rig in a finally block. Several helpers are internal because the end-to-end
 * purchase tests use them too.
 */
using System.Globalization;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.menus.song_select;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Shop;
using Qorv;

namespace Kvw.Game.Tests.shop;

/// <summary>The music shop opened from the main menu: the list, pages, ticks with their previews, the cart and its boxes.</summary>
[Collection(ShellCollection.Name)]
public sealed class MusicShopTests
{
    /// <summary>
    /// The special songs take ids above the twelve on sale, so a test's extra songs need ids from
    /// 17 up.
    /// </summary>
    internal const int Owned = 13;
    internal const int Free = 14;
    internal const int Unsold = 15;
    internal const int MoneyPriced = 16;

    /// <summary>
    /// Read afresh on each use, never cached, because the config belongs to whichever scene is
    /// current. The cast fails once the game has moved to a scene with another config.
    /// </summary>
    internal static MusicShop2SceneConfig Shop => (MusicShop2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    internal static SceneObject SceneRoot => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;

    /// <summary>
    /// Key and text pairs the boxes and the calculator are checked against. The shortfall text
    /// takes amount and unit together: "5 Vex" in "{0} short" gives "5 Vex short".
    /// </summary>
    internal static readonly string[] Strings =
    [
        "MUSICSHOP_CART_SONGS=songs", "MUSICSHOP_CONFIRM_POPUP=Buy the cart?", "MUSICSHOP_BUY_BUTTON=Buy", "COMMON_CANCEL=Cancel",
        "SHOP_POPUP_FAILED_001_POINT={0} short", "PRICE_TYPE_002_VEX=Vex", "COMMON_MB_016_CHARGE=Charge", "COMMON_MB_002_CANCEL=No",
        "SHOP_POPUP_002_PURCHASE=Bought", "NETWORK_FAILED_001=Network failed", "COMMON_MB_001_OK=OK",
    ];

    /// <summary>
    /// Twelve songs for sale, "Song 01" … "Song 12" at 30 Vex (9 a page: 1–9, then 10–12), and four that are not
    /// listed: one owned, one free, one without a product and one priced in money.
    /// </summary>
    internal static SongPageRig Rig(params SongSpec[] extra)
    {
        // Two-digit numbers make name order equal id order; unpadded, "Song 10" would sort before
        // "Song 2". The four special songs are named "Song 00 …", so one listed by mistake would
        // lead the first page.
        SongSpec[] songs =
        [
            .. Enumerable.Range(1, 12).Select(i => new SongSpec(i, "Song " + i.ToString("D2", CultureInfo.InvariantCulture))),
            new(Owned, "Song 00 owned") { Owned = true },
            new(Free, "Song 00 free") { Free = true },
            new(Unsold, "Song 00 unsold") { Product = false },
            new(MoneyPriced, "Song 00 money"),
            .. extra,
        ];
        // The rig must exist before PriceInMoney runs, which rewrites item and product rows that
        // have to be there already.
        var rig = new SongPageRig(songs);
        MainMenuRig.Strings(Strings);
        PriceInMoney(MoneyPriced);
        return rig;
    }

    /// <summary>The song's item becomes a Vex pack the store prices in money, so its effective price is "0.99".</summary>
    internal static void PriceInMoney(int songId)
    {
        // Rows are matched by item id against the song id, which works because a song's item has
        // the same number here. The other rows are passed on unchanged.
        var items = QVA.ItemTable!.itemList.Select(i => i.ItemId == songId ? new Item { ItemId = i.ItemId, ItemType = "Vex", ImgUrl_1 = i.ImgUrl_1 } : i).ToList();
        var products = QVA.ProductTable!.productList.Select(p => p.ItemId == songId ? new Product { ProductId = p.ProductId, ItemId = p.ItemId, StoreProductId = "money." + songId } : p).ToList();
        // The store's price is looked up by store product id, so this key must be spelled exactly
        // as in the product row: song 16 gives "money.16".
        VPDelegate.m_DicInapp["money." + songId] = "0.99";
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ProductTable = TableRows.Of<ProductTable, Product>(products);
        // The item descriptions are rebuilt for all songs, one row per id, for example
        // "16,S16,song," with an empty summary.
        var texts = new ItemDescTable();
        texts.Open(TableSetFiles.Lines("id,name,description,summary",
            [.. QVA.SongTable!.GetSongIdList().Select(id => new[] { id.ToString(CultureInfo.InvariantCulture), "S" + id, "song", "" })]));
        QVA.ItemDescTable = texts;
    }

    /// <summary>
    /// Enters the shop from a running main menu, so that going back has somewhere to lead. An id of
    /// 0 means no parameter at all, not a parameter holding 0.
    /// </summary>
    internal static void Open(SongPageRig rig, int selectedMusicId = 0)
    {
        rig.Main.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new MusicShop2Scene());
        ((SceneMarl)SceneManager.GetCurrentScene()!).OpenScene(GameDefine.ENUM_SCENE_MUSIC_SHOP2,
            selectedMusicId == 0 ? [] : [new MusicShop2SceneParam { SelectedMusicId = selectedMusicId }]);
        // The scene change needs frames to finish; only after it do Shop and SceneRoot point at
        // the music shop.
        rig.Main.Settle();
        Assert.Equal(GameDefine.ENUM_SCENE_MUSIC_SHOP2, rig.Main.CurrentId);
    }

    /// <summary>
    /// Song ids as the pages hold them, outer index the page and inner index the place on it,
    /// whether or not a page is on screen.
    /// </summary>
    internal static int[][] PageIds => [.. Shop.groupData.Select(p => p.SlotDataList.Select(d => d.DiscInfo!.Id).ToArray())];

    /// <summary>
    /// Song ids in the order they were put in the cart, which is not sorted.
    /// </summary>
    internal static int[] Cart => [.. Shop.bucketList.Select(d => d.DiscInfo!.Id)];

    /// <summary>
    /// Searches the cells the grid has built, including a neighbouring page at the carousel's edge.
    /// Single throws when the song has no active slot or has two, so a test must page to a song
    /// before tapping it if its cell is not showing.
    /// </summary>
    internal static ShopSongSlot Slot(int id)
    {
        var cells = Shop.view.ShopSongSlotGridView.ShopSongSlotGrid!.CellViewList.OfType<ShopSongSlotGroup>();
        return cells.SelectMany(c => c.slotList).Single(s => s.Owner.ActiveInHierarchy && s.data?.DiscInfo!.Id == id);
    }

    internal static bool Lit(int page) => Shop.shopSongNaviGrid!.ToArray().Single(d => d.data!.Value == page).view.On!.ActiveSelf;

    /// <summary>
    /// The 60 frames let the carousel come to rest on the new page; slots react only on the centred
    /// one.
    /// </summary>
    internal static void TapNext(SongPageRig rig)
    {
        rig.Main.Tap(SceneRoot.Transform.Find("NextButton")!);
        rig.Main.Frames(60);
    }

    internal static void TapAll(SongPageRig rig) => rig.Main.Tap(SceneRoot.Transform.Find("Calculator/AllCheckButton")!);

    /// <summary>
    /// The 30 frames give a box time to open. With an empty cart no box comes, so callers check
    /// Shown themselves.
    /// </summary>
    internal static void TapBuy(SongPageRig rig)
    {
        rig.Main.Tap(SceneRoot.Transform.Find("Calculator/BuyButton")!);
        rig.Main.Frames(30);
    }

    /// <summary>
    /// Fails when no box is shown or when it is of another type, so a caller can read the labels
    /// straight away.
    /// </summary>
    internal static NewCommonPopup Box(SongPageRig rig) => Assert.IsType<NewCommonPopup>(rig.Main.Shown);

    /// <summary>
    /// The four labels in one line: song count, sum before discount, discount, amount to pay.
    /// </summary>
    private static string CalculatorText
    {
        get
        {
            var c = Shop.view.CalculatorView!;
            return string.Join(" | ", c.SongCount!.Text, c.BasePrice!.Text, c.DiscountPrice!.Text, c.Price!.Text);
        }
    }

    /// <summary>Each listed song's preview as a short sound where the preview player looks for it.</summary>
    internal static void WritePreviews(SongPageRig rig, params int[] ids)
    {
        foreach (var id in ids)
        {
            var path = rig.Disc(id).PreviewPath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Sounds.Opus(2.0));
        }
    }

    private static void DeletePreviews(SongPageRig rig, params int[] ids)
    {
        foreach (var id in ids)
            File.Delete(rig.Disc(id).PreviewPath);
    }

    /// <summary>
    /// State of the source that carries the current background music, found by its index in
    /// BgmPlayer. Paused means a preview has taken over; Playing means the music has the floor.
    /// </summary>
    private static SourceState BgmState => LLAudio.GetState(BgmPlayer.GetAt(BgmPlayer.FindIndex(OstrafelBgmPlayer.CurrentBgm)));

    [Fact]
    public void Unowned_songs_are_listed_new_first_then_four_lanes_then_by_name_in_the_culture_then_id()
    {
        // Sorting by name depends on the thread's culture, so it is fixed for the test and put
        // back in the finally block.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // Both songs given these patterns count as four-lane songs: they sort ahead of the plain
        // ones, and song 2 shows the four-lane badge.
        var fourLanes = new (int, int, int)[] { (3, 1, 3), (5, 1, 3) };
        var rig = new SongPageRig(
            new SongSpec(1, "Zulu") { New = true },
            new SongSpec(2, "Yankee") { New = true, Patterns = fourLanes },
            new SongSpec(3, "delta") { Patterns = fourLanes },
            new SongSpec(4, "Charlie"),
            new SongSpec(5, "bravo"),
            new SongSpec(6, "Echo"),
            new SongSpec(7, "Echo"),
            new SongSpec(8, "Alpha") { Owned = true },
            new SongSpec(9, "Alpha") { Free = true },
            new SongSpec(10, "Alpha") { Product = false },
            new SongSpec(11, "Alpha"));
        try
        {
            MainMenuRig.Strings(Strings);
            // Song 11 has an item and a product, but its price is money and not Vex, so the shop
            // leaves it out and logs a warning.
            PriceInMoney(11);
            Open(rig);
            // By code point "Charlie" and "Echo" would come before "bravo".
            Assert.Equal([[2, 1, 3, 5, 4, 6, 7]], PageIds);
            Assert.Contains(rig.Main.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("song 11", StringComparison.Ordinal));
            Assert.True(Slot(2).view.New!.ActiveSelf && Slot(2).view.Has4Line!.ActiveSelf);
            Assert.True(Slot(1).view.New!.ActiveSelf && !Slot(1).view.Has4Line!.ActiveSelf);
            Assert.False(Slot(3).view.New!.ActiveSelf);
            Assert.Equal(("bravo", "by bravo"), (Slot(5).view.SongName!.Text, Slot(5).view.ComposerName!.Text));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            rig.Dispose();
        }
    }

    [Fact]
    public void Nine_songs_a_page_with_a_dot_each_moved_by_the_arrows_and_only_the_centred_page_reacts()
    {
        var rig = Rig();
        try
        {
            Open(rig);
            Assert.Equal([[1, 2, 3, 4, 5, 6, 7, 8, 9], [10, 11, 12]], PageIds);
            Assert.Equal(2, Shop.shopSongNaviGrid!.Count());
            Assert.True(Lit(0) && !Lit(1));
            Assert.Empty(Shop.bucketList);
            Assert.Equal("0 songs | 0 Vex | 0 Vex | 0 Vex", CalculatorText);

            // A song of page 1 seen at the carousel's edge is not on the centred page.
            Shop.OnClickShopSongSlot(Slot(10), Slot(10).data);
            Assert.Empty(Shop.bucketList);

            TapNext(rig);
            Assert.Equal(1, Shop.currentPage);
            Assert.True(Lit(1) && !Lit(0));
            rig.Main.Tap(Slot(10));
            Assert.Equal([10], Cart);
            // The same rule from the other side: with page 1 centred, song 1's slot on page 0 is
            // ignored and the cart stays as it was.
            Shop.OnClickShopSongSlot(Slot(1), Slot(1).data);
            Assert.Equal([10], Cart);

            // Next on the last page keeps it; back to the first.
            TapNext(rig);
            Assert.Equal(1, Shop.currentPage);
            rig.Main.Tap(SceneRoot.Transform.Find("PrevButton")!);
            rig.Main.Frames(60);
            Assert.Equal(0, Shop.currentPage);
            Assert.True(Lit(0));
            // The tick lives in the slot's data and not in its view, so it survives paging away.
            Assert.True(Slot(10).data!.Check);
        }
        finally
        {
            rig.Dispose();
        }
    }

    /// <summary>
    /// Song 11 is on the second page, so the shop opens at index 1. An owned song, a free song and
    /// an id outside the catalogue are ignored: empty cart, first page.
    /// </summary>
    [Theory]
    [InlineData(11, 1, new[] { 11 })]
    [InlineData(Owned, 0, new int[0])]
    [InlineData(Free, 0, new int[0])]
    [InlineData(99, 0, new int[0])]
    public void The_parameter_s_song_starts_in_the_cart_on_its_page_unless_it_is_had(int selected, int page, int[] cart)
    {
        var rig = Rig();
        try
        {
            Open(rig, selected);
            Assert.Equal(cart, Cart);
            Assert.Equal(page, Shop.currentPage);
            // With two pages, 1 - page is the other dot, so exactly one is lit.
            Assert.True(Lit(page) && !Lit(1 - page));
            // The page is checked again after 60 frames, because a carousel still scrolling could
            // drift away from the page set at the start.
            rig.Main.Frames(60);
            Assert.Equal(page, Shop.currentPage);
            if (cart.Length > 0)
            {
                Assert.True(Slot(11).view.Check!.ActiveSelf);
                // The preview key follows the song put in the cart by the parameter just as it
                // follows a tapped one; -1 stands for no preview.
                Assert.Equal(11, Shop.lastPreviewKey);
                Assert.Equal("1 songs | 30 Vex | 0 Vex | 30 Vex", CalculatorText);
            }
            else
            {
                Assert.Equal(-1, Shop.lastPreviewKey);
            }
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Fact]
    public void A_second_tick_switches_the_preview_unticking_the_first_keeps_it_and_leaving_stops_it()
    {
        var rig = Rig();
        try
        {
            // Both songs need a file, so that the switch from one preview to the other can be seen
            // in the player's current path.
            WritePreviews(rig, 1, 2);
            Open(rig);
            Assert.Equal(SourceState.Playing, BgmState);
            // Clears the sounds heard so far, so that the check after the tap speaks for that tap
            // alone.
            MainMenuRig.Hush();
            rig.Main.Tap(Slot(1));
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Mount));
            Assert.Equal(rig.Disc(1).PreviewPath, OstrafelBgmPlayer.CurrentPreview);
            Assert.Equal(SourceState.Paused, BgmState);

            rig.Main.Tap(Slot(2));
            Assert.Equal(rig.Disc(2).PreviewPath, OstrafelBgmPlayer.CurrentPreview);
            Assert.Equal((2, SourceState.Paused), (Shop.lastPreviewKey, BgmState));

            MainMenuRig.Hush();
            // Song 1 is in the cart but song 2 is playing, so removing 1 must leave the preview
            // and the paused music alone.
            rig.Main.Tap(Slot(1));
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Unmount));
            Assert.Equal(rig.Disc(2).PreviewPath, OstrafelBgmPlayer.CurrentPreview);
            Assert.Equal(SourceState.Paused, BgmState);
            Assert.Equal([2], Cart);

            // Unticking the one playing gives the music back.
            rig.Main.Tap(Slot(2));
            Assert.Equal((-1, "", SourceState.Playing), (Shop.lastPreviewKey, OstrafelBgmPlayer.CurrentPreview, BgmState));

            rig.Main.Tap(Slot(1));
            Assert.Equal(SourceState.Paused, BgmState);
            // Leaves the shop while a preview is playing, the case in which the music would stay
            // paused if the scene did not stop the preview.
            rig.Main.Back();
            rig.Main.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_MAIN_MENU2, rig.Main.CurrentId);
            Assert.Equal("", OstrafelBgmPlayer.CurrentPreview);
            Assert.Equal(SourceState.Playing, BgmState);
        }
        finally
        {
            DeletePreviews(rig, 1, 2);
            rig.Dispose();
        }
    }

    [Fact]
    public void The_all_button_ticks_the_centred_page_and_then_unticks_only_that_page_s_songs()
    {
        var rig = Rig();
        try
        {
            // Only song 10 gets a file: its preview is the one the all button has to stop, though
            // the song lies on the other page.
            WritePreviews(rig, 10);
            Open(rig);
            TapNext(rig);
            rig.Main.Tap(Slot(10));
            rig.Main.Tap(SceneRoot.Transform.Find("PrevButton")!);
            rig.Main.Frames(60);
            rig.Main.Tap(Slot(4));
            // One tick out of nine does not light the all mark; it takes the whole centred page.
            Assert.False(Shop.view.AllCheck!.ActiveSelf);

            MainMenuRig.Hush();
            TapAll(rig);
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Mount));
            // Songs already in the cart keep their places, so 10 and 4 stay in front and the
            // page's other eight follow in page order, without a second 4.
            Assert.Equal([10, 4, 1, 2, 3, 5, 6, 7, 8, 9], Cart);
            Assert.True(Shop.view.AllCheck.ActiveSelf);
            Assert.True(Slot(9).view.Check!.ActiveSelf);
            // The preview of song 10 stopped with the all button.
            Assert.Equal((-1, ""), (Shop.lastPreviewKey, OstrafelBgmPlayer.CurrentPreview));
            // Ten songs make five pairs: 300 less 5 times 10 is 250.
            Assert.Equal("10 songs | 300 Vex | -50 Vex | 250 Vex", CalculatorText);

            MainMenuRig.Hush();
            TapAll(rig);
            Assert.True(MainMenuRig.Sounded(CommonSfxs.ID.Unmount));
            // The second press removes the centred page's nine songs, even song 4, which was
            // ticked by hand. Song 10 on the other page stays.
            Assert.Equal([10], Cart);
            Assert.False(Shop.view.AllCheck.ActiveSelf);
            Assert.False(Slot(9).view.Check!.ActiveSelf);
        }
        finally
        {
            DeletePreviews(rig, 10);
            rig.Dispose();
        }
    }

    /// <summary>
    /// The discount is 10 for each full pair and an odd song adds nothing: three songs are 90 less
    /// 10, four are 120 less 20.
    /// </summary>
    [Theory]
    [InlineData(1, "1 songs | 30 Vex | 0 Vex | 30 Vex")]
    [InlineData(2, "2 songs | 60 Vex | -10 Vex | 50 Vex")]
    [InlineData(3, "3 songs | 90 Vex | -10 Vex | 80 Vex")]
    [InlineData(4, "4 songs | 120 Vex | -20 Vex | 100 Vex")]
    public void The_cart_takes_ten_off_each_pair_and_a_balance_equal_to_the_total_asks_to_buy(int songs, string shown)
    {
        var rig = Rig();
        // VexPoint is static, so the old balance is kept here and restored in the finally block.
        var cash = CGameSystem.VexPoint;
        try
        {
            Open(rig);
            for (var id = 1; id <= songs; id++)
                rig.Main.Tap(Slot(id));
            Assert.Equal(shown, CalculatorText);
            // Takes the last field of the expected text, "50 Vex" for two songs, and makes exactly
            // that the balance. This is the edge case: an equal balance is enough to buy.
            CGameSystem.VexPoint = int.Parse(shown.Split(" | ")[3].Split(' ')[0], CultureInfo.InvariantCulture);
            TapBuy(rig);
            var box = Box(rig);
            Assert.Equal(("Buy the cart?", "Buy", "Cancel"), (box.contentLabel!.Text, box.leftButtonText!.Text, box.rightButtonText!.Text));
            // Cancelling closes the box and stays in the shop.
            rig.Main.Tap(box.rightButton!);
            rig.Main.Frames(30);
            Assert.Null(rig.Main.Shown);
            Assert.Equal(GameDefine.ENUM_SCENE_MUSIC_SHOP2, rig.Main.CurrentId);
        }
        finally
        {
            CGameSystem.VexPoint = cash;
            rig.Dispose();
        }
    }

    [Fact]
    public void A_short_balance_names_the_shortfall_of_the_discounted_total_and_charge_opens_the_item_shop()
    {
        var rig = Rig();
        var cash = CGameSystem.VexPoint;
        try
        {
            Open(rig);
            CGameSystem.VexPoint = 45;
            // The cart is still empty, so the buy button opens neither the question nor the
            // shortfall box.
            TapBuy(rig);
            Assert.Null(rig.Main.Shown);
            rig.Main.Tap(Slot(1));
            rig.Main.Tap(Slot(2));
            TapBuy(rig);
            var box = Box(rig);
            // Two songs come to 60 less 10, so 50; with 45 in hand, 5 are missing. A shortfall
            // taken before the discount would read 15.
            Assert.Equal(("5 Vex short", "Charge", "No"), (box.contentLabel!.Text, box.leftButtonText!.Text, box.rightButtonText!.Text));
            rig.Main.Tap(box.leftButton!);
            rig.Main.Settle();
            Assert.Equal(GameDefine.ENUM_SCENE_SHOP2, rig.Main.CurrentId);
            // The item shop is opened without parameters.
            Assert.Empty(rig.Main.Target.Param!);
        }
        finally
        {
            CGameSystem.VexPoint = cash;
            rig.Dispose();
        }
    }

    [Fact]
    public void Holding_next_moves_after_half_a_second_then_faster_and_stops_on_release()
    {
        // Forty-five songs make five pages, enough for four moves in one hold before the last page
        // stops it.
        var rig = new SongPageRig([.. Enumerable.Range(1, 45).Select(i => new SongSpec(i, "Song " + i.ToString("D2", CultureInfo.InvariantCulture)))]);
        try
        {
            MainMenuRig.Strings(Strings);
            Open(rig);
            Assert.Equal(5, Shop.groupData.Count);
            Shop.OnLongClickNextShopSlotSongGroup();
            // Frame 29 falls just before the half second and frame 31 just after it, so the two
            // checks enclose the first move.
            rig.Main.Frames(29);
            Assert.Equal(0, Shop.currentPage);
            rig.Main.Frames(2);
            Assert.Equal(1, Shop.currentPage);
            // Counted from the press, the next moves are done by frames 49, 61 and 73: about 18
            // frames for the second, then 12 for each one after.
            rig.Main.Frames(18);
            Assert.Equal(2, Shop.currentPage);
            rig.Main.Frames(12);
            Assert.Equal(3, Shop.currentPage);
            rig.Main.Frames(12);
            Assert.Equal(4, Shop.currentPage);
            // Next has to be released before prev is held. The new hold waits its own half second
            // and then moves back one page, from 4 to 3.
            Shop.OnReleaseNextShopSlotSongGroup();
            Shop.OnLongClickPrevShopSlotSongGroup();
            rig.Main.Frames(31);
            Assert.Equal(3, Shop.currentPage);
            Shop.OnReleasePrevShopSlotSongGroup();
            // A second with nothing held must not move the page, which shows that the release
            // ended the repeat.
            rig.Main.Frames(60);
            Assert.Equal(3, Shop.currentPage);
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Fact]
    public void Golden_a_page_with_two_ticks()
    {
        // Being new and four-lane, song 17 sorts first in spite of its id, so it shares the first
        // page with song 4 and one picture shows both ticks and both badges.
        var rig = Rig(new SongSpec(17, "Song 00 new") { New = true, Patterns = [(3, 1, 3), (5, 1, 3)] });
        try
        {
            Open(rig);
            rig.Main.Tap(Slot(17));
            rig.Main.Tap(Slot(4));
            // Compares the whole rendered frame with the stored picture of this name, so a
            // deliberate change to the shop's look needs a new picture.
            GoldenImage.AssertMatches("shop_music_shop_two_ticks", rig.CapturePng());
        }
        finally
        {
            rig.Dispose();
        }
    }
}
