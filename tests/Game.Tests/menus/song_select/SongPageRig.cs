using System.Text.Json.Nodes;
using Kvw.Files.Downloads;
using Kvw.Peers;
using Vantor.Foundation.Patch;
using System.Globalization;
using System.Numerics;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Menus;
using Kvw.Shell;
using Kvw.Shop;


namespace Kvw.Game.Tests.menus.song_select;

/// <summary>One song of a test catalogue: its lines with their difficulties, what the player has of it, and its sale flag.</summary>
internal sealed record SongSpec(int Id, string Name)
{
    public bool Free { get; init; }
    public bool Owned { get; init; }
    public bool Installed { get; init; }
    public bool New { get; init; }
    public bool Product { get; init; } = true;
    public int Cost { get; init; } = 30;

    /// <summary>(line, signature, difficulty) of each pattern; by default two and three lines, Normal at level 3.</summary>
    public (int Line, int Signature, int Difficulty)[] Patterns { get; init; } = [(3, 1, 3), (4, 1, 3)];

    /// <summary>(signature on line 3, grade 0 F … 5 S, score) of each recorded pattern.</summary>
    public (int Line, int Signature, int Grade, int Score)[] Records { get; init; } = [];
}

/// <summary>
/// The main menu's rig with a song catalogue of its own: the song, description, pattern, item and product
/// tables, owned songs, records and installed files (written where the song's files live, removed at the end).
/// </summary>
internal sealed class SongPageRig : IDisposable
{
    private readonly string tag = "sp" + Guid.NewGuid().ToString("N")[..8];
    private readonly List<string> written = [];
    private readonly string fileServerUrl = GameDefine.FileServerUrl;

    public SongPageRig(params SongSpec[] songs)
    {
        Main = new MainMenuRig();
        ForgetFilter();
        MainMenuRig.Strings(
            "COMMON_MB_001_OK", "COMMON_MB_002_CANCEL", "COMMON_MB_003_YES", "COMMON_MB_004_NO", "SONGSELECT_TO_MUSICSHOP",
            "SHOP_POPUP_016_DOWNLOAD_QUESTION", "SHOP_015_DOWNLOAD_BUTTON", "MUSICSHOP_CART_SONGS=songs");
        Catalogue(songs);
        QVA.My!.Option = new OptionData { Video = false };
        QVA.My.RecordCollection = new MyInfo.MyRecordCollection();
        QVA.My.AdSong = new MyInfo.MyAdSong();
    }

    public MainMenuRig Main { get; }

    /// <summary>The file server of the songs' files, with <see cref="StartPeers"/>.</summary>
    public PatchServer? Files { get; private set; }

    /// <summary>
    /// The game server and the file server on 127.0.0.1: a song's address call names its pack and video under
    /// the file server, which holds them and the song's cover.
    /// </summary>
    public void StartPeers(params int[] served)
    {
        var peer = Main.StartPeer();
        Files = PatchServer.StartAsync().GetAwaiter().GetResult();
        DlcLoader.ResetForNewProcess();
        MusicDownloader.Restart();
        GameDefine.FileServerUrl = Files.BaseUrl + "files/";
        foreach (var id in served)
        {
            var disc = Disc(id);
            Files.Put("songs/" + disc.Name + ".fpk", [1]);
            Files.Put("songs/" + disc.Name + ".mp4", [2]);
            Files.Put("files/viewImg/eye/" + disc.FullEyecatchName, [3]);
            written.Add(disc.InstallPathFull);
            written.Add(disc.FullEyecatchPathFull);
            written.Add(disc.BgaPathFull);
        }
        peer.Handle("game.getSongUrl", call =>
        {
            var name = Disc((int?)call.Params[1] ?? 0).Name;
            return GameReply.Ok(new JsonObject { ["varo"] = new JsonArray(Files.BaseUrl + "songs/" + name + ".fpk", Files.BaseUrl + "songs/" + name + ".mp4") });
        });
    }

    public SelectPlaySongPage Page => Main.Menu.selectPlaySongPage!;

    public void Start() => Main.Start();

    public DiscInfo Disc(int id) => QVA.SongDescTable![id]!;

    /// <summary>The song ids of each page, in order.</summary>
    public int[][] PageIds => [.. Page.Pages.Select(p => p.SlotDataList.Select(m => m.DiscInfo!.Id).ToArray())];

    public PlaySongSlotModel Model(int id) => Page.Pages.SelectMany(p => p.SlotDataList).Single(m => m.DiscInfo!.Id == id);

    /// <summary>The pooled cell showing the page, if any.</summary>
    public PlaySongSlotGroup? Cell(int page) =>
        Page.view.PlaySongGridView.playSongSlotGrid!.CellViewList.OfType<PlaySongSlotGroup>().FirstOrDefault(c => c.Owner.ActiveSelf && c.data?.Index == page);

    /// <summary>The slot showing the song on its page's cell.</summary>
    public PlaySongSlot Slot(int id)
    {
        var model = Model(id);
        var cell = Cell(model.PageIndex) ?? throw new InvalidOperationException("page " + model.PageIndex + " is not in a cell");
        return cell.slotList.Single(s => s.Owner.ActiveSelf && ReferenceEquals(s.data, model));
    }

