/*
 * Times one OnReceiveLog call with an ordinary log message. Setup adds the component while its
 * object is inactive, so exceptionLogging is already false when the object is activated, and makes
 * ten calls before measuring starts. Cleanup disposes the host that Setup made first.
 */
using BenchmarkDotNet.Attributes;
using Kvw.Account;
using Kvw.Engine;

namespace Kvw.Bench;

/// <summary>The crash-service plug-in queueing one ordinary log message, as it does for every line the game logs.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class HockeyAppLogBench
{
    private HeadlessHost host = null!;
    private HockeyAppAndroidCustom hockey = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var o = new SceneObject("HockeyApp");
        o.SetActive(false);
        hockey = o.AddComponent<HockeyAppAndroidCustom>();
        hockey.exceptionLogging = false;
        o.SetActive(true);
        for (var i = 0; i < 10; i++)
            hockey.OnReceiveLog("warm-up", string.Empty, LogType.Log);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OnReceiveLog() => hockey.OnReceiveLog("a line the game logged", string.Empty, LogType.Log);
}
