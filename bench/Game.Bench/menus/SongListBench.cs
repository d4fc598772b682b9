using BenchmarkDotNet.Attributes;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.data;
using Kvw.Menus;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Bench.shell;
using Vantor.Foundation;

namespace Kvw.Bench.menus;

/// <summary>
/// The song page of the main menu over 1,024 songs (four patterns each, a third owned, a tenth free, every
/// fifth with four lines): a whole list build (goal: under 5 ms), and a carousel frame in which a pooled page
/// cell is bound to the other of two pages, nine slots drawn with their covers answered (goal: under 100 µs).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class SongListBench
{
    private const int Songs = 1024;

    private HeadlessHost host = null!;
    private SelectPlaySongPage page = null!;
    private PlaySongSlotGroup cell = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        BenchScreen.Create();
        SceneStack.Instance.Clear();
        Kvw.CommonUi.NoticeWebViewPopup.Shown = true;
        CGameSystem.nicknameOnGameServer = "Mira";
        Catalogue();
        QVA.PlayInfo = new PlayInfo();
        QVA.My = new MyInfo
        {
            FreePass = new MyInfo.MyFreePass(),
            Memo = new MyInfo.MyMemo(),
            DiscCollection = new MyInfo.MyDiscCollection(),
            RecordCollection = new MyInfo.MyRecordCollection(),
            AdSong = new MyInfo.MyAdSong(),
            Option = new OptionData(),
        };
        SceneManager.Open([new MainMenu2Scene()], GameDefine.ENUM_SCENE_MAIN_MENU2, null);
        for (var i = 0; i < 30; i++)
            Frame();
        if (SceneManager.GetCurrentScene() is not MainMenu2Scene { SceneConfig: MainMenu2SceneConfig c } || c.selectPlaySongPage!.Pages.Count < 2)
            throw new InvalidOperationException("The main menu did not list the songs.");
        page = c.selectPlaySongPage;
        c.freePassProcessor?.StopProcess();
        cell = page.view.PlaySongGridView.playSongSlotGrid!.CellViewList.OfType<PlaySongSlotGroup>().First();
        for (var i = 0; i < 30; i++)
            BindOtherPage();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Close();
        SceneMarl.CleanUp();
        QVA.My = null;
        QVA.PlayInfo = null;
        host.Dispose();
    }

    [Benchmark]
    public void UpdateSongList() => page.UpdateSongList(false);

    [Benchmark]
    public void BindOtherPage()
    {
        turn++;
        cell.UpdateData(page.Pages[(turn & 1) == 0 ? 3 : 4]);
        Frame();
    }

    [Benchmark]
    public void BindOnly()
    {
        turn++;
        cell.UpdateData(page.Pages[(turn & 1) == 0 ? 3 : 4]);
    }

    [Benchmark]
    public void FrameOnly() => Frame();

    private void Frame()
    {
        host.RunFrame();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }

    private static void Catalogue()
    {
        var songs = new List<Song>(Songs);
        var descs = new List<SongDesc>(Songs);
        var patterns = new List<SongPattern>(Songs * 4);
        var items = new List<Item>(Songs);
        var products = new List<Product>(Songs);
        for (var i = 1; i <= Songs; i++)
        {
            songs.Add(new Song { SongId = i, ItemId = i, Name = "bench" + i, Free = i % 10 == 0 });
            descs.Add(new SongDesc { Id = i, FullName = "Song " + ((i * 7919) % Songs), MusicArtist = "Artist " + (i % 37) });
            for (var k = 0; k < 4; k++)
            {
                var line = k < 2 ? 3 : (k == 3 && i % 5 == 0 ? 5 : 4);
                patterns.Add(new SongPattern { PatternId = (i * 10) + k, SongId = i, Line = line, Signature = k % 4, Difficulty = 1 + ((i + k) % 10), EnablePattern = true });
            }
            items.Add(new Item { ItemId = i, ItemType = "S", ImgUrl_1 = "cover" + i });
            products.Add(new Product { ProductId = 50_000 + i, ItemId = i, Status = i % 7 == 0 ? "F" : string.Empty, CostGameCash = 30 });
        }
        QVA.SongTable = TableRows.Of<SongTable, Song>(songs);
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        QVA.ProductTable = TableRows.Of<ProductTable, Product>(products);
        QVA.CategoryProductData = TableRows.Of<CategoryProductTable, CategoryProduct>([.. products.Select(p => new CategoryProduct { CategoryId = 103, ProductId = p.ProductId })]);
        QVA.IngameItemTable = TableRows.Of<IngameItemTable, InGameItem>([]);
        var d = TableRows.Of<SongDescTable, SongDesc>(descs);
        d.BuildDiscInfo(QVA.SongTable);
        QVA.SongDescTable = d;
        QVA.SongPatternTable = TableRows.Of<SongPatternTable, SongPattern>(patterns);
        var texts = new ItemDescTable();
        QVA.ItemDescTable = texts;
        texts.Open(TableSetFiles.Lines("id,name,description,summary", [.. songs.Select(s => new[] { s.SongId.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Name, "song", "" })]));
        CGameSystem.Instance.mySongList = [.. Enumerable.Range(1, Songs).Where(i => i % 3 == 0)];
    }
}
