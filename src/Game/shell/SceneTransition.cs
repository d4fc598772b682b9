namespace Kvw.Shell;

/// <summary>A cover over a scene change, driven by the transition manager one state at a time.</summary>
public abstract class SceneTransition
{
    /// <summary>Once, when the manager is initialized.</summary>
    public virtual void OnInitialize()
    {
    }

    /// <summary>Once, when the manager is cleaned up.</summary>
    public virtual void OnCleanup()
    {
    }

    /// <summary>When the manager finalizes the transition.</summary>
    public virtual void OnTerminate()
    {
    }

    /// <summary>When the transition is selected.</summary>
    public virtual void SetParameter(object? param)
    {
    }

    /// <summary>When a state other than <see cref="SceneTransitionState.None"/> begins.</summary>
    public virtual bool OnBeginState(SceneTransitionState state) => true;

    /// <summary>Each run of the manager's task; true advances to the next state.</summary>
    public virtual bool OnUpdateState(SceneTransitionState state) => true;

    /// <summary>When a state other than <see cref="SceneTransitionState.None"/> ends.</summary>
    public virtual bool OnEndState(SceneTransitionState state) => true;
}