    /// <summary>The frame as the game draws it.</summary>
    public byte[] CapturePng()
    {
        Main.Frames(2);
        return Main.Host.CapturePng(640, 360);
    }

    /// <summary>A finger down and up on a point of the screen, in pixels from its centre.</summary>
    public void Touch(float x, float y)
    {
        TouchScreen.Current.Press(0, x + 640, y + 360);
        Main.Frames();
        TouchScreen.Current.Release(0);
        Main.Frames();
    }

    /// <summary>A touch on the middle of the song's slot.</summary>
    public void TouchSong(int id)
    {
        var p = Slot(id).Transform.Position;
        Touch(p.X, p.Y);
    }

    /// <summary>A touch on the middle of a named object of the song page.</summary>
    public void TouchButton(string path)
    {
        var p = Page.Transform.Find(path)!.Position;
        Touch(p.X, p.Y);
    }

    public void Tap(int id)
    {
        var slot = Slot(id);
        slot.OnClick();
        Main.Frames(2);
    }

    /// <summary>Marks the song's pack and cover, and with <paramref name="video"/> its video, as on the device.</summary>
    public void Install(int id, bool video = false)
    {
        var disc = Disc(id);
        Write(disc.InstallPathFull);
        Write(disc.FullEyecatchPathFull);
        if (video)
            Write(disc.BgaPathFull);
    }

    private void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);
        written.Add(path);
    }

    private void Catalogue(SongSpec[] specs)
    {
        var songs = specs.Select(s => new Song
        {
            SongId = s.Id, ItemId = s.Id, Name = tag + s.Id, FullName = s.Name, Free = s.Free,
        }).ToList();
        QVA.SongTable = TableRows.Of<SongTable, Song>(songs);
        var descs = TableRows.Of<SongDescTable, SongDesc>([.. specs.Select(s => new SongDesc { Id = s.Id, FullName = s.Name, MusicArtist = "by " + s.Name })]);
        descs.BuildDiscInfo(QVA.SongTable);
        QVA.SongDescTable = descs;
        var patternId = 1;
        var patterns = new List<SongPattern>();
        var scores = new Dictionary<int, global::Web.MyScore>();
        foreach (var s in specs)
        {
            foreach (var (line, signature, difficulty) in s.Patterns)
            {
                var id = (s.Id * 100) + patternId++;
                patterns.Add(new SongPattern { PatternId = id, SongId = s.Id, Line = line, Signature = signature, Difficulty = difficulty, EnablePattern = true });
                foreach (var r in s.Records.Where(r => r.Line == line && r.Signature == signature))
                    scores[id] = new global::Web.MyScore { PatternId = id, Score = r.Score, Judgement = r.Grade };
            }
        }
        QVA.SongPatternTable = TableRows.Of<SongPatternTable, SongPattern>(patterns);
        CGameSystem.Instance.myScoreDictionary = scores;
        CGameSystem.Instance.mySongList = [.. specs.Where(s => s.Owned).Select(s => s.Id)];

        var sold = specs.Where(s => s.Product).ToList();
        QVA.ItemTable = TableRows.Of<ItemTable, Item>([.. specs.Select(s => new Item { ItemId = s.Id, ItemType = "S", ImgUrl_1 = "cover" + s.Id })]);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        QVA.ProductTable = TableRows.Of<ProductTable, Product>([.. sold.Select(s => new Product
        {
            ProductId = 50_000 + s.Id, ItemId = s.Id, Status = s.New ? "F" : string.Empty, CostGameCash = s.Cost,
        })]);
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>([.. sold.Select(s => new CategoryProduct { CategoryId = 103, ProductId = 50_000 + s.Id })]);
        var texts = new ItemDescTable();
        QVA.ItemDescTable = texts;
        texts.Open(TableSetFiles.Lines("id,name,description,summary",
            [.. specs.Select(s => new[] { s.Id.ToString(CultureInfo.InvariantCulture), s.Name, "song", "" })]));
        foreach (var s in specs.Where(s => s.Installed))
            Install(s.Id);
    }

    /// <summary>The stored attribute filter and name order are gone, as on a fresh device.</summary>
    public static void ForgetFilter()
    {
        MusicFilterAttributeConditionListHistory.Open().Reset();
        new MusicListOrderHistory().Reset();
    }

    public void Dispose()
    {
        try
        {
            MusicDownloader.Instance.Close();
            Files?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Main.Dispose();
        }
        finally
        {
            ForgetFilter();
            DlcLoader.ResetForNewProcess();
            MusicDownloader.Restart();
            GameDefine.FileServerUrl = fileServerUrl;
            foreach (var path in written)
            {
                File.Delete(path);
                File.Delete(path + ".bak");
            }
            QVA.SongDescTable = null;
            QVA.SongPatternTable = null;
            CGameSystem.Instance.myScoreDictionary = null;
            CGameSystem.Instance.adSongList = null;
            CGameSystem.Instance.adTicket = null;
        }
    }
}
