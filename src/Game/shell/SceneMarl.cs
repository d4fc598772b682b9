using System.Numerics;
using System.Text;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Shell;

/// <summary>
/// The scenes drawn with the newer toolkit: their content is a template whose root carries a
/// <see cref="SceneMarlConfig"/>. The back key reaches the current one as the back event.
/// </summary>
public abstract partial class SceneMarl : Scene
{
    public const string STR_SCENE_MOLD_PATH = "Molds/Scenes/";

    /// <summary>Where going back lands when the history holds nothing before the current scene.</summary>
    public const int BACK_FALLBACK_SCENE = 20;

    // Template paths only; cleared and reused, so an open allocates just the final path.
    private static readonly StringBuilder SB = new(1024);

    protected SceneMarl(int sceneId)
        : base(sceneId)
    {
    }

    /// <summary>The object made from the template while the scene is open.</summary>
    public SceneObject? SceneObject { get; private set; }

    /// <summary>The configuration on the scene object while the scene is open.</summary>
    public SceneMarlConfig? SceneConfig { get; protected set; }

    public Transform? SceneTrans { get; private set; }

    public SceneMarlConfig? SceneConfigForBot => SceneConfig;

    /// <summary>The template path: the scene class's name as folder and as file under the scenes folder.</summary>
    public string TemplatePath
    {
        get
        {
            var name = GetType().Name;
            return SB.Clear().Append(STR_SCENE_MOLD_PATH).Append(name).Append('/').Append(name).ToString();
        }
    }

    public T? GetSceneConfigComponent<T>()
        where T : class => SceneConfig as T;

    public void SetActive(bool on) => SceneObject?.SetActive(on);

    /// <summary>A scene without its template fails here, while the scene before it still runs.</summary>
    public override bool OnPreload(bool isChange, int frameCount, object?[]? param)
    {
        RequireTemplate();
        return true;
    }

    public override bool OnOpen(object?[]? param)
    {
        InternalSceneLocker.LockInput(true);
        var mold = LoadTemplate(out var path);
        // Without a template the change could never end and input would stay locked: give the change up.
        if (mold == null)
            return FailOpen("SceneMarl: no scene template " + path);
        var copy = SceneObject.Instantiate(mold, Vector3.Zero, Quaternion.Identity);
        var config = copy.GetComponent<SceneMarlConfig>();
        if (config == null)
        {
            EngineObject.Destroy(copy);
            return FailOpen("SceneMarl: the scene template " + path + " has no SceneMarlConfig");
        }
        SceneObject = copy;
        SceneConfig = config;
        SceneTrans = copy.Transform;
        var screen = LumoScreen.Inst;
        var cameraTrans = screen != null ? screen.CameraTrans : null;
        if (cameraTrans == null)
            Debug.LogWarning("SceneMarl: no newer toolkit camera; " + path + " stays at the root");
        LumoScreen.AttachToCamera(SceneTrans, cameraTrans);
        iPhoneXAnchorInsetUpdater.UpdateAnchor(SceneTrans);
        InternalSceneTransition.Open();
        config.m_Scene = this;
        return true;
    }

    public override void OnStart(object?[]? param)
    {
        SceneConfig?.StartCompleted();
        InternalSceneLocker.LockInput(false);
    }

    public override void OnStop() => SceneConfig?.RunStop();

    /// <summary>A configuration or destruction that throws is logged; the references go and the next scene starts.</summary>
    public override void OnClose()
    {
        var config = SceneConfig;
        var o = SceneObject;
        try
        {
            config?.RunClose();
        }
        catch (Exception e)
        {
            Debug.LogWarning("SceneMarl: the configuration's close failed: " + e);
        }
        if (o != null)
        {
            try
            {
                o.Transform.SetParent(null);
                o.SetActive(false);
                EngineObject.Destroy(o);
            }
            catch (Exception e)
            {
                Debug.LogWarning("SceneMarl: the scene object could not be destroyed: " + e);
            }
        }
        SceneObject = null;
        SceneConfig = null;
        SceneTrans = null;
    }

    public override void OnUpdateGC(bool isUpdateGC)
    {
        if (isUpdateGC)
            Kvw.Engine.Resources.UnloadUnusedAssets();
    }

