namespace Kvw.Shell;

/// <summary>
/// The component on the root of every newer scene template: the scene's logic host and owner of its popup
/// track. When it first runs it ends the scene change that opened it; each frame it may run the
/// application-wide periodic hook.
/// </summary>
public class SceneMarlConfig : SceneConfigHooks
{
    /// <summary>The shortest time between two calls of the periodic hook.</summary>
    public const int SchedulingTime = 60000;

    // The in-game scenes skip the periodic hook.
    private const int IngameSceneId = 6;
    private const int Ingame2SceneId = 31;

    // The tick counts as if a whole period had passed before start-up, so a hook installed early runs on
    // the next frame, as it does on a device that has been on for a while.
    private const long TickOrigin = SchedulingTime;

    private static Action? SchedulingFunctionInstance;
    private static long m_CurTickCount;

    /// <summary>Whether the back key is handled while this scene is current.</summary>
    public bool BackBtnEnabled = true;

    /// <summary>The periodic callback (none removes it); installing one starts the period afresh.</summary>
    public static Action? schedulingFunction
    {
        set
        {
            SchedulingFunctionInstance = value;
            m_CurTickCount = 0;
        }
    }

    /// <summary>The tick of the hook's last call, in host milliseconds.</summary>
    public static long CurTickCount => m_CurTickCount;

    // Each copy has its own track.
    [field: NonSerialized]
    public PopupTrack ScenePopupTrack { get; } = new();

    /// <summary>The owning scene, linked when it opens.</summary>
    public SceneMarl? m_Scene { get; internal set; }

    public static void ClearScehduling() => schedulingFunction = null;

    /// <summary>Host milliseconds on the monotonic 64-bit clock, as the periodic hook counts them.</summary>
    public static long Tick() => Scene.GetAbsMs() + TickOrigin;

    /// <summary>The last step of the start hand-shake: the object shows, the configuration starts, the fade opens.</summary>
    public override void StartCompleted()
    {
        if (IsStartActive)
            Owner.SetActive(true);
        OnStart();
        if (InternalSceneTransition.IsFadeOut)
            InternalSceneTransition.CloseFadeOut(false);
    }

    /// <summary>An open popup takes the key; otherwise the scene goes back.</summary>
    public virtual void OnPressedBackButton()
    {
        if (ScenePopupTrack.Running && ScenePopupTrack.OnBack())
            return;
        m_Scene?.BackScene();
    }

    internal void RunStop() => OnStop();

    internal void RunClose() => OnClose();

    protected new virtual void OnAwake()
    {
    }

    protected new virtual void OnStart()
    {
    }

    protected new virtual void OnUpdate()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnClose()
    {
    }

    private protected sealed override void AwakeHook() => OnAwake();

    private protected sealed override void UpdateHook()
    {
        RunScheduling();
        OnUpdate();
    }

    private static void RunScheduling()
    {
        var callback = SchedulingFunctionInstance;
        if (callback == null)
            return;
        var now = Tick();
        if (now - m_CurTickCount <= SchedulingTime - 1)
            return;
        m_CurTickCount = now;
        var current = SceneManager.CurrentSceneId;
        if (current != IngameSceneId && current != Ingame2SceneId)
            callback();
    }
}
