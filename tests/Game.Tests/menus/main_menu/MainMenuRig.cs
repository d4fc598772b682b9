using Kvw.Files;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.shell;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Account;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Uikit;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Game.Tests.menus;

/// <summary>The scenes the main menu leads to, each on the test configuration's template.</summary>
[LoadingBlockDefinition(typeof(NewerTestLoadingBlock))]
public sealed class MenuTargetScene(int id) : SceneKVW(id)
{
    /// <summary>The parameters of the last opening.</summary>
    public object?[]? Param { get; private set; }

    public override bool OnPreload(bool isChange, int frameCount, object?[]? param)
    {
        Param = param;
        return base.OnPreload(isChange, frameCount, param);
    }
}

/// <summary>
/// The main menu's world: the newer screen with a camera of one pixel per unit, the task host, the common
/// sounds and the music on the loopback device, the string table, a small catalogue and player model, and the
/// scene machine with the title, the main menu and stand-ins of the scenes it opens. The run-wide popup
/// flags start fresh and the remembered states are empty.
/// </summary>
internal sealed class MainMenuRig : IDisposable
{
    public const int PartnerItem = 300;
    public const int SkinItem = 400;
    public const int NoteItem = 401;
    public const int SongItem = 1007;
    public const int OtherSongItem = 1008;
    public const int PartnerOfPack = 301;
    public const int PackProduct = 9001;
    public const int PackPrice = 150;
    public const int PartnersOnlyPack = 10002;
    public const int UnsoldPack = 10003;
    public const string PackStoreId = "pack.10001";

    private static readonly string[] commonSounds =
        ["com_btn_esc", "com_btn_ok_1", "com_btn_ok_2", "com_start", "com_popup", "com_effector", "com_mount", "com_unmount"];

    private static readonly int[] targets =
    [
        GameDefine.ENUM_SCENE_OPTION2, GameDefine.ENUM_SCENE_SHOP2, GameDefine.ENUM_SCENE_QUEST2, GameDefine.ENUM_SCENE_MESSAGE2,
        GameDefine.ENUM_SCENE_ALBUM2, GameDefine.ENUM_SCENE_PACKAGE2, GameDefine.ENUM_SCENE_MUSIC_SHOP2, GameDefine.ENUM_SCENE_INGAME2,
        GameDefine.ENUM_SCENE_SONG_RANK2, GameDefine.ENUM_SCENE_DLCMANAGER2,
    ];

    private readonly AudioRig audio = new();

