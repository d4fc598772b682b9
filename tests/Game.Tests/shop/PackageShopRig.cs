using System.Globalization;
using Kvw.Account;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.menus;
using Kvw.Game.Tests.menus.song_select;
using Kvw.Peers;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using Package2Type = Kvw.Shop.Package2SceneConfig.Package2Type;

namespace Kvw.Game.Tests.shop;

/// <summary>
/// The package shop against the game server's shop: eight songs ("Song A" … "Song H", ids 1–8, named against
/// their order so the lists' name order shows), the seven packages in the catalogue (each sold for Vex points
/// by the product id 1011001 + its type's value, apart from the director's choice, which has no product),
/// and the offers a test gives, on the simulated clock pinned to 2026-12-19 12:00 UTC.
/// </summary>
internal sealed class PackageShopRig : IDisposable
{
    public const int Balance = 300;
    public const int Price = 90;

    public static readonly DateTimeOffset Now = new(2026, 12, 19, 12, 0, 0, TimeSpan.Zero);

    private static readonly string[] names = ["Song H", "Song G", "Song F", "Song E", "Song D", "Song C", "Song B", "Song A"];

    private static readonly string[] texts =
    [
        "NEW_PACK_EXCEPTION_001=Bought already", "NEW_PACK_EXCEPTION_002=Only {0} songs left to choose", "NEW_PACK_EXCEPTION_003=Choose {0} songs",
        "NEW_PACK_EXCEPTION_004=No more songs", "NEW_PACK_EXCEPTION_005=Fewer songs than the package holds", "COM_BTN_PACKAGE_001=Buy anyway",
        "MUSICSHOP_CART_SONGS=songs",
    ];

    private PackageShopRig(int[] owned)
    {
        Songs = new SongPageRig([.. Enumerable.Range(1, 8).Select(i => new SongSpec(i, names[i - 1]) { Owned = owned.Contains(i) })]);
        MainMenuRig.Strings([.. texts, .. ShopRig.Texts.Select(t => t.Key + "=" + t.Text)]);
        QVR.Terminate();
        QVR.STR_QUESTION_ITEM_FORMAT = null;
        Catalogue();
        Main.Host.Clock.UtcStart = Now.AddSeconds(-Main.Host.Clock.RealElapsed);
        // The player's time pass without a reply expires at the time it was made, read before the clock was
        // pinned: the real time, which after the pinned instant would show the pass as running.
        Main.My.FreePass!.ApplyExpirationTimeRaw("0", "0");
        Peer = Main.StartPeer();
        Shop = new GameShop(Peer);
        foreach (var row in Package2SceneConfig.PackageTable)
        {
            if (row.Type != Package2Type.DirectersChoicePack)
                Shop.Sell(new GameShop.ShopProduct(ProductOf(row.Type), row.ItemId, "P", 0, Price));
        }
        Shop.Change(GameAnswers.Guid, p =>
        {
            p.Vex = Balance;
            p.Songs.AddRange(owned);
        });
        CGameSystem.VexPoint = Balance;
    }

    public SongPageRig Songs { get; }

    public MainMenuRig Main => Songs.Main;

    public GameServer Peer { get; }

    public GameShop Shop { get; }

