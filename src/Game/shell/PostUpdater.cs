using Kvw.Engine;
using Kvw.Media;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Shell;

/// <summary>
/// The second frame pump: the music's housekeeping, the back key of both scene flavours, then the scene
/// manager's main step; in the late pass its post step.
/// </summary>
[ExecutionOrder(-999)]
public sealed class PostUpdater : Behaviour
{
    public bool isPaused;

    protected override void OnUpdate()
    {
        if (isPaused)
            return;
        try
        {
            BgmPlayer.Update();
            SceneMarlOld.UpdateBackBtn();
            SceneMarl.UpdateBackBtn();
            SceneManager.Run(SceneManager.RUN_T.Main);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    protected override void OnLateUpdate()
    {
        if (isPaused)
            return;
        try
        {
            SceneManager.Run(SceneManager.RUN_T.Post);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.StackTrace);
            Debug.LogWarning(e);
        }
    }

    protected override void OnApplicationPause(bool paused) => isPaused = paused;
}
