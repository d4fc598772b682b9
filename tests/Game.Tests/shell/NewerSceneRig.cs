using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Uikit;
using Vantor.Foundation;

namespace Kvw.Game.Tests.shell;

/// <summary>Init data that names the opening it was made for.</summary>
public sealed class NewerTestInitData : SceneInitData
{
    public NewerTestInitData(object?[]? param)
    {
        Param = param;
    }

    public object?[]? Param { get; }
}

/// <summary>Makes a fresh init data object per opening and counts the blocks made.</summary>
public sealed class NewerTestLoadingBlock : KVWSceneLoadingBlock
{
    public static int Made;

    public NewerTestLoadingBlock()
    {
        Made++;
    }

    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) => new NewerTestInitData(paramsFromPreviousScene);
}

public sealed class ThrowingTestLoadingBlock : KVWSceneLoadingBlock
{
    public override SceneInitData? MakeSceneInitData(object?[]? paramsFromPreviousScene) =>
        paramsFromPreviousScene is [string] ? new NewerTestInitData(paramsFromPreviousScene) : throw new InvalidOperationException("the block needs a parameter");
}

/// <summary>The configuration of the test scenes: writes its hooks to the rig's journal.</summary>
public sealed class NewerTestConfig : SceneKVWBindConfig
{
    public static List<string> Journal { get; } = [];

    public static Action<NewerTestConfig>? StartProbe;

    public static bool ThrowOnClose;

    public static Action<NewerTestConfig>? CloseProbe;

    public int Updated;

    private string Tag => m_Scene?.SceneId.ToString() ?? Owner.Name;

    protected override void OnAwake()
    {
        Journal.Add(Owner.Name + ".Awake");
        BindChildren();
    }

    protected override void OnStart()
    {
        Journal.Add(Tag + ".ConfigStart");
        StartProbe?.Invoke(this);
    }

    protected override void OnUpdate() => Updated++;

    protected override void OnStop() => Journal.Add(Tag + ".ConfigStop");

    protected override void OnClose()
    {
        Journal.Add(Tag + ".ConfigClose");
        CloseProbe?.Invoke(this);
        if (ThrowOnClose)
            throw new InvalidOperationException("close failed");
    }
}

/// <summary>A frame that records the configuration it was bound to, in binding order.</summary>
public sealed class RecordingFrame : SceneKVWFrame
{
    public static List<string> Bound { get; } = [];

    protected override void OnBind() => Bound.Add(Owner.Name);
}

public sealed class RecordingPage : SceneKVWPage
{
    protected override void OnBind() => RecordingFrame.Bound.Add(Owner.Name);
}

[LoadingBlockDefinition(typeof(NewerTestLoadingBlock))]
public sealed class Alpha2TestScene : SceneKVW
{
    public const int Id = 21;

    public Alpha2TestScene()
        : base(Id)
    {
    }
}

[LoadingBlockDefinition(typeof(NewerTestLoadingBlock))]
public sealed class Beta2TestScene : SceneKVW
{
    public const int Id = 22;

    public Beta2TestScene()
        : base(Id)
    {
    }
}

/// <summary>A scene without a loading block.</summary>
public sealed class Plain2TestScene : SceneKVW
{
    public const int Id = 23;

    public Plain2TestScene()
        : base(Id)
    {
    }
}

[LoadingBlockDefinition(typeof(ThrowingTestLoadingBlock))]
public sealed class Failing2TestScene : SceneKVW
{
    public const int Id = 24;

    public Failing2TestScene()
        : base(Id)
    {
    }
}

/// <summary>Names a type that is no loading block.</summary>
[LoadingBlockDefinition(typeof(string))]
public sealed class Wrong2TestScene : SceneKVW
{
    public const int Id = 25;

    public Wrong2TestScene()
        : base(Id)
    {
    }
}

/// <summary>A scene whose template is not there.</summary>
public sealed class Missing2TestScene : SceneKVW
{
    public const int Id = 26;

    public Missing2TestScene()
        : base(Id)
    {
    }
}

/// <summary>Stands in for the main menu, where going back from an empty history lands.</summary>
public sealed class Menu2TestScene : SceneKVW
{
    public const int Id = 20;

    public Menu2TestScene()
        : base(Id)
    {
    }
}

[TransitionOverride("NONE", "quick")]
public sealed class Override2TestScene : SceneKVW
{
    public const int Id = 27;

    public Override2TestScene()
        : base(Id)
    {
    }
}

/// <summary>A transition that covers at once and records its parameter.</summary>
public sealed class InstantTestTransition : SceneTransition
{
    public static List<object?> Params { get; } = [];

    public override void SetParameter(object? param) => Params.Add(param);
}

/// <summary>
/// The newer toolkit's screen, a task host and the templates of the test scenes, on a simulated host whose
/// frames run the scene manager as the pumps do. The scene history starts empty.
/// </summary>
internal sealed class NewerSceneRig : IDisposable
{
    private static readonly Type[] Templated =
    [
        typeof(Alpha2TestScene), typeof(Beta2TestScene), typeof(Plain2TestScene), typeof(Failing2TestScene),
        typeof(Wrong2TestScene), typeof(Menu2TestScene), typeof(Override2TestScene),
    ];

