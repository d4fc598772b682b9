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
        BenchSongs.Catalogue(Songs);
        QVA.PlayInfo = new PlayInfo();
        QVA.My = BenchSongs.Player();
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
}
