namespace Kvw.Shell;

/// <summary>
/// The component on the root of every older scene template: the scene's logic host and owner of its popup
/// track. When it first runs it ends the scene change that opened it.
/// </summary>
public class SceneMarlConfigOld : SceneConfigHooks
{
    /// <summary>Whether the back key is handled while this scene is current.</summary>
    public bool BackBtnEnabled = true;

    // Each copy has its own track.
    [field: NonSerialized]
    public PopupTrack ScenePopupTrack { get; } = new();

    /// <summary>The last step of the start hand-shake: the object shows again and the configuration starts.</summary>
    public override void StartCompleted()
    {
        if (IsStartActive)
            Owner.SetActive(true);
        OnStart();
    }

    /// <summary>Hands the back key to the popup track while it runs.</summary>
    public virtual void OnPressedBackButton()
    {
        if (ScenePopupTrack.Running)
            ScenePopupTrack.OnBack();
    }

    protected new virtual void OnAwake()
    {
    }

    protected new virtual void OnStart()
    {
    }

    protected new virtual void OnUpdate()
    {
    }

    private protected sealed override void AwakeHook() => OnAwake();

    private protected sealed override void UpdateHook() => OnUpdate();
}
