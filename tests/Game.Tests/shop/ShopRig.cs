/*
 * Sets up the shop on both sides of the wire and lets a test play a transaction by pressing
 * recorded popups. ShopRig.Start builds the servers, then loads the texts, the catalogue and the
 * player, and finally syncs the client's lists with the server. Buy and Press start or continue a
 * transaction and settle the traffic it causes, after which a test looks at Popups, Results,
 * SceneReplies or Batches. The client's tables live in the statics of QVA, so one rig can be in
 * use at a time and Close must follow. OpenTexts, Open and Close are static so that a test with
 * its own servers can share the catalogue.
 */
using System.Text;
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.files.downloads;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using ItemEffect = Kvw.Data.ItemEffect;
using Song = Kvw.Data.Song;

namespace Kvw.Game.Tests.shop;

/// <summary>
/// A popup opener that keeps every popup it was asked for, one shown at a time like the older box:
/// a new one replaces the shown one unanswered.
/// </summary>
internal sealed class RecordingOpener : QVRMessagePopupOpener
{
    /// <summary>
    /// What one Open call asked for. Answering goes through RecordingOpener.Press, which also
    /// clears Open; calling AnswerWith directly would leave the popup marked as showing.
    /// </summary>
    public sealed class Shown(string form, string? title, string? text, string? ok, string? cancel, CommonPopup.OnResultCallback answer, CommonPopup.DownloadInterface? source)
    {
        public string Form { get; } = form;

        public string? Title { get; } = title;

        public string? Text { get; } = text;

        public string? Ok { get; } = ok;

        public string? Cancel { get; } = cancel;

        public CommonPopup.DownloadInterface? Source { get; } = source;

        public bool Open { get; set; } = true;

        public CommonPopup.OnResultCallback AnswerWith { get; } = answer;
    }

    /// <summary>
    /// Grows with each popup and keeps the closed ones, so a test can check the whole sequence.
    /// </summary>
    public List<Shown> Popups { get; } = [];

    /// <summary>
    /// Looking at the last entry is enough, because Show closes the one before it prior to adding
    /// another.
    /// </summary>
    public Shown? Current => Popups.Count > 0 && Popups[^1].Open ? Popups[^1] : null;

    /// <summary>Presses the confirming (or the cancelling) button of the shown popup.</summary>
    public void Press(bool ok)
    {
        var shown = Current ?? throw new InvalidOperationException("no popup shows");
        // Closed before the answer runs: the callback then finds no popup showing, and one that it
        // opens becomes Current.
        shown.Open = false;
        shown.AnswerWith(new CommonPopup.PopupData { ok = ok, userAction = true });
    }

    /// <summary>
    /// Only OpenDownload passes a source; the other forms leave it null and so never match a
    /// download in progress.
    /// </summary>
    public bool IsDownloadPopupOpened(CommonPopup.DownloadInterface itf) => Current?.Source == itf;

    /// <summary>
    /// Closes without calling the answer, and returns false when nothing was showing.
    /// </summary>
    public bool CloseImmediate()
    {
        var shown = Current;
        if (shown != null)
            shown.Open = false;
        return shown != null;
    }

    private void Show(string form, string? title, string? text, string? ok, string? cancel, CommonPopup.OnResultCallback answer, CommonPopup.DownloadInterface? source = null)
    {
        // Checked before the shown popup is closed, so a missing callback fails at the opening
        // call and leaves the earlier popup as it was.
        ArgumentNullException.ThrowIfNull(answer);
        CloseImmediate();
        Popups.Add(new Shown(form, title, text, ok, cancel, answer, source));
    }

    public void OpenOneBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, CommonPopup.OnResultCallback resultCallback) =>
        Show("one", title, text, btnOkText, null, resultCallback);

    /// <summary>
    /// The form name is what tells this popup from the animated one; the id, tag, sound and button
    /// type arguments are not recorded.
    /// </summary>
    public void OpenOneBtnEx(int id, object? tag, string? title, string? text, bool useBlind, bool useOpenSound, bool useBtnOkSound, bool useAnim, bool useXBtn,
        string? btnOkText, CommonPopup.BUTTON_TYPE oneBtnType, CommonPopup.OnResultCallback resultCallback) =>
        Show("one plain", title, text, btnOkText, null, resultCallback);

    public void OpenTwoBtn(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback) =>
        Show("two plain", title, text, btnOkText, btnCancelText, resultCallback);

    public void OpenTwoBtnAnim(string? title, string? text, bool useBlind, string? btnOkText, string? btnCancelText, CommonPopup.OnResultCallback resultCallback) =>
        Show("two", title, text, btnOkText, btnCancelText, resultCallback);

    /// <summary>
    /// The single button's text is recorded as Ok although the parameter calls it cancel, so a test
    /// reads it from Shown.Ok and finds Cancel null.
    /// </summary>
    public void OpenDownload(int id, bool useAnim, string? text, string? btnCancelText, CommonPopup.BUTTON_TYPE oneBtnType,
        CommonPopup.DownloadInterface downloadInterface, CommonPopup.OnResultCallback resultCallback) =>
        Show("download", null, text, btnCancelText, null, resultCallback, downloadInterface);
}

