using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Bench.shell;

/// <summary>
/// One frame with a newer scene current, as the pumps run it: the engine's frame (the scene configuration's
/// step with a scheduling callback installed, the event camera casting the moving mouse against 50 box
/// colliders, a panel of 200 widgets redrawn because one of them changes colour), the back-key check and the
/// scene manager's two steps (goal: under 50 µs, 0 bytes). <see cref="OpenAndClose"/> measures a scene object's life
/// from the open step to its destruction.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class NewerSceneFrameBench
{
    private static int scheduled;

    private HeadlessHost host = null!;
    private WidgetTexture changing = null!;
    private BenchNewer2Scene scene = null!;
    private int frame;

    public sealed class BenchNewer2Scene() : SceneKVW(21);

    public sealed class BenchNewer2SceneConfig : SceneKVWBindConfig
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        BenchScreen.Create();
        var path = "Molds/Scenes/" + nameof(BenchNewer2Scene) + "/" + nameof(BenchNewer2Scene);
        Resources.Register(path, BuildTemplate);
        SceneStack.Instance.Clear();
        scene = new BenchNewer2Scene();
        SceneManager.Open([scene], 21, null);
        for (var i = 0; i < 6; i++)
            Frame();
        if (!SceneManager.IsStated || scene.SceneObject == null)
            throw new InvalidOperationException("The newer scene did not start.");
        changing = scene.SceneObject.GetComponentInChildren<WidgetTexture>()!;
        SceneMarlConfig.schedulingFunction = OnSchedule;
        for (var i = 0; i < 30; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneMarlConfig.ClearScehduling();
        SceneManager.Close();
        SceneMarl.CleanUp();
        host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        Mouse.Current.MoveTo((frame & 1) == 0 ? 300 : 900, 360);
        if (changing != null)
            changing.Color = (frame & 1) == 0 ? Color.White : Color.Red;
        host.RunFrame();
        SceneMarl.UpdateBackBtn();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }

    /// <summary>A scene object's life: the open step's copy under the camera with its bindings, the close, and the frame that destroys it.</summary>
    [Benchmark]
    public void OpenAndClose()
    {
        scene.OnOpen(null);
        scene.OnClose();
        InternalSceneLocker.LockInput(false);
        host.RunFrame();
    }

    private static void OnSchedule() => scheduled++;

    private static SceneObject BuildTemplate()
    {
        var o = new SceneObject(nameof(BenchNewer2Scene));
        o.AddComponent<BenchNewer2SceneConfig>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(o.Transform, false);
        panel.AddComponent<WidgetPanel>();
        for (var i = 0; i < 200; i++)
        {
            var w = new SceneObject("w" + i);
            w.Transform.SetParent(panel.Transform, false);
            w.Transform.LocalPosition = new Vector3(-600 + (i % 20 * 60), -300 + (i / 20 * 60), 0);
            var texture = w.AddComponent<WidgetTexture>();
            texture.Width = 50;
            texture.Height = 50;
            texture.Depth = i;
            if (i % 4 == 0)
                w.AddComponent<BoxCollider>().Size = new Vector3(50, 50, 0);
        }
        return o;
    }
}