    /// <summary>The loopback device the scenes play on.</summary>
    public AudioRig Audio => audio;
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public MainMenuRig(Action<MainMenuRig>? before = null)
    {
        Scenes = new NewerSceneRig(1.0 / 60);
        // Covers, packs and atlases load through the file loader: a test must not lean on one that an earlier
        // class happened to leave open (the play and result rigs close theirs).
        NFL.Open<NFLU>();
        NewerSceneRig.AddDesignCamera(Scenes.CameraRoot);
        Scenes.CameraRoot.LocalPosition = new Vector3(0, 0, -10);

        foreach (var name in commonSounds)
            audio.Write("sfx/" + name + ".ogg", Sounds.Vorbis(0.2));
        audio.Write("sfx/" + Title2SceneConfig.StartSound + ".ogg", Sounds.Vorbis(0.2));
        audio.Write("bgm/bgm/bgm_mainmenu.ogg", Sounds.Vorbis(0.5));
        audio.Write("bgm/bgm/bgm_mainmenu.opus", Sounds.Opus(0.5));
        audio.Write("bgm/bgm/bgm_title.ogg", Sounds.Vorbis(0.5));
        audio.Write("bgm/bgm/bgm_title.opus", Sounds.Opus(0.5));
        LLAudioPlayer.Open();
        CommonSfxs.Setup(audio.Dir.File("sfx") + "/");
        CommonSfxs.Restore();
        BgmPlayer.Destroy();
        BgmPlayer.Create(audio.Dir.File("bgm"));

        Strings(
            "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL", "COMMON_MB_003_YES", "COMMON_MB_004_NO", "COMMON_MB_015_EXIT",
            "COMMON_MB_016_CHARGE", "FREEPASS_003", "RENAME_FAIL", "RENAME_FAIL_LETTERS", "NETWORK_FAILED_001",
            "NETWORK_FAILED_004_DEBUG", "SHOP_POPUP_FAILED_002_DUPLICATE", "SHOP_POPUP_019_BUYITEM_DUPLICATE",
            "SHOP_POPUP_002_PURCHASE", "SHOP_016_PURCHASED_BUTTON", "SHOP_004_PURCHASE_BUTTON", "PRICE_TYPE_002_VEX",
            "SHOP_POPUP_FAILED_001_POINT={0} short", "SHOP_POPUP_001_BUYITEM=Buy {0} for {1}?", "SHOP_009_PRICE_VEX={0} Vex",
            "SHOP_007_PRICE_ORB={0} Orb", "PRICE_TYPE_001_ORB=Orb", "SHOP_POPUP_011_UPGRADE_ITEM=Upgrade {0} for {1}?",
            "SHOP_POPUP_012_UPGRADE_COMPLETE", "ITEM_BUFF_UPGRADE_POINT={0} Orb", "GAMESCREEN_SETTING_POP UP",
            "EFFECTOR_FADE_001_NONE_H=Fade off", "EFFECTOR_FADE_002_NONE_B=Notes as they are", "EFFECTOR_FADE_003_FADE_IN_H=Fade in",
            "EFFECTOR_FADE_004_FADE_IN_B=Notes appear late", "EFFECTOR_TIMELINE_003_RR_H=Right to right", "EFFECTOR_BLINK_003_BLINK_H=Blink");

        QVA.GameSettingData.defaultSettingDictionary.Clear();
        NoticeWebViewPopup.Shown = true;
        StartPopup.IsOpened = false;
        QuillonTopRecommendPopup.ResetRun();
        InstallAttribution.Reset();
        ResetStates();
        CGameSystem.nicknameOnGameServer = "Mira";
        CGameSystem.loginV2Nickname = " ";
        CGameSystem.Instance._nickName = "Mira";
        Catalogue();
        // A pack the store does not price in money is paid in Vex points.
        VPDelegate.m_DicInapp[PackStoreId] = "0";
        VPDelegate.m_DicInapp["pack.10002"] = "0";
        QVA.PlayInfo = new PlayInfo();
        My = new MyInfo
        {
            Memo = new MyInfo.MyMemo(),
            Quests = new MyInfo.MyQuests(),
            FreePass = new MyInfo.MyFreePass(),
            ItemCollection = new MyInfo.MyItemCollection(),
            DiscCollection = new MyInfo.MyDiscCollection(),
            DJ = new DJInfo(),
        };
        QVA.My = My;
        // The player's level and balances come from the last asset reply, the top bar's rank from the last total
        // rank reply: each rig starts from none, whatever ran before.
        CGameSystem.Instance.myAsset = null;
        CGameSystem.Instance.myTotalRankWithLevel = null;
        Log = new LogCapture();
        before?.Invoke(this);
    }

    public NewerSceneRig Scenes { get; }

    public HeadlessHost Host => Scenes.Host;

    public MyInfo My { get; }

    public LogCapture Log { get; }

    /// <summary>The stand-in now current, with the parameters it was opened with.</summary>
    public MenuTargetScene Target => Assert.IsType<MenuTargetScene>(SceneManager.GetCurrentScene());

