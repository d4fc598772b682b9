/*
 * Runs a complete patch against a local server and records how much managed memory stays alive on
 * the way. Setup publishes the files and a matching manifest, and points the document folder at a
 * private one; Clean empties that folder before each iteration. PatchFifteenFiles runs the list
 * check and then the patch, sampling after each frame, and keeps the highest value in a static
 * field. PeakColumn prints that field in the summary, which is why the job runs in process.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kvw.Engine;
using Kvw.Peers;
using Vantor.Foundation.Patch;

namespace Kvw.Bench.files;

/// <summary>
/// A whole patch of 15 files of 8 MiB from the patch server peer; the peak of live managed memory above
/// the starting point, sampled every frame, must stay under 5 times the largest file + 64 MiB.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PeakColumnConfig))]
public class PatchMemoryBench
{
    private const int FileCount = 15;
    private const int FileSize = 8 * 1024 * 1024;
    private const string RemoteRoot = "bench/Android";

    /// <summary>
    /// Highest peak over all runs in this process, warm-up included; it is only ever raised.
    /// </summary>
    internal static long PeakBytes;

    private PatchServer server = null!;
    private string savedSubPath = string.Empty;
    private string root = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        server = PatchServer.StartAsync().GetAwaiter().GetResult();
        var manifest = new StringBuilder("path,size,md5,csize,cmd5,ondemand,compressed,platform,tags\r\n");
        var random = new Random(3);
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            var path = "data/file" + i + ".bin";
            var compressed = i % 5 == 0;
            // Files 0, 5 and 10 are served packed. Random bytes hardly compress, so their packed
            // size stays close to 8 MiB.
            var packed = compressed ? LZ4ChunkWriter.Encode(bytes) : null;
            server.Put(RemoteRoot + "/" + path + (compressed ? ".lz4" : ""), packed ?? bytes);
            // Each row has to match what was published: size and MD5 are those of the plain bytes,
            // csize and cmd5 those of the packed ones. A plain file gets 0 and an empty cmd5.
            manifest.Append(path).Append(',').Append(FileSize).Append(',').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append(',')
                .Append(packed?.Length ?? 0).Append(',').Append(packed == null ? "" : Convert.ToHexStringLower(MD5.HashData(packed)))
                .Append(",0,").Append(compressed ? "1" : "0").Append(",,\r\n");
        }
        server.Put(RemoteRoot + "/patch_new.csv.lz4", LZ4ChunkWriter.Encode(Encoding.UTF8.GetBytes(manifest.ToString())));
        // The sub path is global state, so it is kept here for Cleanup to put back.
        savedSubPath = PathHelper.DocumentSubPath;
        PathHelper.DocumentSubPath = "/patch-memory-bench-" + Environment.ProcessId;
        root = PathHelper.DocumentRootPath + PathHelper.DocumentSubPath;
    }

    [IterationSetup]
    public void Clean()
    {
        // Files left by the previous run would already be in place, and the next run would no
        // longer measure a full download.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        Directory.CreateDirectory(root);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PathHelper.DocumentSubPath = savedSubPath;
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public long PatchFifteenFiles()
    {
        using var host = new HeadlessHost();
        var failed = false;
        var system = new PatchSystem { OnError = _ => failed = true };
        system.SetPatchHost(server.BaseUrl.TrimEnd('/'));
        system.SetRemoteRoot(RemoteRoot);
        system.Initialize();
        // Taken after the host and patch system exist, so their own memory does not count towards
        // the peak.
        var baseline = GC.GetTotalMemory(true);
        long peak = 0;
        // The patch needs the entries found by the list check, so the second routine is queued
        // only once the first has stopped running.
        foreach (var routine in new[] { system.CheckPatchListTask(true), system.PatchTask() })
        {
            var task = PatchTaskManager.Instance.AddTask(routine);
            while (PatchTaskManager.IsRunning(task))
            {
                host.RunFrame();
                // Passing true forces a collection first, so garbage is left out and only live
                // memory counts. These collections also weigh on the reported time.
                peak = Math.Max(peak, GC.GetTotalMemory(true) - baseline);
            }
        }
        // Errors arrive through the callback and do not stop the loop, so they are checked here
        // before the peak is recorded.
        if (failed || system.PatchEntries.Count != FileCount)
            throw new InvalidOperationException("the patch did not complete");
        PeakBytes = Math.Max(PeakBytes, peak);
        return peak;
    }

    // In process, so that the column reads the peak the runs measured.
    private sealed class PeakColumnConfig : ManualConfig
    {
        public PeakColumnConfig()
        {
            AddJob(Job.Default.WithWarmupCount(1).WithIterationCount(3).WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new PeakColumn());
        }
    }

    private sealed class PeakColumn : IColumn
    {
        public string Id => nameof(PeakColumn);

        /// <summary>
        /// The bound works out as 5 * 8 + 64 = 104 MiB.
        /// </summary>
        public string ColumnName => "Peak live MiB (bound " + (5 * FileSize / 1048576 + 64) + ")";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Highest live managed memory above the start of the patch, sampled after every frame";

        /// <summary>
        /// Ignores the case it is asked about, as the class has one benchmark and one shared peak.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => (PeakBytes / 1048576.0).ToString("0.0");

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