/// <summary>
/// Holds a flag and not a count: two calls of Open followed by one Close leave it closed.
/// </summary>
internal sealed class CountingSpinner : QVRLoadingIndicatorOpener
{
    public bool IsOpen { get; private set; }

    public void Open() => IsOpen = true;

    public void Close() => IsOpen = false;
}

/// <summary>
/// The shop against the peers: the game server with its shop (guid 77 logged in), the file server, the
/// catalogue below, and a player at level 5 with 100 Orb and 100 Vex points.
/// </summary>
internal sealed class ShopRig : IAsyncDisposable
{
    /// <summary>
    /// The player id that the shop, the balance checks and the login of the end-to-end test share.
    /// </summary>
    public const int Guid = 77;

    // Products.
    public const int Partner = 1;
    /// <summary>
    /// Sold with a repeat count of 3, which its item row carries too.
    /// </summary>
    public const int CountedPartner = 2;
    public const int NoteSkin = 3;
    public const int StatusBar = 4;
    /// <summary>
    /// Product, item and song share the id 5 here, and 6 for OrbSong. Elsewhere product and item
    /// ids differ: Partner is product 1 but item 100.
    /// </summary>
    public const int VexSong = 5;
    public const int OrbSong = 6;
    public const int MusicPack = 8;
    public const int ItemPack = 9;
    /// <summary>
    /// Needs level 10, above the player's 5.
    /// </summary>
    public const int Locked = 10;
    /// <summary>
    /// Sells the same item 900 at the same 15 Vex as Unlocker, but the server is told that Unlocker
    /// is the one that opens Locked.
    /// </summary>
    public const int FirstUnlocker = 11;
    public const int OddItem = 12;
    public const int MoneyPack = 13;
    public const int Unlocker = 14;

    /// <summary>
    /// The placeholders are filled by the shop: "{0} Orb" with 50 gives the price, which then goes
    /// into "Buy {0} for {1}?" to make "Buy Mira for 50 Orb?". Tests compare with these strings, so
    /// a change here must be repeated there.
    /// </summary>
    public static readonly (string Key, string Text)[] Texts =
    [
        ("SHOP_POPUP_001_BUYITEM", "Buy {0} for {1}?"),
        ("SHOP_POPUP_007_DOWNLOAD_RETRY", "Fetch {0} again?"),
        ("SHOP_POPUP_009_UNLOCK_MESSAGE", "Opens at level {0}"),
        ("SHOP_POPUP_011_UPGRADE_ITEM", "Upgrade {0} for {1}?"),
        ("SHOP_POPUP_019_BUYITEM_DUPLICATE", "Some songs are yours already"),
        ("COMMON_MB_009_BUY", "Buy"),
        ("COMMON_MB_010_UNLOCK", "Open for {0}"),
        ("COMMON_MB_001_OK", "OK"),
        ("COMMON_MB_002_CANCEL", "Cancel"),
        ("COMMON_MB_007_CLOSE", "Close"),
        ("COMMON_MB_008_RETRY", "Retry"),
        ("COMMON_MB_016_CHARGE", "Charge"),
        ("SHOP_POPUP_002_PURCHASE", "Bought"),
        ("SHOP_POPUP_010_UNLOCK_ITEM", "Opened"),
        ("SHOP_POPUP_003_PURCHASE_DOWNLOAD", "Bought; download now?"),
        ("SHOP_POPUP_012_UPGRADE_COMPLETE", "Upgraded"),
        ("SHOP_POPUP_004_DOWNLOAD", "Downloading"),
        ("SHOP_POPUP_005_DOWNLOAD_LIST", "{0} {1}% ({2}/{3})"),
        ("SHOP_POPUP_006_DOWNLOAD_COMPLETE", "Downloaded"),
        ("SHOP_POPUP_008_DOWNLOAD_CANCEL", "Download stopped"),
        ("SHOP_POPUP_017_DOWNLOADED_RETRY_SINGLE", "{0} is here; fetch again?"),
        ("SHOP_POPUP_018_DOWNLOADED_RETRY_PACK", "{0} songs are here; fetch again?"),
        ("SHOP_POPUP_013_DOWNLOAD_FPK", "Song"),
        ("SHOP_POPUP_014_DOWNLOAD_VIDIO", "Video"),
        ("SHOP_POPUP_015_DOWNLOAD_EYECATCH", "Picture"),
        ("SHOP_POPUP_FAILED_001_POINT", "{0} short"),
        ("NETWORK_FAILED_001", "Network failed"),
        ("SHOP_POPUP_FAILED_003_DOWNLOAD_STORAGE", "Needs {0}"),
        ("SHOP_POPUP_FAILED_002_DUPLICATE", "Already yours"),
        ("NETWORK_FAILED_004_DEBUG", "Unknown"),
        ("SHOP_POPUP_016_DOWNLOAD_QUESTION", "Download it?"),
        ("DATA_MESSAGE_001_DATAALERT", "Use mobile data?"),
        ("SHOP_007_PRICE_ORB", "{0} Orb"),
        ("SHOP_009_PRICE_VEX", "{0} Vex"),
        ("SHOP_011_PRICE_USD", "${0}"),
        ("SHOP_006_MB", "{0}MB"),
    ];

