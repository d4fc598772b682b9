using BenchmarkDotNet.Attributes;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Menus;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Bench.shell;
using Vantor.Foundation;

namespace Kvw.Bench.menus;

/// <summary>
/// One frame of the main menu with the song page shown over 120 songs, as the pumps run it (the engine's frame with the moving
/// mouse cast against the scene's buttons, the back-key check, the scene manager's two steps), while the time-pass
/// watcher reports an unchanged time left to the scene, which hands it to both pages (goal: under 50 µs, 0 bytes).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class MainMenuFrameBench
{
    private const int Songs = 120;

    private HeadlessHost host = null!;
    protected MainMenu2SceneConfig config = null!;
    private int frame;

    [GlobalSetup]
    public virtual void Setup()
    {
        host = new HeadlessHost();
        BenchScreen.Create();
        SceneStack.Instance.Clear();
        NoticeWebViewPopupShown();
        BenchSongs.Catalogue(Songs);
        QVA.PlayInfo = new PlayInfo();
        QVA.My = BenchSongs.Player();
        QVA.My.FreePass!.ApplyExpirationTimeRaw("360000", "0");
        CGameSystem.nicknameOnGameServer = "Mira";
        SceneManager.Open([new MainMenu2Scene()], GameDefine.ENUM_SCENE_MAIN_MENU2, null);
        for (var i = 0; i < 10; i++)
            Frame();
        if (SceneManager.GetCurrentScene() is not MainMenu2Scene { SceneConfig: MainMenu2SceneConfig c } || !c.selectPlaySongPage!.IsShow())
            throw new InvalidOperationException("The main menu did not start on its song page.");
        if (c.selectPlaySongPage.Pages.Count < 2)
            throw new InvalidOperationException("The main menu did not list the songs.");
        config = c;
        // The watcher's own tick would change the seconds; the benchmark hands the scene one unchanged report a frame.
        config.freePassProcessor!.StopProcess();
        for (var i = 0; i < 30; i++)
            Frame();
        SteadyState.Reach(Frame);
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
    public void Frame()
    {
        frame++;
        Mouse.Current.MoveTo((frame & 1) == 0 ? 300 : 900, 360);
        config?.OnUpdateFreePassTime(true, "99:59'59''");
        host.RunFrame();
        SceneMarl.UpdateBackBtn();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }

    private static void NoticeWebViewPopupShown() => Kvw.CommonUi.NoticeWebViewPopup.Shown = true;
}
