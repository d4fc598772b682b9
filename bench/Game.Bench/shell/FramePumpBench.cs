using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Shell;
using Qorv;
using Vantor.Foundation;
using Vantor.Foundation.Movie;

namespace Kvw.Bench.shell;

/// <summary>
/// One engine frame whose only behaviours are the two frame pumps, over idle services: the sound system on
/// the loopback device with nothing playing, the video plugin open with no video, the music player empty,
/// no image or atlas releases queued, and the scene manager running the empty scene with no change
/// (goal: under 5 µs, 0 bytes). The engine's own frame work is included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class FramePumpBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Singleton<global::Qorv.Qorv>.Restart();
        global::Qorv.Qorv.Instance.DeviceOpener = () => QorvDeviceSelector.SelectLoopbackDevice(44100);
        LLAudio.StartUp(false, null, null, null);
        host = new HeadlessHost();
        ZuzoInterface.Open(1);
        BgmPlayer.Create(string.Empty);
        var o = new SceneObject("Prototype");
        o.AddComponent<BeginUpdater>();
        o.AddComponent<PostUpdater>();
        SceneManager.Open([new EmptyScene()], GameDefine.ENUM_SCENE_EMPTY, []);
        host.RunFrames(3);
        SceneManager.CloseScene();
        host.RunFrames(10);
        if (SceneManager.GetCurrentScene() is not EmptyScene || SceneManager.IsChanging)
            throw new InvalidOperationException("the empty scene is not running");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        SceneManager.Close();
        BgmPlayer.Destroy();
        ZuzoInterface.Close();
        LLAudio.CleanUp();
    }

    [Benchmark]
    public void Frame() => host.RunFrame();
}
