using BenchmarkDotNet.Attributes;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Bench.shell;

/// <summary>
/// One frame of an older scene as the pumps run it: the engine's frame, the back-key check and the scene
/// manager's two steps, with the fade panel up and its task waiting to call back, the message box open in
/// its animated form, the frame-rate governor on the scene root and one open popup on the scene's track
/// (goal: under 2 µs, 0 bytes).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class OlderSceneFrameBench
{
    private HeadlessHost host = null!;

    public sealed class BenchIngameScene() : SceneMarlOld(6);

    [MoldPath(Mold)]
    public sealed class BenchPopup : Popup
    {
        public const string Mold = "Molds/Bench/BenchPopup";

        public override void OnOpen()
        {
        }

        public override void OnClose()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Lumo2UICamera.ResetState();
        host = new HeadlessHost();
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        var root = new SceneObject("UI Root");
        root.SetActive(false);
        var screen = root.AddComponent<Lumo2Screen>();
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(root.Transform, false);
        screen.RootTrans = root.Transform;
        screen.CameraTrans = camera.Transform;
        screen.Camera = camera.AddComponent<Camera>();
        screen.CameraUI = camera.AddComponent<Lumo2UICamera>();
        root.SetActive(true);
        Resources.Register(ResourcesLoader.STR_COMMON + SceneMarlOld.STR_SCENE_MOLD_PATH + nameof(BenchIngameScene), () =>
        {
            var o = new SceneObject(nameof(BenchIngameScene));
            o.AddComponent<SceneMarlConfigOld>();
            return o;
        });
        Resources.Register(BenchPopup.Mold, () => new SceneObject("popup").AddComponent<BenchPopup>().Owner);

        SceneManager.Open([new BenchIngameScene()], 6, null);
        for (var i = 0; i < 4; i++)
            Frame();
        var scene = (SceneMarlOld)SceneManager.GetCurrentScene()!;
        if (!SceneManager.IsStated || scene.SceneConfig == null)
            throw new InvalidOperationException("The older scene did not start.");
        scene.SceneConfig.ScenePopupTrack.Show(Popup.CreatePopup<BenchPopup>(camera.Transform));
        SceneMarlOld.OpenFadeOut(0.1f, 0f, float.MaxValue, _ => { }, null);
        CommonPopup.OpenOneBtnAnim("title", "text", true, "OK", _ => { });
        for (var i = 0; i < 30; i++)
            Frame();
        if (!SceneMarlOld.IsFadeOutCompleted || !CommonPopup.IsOpen || !scene.SceneConfig.ScenePopupTrack.Running || VariableFrameController.Current == null)
            throw new InvalidOperationException("The frame is not set up as measured.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CommonPopup.Destroy();
        SceneMarlOld.CleanUp();
        SceneManager.Close();
        host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        host.RunFrame();
        SceneMarlOld.UpdateBackBtn();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }
}
