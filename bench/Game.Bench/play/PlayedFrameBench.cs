using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Host;
using ScorePlayer.Base;

namespace Kvw.Bench.play;

/// <summary>
/// One whole played frame of the demo as the play command runs it: the game brought up by its start-up in
/// test mode, the frame's pumps, scene, game player, rules and the play field building its meshes (no
/// picture), then the frame's share of the loopback mix. The clock is frozen a few seconds into the play,
/// so every frame meets the same notes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PlayedFrameBench
{
    private readonly float[] mix = new float[735 * 2];
    private HeadlessHost host = null!;
    private string root = null!;

    [GlobalSetup]
    public void Setup() => (host, root) = StartPlay(mix, 1920, 1080);

    /// <summary>
    /// The demo written to a folder of its own and played in test mode at a screen size up to its sixth second,
    /// then the clock frozen: every later frame meets the same notes.
    /// </summary>
    internal static (HeadlessHost Host, string Root) StartPlay(float[] mix, int width, int height)
    {
        var root = Directory.CreateTempSubdirectory("kvw-bench-play-").FullName;
        var demo = Path.Combine(root, "demo");
        DemoPackage.Write(demo);
        var options = new PlayOptions
        {
            PatternFile = DemoPackage.PatternPath(demo),
            AudioFolder = Path.GetDirectoryName(DemoPackage.PatternPath(demo))!,
            OutFolder = Path.Combine(root, "out"),
            DemoFolder = demo,
            Width = width,
            Height = height,
        };
        PlayRun.Prepare(options, Path.Combine(root, "data"));
        var host = new HeadlessHost(SceneWorld.Default);
        var game = new TestModeGame();
        game.Start(options);
        var pacer = new WallClockPacer();
        while (game.Player is not { State: ScorePlayerBase.STATE.Playing } || game.Player.CurMsTime < 6000)
        {
            if (host.Clock.FrameCount > 60 * 60)
                throw new InvalidOperationException("the demo did not reach its sixth second");
            pacer.WaitFor(host.Clock.UnscaledElapsed, host.Clock.Step);
            host.RunFrame();
            PlayRun.Render(mix);
        }
        host.Clock.Scale = 0f;
        Console.WriteLine($"// {game.Player.ViewNoteEvents.Count} notes in view at {game.Player.CurMsTime} ms");
        return (host, root);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void PlayedFrame()
    {
        host.RunFrame();
        PlayRun.Render(mix);
    }
}
