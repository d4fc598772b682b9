namespace Kvw.Shell;

/// <summary>The facade through which scenes use the one transition manager; "DEFAULT" is a fade.</summary>
public static class InternalSceneTransition
{
    public const string DEFAULT = "DEFAULT";

    private static readonly SceneTransitionManager sceneTransitionManager = new();
    private static bool open;

    public static SceneTransitionManager Manager => sceneTransitionManager;

    public static bool IsFadeOut => sceneTransitionManager.Running;

    /// <summary>Registers the fade under "DEFAULT" the first time until <see cref="CleanUp"/>.</summary>
    public static void Open()
    {
        if (open)
            return;
        open = true;
        FadeTransition.RegisterMold();
        sceneTransitionManager.AddTransition(DEFAULT, new FadeTransition());
        sceneTransitionManager.Initialize();
    }

    public static void CleanUp()
    {
        sceneTransitionManager.Cleanup();
        open = false;
    }

    public static void SelectTransition(string key, object? param) => sceneTransitionManager.SelectTransition(key, param);

    public static void OpenFadeOut(SceneTransitionManager.OnOpeningCompletedCallback? callback, object? param) =>
        sceneTransitionManager.StartTransitionOpening(callback, param);

    /// <summary>Starts the closing; <paramref name="immediate"/> has no effect.</summary>
    public static void CloseFadeOut(bool immediate) => sceneTransitionManager.StartTransitionClosing();

    // A scene change that was given up uncovers the screen and releases the transition's lock.
    internal static void EndRunning()
    {
        if (sceneTransitionManager.Running)
            sceneTransitionManager.TerminateTransition();
    }
}
