using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kvw.Engine;
using Kvw.Peers;
using Vantor.Foundation.Movie;

namespace Kvw.Bench.media;

/// <summary>
/// A 10 s 1280 × 720 H.264 clip at 30 frames per second, played on the simulated clock one movie frame per
/// host frame: through the engine's video player (the due frame taken and copied into its texture) and
/// through the video plugin (the due frame's Y, U and V planes uploaded into their textures in the render
/// step). Each operation is one frame; real time needs at most 33.3 ms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VideoDecodeBench
{
    private const int Frames = 240;

    private HeadlessHost host = null!;
    private VideoPlayer player = null!;
    private ZuzoVideo video = null!;

    [GlobalSetup]
    public void Setup()
    {
        var clip = TestMovies.Make("testsrc2", 300, ".mp4", 1280, 720, 30);
        host = new HeadlessHost(step: 1.0 / 30);
        player = new SceneObject("player").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = "file://" + clip;
        player.Prepare();
        host.RunFrame();
        if (!player.IsPrepared)
            throw new InvalidOperationException("The clip did not prepare.");
        if (!ZuzoInterface.Open(1))
            throw new InvalidOperationException("The plugin did not open.");
        video = ZuzoVideo.CreateVideo("file://" + clip, false, false, 0, null) ?? throw new InvalidOperationException("No plugin video.");
        new SceneObject("pump").AddComponent<Pump>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        video.Dispose();
        ZuzoInterface.Close();
        host.Dispose();
    }

    [IterationSetup(Target = nameof(EnginePlayerFrame))]
    public void RewindPlayer()
    {
        video.Stop();
        player.Pause();
        player.Time = 0;
        player.Play();
        host.RunFrames(2);
    }

    [IterationSetup(Target = nameof(PluginFrame))]
    public void RewindPlugin()
    {
        player.Pause();
        video.Stop();
        video.Time = 0;
        video.Play();
        host.RunFrames(2);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("Engine player")]
    public long EnginePlayerFrame()
    {
        host.RunFrames(Frames);
        return player.Frame;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("Plugin planes")]
    public int PluginFrame()
    {
        host.RunFrames(Frames);
        return video.Frame;
    }

    /// <summary>Drives the plugin as the game's frame pump does.</summary>
    public sealed class Pump : Behaviour
    {
        protected override void OnUpdate() => ZuzoInterface.Update(Time.DeltaTime);

        protected override void OnLateUpdate() => ZuzoInterface.OnLateUpdate();
    }
}