    public MainMenu2SceneConfig Menu => (MainMenu2SceneConfig)((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!;

    public PopupTrack Track => ((SceneMarl)SceneManager.GetCurrentScene()!).SceneConfig!.ScenePopupTrack;

    public Popup? Shown => Track.CurrentPopup;

    public int CurrentId => SceneManager.GetCurrentScene()!.SceneId;

    public static void Setting(string key, string value) => QVA.GameSettingData.defaultSettingDictionary[key] = value;

    public static bool Sounded(CommonSfxs.ID id) => CommonSfxs.Player!.AudioList[(int)id].Channel != null;

    /// <summary>Every common sound falls silent, so the next check sees only what plays after it.</summary>
    public static void Hush()
    {
        foreach (var entry in CommonSfxs.Player!.AudioList)
            entry?.Channel?.Stop();
    }

    public static void Strings(params string[] keys)
    {
        var csv = new StringBuilder("id,text_KR,text_US,text_JP,text_CN,text_TW\n");
        foreach (var key in keys)
        {
            var parts = key.Split('=', 2);
            var text = parts.Length == 2 ? parts[1] : parts[0];
            csv.Append(parts[0]);
            for (var i = 0; i < 5; i++)
                csv.Append(",\"").Append(text).Append('"');
            csv.Append('\n');
        }
        QVA.StringTable.Open(Encoding.UTF8.GetBytes(csv.ToString()));
    }

    /// <summary>
    /// The title, the main menu and the stand-ins, opened on <paramref name="sceneId"/>; a scene of
    /// <paramref name="real"/> takes the place of the stand-in of its id.
    /// </summary>
    public void Start(int sceneId = GameDefine.ENUM_SCENE_MAIN_MENU2, params Scene[] real) => StartWith(sceneId, null, real);

    /// <summary>As <see cref="Start"/>, the first scene opened with <paramref name="param"/>.</summary>
    public void StartWith(int sceneId, object?[]? param, params Scene[] real)
    {
        var path = NewerSceneRig.PathOf(typeof(MenuTargetScene));
        if (!Kvw.Engine.Resources.IsRegistered(path))
            Kvw.Engine.Resources.Register(path, () => NewerSceneRig.BuildTemplate(nameof(MenuTargetScene)));
        var scenes = new List<Scene> { new Title2Scene(), new MainMenu2Scene() };
        scenes.AddRange(real);
        foreach (var id in targets)
        {
            if (!real.Any(r => r.SceneId == id))
                scenes.Add(new MenuTargetScene(id));
        }
        SceneManager.Open([.. scenes], sceneId, param);
        Scenes.Settle();
    }

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
            Scenes.Frame();
    }

    /// <summary>Frames until the scene change the last action asked for is over.</summary>
    public void Settle()
    {
        Scenes.Frame();
        Scenes.Settle();
    }

    /// <summary>A finger down and up on a point of the screen, in pixels from its centre.</summary>
    public void Tap(float x, float y)
    {
        TouchScreen.Current.Press(0, x + 640, y + 360);
        Frames();
        TouchScreen.Current.Release(0);
        Frames();
    }

    /// <summary>A finger down and up on a widget's centre; the camera shows one pixel per unit around the origin.</summary>
    public void Tap(Component target) => Tap(target.Transform.Position.X, target.Transform.Position.Y);

    /// <summary>The screen as the game draws it, at half size.</summary>
    public byte[] Capture()
    {
        Frames(2);
        return Host.CapturePng(640, 360);
    }

    /// <summary>The device's back key, pressed for one frame.</summary>
    public void Back()
    {
        var keys = Keyboard.Current;
        keys.Press(KeyCode.Escape);
        Scenes.Frame();
        keys.Release(KeyCode.Escape);
        Scenes.Frame();
    }

    /// <summary>Catalogue: new and old products in the three shop categories, a song, and the bundle pack 10001.</summary>
    private static void Catalogue()
    {
        var items = new List<Item>
        {
            new() { ItemId = PartnerItem, ItemType = "C" },
            new() { ItemId = PartnerOfPack, ItemType = "C" },
            new() { ItemId = SkinItem, ItemType = "K" },
            new() { ItemId = NoteItem, ItemType = "N" },
            new() { ItemId = SongItem, ItemType = "S" },
            new() { ItemId = OtherSongItem, ItemType = "S" },
            new() { ItemId = 500, ItemType = "Orb" },
            new() { ItemId = 501, ItemType = "C" },
            new() { ItemId = MainMenu2SceneConfig.BundlePackItemId, ItemType = "P" },
            new() { ItemId = PartnersOnlyPack, ItemType = "P" },
            new() { ItemId = UnsoldPack, ItemType = "P" },
        };
        var products = new List<Product>
        {
            new() { ProductId = 1, ItemId = PartnerItem, Status = "F" },
            new() { ProductId = 2, ItemId = SkinItem, Status = "F" },
            new() { ProductId = 3, ItemId = NoteItem, Status = "H" },
            new() { ProductId = 4, ItemId = 500, Status = "F" },
            new() { ProductId = 5, ItemId = SongItem, Status = "F", CostGameCash = 20 },
            new() { ProductId = PackProduct, ItemId = MainMenu2SceneConfig.BundlePackItemId, CostGameCash = PackPrice, StoreProductId = PackStoreId },
            new() { ProductId = 9002, ItemId = PartnersOnlyPack, CostGameCash = 10, StoreProductId = "pack.10002" },
        };
        var categories = new List<CategoryProduct>
        {
            new() { CategoryId = 104, ProductId = 1 },
            new() { CategoryId = 105, ProductId = 2 },
            new() { CategoryId = 105, ProductId = 3 },
            new() { CategoryId = 106, ProductId = 4 },
            new() { CategoryId = 103, ProductId = 5 },
            new() { CategoryId = 101, ProductId = PackProduct },
            new() { CategoryId = 101, ProductId = 9002 },
        };
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        QVA.ProductTable = TableRows.Of<ProductTable, Product>(products);
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>(categories);
        QVA.SongTable = TableRows.Of<SongTable, Song>([new Song { SongId = 7, ItemId = SongItem, Name = "seven" }]);
        QVA.IngameItemTable = TableRows.Of<IngameItemTable, InGameItem>([]);
        var table = new ItemDescTable();
        QVA.ItemDescTable = table;
        table.Open(TableSetFiles.Lines("id,name,description,summary",
        [
            [PartnerItem.ToString(CultureInfo.InvariantCulture), "Aria", "partner", ""],
            [SkinItem.ToString(CultureInfo.InvariantCulture), "Night bar", "skin", ""],
            [NoteItem.ToString(CultureInfo.InvariantCulture), "Star notes", "notes", ""],
            [SongItem.ToString(CultureInfo.InvariantCulture), "Seven", "song", ""],
            [OtherSongItem.ToString(CultureInfo.InvariantCulture), "Eight", "song", ""],
            ["10001", "Starter pack", "Sale", "Starter?1007,1008,400,401,301,999"],
            ["10002", "Partner pack", "Sale", "Partners?301"],
            ["10003", "Unsold pack", "Sale", "Unsold?1007"],
        ]));
    }

    private static void ResetStates()
    {
        var states = GameStateManager.Instance;
        states.ClearState<LastSelectedFilterState>();
        states.ClearState<LastSelectedSongState>();
        states.ClearState<LastSelectedPatternState>();
        states.ClearState<LastFreePassActivatedState>();
    }

    public GameServer? Peer { get; private set; }

    /// <summary>The game server on 127.0.0.1 with its standard answers, the player logged in as its player.</summary>
    public GameServer StartPeer()
    {
        ResetWeb();
        WebClientSettings.AllowLoopbackHttp = true;
        Peer = GameServer.StartAsync().GetAwaiter().GetResult().UseStandardAnswers();
        var auth = ClientAuthInfo.Instance;
        auth.URL = Peer.RpcUrl;
        auth.Guid = GameAnswers.Guid;
        auth.ApiToken = Peer.ApiToken;
        auth.SecretKey = Peer.SecretKey;
        return Peer;
    }

    /// <summary>
    /// Frames until the condition holds, each once the posts, downloads and loads begun before it have ended: a
    /// reply is seen in the frame after the one that asked, however slowly the peer answers.
    /// </summary>
    public void Until(Func<bool> done, string what, int frames = 2_000_000)
    {
        for (var i = 0; i < frames; i++)
        {
            if (done())
                return;
            Assert.True(Host.WaitForWork(Settled.WorkLimit), "the work did not end while waiting for " + what);
            Scenes.Frame();
        }
        var warnings = Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).TakeLast(5);
        var shown = Shown is NewCommonPopup box ? "box " + box.contentLabel?.Text : Shown?.GetType().Name ?? "nothing";
        Assert.Fail("no " + what + " after " + frames + " frames; " + (Peer?.Posts.Count ?? 0) + " posts, " + shown + " shown; last warnings: " + string.Join(" | ", warnings));
    }

