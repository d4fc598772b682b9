using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>
/// Takes the engine's awake, start and update hooks of a scene configuration, so that the configuration can
/// do its own work around them and still offer hooks of those names to each scene's configuration class.
/// </summary>
public abstract class SceneConfigHooks : Behaviour
{
    protected sealed override void OnAwake() => AwakeHook();

    protected sealed override void OnStart() => StartHook();

    protected sealed override void OnUpdate() => UpdateHook();

    private protected abstract void AwakeHook();

    private protected abstract void StartHook();

    private protected abstract void UpdateHook();
}
