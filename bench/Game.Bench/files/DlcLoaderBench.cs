/*
 * Exercises the download queue against a local server with two addresses: one serves a full pack,
 * the other stalls. DownloadPack queues the pack and pumps host frames until the queue sleeps, so
 * its time includes those frames. The progress benchmark first gets a stalled request in flight,
 * then measures only frames. The loader's state is static, so it is reset before the host is built
 * and again after it is disposed.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Peers;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Bench.files;

/// <summary>
/// A 15 MiB pack downloaded through the song download queue from the file server peer and saved (goal:
/// at most 1.2 times its size allocated), and one second of frames while a request is in flight, the queue
/// sampling its progress every 0.05 s (goal: nothing allocated).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class DlcLoaderBench
{
    private const int PackSize = 15 * 1024 * 1024;

    private PatchServer server = null!;
    private HeadlessHost host = null!;
    private string savePath = string.Empty;
    private DlcLoader.Result? stalled;

    [GlobalSetup]
    public void Setup()
    {
        server = PatchServer.StartAsync().GetAwaiter().GetResult();
        var pack = new byte[PackSize];
        new Random(7).NextBytes(pack);
        server.Put("songs/bench.fpk", pack);
        server.Fail("songs/stall.fpk", new PatchFault(PatchFaultKind.Stall));
        DlcLoader.ResetForNewProcess();
        host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        // Takes the idle limit out of play, as the stalled request must stay in flight through all
        // iterations.
        DlcLoader.IdleTimeoutSeconds = double.MaxValue;
        savePath = Path.Combine(PathHelper.DocumentRootPath, "disc", "dlc-bench-" + Environment.ProcessId + ".fpk");
        Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The stalled request never ends by itself, so it is cancelled before the host goes away.
        if (stalled != null)
            stalled.IsCanceled = true;
        host.Dispose();
        DlcLoader.ResetForNewProcess();
        File.Delete(savePath);
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public bool DownloadPack()
    {
        var ret = DlcLoader.Load(server.BaseUrl + "songs/bench.fpk", savePath, true, null)!;
        // The queue advances with host frames, so the loop has to run them; yielding gives other
        // threads, such as the server's, a chance to work.
        while (DlcLoader.CoroutineState != CoroutineTaskManager.STATE.Sleep)
        {
            host.RunFrame();
            Thread.Yield();
        }
        if (!ret.IsSucceed || new FileInfo(savePath).Length != PackSize)
            throw new InvalidOperationException("the pack did not arrive");
        return ret.IsSucceed;
    }

    [IterationSetup(Target = nameof(SampleProgressForOneSecond))]
    public void StartStalled()
    {
        // Runs before each iteration, but one stalled request serves them all.
        if (stalled != null)
            return;
        stalled = DlcLoader.Load(server.BaseUrl + "songs/stall.fpk", null, false, null);
        // Ten frames outside the measurement let the request start.
        for (var i = 0; i < 10; i++)
            host.RunFrame();
    }

    [Benchmark]
    public float SampleProgressForOneSecond()
    {
        for (var i = 0; i < 60; i++)
            host.RunFrame();
        return stalled!.Progress;
    }

    private sealed class InProcessConfig : ManualConfig
    {
        /// <summary>
        /// One invocation an iteration, without unrolling, so each measured iteration is a single
        /// download or a single run of 60 frames.
        /// </summary>
        public InProcessConfig() =>
            AddJob(Job.Default.WithWarmupCount(1).WithIterationCount(5).WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
    }
}
