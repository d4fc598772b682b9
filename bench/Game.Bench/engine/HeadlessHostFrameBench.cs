/*
 * Compares the cost of a host frame with nothing in it against one that drives updates, late
 * updates and coroutines. Setup builds both hosts and the scene once; each benchmark then runs a
 * single frame on its own host, so scene state carries over from one invocation to the next.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;

namespace Kvw.Bench;

/// <summary>One frame of the headless host: 1,000 behaviours with an update and 100 live routines.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class HeadlessHostFrameBench
{
    private HeadlessHost empty = null!;
    private HeadlessHost busy = null!;

    public sealed class Ticker : Behaviour
    {
        public float Total;

        protected override void OnUpdate() => Total += Time.DeltaTime;
    }

    public sealed class Follower : Behaviour
    {
        public int Frames;

        protected override void OnLateUpdate() => Frames++;
    }

    /// <summary>
    /// Never finishes, so the number of live routines stays at 100 however many frames run.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        empty = new HeadlessHost();
        // SceneObject is given no host, so keep busy constructed last, directly before the scene
        // it is meant to run.
        busy = new HeadlessHost();
        for (var i = 0; i < 100; i++)
        {
            var group = new SceneObject("group" + i);
            // Nine children plus the group's own Ticker give ten updates a group, 100 x 10 = 1,000
            // in all.
            for (var j = 0; j < 9; j++)
            {
                var o = new SceneObject("ticker");
                o.Transform.SetParent(group.Transform);
                o.AddComponent<Ticker>();
            }
            group.AddComponent<Ticker>();
            group.AddComponent<Follower>().StartRoutine(Forever());
        }
        // Warm the lists past their growth before measuring.
        busy.RunFrames(10);
        empty.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        busy.Dispose();
        empty.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.RunFrame();

    [Benchmark]
    public void Frame1000Behaviours100Routines() => busy.RunFrame();
}
