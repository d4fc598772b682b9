using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Game.Tests.shell;

/// <summary>The configuration of the test scenes: counts its own hooks.</summary>
public sealed class OlderTestConfig : SceneMarlConfigOld
{
    public int Awoken;
    public int Started;
    public int Updated;

    protected override void OnAwake() => Awoken++;

    protected override void OnStart() => Started++;

    protected override void OnUpdate() => Updated++;
}

public sealed class OlderTestScene : SceneMarlOld
{
    public const int Id = 1;

    public OlderTestScene()
        : base(Id)
    {
    }
}

public sealed class OtherOlderTestScene : SceneMarlOld
{
    public const int Id = 6;

    public OtherOlderTestScene()
        : base(Id)
    {
    }
}

/// <summary>A scene class whose template does not exist.</summary>
public sealed class MissingOlderTestScene : SceneMarlOld
{
    public const int Id = 9;

    public MissingOlderTestScene()
        : base(Id)
    {
    }
}

/// <summary>A scene class whose template carries no configuration.</summary>
public sealed class BareOlderTestScene : SceneMarlOld
{
    public const int Id = 10;

    public BareOlderTestScene()
        : base(Id)
    {
    }
}

/// <summary>
/// The older toolkit's screen (a root, a camera root and under it the event camera), a task host, and the
/// templates of two older scenes, on a simulated host whose frames run the scene manager as the pumps do.
/// </summary>
internal sealed class OlderSceneRig : IDisposable
{
    public OlderSceneRig(double step = 0.125)
    {
        Lumo2UICamera.ResetState();
        Shell = new ShellRig(step);
        Shell.Host.Clock.FixedStep = step;
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        Screen = CreateScreen();
        Register<OlderTestScene>();
        Register<OtherOlderTestScene>();
        Resources.Register(ResourcesLoader.STR_COMMON + SceneMarlOld.STR_SCENE_MOLD_PATH + nameof(BareOlderTestScene), () => new SceneObject("bare"));
        Scenes = [new OlderTestScene(), new OtherOlderTestScene(), new MissingOlderTestScene(), new BareOlderTestScene()];
    }

    public ShellRig Shell { get; }

    public HeadlessHost Host => Shell.Host;

    public Lumo2Screen Screen { get; }

    public Lumo2UICamera EventCamera => Screen.CameraUI!;

    public Scene[] Scenes { get; }

    /// <summary>The older toolkit's screen: a root, a camera root and under it the camera with the event camera.</summary>
    public static Lumo2Screen CreateScreen()
    {
        var root = new SceneObject("UI Root");
        root.SetActive(false);
        var screen = root.AddComponent<Lumo2Screen>();
        var cameraRoot = new SceneObject("Camera Root");
        cameraRoot.Transform.SetParent(root.Transform, false);
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(cameraRoot.Transform, false);
        screen.RootTrans = root.Transform;
        screen.CameraTrans = cameraRoot.Transform;
        screen.Camera = camera.AddComponent<Camera>();
        screen.CameraUI = camera.AddComponent<Lumo2UICamera>();
        root.SetActive(true);
        return screen;
    }

    public static void Register<T>()
        where T : SceneMarlOld
    {
        var name = typeof(T).Name;
        Resources.Register(ResourcesLoader.STR_COMMON + SceneMarlOld.STR_SCENE_MOLD_PATH + name, () =>
        {
            var o = new SceneObject(name);
            o.AddComponent<OlderTestConfig>();
            return o;
        });
    }

    /// <summary>Opens the manager on <paramref name="sceneId"/> and runs frames until its hand-shake is done.</summary>
    public SceneMarlOld Start(int sceneId = OlderTestScene.Id)
    {
        SceneManager.Open(Scenes, sceneId, null);
        FramesUntilStarted();
        return (SceneMarlOld)SceneManager.GetCurrentScene()!;
    }

    public void FramesUntilStarted()
    {
        for (var i = 0; i < 10 && (SceneManager.ChangeState != SceneManager.CHANGE_STATE.None || !SceneManager.IsStated); i++)
            Frame();
    }

    public void Frame() => Shell.Frame();

    /// <summary>Runs frames until the condition holds, each once the peers have answered what was asked before it.</summary>
    public void Until(Func<bool> done, string what) => Settled.Until(Host, Frame, done, what);

    public void Dispose()
    {
        CommonPopup.Destroy();
        LoadingIndicator.Destroy();
        LoadingIndicator2.Destroy();
        SceneMarlOld.CleanUp();
        SceneMarlOld.LockInputForceDisable(false);
        Shell.Dispose();
        Lumo2UICamera.ResetState();
    }
}
