using BenchmarkDotNet.Attributes;
using Kvw.Shell;

namespace Kvw.Bench.shell;

/// <summary>
/// The local key/value file of the options: load and save of a 21-pair file (goal: under 10 µs each,
/// allocating only the map, its texts and the file buffer), a read with a default and the settings'
/// start scene once loaded (goal: 0 bytes).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class LocalConfigBench
{
    private string folder = null!;
    private string path = null!;
    private LocalConfig config = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kvw-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "opt.bin");
        config = LocalConfig.LoadEmpty();
        for (var i = 0; i < 21; i++)
            config.SetData("option_key_" + i, (i * 37 % 101).ToString());
        LocalConfig.Save(path, config);
        _ = KVWSettings.StartScene;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int Load() => LocalConfig.Load(path).Datas.Count;

    /// <summary>The whole save, with local storage's flush of the file to the disk.</summary>
    [Benchmark]
    public void Save() => LocalConfig.Save(path, config);

    /// <summary>The save's own work: the file's bytes.</summary>
    [Benchmark]
    public int SaveBytes() => LocalConfig.ToBytes(config).Length;

    [Benchmark]
    public string GetDataSafe() => config.GetDataSafe("option_key_17", "0");

    [Benchmark]
    public int StartScene() => KVWSettings.StartScene;
}
