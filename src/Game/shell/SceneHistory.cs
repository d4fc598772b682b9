using Vantor.Foundation;

namespace Kvw.Shell;

/// <summary>Two operations over the scene stack.</summary>
public static class SceneHistory
{
    public static void ClearHistory() => SceneStack.Instance.Clear();

    /// <summary>
    /// Drops the current scene's entry and opens the one below it, with that entry as the only parameter.
    /// With fewer than two entries nothing is requested (the top entry is gone all the same).
    /// </summary>
    public static void OpenPrevScene()
    {
        var stack = SceneStack.Instance;
        stack.Pop();
        if (stack.Pop(out var previous) && previous != null)
            SceneManager.OpenScene(previous.SceneId, true, [previous]);
    }
}
