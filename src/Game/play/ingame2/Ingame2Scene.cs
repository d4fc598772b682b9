using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Play;

/// <summary>
/// Scene 31: a play with its HUD. The inner play scene loads, plays and decides where to go; this scene forwards
/// the scene manager's calls to it, runs its frame work and gives the HUD and its pages their few operations.
/// </summary>
[LoadingBlockDefinition(typeof(Ingame2SceneLoadingBlock))]
public class Ingame2Scene : SceneKVW
{
    public const int SCENE_ID = GameDefine.ENUM_SCENE_INGAME2;

    public readonly IngameScene ingameScene = new();

    // Made once: the update state is set on every opening without allocating.
    private readonly State innerFrame;

    public Ingame2Scene()
        : base(SCENE_ID)
    {
        innerFrame = ingameScene.FrameUpdate;
        Ingame2SceneMolds.RegisterMissing();
    }

    /// <summary>The HUD on the open scene object; the fades and popups need it.</summary>
    public Ingame2SceneConfig Hud => SceneConfig as Ingame2SceneConfig
        ?? throw new InvalidOperationException("Ingame2Scene: the scene's configuration is not the HUD (" + nameof(Ingame2SceneConfig) + ")");

    public override bool OnOpen(object?[]? param)
    {
        if (!base.OnOpen(param))
            return false;
        var missing = SceneConfig is Ingame2SceneConfig hud ? hud.MissingPart() : nameof(Ingame2SceneConfig);
        if (missing == null && !ingameScene.Open(param))
            missing = nameof(IngameScene);
        if (missing == null && ingameScene.LD?.PlayerConfig == null)
            missing = "the engine configuration";
        if (missing != null)
        {
            Debug.LogError("Ingame2Scene: cannot open without " + missing);
            // The base open took the change's input lock; the dropped change never starts to give it back.
            InternalSceneLocker.LockInput(false);
            return false;
        }
        SetState(innerFrame);
        return true;
    }

    public override void OnStart(object?[]? param)
    {
        base.OnStart(param);
        ingameScene.Start(param);
    }

    public override void OnStop()
    {
        ingameScene.Stop();
        base.OnStop();
    }

    public override void OnClose()
    {
        ingameScene.Close();
        base.OnClose();
    }

    public override void OnUpdateGC(bool isUpdateGC)
    {
        base.OnUpdateGC(isUpdateGC);
        ingameScene.UpdateGC(isUpdateGC);
    }

    public override void OnSuspend()
    {
        ingameScene.Suspend();
        base.OnSuspend();
    }

    public override void OnResume()
    {
        base.OnResume();
        ingameScene.Resume();
    }

    public IngameScene.LoadedData? GetLoadedData() => ingameScene.LD;

    public void GamePause() => ingameScene.OnEventPause();

    public void GameResume() => ingameScene.OnEventResume();

    public void GameRestart() => ingameScene.OnEventRestart();

    public void SelectMusic() => ingameScene.OnEventSelectMusic();

    public void Fever() => ingameScene.OnEventFever();

    public void Shop()
    {
    }

    public void RestartFadeOut(Action? onFadeOutComplete)
    {
        var hud = Hud;
        InternalSceneLocker.LockInput(true);
        hud.RestartFadeOut(onFadeOutComplete);
    }

    public void RestartFadeIn() => Hud.RestartFadeIn(UnlockInput);

    public void ShowPopup(Popup popup) => Hud.ScenePopupTrack.Show(popup);

    private static void UnlockInput() => InternalSceneLocker.LockInput(false);
}
