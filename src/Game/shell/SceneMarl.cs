using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>
/// The scenes drawn with the newer toolkit: their content is a template whose root carries a
/// <see cref="SceneMarlConfig"/>. The back key reaches the current one as the back event.
/// </summary>
public abstract partial class SceneMarl : Scene
{
    protected SceneMarl(int sceneId)
        : base(sceneId)
    {
    }

    /// <summary>The configuration on the scene object while the scene is open.</summary>
    public SceneMarlConfig? SceneConfig { get; protected set; }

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
}
