/*
 * Times FreePassTimeProcessor.UpdateOnce in its repeat case. Setup makes a pass from raw values
 * and calls UpdateOnce once, so the first report is done before the timed calls begin; the nested
 * Host receives reports and does nothing with them.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Menus;

namespace Kvw.Bench;

/// <summary>One report of the time-pass countdown when the shown numbers have not changed, as three of four ticks are.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class FreePassTimeBench
{
    private HeadlessHost host = null!;
    private FreePassTimeProcessor processor = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var pass = new MyInfo.MyFreePass();
        pass.ApplyExpirationTimeRaw("93784", "0");
        processor = new FreePassTimeProcessor(new Host(), pass);
        processor.UpdateOnce();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void UpdateOnce() => processor.UpdateOnce();

    private sealed class Host : FreePassTimeSceneConfig
    {
        /// <summary>
        /// The benchmark calls UpdateOnce directly and needs no routine, so a call to this would
        /// fail the run.
        /// </summary>
        public Routine StartFreePassProcess(IEnumerator freePassProcess) => throw new NotSupportedException();

        public void StopFreePassProcess(Routine processCo)
        {
        }

        public void OnUpdateFreePassTime(bool active, string timeString)
        {
        }
    }
}
