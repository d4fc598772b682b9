/*
 * Runs as a timed chain: OnOpen prepares the screen and queues beginFade, which makes FadeStep the
 * current state; FadeStep lowers the image's alpha to zero, then queues openStartScene. LD carries
 * the config from OnOpen to FadeStep. A missing screen, panel or image is skipped, and the chain
 * still reaches the start scene.
 */
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Shell;

/// <summary>
/// The first scene: shows the brand image for half a second, fades it out and then requests the start scene
/// of the settings resource. It also fixes the screen to landscape and turns multi-touch off.
/// </summary>
public sealed class EntryScene : SceneMarlOld
{
    /// <summary>
    /// Seconds a full fade takes: a 0.05 s frame removes 0.05 / 0.25 = 0.2 of alpha, so five such
    /// frames clear it.
    /// </summary>
    public float DelayTime = 0.25f;

    private readonly DelayedEvent beginFade;
    private readonly DelayedEvent openStartScene;
    private readonly State fadeStep;

    public EntryScene()
        : base(GameDefine.ENUM_SCENE_ENTRY)
    {
        // The lambda reads fadeStep when it runs, not here, so assigning that field afterwards is
        // in time.
        beginFade = _ => SetState(fadeStep);
        openStartScene = _ => SceneManager.OpenScene(KVWSettings.StartScene, false, []);
        fadeStep = FadeStep;
    }

    public LoadedData? LD { get; private set; }

    public override bool OnOpen(object?[]? param)
    {
        if (!base.OnOpen(param))
            return false;
        var newer = LumoScreen.Inst;
        if (newer != null && newer.CameraUI != null)
            newer.CameraUI.AllowMultiTouch = false;
        var older = Lumo2Screen.Inst;
        if (older != null)
        {
            if (older.CameraUI != null)
                older.CameraUI.allowMultiTouch = false;
            if (older.Camera != null)
                older.Camera.EventMask = 0;
        }
        LD = new LoadedData { Config = GetSceneConfigComponent<EntrySceneConfig>() };
        var config = LD.Config;
        if (older != null && config?.MainPanel != null)
            older.RepositionAndResize(config.MainPanel.Transform, older.RootPosition, true, GameDefine.ScreenOption);
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        if (config?.BITexture != null)
            config.BITexture.alpha = 1f;
        AddDelayEvent(null, 500, 1, beginFade);
        return true;
    }

    public override void OnStart(object?[]? param)
    {
        base.OnStart(param);
        CloseFadeOut(false);
    }

    private void FadeStep()
    {
        var texture = LD?.Config?.BITexture;
        // Without an image the alpha counts as 0, so the fade ends on its first step.
        var alpha = texture != null ? texture.alpha : 0f;
        alpha = Math.Clamp(alpha - Time.DeltaTime / DelayTime, 0f, 1f);
        // Summed frame steps leave a rounding residue that would cost one more frame.
        if (alpha < 1e-5f)
            alpha = 0f;
        if (texture != null)
            texture.alpha = alpha;
        if (alpha > 0f)
            return;
        // Clearing the state first keeps FadeStep from running during the 150 ms wait and queuing
        // the scene request again.
        SetState(null);
        AddDelayEvent(null, 150, 1, openStartScene);
    }

    public sealed class LoadedData
    {
        public EntrySceneConfig? Config;
    }
}
