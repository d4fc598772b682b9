using BenchmarkDotNet.Attributes;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Bench.data;

/// <summary>
/// A whole table-set open in test mode and its close: the in-game item table, the player model's three
/// steps with their waits and the play selection, on the simulated clock (each wait costs frames, not time).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class QVAOpenBench
{
    private HeadlessHost host = null!;
    private bool done;
    private Action callback = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        NFL.Open(typeof(NFLU));
        var file = Path.Combine(PathHelper.DocumentRootPath, QVA.TableFolder + "ingameitem_ingameitem.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var rows = new System.Text.StringBuilder("item_type,item_level,product_id\n");
        for (var type = 1; type <= 3; type++)
            for (var level = 1; level <= 10; level++)
                rows.Append(type).Append(',').Append(level).Append(',').Append(type * 100 + level).Append('\n');
        File.WriteAllText(file, rows.ToString());
        MyInfo.SetupOption();
        callback = () => done = true;
        OpenAndClose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NFL.Close();
        host.Dispose();
    }

    [Benchmark]
    public int OpenAndClose()
    {
        done = false;
        QVA.Open(testMode: true, callback);
        var frames = 0;
        while (!done)
        {
            host.RunFrame();
            frames++;
        }
        QVA.Close();
        return frames;
    }
}
