using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>
/// The scene setup's part for the task host: one object carrying <see cref="CoroutineTaskManager"/>,
/// kept across level loads, made before the first task is added.
/// </summary>
public static class TaskHostSetup
{
    public const string ObjectName = "CoroutineTaskManager";

    /// <summary>The current world's task host, made now when there is none (or it was destroyed).</summary>
    public static CoroutineTaskManager EnsureHost()
    {
        var host = CoroutineTaskManager.Singleton;
        if (host != null)
            return host;
        var o = new SceneObject(ObjectName);
        o.KeepAcrossLoads();
        return o.AddComponent<CoroutineTaskManager>();
    }
}