    /// <summary>The batches the peer took, each as its method names.</summary>
    public string[][] Batches => Peer!.Posts.Select(p => p.Calls.Select(c => c.Method).ToArray()).ToArray();

    internal static void ResetWeb()
    {
        WebRequest2.ResetForNewProcess();
        MarlWWWContext.ResetForNewProcess();
        NetworkFailedPopup.ResetForNewProcess();
        ClientAuthInfo.Restart();
        WebClientSettings.AllowLoopbackHttp = false;
    }

    public void Dispose()
    {
        try
        {
            if (Peer != null)
            {
                Peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
                for (var i = 0; i < 600 && MarlWWWContext.IsActive && BackgroundWork.WaitIdle(TimeSpan.FromSeconds(60)); i++)
                    Host.RunFrame();
            }
            ResetWeb();
            Log.Dispose();
            Scenes.Dispose();
            Kvw.Engine.Resources.Unregister(NewerSceneRig.PathOf(typeof(MenuTargetScene)));
        }
        finally
        {
            OstrafelBgmPlayer.StopBGM();
            BgmPlayer.Destroy();
            QVA.StringTable.Close();
            QVA.GameSettingData.defaultSettingDictionary.Clear();
            QVA.ItemTable = null;
            QVA.ItemEffectTable = null;
            QVA.ProductTable = null;
            QVA.CategoryProductData = null;
            QVA.SongTable = null;
            QVA.IngameItemTable = null;
            QVA.ItemDescTable = null;
            QVA.PlayInfo = null;
            QVA.My = null;
            CGameSystem.Instance.myAsset = null;
            CGameSystem.Instance.myTotalRankWithLevel = null;
            NoticeWebViewPopup.Shown = false;
            StartPopup.IsOpened = false;
            QuillonTopRecommendPopup.ResetRun();
            InstallAttribution.Reset();
            ResetStates();
            CGameSystem.nicknameOnGameServer = string.Empty;
            CGameSystem.Instance._nickName = string.Empty;
            CGameSystem.Instance.myItemList = null;
            CGameSystem.Instance.mySongList = null;
            CGameSystem.Instance.myMemoList = null;
            CGameSystem.VexPoint = 0;
            VPDelegate.m_DicInapp.Remove(PackStoreId);
            VPDelegate.m_DicInapp.Remove("pack.10002");
            CultureInfo.CurrentCulture = culture;
            audio.Dispose();
        }
    }
}