    /// <summary>
    /// The order matters. Downloads comes first because Peer, Settle and Until all go through it,
    /// and Open must create QVA.My before Sync loads its item collection.
    /// </summary>
    private ShopRig(DownloadRig downloads)
    {
        Downloads = downloads;
        Shop = new GameShop(downloads.Web.Peer);
        OpenTexts();
        Open(Shop, downloads.Tag);
        Sync();
    }

    /// <summary>The shop's texts in the string table, read afresh by the next transaction.</summary>
    public static void OpenTexts()
    {
        // The five language columns get the same text, so the outcome does not depend on the
        // language in use.
        var csv = new StringBuilder("id,text_KR,text_US,text_JP,text_CN,text_TW\n");
        foreach (var (key, text) in Texts)
            csv.Append(key).Append(',').Append(Quote(text)).Append(',').Append(Quote(text)).Append(',').Append(Quote(text)).Append(',').Append(Quote(text)).Append(',').Append(Quote(text)).Append('\n');
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(csv.ToString()));
        QVR.Terminate();
        // The question format is kept in a static; null makes sure that one from an earlier table
        // is not used again.
        QVR.STR_QUESTION_ITEM_FORMAT = null;
    }

    /// <summary>The catalogue on both sides, song names made unique by <paramref name="tag"/>, and the player model.</summary>
    public static void Open(GameShop shop, string tag)
    {
        // The keys must equal the StoreProductId values given to MoneyPack and ItemPack in the
        // product table below.
        VPDelegate.m_DicInapp.Clear();
        VPDelegate.m_DicInapp["money.13"] = "0.99";
        VPDelegate.m_DicInapp["pack.9"] = "0";
        // On a carrier network a download first asks about mobile data, so a test that wants that
        // question changes this after Open.
        Engine.Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        InstallAttribution.Reset();

        // The tag keeps installed files of different runs apart, since their names come from the
        // song's. Songs 7 and 1023 have no item row of their own.
        Song[] songs =
        [
            new() { SongId = 5, ItemId = 5, Name = "qa" + tag },
            new() { SongId = 6, ItemId = 6, Name = "qb" + tag },
            new() { SongId = 7, ItemId = 7, Name = "qc" + tag },
            new() { SongId = 1023, ItemId = 1023, Name = "qd" + tag },
        ];
        // These ids are what the catalogue's second column, the packages and the text rows refer
        // to; a new product needs a row here as well.
        List<Item> items =
        [
            new() { ItemId = 100, ItemType = "C" },
            new() { ItemId = 101, ItemType = "C", RepeatCount = 3 },
            new() { ItemId = 300, ItemType = "N" },
            new() { ItemId = 400, ItemType = "K" },
            new() { ItemId = 5, ItemType = "S" },
            new() { ItemId = 6, ItemType = "S" },
            new() { ItemId = 20001, ItemType = "P" },
            new() { ItemId = 10001, ItemType = "P" },
            new() { ItemId = 500, ItemType = "C", BuyLevel = 10 },
            new() { ItemId = 900, ItemType = "T" },
            new() { ItemId = 800, ItemType = "X" },
            new() { ItemId = 450, ItemType = "Vex" },
            new() { ItemId = 1024, ItemType = "C" },
        ];
        // After the product id, item id and type come the Orb price and the Vex price: Partner
        // costs 50 Orb and NoteSkin 20 Vex. The server's shop and the client's product table are
        // both filled from this list, so their prices cannot drift apart.
        GameShop.ShopProduct[] catalogue =
        [
            new(Partner, 100, "C", 50, 0),
            new(CountedPartner, 101, "C", 50, 0, RepeatCount: 3),
            new(NoteSkin, 300, "N", 0, 20),
            new(StatusBar, 400, "K", 10, 0),
            new(VexSong, 5, "S", 0, 30),
            new(OrbSong, 6, "S", 40, 0),
            new(MusicPack, 20001, "P", 0, 60),
            new(ItemPack, 10001, "P", 70, 0),
            new(Locked, 500, "C", 5, 0, BuyLevel: 10),
            new(FirstUnlocker, 900, "T", 0, 15),
            new(OddItem, 800, "X", 5, 0),
            new(MoneyPack, 450, "Vex", 0, 0),
            new(Unlocker, 900, "T", 0, 15),
        ];
        foreach (var p in catalogue)
            shop.Sell(p);
        // The flag is true for ids found among the songs and false for 1024, which is an item of
        // type C.
        shop.Package(MusicPack, (5, true), (6, true));
        shop.Package(ItemPack, (1023, true), (1024, false));
        shop.UnlockBy(Locked, Unlocker);
        // Changes the server's side only. The client learns of the balances when it asks for them,
        // as Sync does.
        shop.Change(Guid, p =>
        {
            p.Level = 5;
            p.Orb = 100;
            p.Vex = 100;
        });

        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        // Built from the same catalogue rows. Products other than the two with a store id get an
        // empty one.
        QVA.ProductTable = TableRows.Of<ProductTable, Product>([.. catalogue.Select(p => new Product
        {
            ProductId = p.ProductId,
            ItemId = p.ItemId,
            CostGamePoint = p.CostGamePoint,
            CostGameCash = p.CostGameCash,
            StoreProductId = p.ProductId switch { MoneyPack => "money.13", ItemPack => "pack.9", _ => "" },
        })]);
        // Item 900 is left out, so FirstUnlocker and Unlocker exist as products but belong to no
        // category.
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>(
            [.. catalogue.Where(p => p.ItemId != 900).Select(p => new CategoryProduct { CategoryId = p.ProductId switch { ItemPack => 101, MusicPack => 102, _ => 104 }, ProductId = p.ProductId })]);
        QVA.SongTable = TableRows.Of<SongTable, Song>(songs);
        QVA.IngameItemTable = TableRows.Of<IngameItemTable, InGameItem>([]);
        var discs = TableRows.Of<SongDescTable, SongDesc>([.. songs.Select(s => new SongDesc { Id = s.SongId })]);
        // Needs the song rows, so SongTable is filled before the discs are built.
        discs.BuildDiscInfo(QVA.SongTable);
        QVA.SongDescTable = discs;
        var catalogueTexts = new ItemDescTable();
        QVA.ItemDescTable = catalogueTexts;
        // The names become the {0} of the questions, such as Mira for item 100. The summaries of
        // the two packs list the same ids as the Package calls above, and the two must be kept in
        // step.
        catalogueTexts.Open(TableSetFiles.Lines("id,name,description,summary",
        [
            ["100", "Mira", "", ""], ["101", "Tess", "", ""], ["300", "Dots", "", ""], ["400", "Bar", "", ""],
            ["5", "Song A", "", ""], ["6", "Song B", "", ""], ["20001", "Pack AB", "", "5,6,0,0"], ["10001", "Bundle", "", "?1023,1024"],
            ["500", "Star", "", ""], ["800", "Odd", "", ""], ["450", "Vex pack", "", ""],
        ]));
        // A fresh player model that has had nothing from the server yet; the caller must fetch the
        // lists and then call LoadAll.
        QVA.My = new MyInfo { DJ = new DJInfo(), ItemCollection = new MyInfo.MyItemCollection(), Option = new OptionData { Video = true } };
    }

    /// <summary>
    /// Calls that Batches has already taken from the server, kept so that LastCall can still find
    /// them.
    /// </summary>
    private readonly List<GameCall> seenCalls = [];

    public DownloadRig Downloads { get; }

    public GameShop Shop { get; }

    public GameServer Peer => Downloads.Web.Peer;

    public RecordingOpener Popups { get; } = new();

    public CountingSpinner Spinner { get; } = new();

    /// <summary>The result callback's reports.</summary>
    public List<QVR.STATE> Results { get; } = [];

    /// <summary>The scene callback's replies with the state each came in.</summary>
    public List<(string Reply, QVR.STATE State)> SceneReplies { get; } = [];

    public static ShopRig Start() => new(DownloadRig.Start());

    public ProductInfo Product(int id) => QVA.ItemDescTable!.ProductMap[id];

    public DiscInfo Disc(int id) => QVA.SongDescTable![id]!;

    /// <summary>
    /// The server's record of the player, against which the client's balances are checked.
    /// </summary>
    public GameShop.Player Player => Shop[Guid];

    /// <summary>Opens the purchase with the recording opener and spinner, and waits for the batch it sends.</summary>
    public void Buy(int productId, WebCaller.SceneCallback? scene = null)
    {
        // Without a callback of its own, a test gets the replies in SceneReplies, with the state
        // read at the moment the reply came in. Passing one leaves that list empty.
        QVR.Open(Product(productId), null, Results.Add, scene ?? (r => SceneReplies.Add((r, QVR.State))), Popups, Spinner);
        Settle();
    }

    /// <summary>Presses a button of the shown popup and waits for what it sends.</summary>
    public void Press(bool ok)
    {
        Popups.Press(ok);
        Settle();
    }

    /// <summary>
    /// The text of the popup now showing, or null once it has been answered or closed.
    /// </summary>
    public string? Shown => Popups.Current?.Text;

    public void Settle() => Downloads.Web.Settle();

    public void Until(Func<bool> done, string what) => Downloads.Until(done, what);

    /// <summary>Asks the server for the balances and lists, as the client does after a login.</summary>
    public void Sync()
    {
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnSongList();
        new WebRequest2().getOwnItemList();
        new WebRequest2().getUnlockedProductList();
        var done = false;
        // The four requests above are made first, and the callback reports when they are done;
        // LoadAll then works on the lists received.
        WebRequest2.LoadingRequest(_ => done = true, true);
        Until(() => done, "the lists");
        QVA.My!.ItemCollection!.LoadAll();
    }

    /// <summary>The calls of each batch posted since the last look, by method.</summary>
    public List<string[]> Batches()
    {
        var posts = Peer.Posts;
        // Copied before ClearRequests empties the server's record. A second call with no traffic
        // in between therefore returns an empty list.
        seenCalls.AddRange(posts.SelectMany(p => p.Calls));
        Peer.ClearRequests();
        return [.. posts.Select(p => p.Calls.Select(c => c.Method).ToArray())];
    }

    /// <summary>The last call of the method the server saw.</summary>
    public GameCall LastCall(string method) => seenCalls.Concat(Peer.Posts.SelectMany(p => p.Calls)).Last(c => c.Method == method);

    public void AssertBalancesAgree()
    {
        // The server's Orb and Vex appear on the client as Point and Cash.
        Assert.Equal((Player.Orb, Player.Vex), (QVA.My!.Point, QVA.My.Cash));
    }

    /// <summary>
    /// Keeps a comma in a text from starting a new CSV column; a text without one passes unchanged.
    /// </summary>
    private static string Quote(string text) => text.Contains(',') ? "\"" + text + "\"" : text;

    public async ValueTask DisposeAsync()
    {
        // Ends the transaction and removes the files while the servers are still up, and only then
        // disposes them.
        Close();
        await Downloads.DisposeAsync();
    }

    /// <summary>Ends any transaction, removes the songs' files and forgets the catalogue.</summary>
    public static void Close()
    {
        QVR.Terminate();
        // Must come before SongDescTable is set to null, since the table supplies the discs to
        // uninstall. With no catalogue open, the empty list makes this a no-op.
        foreach (var disc in QVA.SongDescTable?.GetDiscInfoList() ?? [])
            disc.Uninstall();
        // Undoes a carrier network set by a test, so that later downloads do not meet the mobile
        // data question.
        Engine.Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        VPDelegate.m_DicInapp.Clear();
        QVA.ItemTable = null;
        QVA.ItemEffectTable = null;
        QVA.ProductTable = null;
        QVA.CategoryProductData = null;
        QVA.SongTable = null;
        QVA.SongDescTable = null;
        QVA.IngameItemTable = null;
        QVA.ItemDescTable = null;
        InstallAttribution.Reset();
    }
}
