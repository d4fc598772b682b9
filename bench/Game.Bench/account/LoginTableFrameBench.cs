using System.Text;
using BenchmarkDotNet.Attributes;
using Kvw.Account;
using Kvw.Bench.shell;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Bench.account;

/// <summary>
/// The login scene's work in one frame of the table load: the loading text and the bar's new target from the
/// tables loaded so far, then the bar's step toward it (goal: under 5 µs, 0 bytes).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class LoginTableFrameBench
{
    private HeadlessHost host = null!;
    private Login2SceneConfig config = null!;
    private Login2SceneView view = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.World.MakeCurrent();
        BenchScreen.Create();
        QVA.StringTable.Open(Encoding.UTF8.GetBytes("id,text_KR,text_US,text_JP,text_CN,text_TW\nLOGIN_LOADING_005,a,Loading tables,c,d,e\n"));
        Login2SceneMolds.RegisterMissing();
        var o = SceneObject.Instantiate((SceneObject)Kvw.Engine.Resources.Load(Login2SceneMolds.ScenePath)!);
        config = o.GetComponent<Login2SceneConfig>()!;
        // Only the frame's parts are measured: the configuration's own start would run the boot chain.
        config.Enabled = false;
        view = config.view ??= o.GetComponent<Login2SceneView>()!;
        view.EndSplash();
        for (var i = 0; i < 30; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        QVA.StringTable.Close();
        host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        config.ShowTableProgress();
        view.UpdateBar();
    }
}
