namespace Kvw.Engine;

/// <summary>Hands work from any thread to the main thread of the current world.</summary>
public static class MainThread
{
    /// <summary>
    /// Runs the action at the start of the next frame of the current world. A worker should
    /// capture <see cref="SceneWorld.Current"/> on the main thread when the current flow may not reach it.
    /// </summary>
    public static void Post(Action action) => SceneWorld.Current.Post(action);

    /// <summary>Whether the caller is on the thread that runs the current world's frames.</summary>
    public static bool IsCurrent
    {
        get
        {
            var id = SceneWorld.Current.MainThreadId;
            return id < 0 || id == Environment.CurrentManagedThreadId;
        }
    }
}
