using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>
/// Takes the engine's awake, start and update hooks of a scene configuration, so that the configuration can
/// do its own work around them and still offer hooks of those names to each scene's configuration class.
/// Both scene flavours end a scene change the same way: a copy made from a template waits, hidden, until the
/// scene manager has closed the scene before it.
/// </summary>
public abstract class SceneConfigHooks : Behaviour
{
    /// <summary>Whether the object was active when the start hand-shake began.</summary>
    public bool IsStartActive;

    private bool isManaged;

    /// <summary>Made from a template (the copy's name carries "(Clone)"), so a scene change waits for it.</summary>
    public bool IsManaged => isManaged;

    /// <summary>The last step of the start hand-shake.</summary>
    public abstract void StartCompleted();

    protected sealed override void OnAwake()
    {
        if (GetComponent<VariableFrameController>() == null)
            Owner.AddComponent<VariableFrameController>();
        AwakeHook();
        // After the hook: a configuration that drops its suffix there (a scene inside another) ends no change.
        isManaged = Owner.Name.Contains("(Clone)", StringComparison.Ordinal);
    }

    // Placed by hand, or with no scene manager, the configuration runs on its own.
    protected sealed override void OnStart()
    {
        if (!isManaged || !SceneManager.IsAlive)
        {
            StartCompleted();
            return;
        }
        IsStartActive = Owner.ActiveSelf;
        if (IsStartActive)
            Owner.SetActive(false);
        SceneManager.CloseScene();
    }

    protected sealed override void OnUpdate() => UpdateHook();

    private protected abstract void AwakeHook();

    private protected abstract void UpdateHook();
}
