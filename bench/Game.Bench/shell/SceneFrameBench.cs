/*
 * Measures the Main and Post steps of SceneManager.Run with steady work already queued, so the
 * timed method is just those two calls. Setup opens a scene, queues delayed events and global
 * tasks, and starts a transition that will not leave full cover. It then runs Frame a few times
 * and throws if that cover was not reached. The scene manager and the transition are reached
 * through static members, so Cleanup clears both before it disposes of the host.
 */
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Shell;

namespace Kvw.Bench.shell;

/// <summary>
/// The scene manager's two steps of one frame: a started scene with an update and a post state, four
/// pending delayed events, eight global tasks and a transition held at full cover (goal: under 1 µs, 0 bytes).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class SceneFrameBench
{
    private HeadlessHost host = null!;

    private sealed class BusyScene() : Scene(1)
    {
        public long Updates;
        public long Posts;

        public override bool OnOpen(object?[]? param)
        {
            SetState(Update, Post);
            return true;
        }

        public override void OnClose()
        {
        }

        private void Update() => Updates++;

        private void Post() => Posts++;
    }

    private sealed class HeldTransition : SceneTransition
    {
        /// <summary>
        /// False for Full alone: the transition passes through its other states but stays at full
        /// cover instead of finishing during the measurement.
        /// </summary>
        public override bool OnUpdateState(SceneTransitionState state) => state != SceneTransitionState.Full;
    }

    private static long ticks;

    private static void Tick() => ticks++;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.RunFrame();
        var scene = new BusyScene();
        SceneManager.Open([scene], 1, null);
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.CloseScene();
        SceneManager.Run(SceneManager.RUN_T.Main);
        for (var i = 0; i < 4; i++)
            scene.AddDelayEvent(null, int.MaxValue, 0, _ => { });
        for (var i = 0; i < 8; i++)
            SceneManager.AddGlobalTask(Tick);
        InternalSceneTransition.Manager.AddTransition("HELD", new HeldTransition());
        InternalSceneTransition.SelectTransition("HELD", null);
        InternalSceneTransition.OpenFadeOut(null, null);
        // The transition advances as frames run, so these must come after OpenFadeOut and before
        // the check.
        for (var i = 0; i < 4; i++)
            Frame();
        if (InternalSceneTransition.Manager.CurrentState != SceneTransitionState.Full)
            throw new InvalidOperationException("The transition did not reach full cover.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        InternalSceneTransition.CleanUp();
        SceneManager.Close();
        host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }
}
