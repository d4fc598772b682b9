using Kvw.Engine;

namespace Kvw.Shell;

/// <summary>
/// Runs the selected transition as a global task of the scene manager: opening, full cover (the callback
/// that requests the change), closing after a short delay, a post delay, and closed. Input stays locked
/// while a transition runs.
/// </summary>
public sealed class SceneTransitionManager
{
    private const double ClosingDelay = 0.1;

    private readonly Dictionary<string, SceneTransition> transitionDictionary = new(StringComparer.Ordinal);
    private readonly SceneManager.GlobalTask stateTask;
    private SceneTransition? currentTransition;
    private SceneTransitionState currentState;
    private bool running;
    private OnOpeningCompletedCallback? openingCompletedCallback;
    private object? openingCompletedCallbackParam;
    private double stateStartTime;
    private bool delayed;
    private SceneTransitionState delayedState;

    // Finalizing lowers only the lock this manager raised, so an idle finalization never releases another holder's.
    private bool lockRaised;

    public SceneTransitionManager()
    {
        stateTask = UpdateState;
    }

    public delegate void OnOpeningCompletedCallback(object? param);

    public bool Running => running;

    public SceneTransitionState CurrentState => currentState;

    public SceneTransition? CurrentTransition => currentTransition;

    /// <summary>Registers a transition; the first one added is selected at once.</summary>
    public void AddTransition(string key, SceneTransition t)
    {
        ArgumentNullException.ThrowIfNull(t);
        transitionDictionary.Add(key, t);
        currentTransition ??= t;
    }

    public void Initialize()
    {
        foreach (var t in transitionDictionary.Values)
            t.OnInitialize();
    }

    /// <summary>Finalizes, cleans every transition up and empties the registry; the selection stays.</summary>
    public void Cleanup()
    {
        FinalizeTransition();
        foreach (var t in transitionDictionary.Values)
            t.OnCleanup();
        transitionDictionary.Clear();
        InternalSceneLocker.ClearLockInput();
        lockRaised = false;
    }

    /// <summary>A key that is not registered does nothing; otherwise the selected one is finalized first.</summary>
    public void SelectTransition(string key, object? param)
    {
        if (!transitionDictionary.TryGetValue(key, out var t))
            return;
        if (currentTransition != null)
            FinalizeTransition();
        currentTransition = t;
        t.SetParameter(param);
    }

    /// <summary>Covers the screen; the callback runs once with its parameter when the cover is full.</summary>
    public void StartTransitionOpening(OnOpeningCompletedCallback? callback, object? param)
    {
        openingCompletedCallback = callback;
        openingCompletedCallbackParam = param;
        running = true;
        if (!lockRaised)
        {
            lockRaised = true;
            InternalSceneLocker.LockInput(true);
        }
        ChangeState(SceneTransitionState.Opening);
        // A second opening while running keeps the one task entry that finalization removes.
        if (!SceneManager.IsAddedGlobalTask(stateTask))
            SceneManager.AddGlobalTask(stateTask);
    }

    public void StartTransitionClosing() => ChangeState(SceneTransitionState.Closing);

    public void TerminateTransition() => FinalizeTransition();

    private static double Now() => SceneWorld.Current.Clock.Elapsed;

    private void ChangeState(SceneTransitionState s)
    {
        if (currentTransition != null && currentState != SceneTransitionState.None)
            currentTransition.OnEndState(currentState);
        delayed = false;
        delayedState = SceneTransitionState.None;
        switch (s)
        {
            case SceneTransitionState.Closed:
                FinalizeTransition();
                break;
            case SceneTransitionState.Closing:
                delayed = true;
                break;
            case SceneTransitionState.Full:
                var callback = openingCompletedCallback;
                var param = openingCompletedCallbackParam;
                openingCompletedCallback = null;
                openingCompletedCallbackParam = null;
                callback?.Invoke(param);
                break;
        }
        stateStartTime = Now();
        if (delayed)
        {
            delayedState = s;
            return;
        }
        currentState = s;
        if (s != SceneTransitionState.None)
            currentTransition?.OnBeginState(s);
    }

    private void FinalizeTransition()
    {
        currentTransition?.OnTerminate();
        currentState = SceneTransitionState.None;
        delayed = false;
        delayedState = SceneTransitionState.None;
        running = false;
        if (lockRaised)
        {
            lockRaised = false;
            InternalSceneLocker.LockInput(false);
        }
        SceneManager.RemoveGlobalTask(stateTask);
    }

    private void UpdateState()
    {
        if (!running)
            return;
        if (delayed)
        {
            if (Now() - stateStartTime < ClosingDelay)
                return;
            delayed = false;
            currentState = delayedState;
            if (currentState != SceneTransitionState.None)
                currentTransition?.OnBeginState(currentState);
        }
        if (currentTransition == null || !currentTransition.OnUpdateState(currentState))
            return;
        switch (currentState)
        {
            case SceneTransitionState.Opening:
                ChangeState(SceneTransitionState.Full);
                break;
            case SceneTransitionState.Full:
                ChangeState(SceneTransitionState.Closing);
                break;
            case SceneTransitionState.Closing:
                ChangeState(SceneTransitionState.PostDelay);
                break;
            case SceneTransitionState.PostDelay:
                ChangeState(SceneTransitionState.Closed);
                break;
        }
    }
}
