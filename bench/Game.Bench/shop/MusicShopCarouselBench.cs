using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Bench.menus;
using Kvw.Bench.shell;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.common_ui;
using Kvw.Game.Tests.data;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Bench;

/// <summary>
/// The music shop's carousel over 27 unowned songs (three pages) whose covers are loaded from one atlas: a fling
/// frame in which the row moves and a pooled page cell is bound to another page, nine slots with their covers
/// (goal: under 20 µs), the bind alone, and the frame at rest (goal: 0 bytes). The fling binds the cell to and fro
/// between two pages; the onward fling binds it to each of the three pages in turn, never back to the one it showed
/// just before, as a fling that keeps going one way does. Two frames split the fling's cost: the row moving with no
/// cell bound anew, and the carousel's panel drawn again with nothing changed.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class MusicShopCarouselBench
{
    private const int Songs = 27;
    private const string Atlas = "d3_mc";

    private HeadlessHost host = null!;
    private MusicShop2SceneConfig shop = null!;
    private ShopSongSlotGroup cell = null!;
    private UIReuseScrollView scroll = null!;
    private UIReuseGrid grid = null!;
    private List<IReuseCellData> rowWithPage1 = null!;
    private List<IReuseCellData> rowWithPage2 = null!;
    private List<IReuseCellData>[] rowsOnward = null!;
    private string savedSubPath = string.Empty;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        savedSubPath = PathHelper.DocumentSubPath;
        PathHelper.DocumentSubPath = "/bench-music-shop-" + Guid.NewGuid().ToString("N");
        host = new HeadlessHost();
        BenchScreen.Create();
        SceneStack.Instance.Clear();
        Catalogue();
        var sprites = Enumerable.Range(1, Songs).Select(Sprite).ToArray();
        var bundle = PathHelper.GetLocalPathForRemoteFile("dlc/" + Atlas + ".marl3d");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.WriteAllBytes(bundle, AtlasBundles.WidgetAtlas(Atlas, sprites));
        QVA.My = new MyInfo { DiscCollection = new MyInfo.MyDiscCollection() };
        SceneManager.Open([new MusicShop2Scene()], GameDefine.ENUM_SCENE_MUSIC_SHOP2, null);
        // The atlas is read on a worker; the frames only pick it up.
        for (var i = 0; i < 20_000 && !CoversShown(); i++)
        {
            Frame();
            BackgroundWork.WaitIdle(TimeSpan.FromSeconds(10));
        }
        if (!CoversShown() || shop.groupData.Count != 3)
            throw new InvalidOperationException("The music shop did not show its covers.");
        // Two rows that differ only in the pooled cell's place, so that the grid itself re-binds that one cell
        // as the row moves, as it does when a cell wraps round; a bind of the bench's own would be undone by
        // the grid in the same frame, two binds a frame.
        var at = cell.Index;
        rowWithPage1 = [.. grid.DataList!];
        rowWithPage2 = [.. grid.DataList!];
        rowWithPage1[at] = shop.groupData[1];
        rowWithPage2[at] = shop.groupData[2];
        rowsOnward = new List<IReuseCellData>[3];
        for (var k = 0; k < rowsOnward.Length; k++)
        {
            rowsOnward[k] = [.. grid.DataList!];
            rowsOnward[k][at] = shop.groupData[k];
        }
        SteadyState.Reach(Fling, FlingOnward, MoveOnly, Redraw, AtRest, BindOnly);
        for (var i = 0; i < 3; i++)
            FlingOnward();
        if (!ReferenceEquals(cell.data, shop.groupData[turn % 3]))
            throw new InvalidOperationException("The grid did not re-bind the pooled cell to the next page as the row moved.");
        for (var i = 0; i < 30; i++)
            Fling();
        if (!ReferenceEquals(cell.data, shop.groupData[(turn & 1) == 0 ? 1 : 2]))
            throw new InvalidOperationException("The grid did not re-bind the pooled cell as the row moved.");
    }

    private bool CoversShown()
    {
        if (SceneManager.GetCurrentScene() is not MusicShop2Scene { SceneConfig: MusicShop2SceneConfig c })
            return false;
        shop = c;
        var view = c.view.ShopSongSlotGridView;
        scroll = view.ShopSongSlotScrollView!;
        grid = view.ShopSongSlotGrid!;
        var first = grid.CellViewList.OfType<ShopSongSlotGroup>().FirstOrDefault();
        if (first == null)
            return false;
        cell = first;
        return OnDemandTextureLoader.Instance.LoadedNames.Contains(Atlas) && cell.slotList.All(s => s.view.Eyecatch!.Enabled);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Close();
        SceneMarl.CleanUp();
        QVA.My = null;
        host.Dispose();
        var root = PathHelper.DocumentRootPath + PathHelper.DocumentSubPath;
        PathHelper.DocumentSubPath = savedSubPath;
        Directory.Delete(root, true);
    }

    /// <summary>The row moves under its momentum and the grid binds a pooled cell to the other of two pages, covers and all.</summary>
    [Benchmark]
    public void Fling() => Move(true);

    /// <summary>The row moves under its momentum and the grid binds the pooled cell to the next of three pages, never to the one it showed last.</summary>
    [Benchmark]
    public void FlingOnward()
    {
        turn++;
        scroll.currentMomentum = new Vector3((turn & 1) == 0 ? 40 : -40, 0, 0);
        grid.ChangeItem(rowsOnward[turn % 3]);
        Frame();
    }

    [Benchmark]
    public void BindOnly()
    {
        turn++;
        cell.UpdateData(shop.groupData[(turn & 1) == 0 ? 1 : 2]);
    }

    [Benchmark]
    public void AtRest() => Frame();

    /// <summary>The row moves under its momentum over the same pages: every cell moves, none is bound anew.</summary>
    [Benchmark]
    public void MoveOnly() => Move(false);

    /// <summary>A frame at rest in which the carousel's panel draws all its widgets again, none of them changed.</summary>
    [Benchmark]
    public void Redraw()
    {
        scroll.panel!.SetDirty();
        Frame();
    }

    // The row's momentum turns each frame, so that it stays over the same cells; the pooled cell takes the other
    // page each frame when it is bound anew.
    private void Move(bool bind)
    {
        turn++;
        scroll.currentMomentum = new Vector3((turn & 1) == 0 ? 40 : -40, 0, 0);
        grid.ChangeItem(!bind || (turn & 1) == 0 ? rowWithPage1 : rowWithPage2);
        Frame();
    }

    private void Frame()
    {
        host.RunFrame();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }

    private static string Sprite(int i) => "mc_" + i.ToString(CultureInfo.InvariantCulture);

    private static void Catalogue()
    {
        var songs = new List<Song>(Songs);
        var descs = new List<SongDesc>(Songs);
        var patterns = new List<SongPattern>(Songs * 2);
        var items = new List<Item>(Songs);
        var products = new List<Product>(Songs);
        for (var i = 1; i <= Songs; i++)
        {
            songs.Add(new Song { SongId = i, ItemId = i, Name = "bench" + i });
            descs.Add(new SongDesc { Id = i, FullName = "Song " + ((i * 7919) % Songs), MusicArtist = "Artist " + (i % 7) });
            patterns.Add(new SongPattern { PatternId = i * 10, SongId = i, Line = 3, Signature = 1, Difficulty = 3, EnablePattern = true });
            patterns.Add(new SongPattern { PatternId = (i * 10) + 1, SongId = i, Line = i % 4 == 0 ? 5 : 4, Signature = 1, Difficulty = 3, EnablePattern = true });
            items.Add(new Item { ItemId = i, ItemType = "S", ImgUrl_1 = Sprite(i) });
            products.Add(new Product { ProductId = 50_000 + i, ItemId = i, Status = i % 5 == 0 ? "F" : string.Empty, CostGameCash = 30 });
        }
        BenchSongs.Install(songs, descs, patterns, items, products, []);
    }
}