    public override void OnSuspend() => InternalSceneSuspendedTimer.StartSuspendedTimer();

    public override void OnResume()
    {
        InternalSceneSuspendedTimer.EndSuspendedTimer();
        InternalSceneSuspendedTimer.CheckSuspendedTimeout();
    }

    public override bool OnEvent(int what) => what == EVENT_BACK && OnBack();

    /// <summary>The back key: the configuration decides; always taken.</summary>
    public virtual bool OnBack()
    {
        SceneConfig?.OnPressedBackButton();
        return true;
    }

    /// <summary>Changes to another scene through its fade; the scene's own id does nothing.</summary>
    public void OpenScene(int sceneId, object?[]? param)
    {
        if (sceneId == SceneId)
            return;
        Change(sceneId, true, null, param, true);
    }

    public void OpenScene(int sceneId, Action? beforeOpenSceneCallback, object?[]? param) =>
        Change(sceneId, true, beforeOpenSceneCallback, param, true);

    public void OpenScene(int sceneId, bool isUpdateGC, object?[]? param) => Change(sceneId, isUpdateGC, null, param, true);

    public void OpenScene(int sceneId, bool isUpdateGC, Action? beforeOpenSceneCallback, object?[]? param) =>
        Change(sceneId, isUpdateGC, beforeOpenSceneCallback, param, true);

    /// <summary>As <see cref="OpenScene(int, bool, object[])"/>, always through the default fade.</summary>
    public void OpenBackScene(int sceneId, bool isUpdateGC, object?[]? param) => Change(sceneId, isUpdateGC, null, param, false);

    /// <summary>One step back in the scene history: the entry before the current one, else the main menu.</summary>
    public void BackScene()
    {
        Debug.Log("BackScene");
        var stack = SceneStack.Instance;
        stack.Pop();
        if (stack.Pop(out var context) && context != null)
            OpenBackScene(context.SceneId, true, [context]);
        else
            OpenBackScene(BACK_FALLBACK_SCENE, true, []);
    }

    /// <summary>Covers the screen with the selected transition, then runs the action.</summary>
    public void FadeOut(Action? action) => InternalSceneTransition.OpenFadeOut(_ => action?.Invoke(), null);

    public void FadeIn()
    {
        if (InternalSceneTransition.IsFadeOut)
            InternalSceneTransition.CloseFadeOut(false);
    }

    /// <summary>Once a frame, before the scene manager's step: the back key of the current newer scene.</summary>
    public static void UpdateBackBtn()
    {
        if (InternalSceneLocker.LockInputState)
            return;
        if (SceneManager.GetCurrentScene() is not SceneMarl scene)
            return;
        var config = scene.SceneConfig;
        if (config == null || !config.BackBtnEnabled)
            return;
        if (Input.GetKeyDown(KeyCode.Escape))
            scene.OnEvent(EVENT_BACK);
    }

    /// <summary>At shutdown: the transition manager and the background timer start afresh.</summary>
    public static void CleanUp()
    {
        InternalSceneTransition.CleanUp();
        InternalSceneSuspendedTimer.CleanUp();
    }

    private static void Change(int sceneId, bool isUpdateGC, Action? before, object?[]? param, bool useOverride)
    {
        var attribute = useOverride ? SceneManager.GetSceneAttribute<TransitionOverrideAttribute>(sceneId) : null;
        if (attribute != null)
            InternalSceneTransition.SelectTransition(attribute.Key, attribute.Param);
        else
            InternalSceneTransition.SelectTransition(InternalSceneTransition.DEFAULT, null);
        InternalSceneTransition.OpenFadeOut(_ =>
        {
            before?.Invoke();
            SceneManager.OpenScene(sceneId, isUpdateGC, param);
        }, null);
    }

    /// <summary>Throws when the scene's template cannot be loaded, naming its path.</summary>
    protected void RequireTemplate()
    {
        if (LoadTemplate(out var path) == null)
            throw new InvalidOperationException("SceneMarl: no scene template " + path);
    }

    private SceneObject? LoadTemplate(out string path)
    {
        path = TemplatePath;
        try
        {
            return Kvw.Engine.Resources.Load(path) as SceneObject;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    private static bool FailOpen(string message)
    {
        Debug.LogError(message);
        InternalSceneLocker.LockInput(false);
        return false;
    }
}
