using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The engine's start, update and late-update hooks under other names, so that toolkit classes can
/// declare members called OnStart, OnUpdate and OnLateUpdate of their own.
/// </summary>
public abstract class Lumo2HookedBehaviour : Behaviour
{
    protected sealed override void OnStart() => StartStep();

    protected sealed override void OnUpdate() => UpdateStep();

    protected sealed override void OnLateUpdate() => LateStep();

    private protected virtual void StartStep()
    {
    }

    private protected virtual void UpdateStep()
    {
    }

    private protected virtual void LateStep()
    {
    }
}
