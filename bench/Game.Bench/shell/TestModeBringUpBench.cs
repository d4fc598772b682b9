using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Play;
using Kvw.Shell;
using Qorv;
using Vantor.Foundation;
using Vantor.Foundation.Patch;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Bench.shell;

/// <summary>
/// The start-up's test mode from the first engine scene to the first played frame of a pattern of 6000 events, the
/// format's most (2048 notes on the four lanes, 3950 background notes, the music and its tempo): the start step, the start files, the sound system, the atlases, the table set, the loading screen, the
/// in-game scene's parse and sound loading (goal: under 1 s). The demo package supplies the application
/// package and the song's sounds; the pattern is written here.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class TestModeBringUpBench
{
    private readonly List<string> copied = [];
    private string demo = null!;
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        demo = Path.Combine(Path.GetTempPath(), "kvw-bench-testmode-" + Guid.NewGuid().ToString("N"));
        DemoPackage.Write(demo, seconds: 4);
        Copy(Path.Combine(demo, DemoPackage.AssetsFolder), Application.StreamingAssetsPath);
        Copy(Path.Combine(demo, DemoPackage.DataFolder), Path.Combine(PathHelper.DocumentRootPath, PathHelper.DocumentSubPathForCombine));
        File.WriteAllBytes(DemoPackage.PatternPath(demo), Pattern(6000));
        var song = Path.Combine(demo, DemoPackage.SongFolder);
        Application.SetCommandLineArgs(["kvw", "bench", "0", Path.Combine(song, DemoPackage.PatternName), song, "1"]);
        PrototypeLevel.Register(s => s.testMode = true);
        PlatformLog.EchoLevel = LogLevel.Warning;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var f in copied)
            File.Delete(f);
        Directory.Delete(demo, recursive: true);
    }

    [IterationSetup]
    public void Fresh()
    {
        Singleton<global::Qorv.Qorv>.Restart();
        global::Qorv.Qorv.Instance.DeviceOpener = () => QorvDeviceSelector.SelectLoopbackDevice(44100);
        host = new HeadlessHost();
    }

    [IterationCleanup]
    public void Down()
    {
        host?.Dispose();
        host = null;
    }

    [Benchmark]
    public void BringUpToFirstPlayedFrame()
    {
        Levels.Load(0);
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (!(SceneManager.GetCurrentScene() is IngameScene s && s.GetLoadingState() == IngameScene.INGAME_LOADING_STATE.Playing))
        {
            if (SceneManager.GetCurrentScene() is IngameScene { } failed && failed.GetLoadingState() == IngameScene.INGAME_LOADING_STATE.Error)
                throw new InvalidOperationException("the test play failed to load");
            if (DateTime.UtcNow > limit)
                throw new TimeoutException("the test play never started");
            host!.RunFrame();
            // Parsing and sound loading run on workers; the simulated frames leave them the processor.
            Thread.Yield();
        }
        host!.RunFrame();
    }

    private static byte[] Pattern(int count)
    {
        var w = new PatternWriter { Tpm = DemoSong.TicksPerBeat * 4, Tempo = DemoSong.FirstTempo };
        w.AddInstrument(DemoSong.MusicIns, DemoSong.MusicFile, stream: 1);
        for (var lane = 0; lane < DemoSong.Lanes; lane++)
            w.AddInstrument(DemoSong.KeyIns(lane), DemoSong.KeyFiles[lane]);
        w.Add(DemoSong.SoundTrack, E.Tempo(0, DemoSong.FirstTempo)).Add(DemoSong.SoundTrack, E.Note(0, DemoSong.MusicIns, vel: 127, dur: 6));
        // The format's limits: 6000 events, 512 a track, 2048 notes on the four lanes; the rest are background notes.
        const int perLane = 512;
        for (var lane = 0; lane < DemoSong.Lanes; lane++)
        {
            for (var i = 0; i < perLane; i++)
                w.Add(lane, E.Note(DemoSong.FirstTick + ((uint)((i * DemoSong.Lanes) + lane) * 6), DemoSong.KeyIns(lane), dur: 3));
        }
        var background = count - 2 - (perLane * DemoSong.Lanes);
        for (var i = 0; i < background; i++)
            w.Add(DemoSong.SoundTrack + 1 + (i % 8), E.Note(DemoSong.FirstTick + ((uint)i * 3), DemoSong.KeyIns(i % DemoSong.Lanes), dur: 3));
        w.EndTick = DemoSong.FirstTick + ((uint)background * 3) + 192;
        w.PlayTime = w.EndTick * 10 / 1000f;
        return w.Build();
    }

    private void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (File.Exists(target))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            copied.Add(target);
        }
    }
}