    public Package2SceneConfig Config => (Package2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    public SceneObject SceneRoot => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneObject!;

    /// <summary>The songs of <paramref name="owned"/> are the player's, on the server and in the client's list.</summary>
    public static PackageShopRig Create(params int[] owned) => new(owned);

    public static int ProductOf(Package2Type type) => 1011001 + (int)type;

    /// <summary>Offers the package of <paramref name="type"/> with the songs given.</summary>
    public void Offer(Package2Type type, int songCount, bool selectSong, int[] songs, bool period = false, string start = "", string end = "")
    {
        Shop.Offer(new GameShop.PackageOffer(ProductOf(type), songCount, selectSong, period, start, end));
        Shop.Package(ProductOf(type), [.. songs.Select(s => (s, true))]);
    }

    public void Bought(Package2Type type) => Shop.Change(GameAnswers.Guid, p => p.Packages.Add(ProductOf(type)));

    /// <summary>The main menu, then the package shop opened over it once the offers are read.</summary>
    public void Open()
    {
        Main.Start(GameDefine.ENUM_SCENE_MAIN_MENU2, new Package2Scene());
        ((SceneMarl)SceneManager.GetCurrentScene()!).OpenScene(GameDefine.ENUM_SCENE_PACKAGE2, []);
        Main.Settle();
        Assert.Equal(GameDefine.ENUM_SCENE_PACKAGE2, Main.CurrentId);
        Main.Until(() => !Kvw.CommonUi.LoadingIndicator2.IsOpened && Peer.Posts.Any(p => p.Calls.Any(c => c.Method == "shop.getPackageInfoByGuid")), "the package information");
        Main.Frames(2);
    }

    /// <summary>The package information asked for again and applied.</summary>
    public void Reload()
    {
        var asked = Asked;
        Config.LoadPackageInfo();
        Main.Until(() => !Kvw.CommonUi.LoadingIndicator2.IsOpened && Asked > asked, "the package information again");
        Main.Frames(2);
    }

    private int Asked => Peer.Posts.Count(p => p.Calls.Any(c => c.Method == "shop.getPackageInfoByGuid"));

    public Package2SceneConfig.Package2Controller Controller(Package2Type type) => Config.packControllerList.Single(c => c.Type == type);

    public Package2Slot Slot(Package2Type type) => Controller(type).Slot!;

    public Package2DetailFrame Detail(Package2Type type) => Controller(type).DetailFrame!;

    public Package2SelectSongFrame Select => Config.selectSongFrmae!;

    /// <summary>The shown slots' types, in the grid's order.</summary>
    public Package2Type[] Shown => [.. Config.packControllerList.Where(c => c.Slot!.Owner.ActiveInHierarchy).OrderBy(c => c.Slot!.Transform.LocalPosition.X).Select(c => c.Type)];

    /// <summary>The text of the box the scene's track shows, or none.</summary>
    public string? Box => Main.Track.CurrentPopup is Kvw.CommonUi.NewCommonPopup { IsOpen: true } box ? box.contentLabel!.Text : null;

    public Kvw.CommonUi.NewCommonPopup OpenBox => Assert.IsType<Kvw.CommonUi.NewCommonPopup>(Main.Track.CurrentPopup);

    /// <summary>The song choice's row showing the song.</summary>
    public Package2SelectSongSlot Row(int songId) => Select.grid!.FindSlot(s => s.data?.DiscInfo?.Id == songId)!;

    public void Tap(Component target) => Main.Tap(target);

    /// <summary>A touch on a named button of a frame.</summary>
    public void TapButton(Component frame, string name) => Main.Tap(frame.Transform.Find(name)!);

    public string SelectCount => Select.view.SelectCount!.Text;

    public bool BuyShown => Select.view.BuyButton!.ActiveSelf && !Select.view.BuyDisableButton!.ActiveSelf;

    private static void Catalogue()
    {
        var items = Enumerable.Range(1, 8).Select(i => new Item { ItemId = i, ItemType = "S" }).ToList();
        items.AddRange(Package2SceneConfig.PackageTable.Select(r => new Item { ItemId = r.ItemId, ItemType = "P" }));
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        var sold = Package2SceneConfig.PackageTable.Where(r => r.Type != Package2Type.DirectersChoicePack).ToList();
        QVA.ProductTable = TableRows.Of<ProductTable, Product>(
        [
            .. sold.Select(r => new Product
            {
                ProductId = ProductOf(r.Type), ItemId = r.ItemId, CostGameCash = Price, StoreProductId = "pk." + r.ItemId.ToString(CultureInfo.InvariantCulture),
            }),
        ]);
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>([.. sold.Select(r => new CategoryProduct { CategoryId = 101, ProductId = ProductOf(r.Type) })]);
        foreach (var row in Package2SceneConfig.PackageTable)
            VPDelegate.m_DicInapp["pk." + row.ItemId.ToString(CultureInfo.InvariantCulture)] = "0";
        var table = new ItemDescTable();
        QVA.ItemDescTable = table;
        table.Open(TableSetFiles.Lines("id,name,description,summary",
        [
            .. Enumerable.Range(1, 8).Select(i => new[] { i.ToString(CultureInfo.InvariantCulture), names[i - 1], "song", "" }),
            .. Package2SceneConfig.PackageTable.Select(r => new[] { r.ItemId.ToString(CultureInfo.InvariantCulture), r.Type.ToString(), "package", "" }),
        ]));
    }

    public void Dispose()
    {
        try
        {
            QVR.Terminate();
            Kvw.CommonUi.LoadingIndicator2.Destroy();
            Songs.Dispose();
        }
        finally
        {
            foreach (var row in Package2SceneConfig.PackageTable)
                VPDelegate.m_DicInapp.Remove("pk." + row.ItemId.ToString(CultureInfo.InvariantCulture));
        }
    }
}