    public NewerSceneRig(double step = 0.125)
    {
        Shell = new ShellRig(step);
        Shell.Host.Clock.FixedStep = step;
        new SceneObject("tasks").AddComponent<CoroutineTaskManager>();
        CameraRoot = CreateScreen();
        foreach (var type in Templated)
            Kvw.Engine.Resources.Register(PathOf(type), () => BuildTemplate(type.Name));
        NewerTestConfig.Journal.Clear();
        NewerTestConfig.StartProbe = null;
        NewerTestConfig.CloseProbe = null;
        NewerTestConfig.ThrowOnClose = false;
        RecordingFrame.Bound.Clear();
        NewerTestLoadingBlock.Made = 0;
        SceneStack.Instance.Clear();
        Scenes =
        [
            new Alpha2TestScene(), new Beta2TestScene(), new Plain2TestScene(), new Failing2TestScene(),
            new Wrong2TestScene(), new Missing2TestScene(), new Menu2TestScene(), new Override2TestScene(),
        ];
    }

    public ShellRig Shell { get; }

    public HeadlessHost Host => Shell.Host;

    public Transform CameraRoot { get; }

    public Scene[] Scenes { get; }

    public static string PathOf(Type sceneType) => "Molds/Scenes/" + sceneType.Name + "/" + sceneType.Name;

    public static SceneObject BuildTemplate(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<NewerTestConfig>();
        var frame = new SceneObject("TopFrame");
        frame.Transform.SetParent(o.Transform, false);
        frame.AddComponent<RecordingFrame>();
        var page = new SceneObject("MenuPage");
        page.Transform.SetParent(o.Transform, false);
        page.SetActive(false);
        page.AddComponent<RecordingPage>();
        var inner = new SceneObject("Detail");
        inner.Transform.SetParent(page.Transform, false);
        inner.AddComponent<RecordingFrame>();
        return o;
    }

    /// <summary>The 1280x720 design screen's camera on the widget layer, black behind the scenes.</summary>
    public static Camera AddDesignCamera(Transform cameraRoot)
    {
        Screen.SetSize(1280, 720);
        var camera = cameraRoot.Owner.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 360;
        camera.CullingMask = 1 << LumoScreen.WidgetLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        // Scenes and popups sit on the camera's own plane; touches are cast from well in front of it.
        camera.NearClipPlane = -100f;
        return camera;
    }

    public static Transform CreateScreen()
    {
        var root = new SceneObject("UI Root (newer)");
        root.Layer = LumoScreen.WidgetLayer;
        var camera = new SceneObject("Camera") { Layer = LumoScreen.WidgetLayer };
        camera.Transform.SetParent(root.Transform, false);
        var screen = root.AddComponent<LumoScreen>();
        screen.RootTrans = root.Transform;
        screen.CameraUI = camera.AddComponent<WidgetEventCamera>();
        screen.CameraTrans = camera.Transform;
        return camera.Transform;
    }

    /// <summary>Opens the manager on <paramref name="sceneId"/> and runs frames until its hand-shake is done.</summary>
    public SceneKVW Start(int sceneId = Alpha2TestScene.Id, object?[]? param = null)
    {
        SceneManager.Open(Scenes, sceneId, param);
        Settle();
        return (SceneKVW)SceneManager.GetCurrentScene()!;
    }

    /// <summary>Frames until no change and no fade is under way.</summary>
    public void Settle(int limit = 60)
    {
        for (var i = 0; i < limit; i++)
        {
            if (SceneManager.ChangeState == SceneManager.CHANGE_STATE.None && SceneManager.IsStated && !InternalSceneTransition.IsFadeOut)
                return;
            Frame();
        }
        throw new TimeoutException("the scene change did not end");
    }

    public SceneKVW Current => (SceneKVW)SceneManager.GetCurrentScene()!;

    /// <summary>One frame as the pumps run it: the back-key check before the scene manager's main step.</summary>
    public void Frame()
    {
        Host.RunFrame();
        SceneMarl.UpdateBackBtn();
        SceneManager.Run(SceneManager.RUN_T.Main);
        SceneManager.Run(SceneManager.RUN_T.Post);
    }

    /// <summary>Frames until a change given up is over: no change, no fade.</summary>
    public void SettleDropped(int limit = 60)
    {
        for (var i = 0; i < limit && (SceneManager.ChangeState != SceneManager.CHANGE_STATE.None || InternalSceneTransition.IsFadeOut); i++)
            Frame();
    }

    public void Dispose()
    {
        foreach (var type in Templated)
            Kvw.Engine.Resources.Unregister(PathOf(type));
        SceneMarlConfig.ClearScehduling();
        NewerTestConfig.StartProbe = null;
        NewerTestConfig.CloseProbe = null;
        NewerTestConfig.ThrowOnClose = false;
        SceneStack.Instance.Clear();
        LoadingIndicator.Destroy();
        Shell.Dispose();
    }
}
