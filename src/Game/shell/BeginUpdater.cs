using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.Media;
using Vantor.Foundation.Movie;
using Kvw.Shop;
using Kvw.Uikit;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Shell;

/// <summary>
/// The first of the two frame pumps: advances the system's services each frame. While the scene manager is
/// suspended only the sound system moves on.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class BeginUpdater : Behaviour
{
    public bool isPaused;

    protected override void OnUpdate()
    {
        if (isPaused)
            return;
        try
        {
            var dt = Time.DeltaTime;
            if (SceneManager.IsSuspended)
            {
                LLAudio.Update(dt);
                return;
            }
            QVR.Update();
            WWWImage.Update();
            UIDlcSprite.Update();
            Lumo2UIFont.UpdateDynamicFontMap();
            ZuzoInterface.Update(dt);
            LLAudio.Update(dt);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.StackTrace);
            Debug.LogException(e);
        }
    }

    protected override void OnLateUpdate()
    {
        if (!isPaused && !SceneManager.IsSuspended)
            ZuzoInterface.OnLateUpdate();
    }

    protected override void OnApplicationPause(bool paused) => isPaused = paused;
}
