using BenchmarkDotNet.Attributes;
using Kvw.Bench.media;
using Kvw.Bench.shell;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Game.Tests.data;
using Kvw.Media;
using Kvw.Menus;
using Kvw.Peers;
using Kvw.Play;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Bench.menus;

/// <summary>
/// The album scene over three installed songs whose packs hold a 20-second Ogg track, the first playing with
/// repeat on, the loopback device mixing a sixtieth of a second before each frame:
/// one frame of the jukebox page as the pumps run it, the jukebox's per-frame task with it (goal: 0 bytes;
/// the time text is built only when the whole second changes); and the end of the background thread that
/// keeps the jukebox going while the app is away (goal: under 50 ms, the thread sleeping one tick at most).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 60, iterationCount: 300, invocationCount: 1)]
public class AlbumSceneBench
{
    private const int Songs = 3;

    private readonly float[] mix = new float[44100 / 60 * 2];
    private readonly List<string> written = [];
    private HeadlessHost host = null!;
    private Album2SceneConfig config = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchSounds.StartLoopback();
        KVAudioPlayer.log_on = false;
        host = new HeadlessHost();
        BenchScreen.Create();
        NFL.Open<NFLU>();
        SceneStack.Instance.Clear();
        Kvw.CommonUi.NoticeWebViewPopup.Shown = true;
        CGameSystem.nicknameOnGameServer = "Mira";
        QVA.PlayInfo = new PlayInfo();
        QVA.My = new MyInfo
        {
            FreePass = new MyInfo.MyFreePass(),
            Memo = new MyInfo.MyMemo(),
            DiscCollection = new MyInfo.MyDiscCollection(),
            Option = new OptionData { Video = false },
        };
        Catalogue();
        SceneManager.Open([new Album2Scene()], GameDefine.ENUM_SCENE_ALBUM2, null);
        for (var i = 0; i < 10; i++)
            Frame();
        if (SceneManager.GetCurrentScene() is not Album2Scene { SceneConfig: Album2SceneConfig c })
            throw new InvalidOperationException("The album did not start.");
        config = c;
        config.freePassProcessor?.StopProcess();
        KVAudioPlayer.kvaudioplay_f(KVAudioPlayer.KVAUDIOPLAYER_METHOD_SETVOLUME, 1);
        var wrap = config.kvAudioPlayerWrap!;
        wrap.IsRepeat = true;
        config.albumPage!.PlayDisc(1, false);
        for (var i = 0; i < 120; i++)
        {
            Mix();
            Frame();
        }
        if (!wrap.IsPlaying || wrap.SecondTime < 1 || config.albumPage.selectedData?.DiscInfo.Id != 1)
            throw new InvalidOperationException("The track does not play on the jukebox page.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        config.CloseAudioThread();
        SceneManager.Close();
        SceneMarl.CleanUp();
        NFL.Close();
        KVAudioPlayer.log_on = true;
        LLAudio.ResetContext();
        LLAudio.CleanUp();
        Singleton<global::Qorv.Qorv>.Restart();
        QVA.My = null;
        QVA.PlayInfo = null;
        QVA.SongDescTable = null;
        host.Dispose();
        foreach (var path in written)
            File.Delete(path);
    }

    [IterationSetup(Target = nameof(JukeboxPageFrame))]
    public void Mix() => global::Qorv.Qorv.Instance.Device!.RenderSamples(mix);

    [Benchmark]
    public void JukeboxPageFrame() => Frame();

    /// <summary>The thread is started and let run a little of real time, so it is in its loop when told to stop.</summary>
    [IterationSetup(Target = nameof(CloseAudioThread))]
    public void OpenAudioThread()
    {
        config.OpenAudioThread();
        Thread.Sleep(20 + (Environment.TickCount & 15));
    }

    [Benchmark]
    public void CloseAudioThread() => config.CloseAudioThread();

    private void Frame()
    {
        host.RunFrame();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }

    private void Catalogue()
    {
        var songs = new List<Song>(Songs);
        var descs = new List<SongDesc>(Songs);
        for (var i = 1; i <= Songs; i++)
        {
            songs.Add(new Song { SongId = i, ItemId = i, Name = "albumbench" + Environment.ProcessId + "x" + i, Free = true });
            descs.Add(new SongDesc { Id = i, FullName = "Song " + i, MusicArtist = "Artist " + i });
        }
        QVA.SongTable = TableRows.Of<SongTable, Song>(songs);
        var d = TableRows.Of<SongDescTable, SongDesc>(descs);
        d.BuildDiscInfo(QVA.SongTable);
        QVA.SongDescTable = d;
        CGameSystem.Instance.mySongList = [];
        var track = File.ReadAllBytes(BenchSounds.Make("loop-20s-q5.ogg", 20, (wav, output) => ("oggenc", $"-Q -q 5 -o \"{output}\" \"{wav}\"")));
        var s = ObfuscationSettings.Current;
        foreach (var disc in d.GetDiscInfoList())
        {
            var writer = new FpkWriter(new FpkKeys(s.FpkIntMask, s.FpkPathMultiplier, s.FpkPathStep, s.FpkDataStep)) { Version = 4097 };
            writer.Add(disc.Name + ".a.ogg", track);
            Directory.CreateDirectory(Path.GetDirectoryName(disc.InstallPathFull)!);
            writer.WriteTo(disc.InstallPathFull);
            written.Add(disc.InstallPathFull);
            File.WriteAllBytes(disc.FullEyecatchPathFull, [1, 2, 3]);
            written.Add(disc.FullEyecatchPathFull);
        }
    }
}
