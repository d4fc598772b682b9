/*
 * Fills the global tables, scores, balances and preferences that the pattern page reads, and
 * offers the tests helpers to open the page, touch it and wait for the server. It is built on a
 * MainMenuRig, in these tests after the peer starts and before the menu does, because the menu
 * should find the data ready. Open and WaitPosts need the rig's peer to be running. Dispose clears
 * the global state again and belongs before the rig's own disposal, which nested using statements
 * in the tests give.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Menus;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using Web;
using SongPattern = Kvw.Data.SongPattern;
using Song = Kvw.Data.Song;
using ItemInfo = Kvw.Data.ItemInfo;
using ProductInfo = Kvw.Shop.ProductInfo;

namespace Kvw.Game.Tests.menus;

/// <summary>
/// The pattern page's song on the main menu's rig: song 7 with three patterns of 3 lines, three of 4 lines and four
/// of 5 lines, song 8 with none; the 4-line patterns cost Vex (normal) and Orb (hard); an S record on the 3-line
/// normal; the fever item's first two levels sold. Everything it sets is put back on dispose.
/// </summary>
internal sealed class PatternPageFixture : IDisposable
{
    public const int Disc = 7;
    public const int EmptyDisc = 8;
    public const int NormalVexCost = 10;
    public const int HardOrbCost = 30;
    /// <summary>
    /// The two product ids join the item table to the product map; an id present in only one of
    /// them would leave an upgrade level without a price.
    /// </summary>
    public const int FeverLevel1Product = 8001;
    public const int FeverLevel2Product = 8002;
    public const int FeverUpgradePrice = 50;

    public PatternPageFixture(MainMenuRig rig)
    {
        Rig = rig;
        // Only song 7 is tied to the rig's song item. Song 8 gets a bare row, and since Row always
        // writes song 7 it has no patterns at all.
        QVA.SongTable = TableRows.Of<SongTable, Song>([new Song { SongId = Disc, ItemId = MainMenuRig.SongItem, Name = "seven" }, new Song { SongId = EmptyDisc, Name = "eight" }]);
        // Arguments are id, line count and signature. The 4-line group starts at signature 1, so
        // it has no easy pattern; the tests in which a difficulty falls back to the smallest one
        // depend on that gap.
        QVA.SongPatternTable = TableRows.Of<SongPatternTable, SongPattern>(
        [
            Row(701, 3, 0), Row(702, 3, 1), Row(703, 3, 2),
            Row(711, 4, 1), Row(712, 4, 2), Row(713, 4, 3),
            Row(721, 5, 0), Row(722, 5, 1), Row(723, 5, 2), Row(724, 5, 3),
        ]);
        // Type 2 is paid in Vex and type 1 in Orb. Pattern 713, the 4-line expert, is left out on
        // purpose, which gives the tests a pattern with no cost entry.
        QVA.PatternUsePointData.ApplyPatternUsePointData(new GetPatternUsePointDataResponse
        {
            GetPatternUsePointList =
            [
                new GetPatternUsePoint { PatternId = 711, SongId = Disc, PointType = 2, PointValue = NormalVexCost },
                new GetPatternUsePoint { PatternId = 712, SongId = Disc, PointType = 1, PointValue = HardOrbCost },
            ],
        });
        // Takes the pattern table as its argument, so the table must have been assigned above.
        QVA.PatternUsePointData.Open(QVA.SongPatternTable);
        QVA.IngameItemTable = TableRows.Of<IngameItemTable, InGameItem>(
        [
            new InGameItem { ItemType = "FP", ItemLevel = 1, ProductId = FeverLevel1Product },
            new InGameItem { ItemType = "FP", ItemLevel = 2, ProductId = FeverLevel2Product },
        ]);
        // The table is extended, not created, so it must already exist when the fixture is built.
        var items = QVA.ItemDescTable!;
        items.ProductMap[FeverLevel1Product] = Upgrade(FeverLevel1Product, 9101, "Fever plus");
        items.ProductMap[FeverLevel2Product] = Upgrade(FeverLevel2Product, 9102, "Fever plus 2");
        // Judgement 5 is drawn as the S grade, and the accuracy of 97.54 appears as 97.5%, which
        // shows the cut to one decimal.
        CGameSystem.Instance.myScoreDictionary = new Dictionary<int, MyScore>
        {
            [702] = new() { PatternId = 702, Score = 900_000, Judgement = 5, Accuracy = 97.54f },
        };
        // 100 Orb covers the hard pattern's 30 and an upgrade's 50, so tests about a shortfall
        // have to lower it themselves.
        CGameSystem.Instance.myAsset = new GetUserAssetResponse { OrbPoint = 100 };
        rig.My.RecordCollection = new MyInfo.MyRecordCollection();
        rig.My.Option = new OptionData { Video = false, KeySound = true, OpenIngameViewOnLoadingTime = false };
        // The key goes first so that Load starts from an empty history and not from one an earlier
        // test saved.
        Preferences.DeleteKey(MyInfo.MyPlaySongIdHistory.Key);
        rig.My.PlaySongHistory = MyInfo.MyPlaySongIdHistory.Load();
        foreach (var key in Prefs)
            Preferences.DeleteKey(key);
    }

    /// <summary>
    /// Tests compare stored values by position in this array, so the order fever, gauge, shield is
    /// part of its contract.
    /// </summary>
    public static readonly string[] Prefs = [SelectPatternPage.PrefFever, SelectPatternPage.PrefGauge, SelectPatternPage.PrefShield];

    public MainMenuRig Rig { get; }

    public SelectPatternPage Page => Rig.Menu.selectPatternPage!;

    /// <summary>
    /// With no offered lines given, the slot offers 3, 4 and 5, even for the song without patterns.
    /// The offered list decides which line buttons are shown, not which patterns exist.
    /// </summary>
    public static PlaySongSlotModel Slot(int disc = Disc, SelectPlaySongPage.SlotMode mode = SelectPlaySongPage.SlotMode.Play, params int[] offered)
    {
        var song = QVA.SongTable!.GetSong(disc)!;
        return new PlaySongSlotModel
        {
            DiscInfo = new DiscInfo(song, new SongDesc { Id = disc, FullName = song.Name }),
            ActiveSongLineList = offered.Length == 0 ? [3, 4, 5] : [.. offered],
            GetSlotMode = () => mode,
        };
    }

    /// <summary>Opens the page for the song as the song list does, and waits for the line's ranks.</summary>
    public void Open(PlaySongSlotModel slot, int defaultLine = 3)
    {
        // Counted before the page opens, because opening sends the request and counting later
        // could miss it.
        var before = Rig.Peer!.Posts.Count;
        Rig.Menu.OpenSelectPatternPage(slot, defaultLine);
        WaitPosts(before + 1, "the line's ranks");
    }

    /// <summary>
    /// The count is the total since the peer started, not an increase. A post is counted when it
    /// reaches the peer, before the client has handled the reply, so the input lock and the loading
    /// indicator must clear too.
    /// </summary>
    public void WaitPosts(int count, string what) =>
        Rig.Until(() => Rig.Peer!.Posts.Count >= count && !InternalSceneLocker.LockInputState && !LoadingIndicator2.IsOpen, what);

    /// <summary>A finger down and up on the screen, in pixels from its centre.</summary>
    public void Tap(float x, float y)
    {
        TouchScreen.Current.Press(0, x + 640, y + 360);
        // Press and release need a frame each; within a single frame the menu would not see the
        // finger go down and up.
        Rig.Frames();
        TouchScreen.Current.Release(0);
        Rig.Frames();
    }

    /// <summary>A touch on the middle of a widget, wherever the slide has put it.</summary>
    public void Tap(Component widget)
    {
        var p = widget.Transform.Position;
        Tap(p.X, p.Y);
    }

    /// <summary>
    /// Besides undoing the constructor, this clears what playing with the page leaves behind: the
    /// ranking, the chosen song and pattern, the equip lock, open overlays, the input lock and the
    /// remembered states.
    /// </summary>
    public void Dispose()
    {
        foreach (var key in Prefs)
            Preferences.DeleteKey(key);
        Preferences.DeleteKey(MyInfo.MyPlaySongIdHistory.Key);
        QVA.SongPatternTable = null;
        QVA.PatternUsePointData.ApplyPatternUsePointData(null);
        QVA.PatternUsePointData.Open(null);
        var game = CGameSystem.Instance;
        game.myScoreDictionary = null;
        game.myAsset = null;
        game.myTotalRankWithLevel = null;
        game.gameSong = null;
        game.gamePatternId = 0;
        game.myAssetEquipLock = false;
        LoadingEyecatchHolder.Close();
        LoadingIndicator2.Close();
        InternalSceneLocker.ClearLockInput();
        var states = GameStateManager.Instance;
        states.ClearState<PlayResultProcessor.MyRankState>();
        states.ClearState<LastSelectedPatternUsePointState>();
        // The counter is static, so a request left unfinished by one test would otherwise be
        // counted in the next.
        SelectPatternPage.asyncHandleCounter = 0;
    }

    private static SongPattern Row(int id, int line, int signature) =>
        new() { PatternId = id, SongId = Disc, Line = line, Signature = signature, EnablePattern = true };

    /// <summary>
    /// Both levels cost the same 50 Orb, and only the product id, item id and name tell them apart.
    /// </summary>
    private static ProductInfo Upgrade(int productId, int itemId, string name)
    {
        var item = new ItemInfo(new Item { ItemId = itemId, ItemName = name, ItemType = "I" }) { Name = name };
        return new ProductInfo(new Product { ProductId = productId, ItemId = itemId, CostGamePoint = FeverUpgradePrice }, item);
    }
}
